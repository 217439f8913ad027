namespace Common;

/// <summary>A configuration table that the game cannot run with; the message names the asset and the key.</summary>
public sealed class ConfigException : Exception
{
    public ConfigException(string asset, string? key, string detail, Exception? inner = null)
        : base(asset + ": " + detail, inner)
    {
        Asset = asset;
        Key = key;
    }

    public string Asset { get; }
    public string? Key { get; }
}
