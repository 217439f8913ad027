using System.Numerics;
using Engine.MonoGame.Window;
using Engine.Scene;
using Xunit;

namespace Desktop.Tests;

/// <summary>The design space in the window at a view scale: centred, never past the window, and the pointer maps back to the same design point.</summary>
public sealed class DesignViewportTests
{
    [Theory]
    [InlineData(506, 900, 1.0f)]
    [InlineData(506, 900, 0.8f)]
    [InlineData(506, 900, 1.5f)]
    [InlineData(1280, 1024, 1.2f)]
    [InlineData(1280, 1024, float.NaN)] // a bad scale draws as fitted
    public void The_design_space_is_centred_and_pixels_map_back_to_design_units(int w, int h, float scale)
    {
        var view = new DesignViewport(w, h, scale);
        var fit = new DesignViewport(w, h);
        // Above 1 the design space stays the size that fits: every control of it lies inside the window.
        float expected = float.IsFinite(scale) ? fit.Scale * MathF.Min(scale, 1) : fit.Scale;
        Assert.Equal(expected, view.Scale, 4);
        var drawn = view.DesignPixels;
        Assert.True(drawn.X >= 0 && drawn.Y >= 0 && drawn.X + drawn.Width <= w + 0.5f && drawn.Y + drawn.Height <= h + 0.5f, $"{drawn} outside {w}x{h}");
        var centre = Vector2.Transform(new Vector2(SceneTree.DesignWidth / 2, SceneTree.DesignHeight / 2), view.DesignToPixels);
        Assert.InRange(centre.X, w / 2f - 1, w / 2f + 1);
        Assert.InRange(centre.Y, h / 2f - 1, h / 2f + 1);
        foreach (var p in new[] { new Vector2(10, 20), new Vector2(375, 667), new Vector2(740, 1300) })
        {
            var back = view.PixelsToDesign(Vector2.Transform(p, view.DesignToPixels));
            Assert.Equal(p.X, back.X, 2);
            Assert.Equal(p.Y, back.Y, 2);
        }
    }
}
