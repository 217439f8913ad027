/*
 * Checks how AssetStore turns short asset paths into files below its root, and which paths it
 * answers with null. The constructor lays out a small asset folder plus decoy files outside it,
 * and each test opens its own store on that root. Further tests cover the template registry, which
 * works by registered path, and Locate, which searches upwards for the assets folder.
 */
using Engine.Assets;
using Engine.Scene;

namespace Engine.Tests;

/// <summary>
/// xUnit builds a new instance for each case, so the files are written anew each time and a case
/// cannot see another's changes.
/// </summary>
public class AssetStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly string _root;

    public AssetStoreTests()
    {
        _root = Path.Combine(_dir.PathName, "assets");
        _dir.Write("assets/Config/Item.json", "{\"1\":{\"name\":\"樱桃\"}}");
        _dir.Write("assets/Config/Notes.txt", "notes");
        _dir.Write("assets/Texture/items/12.png", "png");
        _dir.Write("assets/Audio/click.wav", "wav");
        _dir.Write("assets/Audio/bgm.ogg", "ogg");
        // This file really exists one level above the root, so a null for "../secret" shows a
        // refusal and not just a missing file.
        _dir.Write("secret.json", "outside");
        // The folder's full path begins with the text of the root path. A prefix check that
        // ignored the separator would let it through.
        _dir.Write("assets-other/Config/Item.json", "a sibling folder with the same prefix");
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The extension may be left out, a leading slash is ignored and a backslash counts as a slash.
    /// Notes shows that .txt is found where no .json exists.
    /// </summary>
    [Theory]
    [InlineData("Config/Item", "Config/Item.json")]
    [InlineData("Config/Item.json", "Config/Item.json")]
    [InlineData("/Config/Item", "Config/Item.json")]
    [InlineData("Config\\Item", "Config/Item.json")]
    [InlineData("Config/Notes", "Config/Notes.txt")]
    public void Text_assets_map_to_their_files(string path, string file)
    {
        var store = new AssetStore(_root);
        Assert.Equal(Path.GetFullPath(Path.Combine(_root, file)), store.ResolveText(path));
    }

    [Fact]
    public void Pictures_and_sounds_map_to_their_files_and_text_loads()
    {
        var store = new AssetStore(_root);
        Assert.EndsWith(Path.Combine("Texture", "items", "12.png"), store.ResolveTexture("Texture/items/12"));
        Assert.True(store.TextureExists("Texture/items/12"));
        Assert.False(store.TextureExists("Texture/items/13"));
        // One sound is a .wav and the other an .ogg, so both extensions must be tried for a path
        // without one.
        Assert.EndsWith("click.wav", store.ResolveAudio("Audio/click"));
        Assert.EndsWith("bgm.ogg", store.ResolveAudio("Audio/bgm"));
        Assert.Equal("{\"1\":{\"name\":\"樱桃\"}}", store.LoadText("Config/Item"));
        Assert.Null(store.LoadText("Config/Missing"));
    }

    /// <summary>
    /// Besides climbing out, blank paths and control characters give null. "Config/Item" with a
    /// trailing NUL would name an existing file if the character were merely dropped.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Config/../../secret")]
    [InlineData("..\\secret")]
    [InlineData("../assets-other/Config/Item")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("Config/Item\u0000")]
    [InlineData("Config/\u0001Item")]
    public void Paths_cannot_leave_the_asset_folder(string path)
    {
        var store = new AssetStore(_root);
        Assert.Null(store.ResolveText(path));
        Assert.Null(store.LoadText(path));
    }

    [Fact]
    public void An_absolute_path_outside_the_folder_is_refused()
    {
        var store = new AssetStore(_root);
        // Path.Combine discards its first part when the second is rooted, so a store that only
        // combined the two would open this file.
        var outside = _dir.File("secret"); // absolute, without the extension that resolution adds
        Assert.Null(store.LoadText(outside));
        Assert.Null(store.LoadText(outside + ".json"));
    }

    [Fact]
    public void A_root_given_with_a_trailing_separator_still_finds_its_assets()
    {
        // A containment check that adds a separator to the root without trimming would end up with
        // two and refuse every asset. The second assert makes sure that the root still confines
        // paths.
        var store = new AssetStore(_root + Path.DirectorySeparatorChar);
        Assert.NotNull(store.LoadText("Config/Item"));
        Assert.Null(store.LoadText("../secret"));
    }

    [Fact]
    public void Templates_are_found_by_their_registered_path()
    {
        var store = new AssetStore(_root);
        var t = new Template("Toast", () => new Node("Toast"));
        store.RegisterTemplate("Prefab/Toast", t);
        // The lookup returns the registered instance itself and is case-sensitive, so
        // "Prefab/toast" finds nothing.
        Assert.Same(t, store.LoadTemplate("Prefab/Toast"));
        Assert.Null(store.LoadTemplate("Prefab/toast"));
    }

    [Fact]
    public void Locate_walks_up_to_the_folder_that_holds_assets()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("HARVEST_ASSETS"))) return; // the variable wins, by design
        // From Debug the search has to pass bin, Desktop and src before it reaches the temp folder
        // that holds assets. The result is the assets folder itself, not its parent.
        var deep = Directory.CreateDirectory(_dir.File("src/Desktop/bin/Debug")).FullName;
        Assert.Equal(Path.GetFullPath(_root), Path.GetFullPath(AssetStore.Locate(deep)));
    }
}
