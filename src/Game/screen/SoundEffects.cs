namespace Script.Game;

/// <summary>The sound effects; the value is the clip's position in the scene's effect list.</summary>
public enum SoundEffects
{
    CLICK = 0,
    GEN_COIN = 1,
    ADD_COIN = 2,
    SYNTHESIS = 3,
    WELCOME_BACK = 4,
}
