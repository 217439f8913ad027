using Engine.Input;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>A value bar: its fill image follows the value. When interactable, dragging along it sets the value.</summary>
public sealed class Slider : Component, IRaycastTarget, IDragHandler
{
    private readonly List<Action<float>> _listeners = new();
    private float _value;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public Image? Fill { get; set; }
    public bool Interactable { get; set; }
    public bool RaycastTarget => Interactable;

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, MinValue, MaxValue);
            if (v == _value) { Sync(); return; }
            _value = v;
            Sync();
            // A copy is not needed: listeners that change the value again are told again.
            for (int i = 0; i < _listeners.Count; i++) _listeners[i](_value);
        }
    }

    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;

    /// <summary>Called with the new value whenever it changes.</summary>
    public void AddListener(Action<float> listener) => _listeners.Add(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void OnDrag(PointerEvent e)
    {
        if (!Interactable || Node.Size.X <= 0) return;
        float width = Node.Size.X * Node.WorldScale.X;
        Value += e.Delta.X / width * (MaxValue - MinValue);
    }

    private void Sync() { if (Fill != null) { Fill.Type = ImageType.Filled; Fill.FillAmount = Normalized; } }
    protected internal override void Start() => Sync();
}
