using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// Assets by path: "Config/Item" is the text of Config/Item.json, "Texture/items/12" the picture
/// Texture/items/12.png, "Audio/click" the sound Audio/click.wav; templates ("Prefab/Toast") are registered in code.
/// Paths never leave the asset folder.
/// </summary>
public sealed class AssetStore
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    // Without the trailing separator, or the containment check below would refuse every path.
    public AssetStore(string root) { Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)); }

    public string Root { get; }

    /// <summary>Finds the assets folder: next to the program, or in a parent folder (running from the source tree).</summary>
    public static string Locate(string? start = null)
    {
        var env = Environment.GetEnvironmentVariable("HARVEST_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory);
        for (var d = dir; d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Config"))) return candidate;
        }
        throw new DirectoryNotFoundException("the game's assets folder was not found");
    }

    private static readonly System.Buffers.SearchValues<char> InvalidPathChars =
        System.Buffers.SearchValues.Create(Path.GetInvalidPathChars().Concat(Enumerable.Range(0, 32).Select(i => (char)i)).Distinct().ToArray());

    private string? Resolve(string path, params string[] extensions)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        // A name no file can have (NUL and the like) is simply not there.
        if (path.AsSpan().IndexOfAny(InvalidPathChars) >= 0) return null;
        var rel = path.Replace('\\', '/').TrimStart('/');
        foreach (var ext in extensions)
        {
            var full = Path.GetFullPath(Path.Combine(Root, rel + ext));
            if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public string? ResolveTexture(string path) => Resolve(path, ".png", "");
    public string? ResolveAudio(string path) => Resolve(path, ".wav", ".ogg", "");
    public string? ResolveText(string path) => Resolve(path, ".json", ".txt", "");

    public bool TextureExists(string path) => ResolveTexture(path) != null;

    /// <summary>The text of a text asset, or null when there is none.</summary>
    public string? LoadText(string path)
    {
        var f = ResolveText(path);
        return f == null ? null : File.ReadAllText(f);
    }

    public void RegisterTemplate(string path, Template template) => _templates[path] = template;
    public Template? LoadTemplate(string path) => _templates.GetValueOrDefault(path);
}
