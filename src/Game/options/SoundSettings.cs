namespace Script.Game.UI;

/// <summary>
/// The player's sound choices in the save: the music and effect switches, their volumes (0-100 %)
/// and the mute key's state, which silences both without touching the rest.
/// </summary>
public static class SoundSettings
{
    public const string MusicVolumeKey = StateKeys.MusicVolume, EffectVolumeKey = StateKeys.EffectVolume, MutedKey = StateKeys.Muted;
    /// <summary>1 (the default): the game falls silent while its window is in the background.</summary>
    public const string MuteInBackgroundKey = "_MUTE_IN_BACKGROUND";
    public const int DefaultMusicVolume = 70, DefaultEffectVolume = 100, Step = 10;

    private static CommonData Data => CommonData.GetInstance();

    public static int MusicVolume => Math.Clamp(Platform.Store.GetInt(MusicVolumeKey, DefaultMusicVolume), 0, 100);
    public static int EffectVolume => Math.Clamp(Platform.Store.GetInt(EffectVolumeKey, DefaultEffectVolume), 0, 100);
    public static bool Muted => Platform.Store.GetInt(MutedKey, 0) != 0;
    public static bool MuteInBackground => Platform.Store.GetInt(MuteInBackgroundKey, 1) != 0;

    /// <summary>Silent now: the mute key, or the window in the background with that choice on.</summary>
    public static bool Silent => Muted || (MuteInBackground && GameInstance.Require().Tree?.InBackground == true);

    public static bool MusicAudible => Data.IsEnabledMusic() && !Silent && MusicVolume > 0;
    public static bool EffectsAudible => Data.IsEnabledSoundEffect() && !Silent && EffectVolume > 0;

    public static void SetMusicVolume(int percent) => Data.RunAction("music volume", () => Platform.Store.SetInt(MusicVolumeKey, Math.Clamp(percent, 0, 100)));
    public static void SetEffectVolume(int percent) => Data.RunAction("effect volume", () => Platform.Store.SetInt(EffectVolumeKey, Math.Clamp(percent, 0, 100)));
    public static void SetMuted(bool muted) => Data.RunAction("mute", () => Platform.Store.SetInt(MutedKey, muted ? 1 : 0));
    public static void SetMuteInBackground(bool on) => Data.RunAction("mute in background", () => Platform.Store.SetInt(MuteInBackgroundKey, on ? 1 : 0));
    public static void SetMusic(bool on) => Data.RunAction("music", () => Data.SetEnableMusic(on));
    public static void SetEffects(bool on) => Data.RunAction("effects", () => Data.SetEnabledSoundEffect(on));
}
