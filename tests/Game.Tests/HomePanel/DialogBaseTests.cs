/*
 * Checks the advertising that the dialogs share, using the congratulations dialog as the example.
 * The first two tests call NativeAdParams directly and compare the banner's size and position on a
 * 1080 × 1921 screen, with and without a placeholder node. The third opens the dialog repeatedly
 * and reads the showAd calls that the recording bridge collected.
 */
using System.Text.Json.Nodes;
using Game.Tests.TestSupport;
using Script.Game.Dialog;
using Xunit;

namespace Game.Tests.HomePanel;

public class DialogBaseTests
{
    [Fact]
    public void A_placeholder_places_the_banner_scaled_by_the_screen_width()
    {
        using var g = new HeadlessGame().UntilHome();
        g.Host.Tree.ScreenWidth = 1080;
        g.Host.Tree.ScreenHeight = 1921;
        var d = g.Home.scriptDialogCongratulations;
        // The expected size is the placeholder times 1.44: 690 becomes 993.6 and 400 becomes 576.
        // The factor equals 1080 / 750.
        d.gmAd = new Engine.Scene.Node("gmAd") { Size = new System.Numerics.Vector2(690, 400) };
        d.gmFrame.AddChild(d.gmAd);
        var p = d.NativeAdParams("DialogCongratulations");
        Assert.Equal("DialogCongratulations", (string)p["page_name"]!);
        Assert.Equal("NATIVE", (string)p["ad_type"]!);
        Assert.Equal(993.6f, (float)p["width"]!, 2);
        Assert.Equal(576f, (float)p["height"]!, 2);
        Assert.Equal(583, (int)p["x"]!);
    }

    [Fact]
    public void Without_a_placeholder_the_banner_is_full_width_and_thirteen_sixteenths_high()
    {
        using var g = new HeadlessGame().UntilHome();
        g.Host.Tree.ScreenWidth = 1080;
        g.Host.Tree.ScreenHeight = 1921;
        var p = g.Home.scriptDialogCongratulations.NativeAdParams("DialogCongratulations");
        Assert.Equal(1080, (int)p["width"]!);
        // The division comes first and in whole numbers: 1080 / 16 gives 67, and 67 × 13 is 871.
        // Multiplying first would give 877.
        Assert.Equal(871, (int)p["height"]!);
        Assert.Equal(0, (int)p["x"]!);
        // The comparison covers the order of the keys as well as their names.
        Assert.Equal(new[] { "page_name", "ad_type", "width", "height", "x", "y" }, p.Select(kv => kv.Key));
    }

    /// <summary>
    /// Each opening asks for a native banner, but only the third adds an interstitial. That opening
    /// also resets the counter to 0 and moves the threshold to 4.
    /// </summary>
    [Fact]
    public void The_third_opening_asks_for_an_interstitial_and_moves_the_dialog_threshold()
    {
        var bridge = new RecordingBridge();
        using var g = new HeadlessGame(editor: false, bridge: bridge).UntilHome();
        var d = g.Home.scriptDialogCongratulations;
        for (int i = 0; i < 3; i++) d.Show(() => { }, "red", 0);
        var ads = bridge.Calls.Where(c => c.Method == "showAd").Select(c => JsonNode.Parse(c.Args[0]!)!["ad_type"]!.ToString()).ToList();
        Assert.Equal(1, ads.Count(a => a == "INTERSTITIALFULL"));
        Assert.Equal(3, ads.Count(a => a == "NATIVE"));
        Assert.Equal(4, g.Data.GetNextAdInterstitialfull());
        Assert.Equal(0, g.Data.GetDialogEnterTimes());
    }
}
