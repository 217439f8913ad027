/*
 * Reports presses to its owner and draws the state it is given; it stores no value, so the owner
 * must call Show after a change.
 */
namespace Script.Game.UI;

/// <summary>One settings row: an optional on/off tick, − and + buttons and a bar with the value in per cent.</summary>
public sealed class Stepper : Component
{
    public Button? gmButtonToggle;
    public Image? gmImageToggle;
    public Button gmButtonMinus = null!;
    public Button gmButtonPlus = null!;
    public Image gmImageFill = null!;
    public Text gmTextValue = null!;
    public Action<int>? Changed;
    public Action? Toggled;

    protected override void Start()
    {
        // Passes a direction, not a percentage. Changed is read at press time, so it may be
        // assigned after Start.
        gmButtonMinus.AddListener(() => Changed?.Invoke(-1));
        gmButtonPlus.AddListener(() => Changed?.Invoke(1));
        gmButtonToggle?.AddListener(() => Toggled?.Invoke());
    }

    /// <summary>
    /// The fill is separate from the percentage, so a range that does not start at 0 can still use
    /// the whole bar.
    /// </summary>
    public void Show(bool on, int percent, float fill)
    {
        if (gmImageToggle != null) gmImageToggle.Sprite = on ? Ui.TickBoxOn : Ui.TickBox;
        gmImageFill.FillAmount = Math.Clamp(fill, 0, 1);
        gmImageFill.Grey = !on;
        gmTextValue.Content = percent + "%";
    }
}
