using Engine.Widgets;
using Game.Tests.TestSupport;
using Xunit;

namespace Game.Tests.Screen;

/// <summary>
/// The home screen's once-a-second labels keep their very string while what they show stands still
/// (no new string, so no new layout), and show the new value at the next refresh once it moves.
/// </summary>
public class LabelRefreshTests
{
    [Fact]
    public void Refreshed_labels_keep_their_string_until_the_value_moves()
    {
        using var g = new HeadlessGame(seed: s => Seed.Coins(s, 5_000_000)).UntilHome();
        g.Host.Advance(1.5);
        var home = g.Home;
        Text[] labels = [home.gmTextTotalCoin, home.gmTextGenCoin, home.gmTextAllTransferValue, home.gmTextSignProgress,
            home.gmTextLIngots, home.gmTextBuyCoin, home.gmTextBuyLevel];
        var before = labels.Select(l => l.Content).ToArray();
        var sprite = home.gmImageBuyImage.Sprite;

        home.RefreshMyInfo();
        home.RefreshBuyInfo();
        home.RefreshLIngots();
        for (int i = 0; i < labels.Length; i++)
            Assert.True(ReferenceEquals(before[i], labels[i].Content), $"{labels[i].Node.Name} made a new \"{labels[i].Content}\"");
        Assert.Same(sprite, home.gmImageBuyImage.Sprite);

        g.Data.SetCoin(7_340_032);
        home.RefreshMyInfo();
        Assert.Equal("7.0 M", home.gmTextTotalCoin.Content);
    }
}
