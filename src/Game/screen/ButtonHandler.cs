namespace Script.Game;

/// <summary>Press feedback: the object grows while it is held.</summary>
public sealed class ButtonHandler : Component, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEvent eventData) => Node.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
    public void OnPointerUp(PointerEvent eventData) => Node.LocalScale = Vector3.One;
}
