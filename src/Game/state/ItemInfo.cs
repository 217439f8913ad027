namespace Script.Common.Types;

/// <summary>One row of the fruit table: display name, picture and the unlock reward in yuan.</summary>
public sealed class ItemInfo
{
    public string name;
    public string texture;
    public int amount;

    public ItemInfo(string name, string texture, int amount)
    {
        this.name = name;
        this.texture = texture;
        this.amount = amount;
    }
}
