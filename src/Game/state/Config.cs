namespace Script.Common;

public static class Config
{
    /// <summary>Prefix of every fruit picture; the picture of level N is this followed by N.</summary>
    public const string ItemPath = "Texture/items/";

    /// <summary>The picture of a fruit level; the board asks every frame, so the usual ones are made once.</summary>
    public static string ItemSprite(int level) => level >= 0 && level < ItemSprites.Length ? ItemSprites[level] : ItemPath + level;
    private static readonly string[] ItemSprites = Enumerable.Range(0, 64).Select(i => ItemPath + i).ToArray();
    public const string AudioClick = "Audio/click";
    public const bool DEBUG = false;
    // The server key is a setting of the server client, never a constant here.
    public const string AES_KEY = "";
}
