namespace Engine.Scene;

/// <summary>
/// Names an object by the tail of its chain of names: "DialogWelcomeBack/gmButtonDoubleReceive"
/// matches a gmButtonDoubleReceive whose parent is named DialogWelcomeBack. A bare name must be unique.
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
            var p = n;
            bool ok = true;
            for (int i = parts.Length - 2; i >= 0; i--)
            {
                p = p.Parent;
                if (p == null || p.Name != parts[i]) { ok = false; break; }
            }
            if (ok) found.Add(n);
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
}
