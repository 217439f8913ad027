using Engine.Widgets;
using Game.Tests.TestSupport;
using Xunit;

namespace Game.Tests.Screen;

/// <summary>
/// Timer work that repeats keeps what it made: the home screen's once-a-second labels keep their very
/// string while what they show stands still (no new string, so no new layout) and show the new value
/// once it moves; the coin gain over each fruit replays its rise and fade on every tick.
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

    [Fact]
    public void The_coin_gain_rises_and_fades_again_on_every_tick()
    {
        using var g = new HeadlessGame(seed: s => Seed.Board(s, 3, 5)).UntilHome();
        g.Board.CancelInvoke("AddCoinAnim"); // the ticks come from the test, at its own pace
        var gain = g.Host.Find("item0/AddCoin");
        var text = gain.GetComponent<Text>()!;
        for (int tick = 0; tick < 3; tick++)
        {
            g.Board.AddCoinAnim();
            g.Host.Frames(1);
            Assert.True(text.Color.A > 200, $"tick {tick}: starts faded ({text.Color.A})");
            Assert.InRange(gain.LocalPosition.Y, -60, -48);
            g.Host.Advance(1.2);
            Assert.Equal(0, text.Color.A);
            Assert.Equal(-90, gain.LocalPosition.Y, 1);
        }
    }
}
