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
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0) return Array.Empty<Node>();
        var found = new List<Node>();
        foreach (var n in root.Descendants().Prepend(root))
        {
            if (n.IsDestroyed || n.Name != parts[^1]) continue;
            // The nearest ancestor that fits each part leaves the most room for the parts above it.
            int i = parts.Length - 2;
            for (var p = n.Parent; p != null && i >= 0; p = p.Parent)
                if (p.Name == parts[i]) i--;
            if (i < 0) found.Add(n);
        }
        return found;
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
