namespace Common;

// Red-envelope requests not yet answered by the server, kept in the save as one JSON text.
public sealed partial class CommonData
{
    public const string RedPacketClaimsKey = "_red_packet_claims";

    public string GetRedPacketClaims() => Store.GetString(RedPacketClaimsKey, "");

    public void SetRedPacketClaims(string json)
    {
        if (json.Length == 0) Store.DeleteKey(RedPacketClaimsKey);
        else Store.SetString(RedPacketClaimsKey, json);
        Commit();
    }
}
