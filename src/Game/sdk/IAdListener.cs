namespace Script.Common.Sdk;

/// <summary>
/// The six ad events of one <c>ShowAd</c>, each with the SDK's JSON text; they arrive on the main thread.
/// Every event does nothing unless the panel says otherwise, so a panel names only the events it acts on.
/// </summary>
public interface IAdListener
{
    void OnLoadSuccess(string adInfo) { }
    void OnLoadFailure(string adInfo) { }
    void OnException(string adInfo) { }
    void OnShow(string adInfo) { }
    void OnClose(string adInfo) { }
    void OnSkip(string adInfo) { }
}
