/*
 * Boots a headless game to the home screen for each case and compares the world rectangles of
 * nodes found by name. Side buttons are held against the screen and the board, and a bar's label
 * against its amount and the bar's own edges. The last test checks sibling order inside a fruit
 * slot instead of positions.
 */
using Engine.Scene;
using Game.Tests.TestSupport;
using Xunit;

namespace Game.Tests.Screen;

/// <summary>The home screen's pieces stay on screen and clear of each other.</summary>
public class HomeLayoutTests
{
    /// <summary>
    /// Smallest gap allowed between a side button and the board, in world units; the screen edge
    /// needs no gap.
    /// </summary>
    private const float Margin = 4;

    [Theory]
    [InlineData("gmButtonSignin")]
    [InlineData("gmButtonLottery")]
    [InlineData("gmButtonPokedex")]
    [InlineData("gmButtonIllustrate")]
    [InlineData("gmThawRedEnvelope")]
    [InlineData("gmButtonRedEnvelopeBubbles1")]
    [InlineData("gmButtonRedEnvelopeBubbles2")]
    public void Side_buttons_sit_on_screen_and_clear_of_the_board(string name)
    {
        using var g = new HeadlessGame().UntilHome();
        var screen = g.Host.Find("Home").WorldRect;
        var board = g.Host.Find("SyntheticArea").WorldRect;
        var button = g.Host.Find(name).WorldRect;

        // X is the button's left edge, so the upper limit gives up one button width to keep the
        // right edge on screen too.
        Assert.InRange(button.X, screen.X, screen.Right - button.Width);
        bool left = button.Center.X < board.Center.X;
        if (left) Assert.True(button.Right + Margin <= board.X, $"{name} touches the board: {button} / {board}");
        else Assert.True(button.X - Margin >= board.Right, $"{name} touches the board: {button} / {board}");
    }

    [Theory]
    [InlineData("gmButtonRedEnvelopeTransfer", "gmTextRedEnvelope", "Tag")]
    [InlineData("gmButtonYB", "gmTextLIngots", "gmButtonIngotsTransfer")]
    [InlineData("gmButtonBuy", "gmTextBuyCoin", "BuyCoin")]
    public void Labels_and_amounts_do_not_cover_each_other(string bar, string amount, string label)
    {
        using var g = new HeadlessGame().UntilHome();
        var barNode = g.Host.Find(bar);
        var text = g.Host.Find(amount).WorldRect;
        // The label is searched for under its own bar, while the amount is searched for from the
        // host.
        var piece = barNode.Find(label)!.WorldRect;

        Assert.False(piece.Intersects(text), $"{bar}: {piece} covers {text}");
        var outer = barNode.WorldRect;
        Assert.True(piece.X >= outer.X && piece.Right <= outer.Right, $"{bar}: {piece} sticks out of {outer}");
    }

    [Fact]
    public void The_coin_gain_draws_above_the_merge_splash()
    {
        using var g = new HeadlessGame().UntilHome();
        var slot = g.Host.Find("item0");
        // Position among the siblings stands for draw order: a later child is painted over an
        // earlier one.
        int Index(string name) => slot.Children.ToList().FindIndex(c => c.Name == name);
        Assert.True(Index("StarAnim") < Index("AddCoin"));
    }
}
