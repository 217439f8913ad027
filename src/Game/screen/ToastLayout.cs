namespace Script.Game.UI;

/// <summary>The "Prefab/Toast" template: a dark pill whose first child is the text.</summary>
internal static class ToastLayout
{
    public static Template Template() => new(ToastUtils.TemplatePath, () =>
    {
        var root = new Node("Toast") { Size = new Vector2(600, 92) };
        root.AddComponent(new Image { Sprite = Ui.ToastBg, Type = ImageType.Sliced, SliceBorder = 40, Color = Color4.White.WithAlpha(0.95f) });
        // Must stay the first child, since ToastUtils.Show writes each message to the Text of
        // GetChild(0).
        Ui.Text(root, "Text", "", 0, -2, 560, 70, 32, Color4.White, null, HAlign.Center, FontFace.Plain);
        return root;
    });
}
