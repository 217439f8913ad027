using System.Numerics;
using Engine.Input;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>A clickable object. A click is a press and a release on the same button.</summary>
public sealed class Button : Component, IRaycastTarget, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private readonly List<Action> _listeners = new();
    // What a click runs: the listeners as they were when it began, made again only after they change.
    private Action[]? _clickList;
    private Vector3? _restScale;

    public bool Interactable { get; set; } = true;
    public bool RaycastTarget => true;
    /// <summary>Scale factor while held; 1 = no feedback.</summary>
    public float PressScale { get; set; } = 1;
    public bool IsPressed { get; private set; }
    public event Action? Pressed;
    public event Action? Released;

    public void AddListener(Action action) { _listeners.Add(action); _clickList = null; }
    public void RemoveListener(Action action) { if (_listeners.Remove(action)) _clickList = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _clickList = null; }
    public int ListenerCount => _listeners.Count;

    /// <summary>Runs the listeners as a click would (scripts and tests).</summary>
    public void Click()
    {
        if (!Interactable) return;
        foreach (var l in _clickList ??= _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"button '{Node.Name}': {e}"); }
        }
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!Interactable) return;
        IsPressed = true;
        if (PressScale != 1) { _restScale = Node.LocalScale; Node.LocalScale = Node.LocalScale * new Vector3(PressScale, PressScale, 1); }
        Pressed?.Invoke();
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!IsPressed) return;
        IsPressed = false;
        if (_restScale is { } s) { Node.LocalScale = s; _restScale = null; }
        Released?.Invoke();
    }

    public void OnPointerClick(PointerEvent e) => Click();
}
