namespace Script.Common.Utils
{
    public static class RandomUtils
    {
        private static readonly Random Unseeded = new();

        /// <summary>The one generator the whole game draws from: the current game's (seeded by --seed), else a shared one.</summary>
        public static Random Random => GameInstance.Current?.Random ?? Unseeded;
    }
}
