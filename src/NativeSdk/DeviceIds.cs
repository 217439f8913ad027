namespace NativeSdk;

/// <summary>The identifiers of this pretend device, made once and kept.</summary>
public sealed record DeviceIds(string UserId, string AndroidId, string Oaid, string DeviceToken);
