using Engine.Scene;

namespace Engine.Widgets;

/// <summary>A value bar: its fill image follows the value.</summary>
public sealed class Slider : Component
{
    private float _value;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public Image? Fill { get; set; }
    public float Value
    {
        get => _value;
        set { _value = Math.Clamp(value, MinValue, MaxValue); Sync(); }
    }
    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;
    private void Sync() { if (Fill != null) { Fill.Type = ImageType.Filled; Fill.FillAmount = Normalized; } }
    protected internal override void Start() => Sync();
}
