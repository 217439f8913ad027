namespace Common;

public sealed partial class CommonData
{
    /// <summary>After the whole store was replaced (a cloud save put in place): every part reads it again.</summary>
    internal void ReloadFromStore() => ForgetCached();

    /// <summary>After a login: the user id is read again (the SDK may sign in as an existing account's user).</summary>
    internal void ForgetIdentity() => _identity.ForgetCached();
}
