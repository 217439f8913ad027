using Engine.Widgets;
using Microsoft.Xna.Framework;

namespace Engine.MonoGame.Rendering;

internal static class ColorMath
{
    /// <summary>The premultiplied vertex colour for a tint, with an extra opacity factor (0-255).</summary>
    public static Color Premultiplied(Color4 c, int opacity = 255)
    {
        int a = c.A * opacity / 255;
        return new Color(c.R * a / 255, c.G * a / 255, c.B * a / 255, a);
    }
}
