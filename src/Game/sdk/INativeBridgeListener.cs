namespace Script.Common.Sdk;

/// <summary>The single answer of "wechatAuth", "transfer" or "updateLevel".</summary>
public interface INativeBridgeListener
{
    void OnSuccess(string message);
    void OnFailure(string message);
}
