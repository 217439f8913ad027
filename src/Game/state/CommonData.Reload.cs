namespace Common;

public sealed partial class CommonData
{
    /// <summary>After the whole store was replaced (a cloud save put in place): every part reads it again.</summary>
    internal void ReloadFromStore() => ForgetCached();
}
