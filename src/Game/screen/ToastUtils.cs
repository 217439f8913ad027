namespace Script.Common;

/// <summary>
/// Short messages in the middle of the screen; one at a time, each for two seconds. The toast is made
/// from its template once and shown again for the next message, so a message costs no new nodes.
/// </summary>
public static class ToastUtils
{
    public const string TemplatePath = "Prefab/Toast";
    public const float Seconds = 2.0f;

    /// <summary>The current game's toast node (hidden between messages), if one was made.</summary>
    public static Node? myToast
    {
        get => GameInstance.Require().Toast;
        set => GameInstance.Require().Toast = value;
    }

    /// <summary>The toast on screen now, or null.</summary>
    public static Node? Showing => myToast is { IsDestroyed: false, ActiveSelf: true } t ? t : null;

    public static void Show(string text, Node transform)
    {
        if (Showing != null) return;
        var toast = myToast;
        if (toast == null || toast.IsDestroyed || toast.Parent != transform)
        {
            var template = transform.Tree?.Assets.LoadTemplate(TemplatePath);
            if (template == null) { Log.Warn("no toast template; lost toast: " + text); return; }
            toast?.Destroy();
            toast = Template.Instantiate(template, null);
            toast.Name = "Toast";
            toast.SetActive(false);
            toast.SetParent(transform, keepWorldPosition: false);
            toast.AddComponent(new ToastTimer());
            myToast = toast;
        }
        // Above whatever the canvas gained since the last message, as a new toast would be.
        toast.SetAsLastSibling();
        toast.LocalScale = Vector3.One;
        toast.LocalPosition = Vector3.Zero;
        if (toast.ChildCount > 0 && toast.GetChild(0).GetComponent<Text>() is { } label) label.Content = text;
        toast.GetComponent<ToastTimer>()!.ShowFor(Seconds);
        toast.SetActive(true);
    }
}
