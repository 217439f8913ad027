namespace Script.Common.Types;

/// <summary>One board slot: empty (level 0) or a fruit of level 1 to 48.</summary>
public sealed class SyntheticItem
{
    public const int StatusNormal = 256;
    public const int StatusAutoSynthesisMove = 257;
    // Deliberately the same value as StatusAutoSynthesisMove: the board treats both states alike.
    public const int StatusAutoSynthesisMoveWait = 257;
    public const int Empty = 0;

    /// <summary>The top level; from here on the picture is the stored variant.</summary>
    public const int TopLevel = 48;

    public string Name { get; set; } = "";

    /// <summary>Stored picture path; only level-48 variants use it.</summary>
    public string? Sprite { get; private set; }

    public int Level { get; set; } = Empty;

    public int Status { get; set; } = StatusNormal;

    public void SetSprite(string? sprite) => Sprite = sprite;

    public string? GetSprite()
    {
        if (Level == Empty) return null;
        if (Level >= TopLevel)
        {
            // A top fruit whose variant was lost still shows the standard top picture.
            return string.IsNullOrEmpty(Sprite) ? Config.ItemSprite(Level) : Sprite;
        }
        return Config.ItemSprite(Level);
    }
}
