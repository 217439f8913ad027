using Engine.Audio;

namespace Script.Game;

/// <summary>
/// Root component of the one scene: runs the start-up road (login or straight to loading, then the home
/// panel) and offers the services panels use (reached through the current game): show and hide by position, sound effects, toasts.
/// </summary>
public sealed class MainScene : Component
{
    public Node gmCanvas = null!;
    public Node? gmUILogin, gmUILoading, gmUIHome, gmUIMyFruit, gmUITransfer, gmTransferRecord, gmSettings, gmLogOut;
    public Login scriptLogin = null!;
    public Loading scriptLoading = null!;
    public Home scriptHome = null!;
    public Script.Game.Dialog.RedEnvelopeClaims scriptRedEnvelopeClaims = null!;
    public Cloud.CloudSave scriptCloudSave = null!;
    public List<IAudioClip?> gmSoundEffects = new();

    private AudioSource? _gmAudioSourceBGM;
    private AudioSource? _gmAudioSourceSound;
    private readonly List<IAudioClip?> _gmSoundEffects = new();
    private Vector3 _Vector3Show;
    private Vector3 _Vector3Hide;
    private Node? _toastTransform;
    internal int enterCount;

    /// <summary>The scene root of the current game; null before its scene is built.</summary>
    private static MainScene? Current => GameInstance.Require().Main;

    /// <summary>The current game's red-envelope requests that wait for the server.</summary>
    internal static Script.Game.Dialog.RedEnvelopeClaims Claims =>
        (Current ?? throw new InvalidOperationException("no game scene is running")).scriptRedEnvelopeClaims;

    public static Vector3 Vector3Show => Current?._Vector3Show ?? default;
    public static Vector3 Vector3Hide => Current?._Vector3Hide ?? default;

    protected override void Start()
    {
        // The frame rate is the host's: it runs at the platform's default rate.
        _toastTransform = gmCanvas;
        var p = Node.WorldPosition;
        _Vector3Show = p;
        _Vector3Hide = new Vector3(-10 * p.X, p.Y, p.Z);
        _gmSoundEffects.Clear();
        _gmSoundEffects.AddRange(gmSoundEffects);
        var sources = Node.Components.OfType<AudioSource>().ToList();
        _gmAudioSourceBGM = sources.ElementAtOrDefault(0);
        _gmAudioSourceSound = sources.ElementAtOrDefault(1);

        if (Platform.IsEditor)
        {
            OpenLoading();
            return;
        }
        var openId = CommonData.GetInstance().GetWeChatOpenId();
        Log.Info("weChatOpenId:" + openId);
        if (string.IsNullOrEmpty(openId))
        {
            Log.Info("weChatOpenId null:");
            scriptLogin.Show(() =>
            {
                CommonData.GetInstance().ForgetIdentity();
                scriptCloudSave.AfterLogin(scriptLogin.AccessToken);
                OpenLoading();
            });
            return;
        }
        Log.Info("weChatOpenId !=null: 进入");
        scriptCloudSave.AtStart();
        OpenLoading();
    }

    // The home panel waits for the cloud save's answer (a few seconds at most), so a newer save is offered before play.
    private void OpenLoading() => scriptLoading.Show(() => scriptCloudSave.WhenSettled(() => scriptHome.Show()));

    public static void ShowUI(Node ui)
    {
        if (Current is { } m) ui.WorldPosition = m._Vector3Show;
    }

    public static void HideUI(Node ui)
    {
        if (Current is { } m) ui.WorldPosition = m._Vector3Hide;
    }

    /// <summary>Plays one effect; dropped while another effect is still playing.</summary>
    public static void PlaySound(SoundEffects soundEffects)
    {
        var m = Current;
        var src = m?._gmAudioSourceSound;
        if (m == null || src == null || src.IsPlaying || !SoundSettings.EffectsAudible) return;
        int i = (int)soundEffects;
        if (i < 0 || i >= m._gmSoundEffects.Count || m._gmSoundEffects[i] == null) return;
        src.Loop = false;
        src.Volume = SoundSettings.EffectVolume / 100f;
        src.Clip = m._gmSoundEffects[i];
        src.Play();
    }

    public static void PlayBgm()
    {
        if (Current?._gmAudioSourceBGM is { IsPlaying: false } bgm && bgm.Clip != null) { bgm.Loop = true; bgm.Play(); }
    }

    public static void StopBgm() => Current?._gmAudioSourceBGM?.Stop();

    /// <summary>The scene-wide cadence: every third dialog opening since launch asks for an interstitial.</summary>
    // The same request every time: written once.
    private static readonly string InterstitialParams =
        new System.Text.Json.Nodes.JsonObject { [Script.Common.Sdk.SdkClient.AD_TYPE] = Script.Common.Sdk.SdkClient.AD_TYPE_INTERSTITIAL_FULL }.ToJsonString();

    public static void CheckAdInterstitialfull()
    {
        var m = Current;
        if (m == null) return;
        Log.Info("CheckAdInterstitialfull enterCount: " + m.enterCount);
        m.enterCount++;
        if (m.enterCount % 3 != 0) return;
        Script.Common.Sdk.SdkClient.GetInstance().ShowAd(InterstitialParams, null);
    }

    public static void ShowToast(string text)
    {
        var parent = Current?._toastTransform;
        if (parent == null) { Log.Warn("toast before the scene started: " + text); return; }
        ToastUtils.Show(text, parent);
    }
}
