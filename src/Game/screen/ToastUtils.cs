using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Widgets;

namespace Script.Common;

/// <summary>Short messages in the middle of the screen; one at a time, each for two seconds.</summary>
public static class ToastUtils
{
    public const string TemplatePath = "Prefab/Toast";
    /// <summary>The current game's toast on screen, if any.</summary>
    public static Node? myToast
    {
        get => GameInstance.Current?.Toast;
        set { if (GameInstance.Current is { } g) g.Toast = value; }
    }

    public static void Show(string text, Node transform)
    {
        var template = transform.Tree?.Assets.LoadTemplate(TemplatePath);
        if (template == null) { Log.Warn("no toast template; lost toast: " + text); return; }
        if (myToast != null && !myToast.IsDestroyed) return;
        var toast = Template.Instantiate(template, null);
        myToast = toast;
        toast.Name = "Toast";
        toast.SetParent(transform, keepWorldPosition: false);
        toast.LocalScale = Vector3.One;
        toast.LocalPosition = Vector3.Zero;
        if (toast.ChildCount > 0 && toast.GetChild(0).GetComponent<Text>() is { } label) label.Content = text;
        toast.Destroy(2.0f);
    }
}
