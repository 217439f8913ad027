namespace Server.Data;

/// <summary>A player's latest cloud save: the compressed export of the game's store and its revision.</summary>
internal readonly record struct CloudSaveRow(long Revision, long SavedMs, byte[]? Save);

/// <summary>Whether an upload replaced the save, and the revision the server holds after it.</summary>
internal readonly record struct CloudPut(bool Stored, long Revision);

/// <summary>
/// The cloud save, keyed by the WeChat open id. A save is replaced only by a higher revision, in
/// one statement, so of two machines uploading at once the newer wins and neither is lost unseen.
/// Keys are kept as hashes only.
/// </summary>
internal interface ICloudStore
{
    Task AddCloudKeyAsync(string openId, string keyHash, long nowMs);

    /// <summary>The open id a key was issued for; null for an unknown key.</summary>
    Task<string?> CloudKeyOwnerAsync(string keyHash);

    /// <summary>Null when the account holds no save; the save's bytes only when its revision is above <paramref name="haveRevision"/>.</summary>
    Task<CloudSaveRow?> ReadCloudSaveAsync(string openId, long haveRevision);

    Task<CloudPut> PutCloudSaveAsync(string openId, long revision, byte[] save, long nowMs);

    /// <summary>Deletes the account's save and the one key that asked (log-out on that machine).</summary>
    Task<bool> DeleteCloudSaveAsync(string openId, string keyHash);
}
