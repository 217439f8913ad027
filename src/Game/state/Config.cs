namespace Script.Common
{
    public static class Config
    {
        /// <summary>Prefix of every fruit picture; the picture of level N is this followed by N.</summary>
        public const string ItemPath = "Texture/items/";
        public const string AudioClick = "Audio/click";
        public const bool DEBUG = false;
        // The server key is a setting of the server client, never a constant here.
        public const string AES_KEY = "";
    }
}
