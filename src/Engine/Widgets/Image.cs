using Engine.Input;
using Engine.Scene;

namespace Engine.Widgets;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A picture by asset path ("Texture/items/12"), or a plain (optionally rounded) colour block when no picture is set.</summary>
public sealed class Image : Component, IRaycastTarget
{
    private float _fill = 1;

    public string? Sprite { get; set; }
    /// <summary>A picture made at run time (a download); drawn instead of <see cref="Sprite"/> when set.</summary>
    public Engine.Assets.Picture? Picture { get; set; }
    public Color4 Color { get; set; } = Color4.White;
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 to 1; used when Type is Filled.</summary>
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0, 1); }
    /// <summary>Radial fill runs clockwise from the top.</summary>
    public bool FillClockwise { get; set; } = true;
    /// <summary>Draws the picture in greys (a "disabled" look).</summary>
    public bool Grey { get; set; }
    /// <summary>For Sliced: the border in source pixels that keeps its size when stretched.</summary>
    public int SliceBorder { get; set; } = 40;
    /// <summary>Keeps the picture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Corner radius of a plain colour block (no picture).</summary>
    public float CornerRadius { get; set; }
    public bool RaycastTarget { get; set; }
}
