namespace Script.Common.Utils
{
    public static class RandomUtils
    {
        /// <summary>The one generator the whole game draws from.</summary>
        public static readonly Random Random = new();
    }
}
