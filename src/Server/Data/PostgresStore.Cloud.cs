/*
 * Keeps one save per openid in PostgreSQL, along with hashed keys that lead back to the openid. A
 * key hash is registered first and later resolved to its owner, and that openid then selects the
 * save to read, replace or delete. Revisions decide both directions: a read sends bytes only when
 * the stored revision is higher than the caller's, and an upload wins only with a higher one.
 */
namespace Server.Data;

internal sealed partial class PostgresStore
{
    /// <summary>
    /// A hash already stored is left as it is, with no error and no sign to the caller.
    /// </summary>
    public Task AddCloudKeyAsync(string openId, string keyHash, long nowMs) => OnConnectionAsync(async c =>
        await Cmd(c, null, "INSERT INTO cloud_keys(key_hash, openid, created_ms) VALUES($1, $2, $3) ON CONFLICT DO NOTHING",
            keyHash, openId, nowMs).ExecuteNonQueryAsync());

    public Task<string?> CloudKeyOwnerAsync(string keyHash) =>
        OnConnectionAsync(c => Text(Cmd(c, null, "SELECT openid FROM cloud_keys WHERE key_hash=$1", keyHash)));

    public Task<CloudSaveRow?> ReadCloudSaveAsync(string openId, long haveRevision) => OnConnectionAsync(async c =>
    {
        // With revision 7 stored, a caller having 5 gets the bytes, while one having 7 gets the
        // row with a null save.
        await using var cmd = Cmd(c, null,
            "SELECT revision, saved_ms, CASE WHEN revision>$2 THEN save END FROM cloud_saves WHERE openid=$1", openId, haveRevision);
        await using var reader = await cmd.ExecuteReaderAsync();
        if (!await reader.ReadAsync()) return (CloudSaveRow?)null;
        return new CloudSaveRow(reader.GetInt64(0), reader.GetInt64(1), reader.IsDBNull(2) ? null : (byte[])reader.GetValue(2));
    });

    // One statement: the conflict takes the row's lock, so of two uploads at once the higher revision stays.
    public Task<CloudPut> PutCloudSaveAsync(string openId, long revision, byte[] save, long nowMs) => OnConnectionAsync(async c =>
    {
        // No row counts as affected when the WHERE refuses the update, so uploading revision 7
        // over 7 gives stored = false.
        var stored = await Cmd(c, null,
            "INSERT INTO cloud_saves(openid, revision, save, saved_ms) VALUES($1, $2, $3, $4) " +
            "ON CONFLICT(openid) DO UPDATE SET revision=excluded.revision, save=excluded.save, saved_ms=excluded.saved_ms " +
            "WHERE excluded.revision>cloud_saves.revision", openId, revision, save, nowMs).ExecuteNonQueryAsync() == 1;
        var now = await Long(Cmd(c, null, "SELECT revision FROM cloud_saves WHERE openid=$1", openId)) ?? 0;
        return new CloudPut(stored, now);
    });

    public Task<bool> DeleteCloudSaveAsync(string openId, string keyHash) => InTransactionAsync(async (c, tx) =>
    {
        var deleted = await Cmd(c, tx, "DELETE FROM cloud_saves WHERE openid=$1", openId).ExecuteNonQueryAsync() == 1;
        // The openid condition keeps a key of another account from being removed. The key goes
        // even when there was no save.
        await Cmd(c, tx, "DELETE FROM cloud_keys WHERE key_hash=$1 AND openid=$2", keyHash, openId).ExecuteNonQueryAsync();
        return deleted;
    });
}
