/*
 * Holds the sprite paths that the layout classes pass to Ui.Image and VisitorsLayout.Character, so
 * a picture can be moved or renamed in one place. The paths carry no file extension.
 */
namespace Script.Game.UI;

/// <summary>Pictures of the visiting characters, the bubbles, the wheel and the thaw task (drawn by tools/art).</summary>
internal static class VisitorArt
{
    /// <summary>
    /// The trailing slash is needed because names are appended directly, giving for example
    /// Texture/bonuses/chest.
    /// </summary>
    private const string Dir = "Texture/bonuses/";
    public const string Chest = Dir + "chest";
    public const string Rabbit = Dir + "rabbit";
    public const string Turtle = Dir + "turtle";
    public const string Bubble = Dir + "bubble";
    public const string RingBg = Dir + "ring_bg";
    public const string RingFill = Dir + "ring_fill";
    public const string Video = Dir + "video";
    public const string Rays = Dir + "rays";
    public const string Wheel = Dir + "wheel";
    public const string WheelRim = Dir + "wheel_rim";
    public const string WheelPointer = Dir + "wheel_pointer";
    public const string WheelHighlight = Dir + "wheel_highlight";
    public const string Frozen = Dir + "frozen_envelope";
    public const string ThawBg = Dir + "thaw_bg";
    public const string Calendar = Dir + "calendar";
    public const string Shadow = Dir + "shadow";
}
