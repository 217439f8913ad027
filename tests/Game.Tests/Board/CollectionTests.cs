/*
 * Opens the two picture dialogs from the home panel and compares their content with the shipped
 * assets. The collection is checked row by row against its JSON table, the illustrations by page
 * name, texture and position. Both tests end by tapping the close button, which must also clear
 * the current UI name.
 */
using Game.Tests.TestSupport;
using Xunit;

namespace Game.Tests.Board;

/// <summary>The collection and illustration dialogs behind the home panel's side buttons.</summary>
public sealed class CollectionTests
{
    [Fact]
    public void The_collection_lists_its_ten_rows_in_key_order_each_with_its_picture()
    {
        using var g = new HeadlessGame().UntilHome();
        g.Host.Tap("gmButtonPokedex");
        Assert.True(g.Host.IsShown("DialogPokedex/gmFrame"));
        Assert.Equal("DialogPokedex", g.Data.GetCurrentUI());
        var content = g.Home.scriptDialogPokedex.gmContent;
        Assert.Equal(10, content.ChildCount);
        // Reads the same config file from the asset folder, so the expected texts follow the table
        // and a change of wording there needs no change here.
        var table = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Engine.Assets.AssetStore.Locate(), "Config", "Pokedex.json"))).RootElement;
        for (int i = 0; i < 10; i++)
        {
            var row = content.GetChild(i);
            // Keys are the strings "1" to "10" and row i belongs to key i + 1. The order is
            // therefore numeric; sorted as text, "10" would come right after "1".
            var source = table.GetProperty((i + 1).ToString());
            string name = source.GetProperty("name").GetString()!;
            // The texts are found by child index (1 name, 4 skill, 7 introduction, picture at 0),
            // so reordering the children of the row breaks these lines.
            Assert.Equal(name, row.GetChild(1).GetComponent<Engine.Widgets.Text>()!.Content);
            Assert.Equal(source.GetProperty("skill").GetString(), row.GetChild(4).GetComponent<Engine.Widgets.Text>()!.Content);
            Assert.Equal(source.GetProperty("introduce").GetString(), row.GetChild(7).GetComponent<Engine.Widgets.Text>()!.Content);
            string picture = "Texture/DialogDividend/" + name;
            Assert.Equal(picture, row.GetChild(0).GetComponent<Engine.Widgets.Image>()!.Sprite);
            // The sprite is only a path, so a matching string does not prove that the picture
            // exists. The name doubles as the file name, which means renaming an entry in the
            // table needs a texture renamed with it.
            Assert.True(g.Host.Tree.Assets.TextureExists(picture), picture);
        }
        g.Host.Tap("DialogPokedex/gmFrame/gmButtonClose");
        Assert.Null(g.Data.GetCurrentUI());
        Assert.False(g.Host.IsShown("DialogPokedex/gmFrame"));
    }

    [Fact]
    public void The_illustration_pages_open_in_order_and_close()
    {
        using var g = new HeadlessGame().UntilHome();
        g.Host.Tap("gmButtonIllustrate");
        Assert.True(g.Host.IsShown("DialogIllustrate/gmFrame"));
        var content = g.Home.scriptDialogIllustrate.gmContent;
        Assert.Equal(new[] { "page1", "page2", "page3", "page4", "page5" }, content.Children.Select(c => c.Name));
        // A page without a Picture child or without a sprite fails here too.
        Assert.All(content.Children, p => Assert.True(g.Host.Tree.Assets.TextureExists(p.Find("Picture")!.GetComponent<Engine.Widgets.Image>()!.Sprite!)));
        // The pages stack downwards without overlapping.
        for (int i = 1; i < content.ChildCount; i++)
            Assert.True(content.GetChild(i).LocalPosition.Y - content.GetChild(i - 1).LocalPosition.Y >= content.GetChild(i).Size.Y);
        g.Host.Tap("DialogIllustrate/gmFrame/gmButtonClose");
        Assert.Null(g.Data.GetCurrentUI());
    }
}
