namespace Script.Common.Utils;

public static class RandomUtils
{
    /// <summary>The one generator the whole game draws from: the current game's, seeded by --seed.</summary>
    public static Random Random => GameInstance.Require().Random;
}
