/*
 * Runs the settings panel: it links each row to an SDK page or a sub-panel and shows the player's
 * profile. The current UI name in CommonData decides which panel answers the back key. Show sets
 * it to "Settings", the log-out panel replaces it with its own, and the callback passed to that
 * panel puts "Settings" back when it closes. The nickname and avatar are loaded on the first Show,
 * the user id on each one.
 */
namespace Script.Game.UI;

/// <summary>The settings panel: the WeChat profile, the SDK's user id, the native pages, log-out and quitting.</summary>
public sealed class Settings : Component, IBackHandler
{
    public Button gmButtonClose = null!;
    public Button gmButtonNickname = null!;
    public Button gmButtonAvatar = null!;
    public Image gmImageAvatar = null!;
    /// <summary>
    /// Start gives this button no listener, and SettingsLayout hides its row.
    /// </summary>
    public Button gmButtonInvite = null!;
    public Button gmButtonFeedback = null!;
    public Button gmButtonUserAgreement = null!;
    public Button gmButtonPrivacyPolicy = null!;
    public Button gmButtonLogout = null!;
    public Button gmButtonSignOut = null!;
    public Button gmButtonBackups = null!;
    public LogOut scriptLogOut = null!;
    public Button gmButtonGameOptions = null!;
    public GameOptions scriptGameOptions = null!;
    public BackupPanel scriptBackups = null!;
    public Button gmButtonStatistics = null!;
    public Statistics scriptStatistics = null!;
    public Text gmTextNickname = null!;
    public Text gmTextUserId = null!;
    private Action? _close;
    private int _showUserId;
    private bool _init;

    private static CommonData Data => CommonData.GetInstance();

    protected override void Start()
    {
        gmButtonFeedback.AddListener(() => Click(() => SdkClient.GetInstance().Open(SdkClient.OPEN_FEEDBACK)));
        gmButtonUserAgreement.AddListener(() => Click(() => SdkClient.GetInstance().Open(SdkClient.OPEN_USER_AGREEMENT)));
        gmButtonPrivacyPolicy.AddListener(() => Click(() => SdkClient.GetInstance().Open(SdkClient.OPEN_PRIVACY_POLICY)));
        // LogOut's close button sets the name to null before it runs this callback, so "Settings"
        // is what remains.
        gmButtonLogout.AddListener(() => Click(() => scriptLogOut.Show(() => Data.SetCurrentUI("Settings"))));
        gmButtonGameOptions.AddListener(() => Click(scriptGameOptions.Show));
        gmButtonSignOut.AddListener(() => Click(Tree.Quit));
        gmButtonBackups.AddListener(() => Click(() => scriptBackups.Show(() => Data.SetCurrentUI("Settings"))));
        gmButtonStatistics.AddListener(() => Click(() => scriptStatistics.Show()));
        // The name is cleared before the callback runs, so that whoever opened the panel can set
        // its own name there.
        gmButtonClose.AddListener(() =>
        {
            MainScene.HideUI(Node);
            MainScene.PlaySound(SoundEffects.CLICK);
            Data.SetCurrentUI(null);
            _close?.Invoke();
        });
        gmButtonAvatar.AddListener(() =>
        {
            // Presses 1 to 9 only count; the tenth resets the counter and shows the stored user
            // id. Closing the panel does not reset it, so presses add up over several openings.
            _showUserId++;
            if (_showUserId < 10) return;
            _showUserId = 0;
            MainScene.ShowToast(Data.getUserId());
        });
        gmButtonNickname.AddListener(() => SdkClient.GetInstance().Open(SdkClient.OPEN_AD_TEST_TOOL));
    }

    /// <summary>
    /// Plays the sound first, since the action may open another page or quit the game.
    /// </summary>
    private static void Click(Action then)
    {
        MainScene.PlaySound(SoundEffects.CLICK);
        then();
    }

    public void Show(Action close)
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        _close = close;
        MainScene.ShowUI(Node);
        Data.SetCurrentUI("Settings");
        if (!_init) Init();
        // An SDK answer of null becomes an empty text.
        gmTextUserId.Content = SdkClient.GetInstance().GetParamsSync(SdkClient.GET_USER_ID) ?? "";
    }

    public void Init()
    {
        gmTextNickname.Content = Data.GetNickname();
        // The picture is requested at the image node's own size, 152 by 152 in SettingsLayout. A
        // failure is only logged.
        StartRoutine(ImageUtils.LoadImage(gmImageAvatar, Data.GetAvatar(), (int)gmImageAvatar.Node.Size.X, (int)gmImageAvatar.Node.Size.Y,
            () => { }, () => Log.Info("settings avatar: not loaded"), round: true));
        // Set once the load has been started, not when it ends, so later openings do not start it
        // again.
        _init = true;
    }

    /// <summary>The back key closes the panel when it is the open one.</summary>
    public bool OnBack()
    {
        // While the log-out panel is open the name is "LogOut", so this returns false and leaves
        // the key to that panel.
        if (Data.GetCurrentUI() != "Settings" || !SceneTree.IsShownOnScreen(Node)) return false;
        gmButtonClose.Click();
        return true;
    }
}
