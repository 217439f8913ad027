namespace Engine.Scene;

/// <summary>
/// Names an object like a descendant selector: the last part is the object's name, each earlier part
/// the name of one of its ancestors, in order from the top, with any objects in between.
/// "DialogWelcomeBack/gmButtonDoubleReceive" matches a gmButtonDoubleReceive anywhere under a
/// DialogWelcomeBack. A path must name one object.
/// </summary>
public static class NodePath
{
    public static IReadOnlyList<Node> Matches(Node root, string path)
    {
        var parts = Parts(path);
        if (parts.Length == 0) return Array.Empty<Node>();
        var found = new List<Node>();
        foreach (var n in root.Descendants().Prepend(root))
            if (Fits(n, parts)) found.Add(n);
        return found;
    }

    /// <summary>The names a path is made of, for <see cref="Count"/>: split once, looked up as often as needed.</summary>
    public static string[] Parts(string path) =>
        path.Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>How many objects the path (its <see cref="Parts"/>) names, and the first of them; nothing is allocated.</summary>
    public static int Count(Node root, string[] parts, out Node? first)
    {
        first = null;
        int count = 0;
        if (parts.Length > 0) Visit(root, parts, ref count, ref first);
        return count;
    }

    private static void Visit(Node n, string[] parts, ref int count, ref Node? first)
    {
        if (Fits(n, parts) && count++ == 0) first = n;
        for (int i = 0; i < n.ChildCount; i++) Visit(n.GetChild(i), parts, ref count, ref first);
    }

    private static bool Fits(Node n, string[] parts)
    {
        if (n.IsDestroyed || n.Name != parts[^1]) return false;
        // The nearest ancestor that fits each part leaves the most room for the parts above it.
        int i = parts.Length - 2;
        for (var p = n.Parent; p != null && i >= 0; p = p.Parent)
            if (p.Name == parts[i]) i--;
        return i < 0;
    }

    /// <summary>The one match, or null with a message that says why (none, or the candidates).</summary>
    public static Node? Resolve(Node root, string path, out string? error)
    {
        var m = Matches(root, path);
        error = null;
        if (m.Count == 1) return m[0];
        if (m.Count == 0) { error = $"no object named '{path}'"; return null; }
        error = $"'{path}' names {m.Count} objects; say which: " + string.Join(", ", m.Select(n => n.PathFromRoot()));
        return null;
    }

    /// <summary>Like <see cref="Resolve"/>, and the object must be on screen (what a pointer can reach).</summary>
    public static Node? ResolveShown(Node root, string path, out string? error)
    {
        var node = Resolve(root, path, out error);
        if (node == null || SceneTree.IsShownOnScreen(node)) return node;
        error = node.ActiveInHierarchy
            ? $"'{path}' is not on screen: it lies outside the screen (a hidden panel)"
            : $"'{path}' is not on screen: it is inactive";
        return null;
    }
}
