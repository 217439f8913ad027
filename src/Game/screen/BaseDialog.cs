namespace Script.Game.Dialog;

/// <summary>
/// The base of the pop-up dialogs: places the SDK's native banner while the dialog is open and keeps
/// the dialog-side interstitial threshold.
/// </summary>
public abstract class BaseDialog : Component
{
    public Node gmCanvas = null!;
    public Node gmFrame = null!;
    public Node? gmAd;

    /// <summary>The name a dialog is known by while it is open: its own class's name.</summary>
    protected string DialogName => GetType().Name;

    /// <summary>Asks the SDK for a native banner placed for this dialog, under the dialog's own name.</summary>
    protected void Enter() => Enter(DialogName);

    /// <summary>Asks the SDK for a native banner placed for this dialog (screen pixels, y from the top).</summary>
    protected void Enter(string pageName) => SdkClient.GetInstance().ShowAd(NativeAdParams(pageName).ToJsonString(), null);

    internal JsonObject NativeAdParams(string pageName)
    {
        var tree = Node.Tree;
        int w = tree?.ScreenWidth ?? (int)SceneTree.DesignWidth;
        int h = tree?.ScreenHeight ?? (int)SceneTree.DesignHeight;
        float scale = w / SceneTree.DesignWidth;
        // The canvas maps design units to pixels with its origin at the bottom-left of the screen.
        float PixelY(Node n) => (SceneTree.DesignHeight - n.WorldPosition.Y) * scale;
        var o = new JsonObject { [SdkClient.PAGE_NAME] = pageName, [SdkClient.AD_TYPE] = SdkClient.AD_TYPE_NATIVE };
        if (gmAd != null)
        {
            float yAd = PixelY(gmAd);
            float adWidth = gmAd.Size.X * w / SceneTree.DesignWidth;
            float adHeight = gmAd.Size.Y * w / SceneTree.DesignWidth;
            Log.Info("adWidth:" + adWidth.ToString(CultureInfo.InvariantCulture));
            Log.Info("adHeight:" + adHeight.ToString(CultureInfo.InvariantCulture));
            o[SdkClient.WIDTH] = adWidth;
            o[SdkClient.HEIGHT] = adHeight;
            o[SdkClient.X] = (int)(w - adWidth * 0.5f);
            o[SdkClient.Y] = (int)(h - yAd - adHeight * 0.5f);
        }
        else
        {
            float yFrame = PixelY(gmFrame);
            float frameHeight = gmFrame.Size.Y;
            o[SdkClient.WIDTH] = w;
            o[SdkClient.HEIGHT] = w / 16 * 13;
            o[SdkClient.X] = 0;
            o[SdkClient.Y] = Math.Abs((int)(frameHeight * 0.5f - yFrame + h));
        }
        return o;
    }

    public void Exit() => SdkClient.GetInstance().Close(SdkClient.CLOSE_NATIVE);

    /// <summary>The dialog-side cadence: the threshold alternates 3, 4, 3, … (7, 8 for a new user).</summary>
    protected void CheckAdInterstitialfull()
    {
        var data = CommonData.GetInstance();
        int a = data.GetDialogEnterTimes();
        int stored = data.GetNextAdInterstitialfull();
        int next;
        if (data.IsNewUser())
        {
            int t = stored is >= 0 and <= 8 ? stored : 7;
            if (a == 7 && t == 7) next = 8;
            else if (a == 8 && t == 8) next = 7;
            else return;
        }
        else
        {
            int t = stored is >= 0 and <= 4 ? stored : 3;
            if (a == 3 && t == 3) next = 4;
            else if (a == 4 && t == 4) next = 3;
            else return;
        }
        data.SetNextAdInterstitialfull(next);
        data.SetDialogEnterTimes(0);
    }

    /// <summary>Opens the dialog: active, counted for the interstitial cadence and the dialog threshold, shown, and named as the open one.</summary>
    protected void OpenDialog() => OpenAs(DialogName);

    private void OpenAs(string name)
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        MainScene.CheckAdInterstitialfull();
        CommonData.GetInstance().AddDialogEnterTimes();
        MainScene.ShowUI(Node);
        CommonData.GetInstance().SetCurrentUI(name);
    }

    /// <summary>The close sequence: hide, clear the open-dialog name, remove the banner.</summary>
    protected void CloseDialog()
    {
        MainScene.HideUI(Node);
        CommonData.GetInstance().SetCurrentUI(null);
        Exit();
    }
}
