namespace Engine.Scene;

/// <summary>A factory that builds a fresh subtree each time it is instantiated.</summary>
public sealed class Template
{
    private readonly Func<Node> _build;
    public string Name { get; }

    public Template(string name, Func<Node> build)
    {
        Name = name;
        _build = build;
    }

    public Node Build()
    {
        var n = _build();
        return n;
    }

    /// <summary>Builds a copy under <paramref name="parent"/>. With keepWorldPosition the copy keeps the
    /// position the template gives it in world space; otherwise that position is taken as local.</summary>
    public static Node Instantiate(Template template, Node? parent, bool keepWorldPosition = false)
    {
        var n = template.Build();
        if (parent != null) n.SetParent(parent, keepWorldPosition);
        return n;
    }
}
