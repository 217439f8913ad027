using Game.Tests.TestSupport;
using Script.Common.Utils;
using Xunit;

namespace Game.Tests.State;

/// <summary>Every random draw goes through the game's one generator, so a seed replays the same prizes.</summary>
public sealed class SeededDrawTests
{
    private static (long Turtle, int Next) Draws(int seed)
    {
        using var g = new HeadlessGame().UntilHome();
        g.Game.Random = new Random(seed);
        g.Home.scriptTurtle.Play();
        g.Host.Frames(2);
        g.Host.Tap("Turtle");
        return (g.Home.scriptTurtle.scriptDialogMrTurtle.RewardValue, PriceUtils.Random.Next(1000));
    }

    [Fact]
    public void The_same_seed_draws_the_same_prizes()
    {
        var expected = new Random(7);
        Assert.Equal((expected.Next(100, 160), expected.Next(1000)), Draws(7));
        Assert.Equal(Draws(7), Draws(7));
    }
}
