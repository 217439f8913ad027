/*
 * Keeps one cloud save per open id, together with the key hashes that lead back to that open id. A
 * stored save is replaced only by one with a higher revision, and readers name the revision they
 * have so that an unchanged save is not sent again.
 */
namespace Server.Data;

internal sealed partial class SqliteStore
{
    public Task AddCloudKeyAsync(string openId, string keyHash, long nowMs) => _db.WriteAsync(c => c.Run(c.Cmd(
        "INSERT INTO cloud_keys(key_hash, openid, created_ms) VALUES($p0, $p1, $p2) ON CONFLICT DO NOTHING;", keyHash, openId, nowMs)));

    public Task<string?> CloudKeyOwnerAsync(string keyHash) =>
        _db.ReadAsync(c => c.Text(c.Cmd("SELECT openid FROM cloud_keys WHERE key_hash=$p0;", keyHash)), oneStatement: true);

    public Task<CloudSaveRow?> ReadCloudSaveAsync(string openId, long haveRevision) => _db.ReadAsync(c =>
    {
        // The CASE leaves the save null when the caller is up to date: with revision 7 stored,
        // haveRevision 7 gets null and 6 gets the bytes. No row at all gives a null result
        // instead.
        using var reader = c.Cmd(
            "SELECT revision, saved_ms, CASE WHEN revision>$p1 THEN save END FROM cloud_saves WHERE openid=$p0;", openId, haveRevision).ExecuteReader();
        if (!reader.Read()) return (CloudSaveRow?)null;
        return new CloudSaveRow(reader.GetInt64(0), reader.GetInt64(1), reader.IsDBNull(2) ? null : (byte[])reader.GetValue(2));
    }, oneStatement: true);

    public Task<CloudPut> PutCloudSaveAsync(string openId, long revision, byte[] save, long nowMs) => _db.WriteAsync(c =>
    {
        // One changed row means inserted or replaced; an equal or lower revision fails the WHERE
        // and changes none.
        var stored = c.Run(c.Cmd(
            "INSERT INTO cloud_saves(openid, revision, save, saved_ms) VALUES($p0, $p1, $p2, $p3) " +
            "ON CONFLICT(openid) DO UPDATE SET revision=excluded.revision, save=excluded.save, saved_ms=excluded.saved_ms " +
            "WHERE excluded.revision>cloud_saves.revision;", openId, revision, save, nowMs)) == 1;
        // Read after the upsert, so a refused caller learns what is stored: putting 5 over 7
        // returns false and 7.
        var now = c.Long(c.Cmd("SELECT revision FROM cloud_saves WHERE openid=$p0;", openId)) ?? 0;
        return new CloudPut(stored, now);
    });

    public Task<bool> DeleteCloudSaveAsync(string openId, string keyHash) => _db.WriteAsync(c =>
    {
        var deleted = c.Run(c.Cmd("DELETE FROM cloud_saves WHERE openid=$p0;", openId)) == 1;
        // The key goes even when there was no save; the openid condition spares a key of another
        // account.
        c.Run(c.Cmd("DELETE FROM cloud_keys WHERE key_hash=$p0 AND openid=$p1;", keyHash, openId));
        return deleted;
    });
}
