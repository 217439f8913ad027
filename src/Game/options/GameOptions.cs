/*
 * Connects the option controls to the stored sound and picture scale settings. The settings
 * classes and CommonData hold the values, and this component keeps none of its own: each control
 * writes its setting and then calls Refresh, which reads everything back and redraws the controls.
 * Show remembers which UI was current so that the close button can restore it.
 */
namespace Script.Game.UI;

/// <summary>The game's own settings, opened from the settings panel: sound, the size of the picture, the key help.</summary>
public sealed class GameOptions : Component
{
    public Button gmButtonClose = null!;
    public Button gmButtonKeyHelp = null!;
    public KeyHelp scriptKeyHelp = null!;
    public Stepper scriptMusic = null!;
    public Stepper scriptEffects = null!;
    public Stepper scriptScale = null!;
    public Button gmButtonMute = null!;
    public Image gmImageMute = null!;
    public Button gmButtonMuteInBackground = null!;
    public Image gmImageMuteInBackground = null!;
    private string? _before;

    private static CommonData Data => CommonData.GetInstance();

    protected override void Start()
    {
        gmButtonClose.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            MainScene.HideUI(Node);
            Data.SetCurrentUI(_before);
        });
        gmButtonKeyHelp.AddListener(() =>
        {
            MainScene.PlaySound(SoundEffects.CLICK);
            // The options stay shown while the key help opens.
            scriptKeyHelp.Show();
        });
        // The stepper reports a number of steps, which is scaled by the setting's step size and
        // added to the stored volume. Music changes play no click, unlike the effect controls.
        scriptMusic.Changed = step => { SoundSettings.SetMusicVolume(SoundSettings.MusicVolume + step * SoundSettings.Step); Refresh(); };
        scriptMusic.Toggled = () => { SoundSettings.SetMusic(!Data.IsEnabledMusic()); Refresh(); };
        // The click comes after the new volume is stored, so it serves as a sample of the chosen
        // level.
        scriptEffects.Changed = step => { SoundSettings.SetEffectVolume(SoundSettings.EffectVolume + step * SoundSettings.Step); Refresh(); MainScene.PlaySound(SoundEffects.CLICK); };
        scriptEffects.Toggled = () => { SoundSettings.SetEffects(!Data.IsEnabledSoundEffect()); Refresh(); MainScene.PlaySound(SoundEffects.CLICK); };
        scriptScale.Changed = step => { ViewScaleSetting.Set(Tree, ViewScaleSetting.Percent + step * ViewScaleSetting.Step); Refresh(); MainScene.PlaySound(SoundEffects.CLICK); };
        gmButtonMute.AddListener(() => { SoundSettings.SetMuted(!SoundSettings.Muted); Refresh(); });
        gmButtonMuteInBackground.AddListener(() => { SoundSettings.SetMuteInBackground(!SoundSettings.MuteInBackground); Refresh(); MainScene.PlaySound(SoundEffects.CLICK); });
    }

    public void Show()
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        _before = Data.GetCurrentUI();
        MainScene.ShowUI(Node);
        Data.SetCurrentUI(nameof(GameOptions));
        // Needed on each opening, because settings can change while the dialog is closed.
        Refresh();
    }

    /// <summary>Shows the stored choices (also after the M key changed one).</summary>
    public void Refresh()
    {
        scriptMusic.Show(Data.IsEnabledMusic(), SoundSettings.MusicVolume, SoundSettings.MusicVolume / 100f);
        scriptEffects.Show(Data.IsEnabledSoundEffect(), SoundSettings.EffectVolume, SoundSettings.EffectVolume / 100f);
        int scale = ViewScaleSetting.Percent;
        // Maps the scale range onto 0 to 1 for the bar: Min gives 0, Max gives 1 and the midpoint
        // 0.5. The cast to float keeps the division from dropping the fraction.
        scriptScale.Show(true, scale, (scale - ViewScaleSetting.Min) / (float)(ViewScaleSetting.Max - ViewScaleSetting.Min));
        gmImageMute.Sprite = SoundSettings.Muted ? Ui.TickBoxOn : Ui.TickBox;
        gmImageMuteInBackground.Sprite = SoundSettings.MuteInBackground ? Ui.TickBoxOn : Ui.TickBox;
    }
}
