/*
 * Turns one Image widget into quads or fans queued on a QuadBatch, with nothing kept between
 * calls. Draw rejects what cannot show, then either takes a texture from the cache or, with
 * neither Sprite nor Picture set, hands over to DrawBlock, which uses the cache's white or rounded
 * texture. Both paths end in the same shape code: a single quad, Sliced for nine-part stretching,
 * or Radial for a pie. Rectangles are in local units centred on the origin with y growing
 * downwards, and the matrix is passed through for the batch to apply.
 */
using System.Numerics;
using Engine.Widgets;
using Color = Microsoft.Xna.Framework.Color;

namespace Engine.MonoGame.Rendering;

/// <summary>
/// Draws Image widgets: pictures (plain, 9-sliced, filled horizontally, vertically or as a clockwise pie),
/// tinted, greyed, aspect-kept; and plain colour blocks, square or rounded.
/// </summary>
internal sealed class ImageDrawer
{
    private readonly QuadBatch _batch;
    private readonly TextureCache _textures;

    public ImageDrawer(QuadBatch batch, TextureCache textures)
    {
        _batch = batch;
        _textures = textures;
    }

    /// <param name="m">The node's local design space to window pixels.</param>
    public void Draw(Image image, in Matrix3x2 m, Vector2 size)
    {
        if (image.Color.A == 0 || size.X <= 0 || size.Y <= 0) return;
        if (image.Type == ImageType.Filled && image.FillAmount <= 0) return;
        // The batch blends with premultiplied alpha, so the tint must be premultiplied as the
        // texture pixels are.
        var color = ColorMath.Premultiplied(image.Color);
        // The node's origin is its centre: a 200x100 size gives x = -100, y = -50.
        float x = -size.X / 2, y = -size.Y / 2, w = size.X, h = size.Y;
        if (image.Sprite == null && image.Picture == null)
        {
            DrawBlock(image, m, x, y, w, h, color);
            return;
        }
        // Picture wins when both are set.
        var texture = image.Picture != null ? _textures.Get(image.Picture, image.Grey) : _textures.Get(image.Sprite!, image.Grey);
        if (texture == null) return;
        // Runs before the switch, so a fill amount is measured on the fitted rectangle, not the
        // widget's full size.
        if (image.PreserveAspect && image.Type != ImageType.Sliced) Fit(texture, ref x, ref y, ref w, ref h);
        switch (image.Type)
        {
            case ImageType.Sliced:
                // Capped at half the texture so the left and right source borders cannot cross: a
                // border of 10 on a 12-pixel-wide texture becomes 6.
                int bx = Math.Min(image.SliceBorder, texture.Width / 2), by = Math.Min(image.SliceBorder, texture.Height / 2);
                Sliced(texture, m, x, y, w, h, bx, by, bx, by, color);
                break;
            case ImageType.Filled:
                Filled(texture, m, x, y, w, h, image, color);
                break;
            default:
                _batch.Quad(texture, m, x, y, w, h, 0, 0, 1, 1, color);
                break;
        }
    }

    private void DrawBlock(Image image, in Matrix3x2 m, float x, float y, float w, float h, Color color)
    {
        if (image.Type == ImageType.Filled)
        {
            float f = image.FillAmount;
            switch (image.FillMethod)
            {
                case FillMethod.Horizontal: w *= f; break;
                // Keeps the bottom edge fixed: with h = 100 and f = 0.25, y moves down 75 and h
                // becomes 25.
                case FillMethod.Vertical: y += h * (1 - f); h *= f; break;
                // Returns here, so a pie-filled block ignores CornerRadius.
                default: Radial(_textures.White, m, x, y, w, h, f, image.FillClockwise, color); return;
            }
        }
        // Uses the size left after filling, so a bar filled to a width of 10 has a radius of at
        // most 5.
        float r = Math.Min(image.CornerRadius, Math.Min(w, h) / 2);
        // The texture is chosen by the corner's size in window pixels: radius 8 at scale 1.5 asks
        // for 12.
        int radiusPx = (int)MathF.Round(r * Geometry.ScaleOf(m));
        if (r <= 0 || radiusPx < 1)
        {
            _batch.Quad(_textures.White, m, x, y, w, h, 0, 0, 1, 1, color);
            return;
        }
        var texture = _textures.Rounded(radiusPx, out int border);
        // The source border is in texture pixels, while the drawn corner stays r local units.
        Sliced(texture, m, x, y, w, h, border, border, r, r, color);
    }

    private void Filled(TextureRegion texture, in Matrix3x2 m, float x, float y, float w, float h, Image image, Color color)
    {
        float f = image.FillAmount;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                // The texture range shrinks with the width, so the picture is cropped rather than
                // squashed.
                _batch.Quad(texture, m, x, y, w * f, h, 0, 0, f, 1, color);
                break;
            case FillMethod.Vertical:
                _batch.Quad(texture, m, x, y + h * (1 - f), w, h * f, 0, 1 - f, 1, 1, color);
                break;
            default:
                Radial(texture, m, x, y, w, h, f, image.FillClockwise, color);
                break;
        }
    }

    private void Radial(TextureRegion texture, in Matrix3x2 m, float x, float y, float w, float h, float amount, bool clockwise, Color color)
    {
        if (amount >= 1)
        {
            _batch.Quad(texture, m, x, y, w, h, 0, 0, 1, 1, color);
            return;
        }
        Span<Vector2> uvs = stackalloc Vector2[RadialFill.MaxPoints];
        Span<Vector2> points = stackalloc Vector2[RadialFill.MaxPoints];
        int n = RadialFill.Build(amount, clockwise, uvs);
        // The same 0..1 points serve as picture coordinates and, scaled into the rectangle, as
        // positions.
        for (int i = 0; i < n; i++) points[i] = new Vector2(x + uvs[i].X * w, y + uvs[i].Y * h);
        _batch.Fan(texture, m, points[..n], uvs[..n], color);
    }

    /// <summary>
    /// 9-slice: corners keep their size (source border bx/by pixels drawn as dx/dy local units, shrunk
    /// when the rectangle is too small), edges stretch one way, the middle both.
    /// </summary>
    private void Sliced(TextureRegion texture, in Matrix3x2 m, float x, float y, float w, float h,
        int bx, int by, float dx, float dy, Color color)
    {
        // When the corners would overlap they shrink to meet: w = 10 with dx = 8 gives 5, leaving
        // a zero-width middle column that the loop skips.
        dx = Math.Min(dx, w / 2);
        dy = Math.Min(dy, h / 2);
        float u1 = (float)bx / texture.Width, v1 = (float)by / texture.Height;
        Span<float> xs = stackalloc float[] { x, x + dx, x + w - dx, x + w };
        Span<float> ys = stackalloc float[] { y, y + dy, y + h - dy, y + h };
        Span<float> us = stackalloc float[] { 0, u1, 1 - u1, 1 };
        Span<float> vs = stackalloc float[] { 0, v1, 1 - v1, 1 };
        for (int j = 0; j < 3; j++)
        {
            if (ys[j + 1] - ys[j] <= 0) continue;
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0) continue;
                _batch.Quad(texture, m, xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j], us[i], vs[j], us[i + 1], vs[j + 1], color);
            }
        }
    }

    private static void Fit(TextureRegion texture, ref float x, ref float y, ref float w, ref float h)
    {
        float aspect = (float)texture.Width / texture.Height;
        // Too wide, so the width shrinks and stays centred: a square texture in 200x100 becomes
        // 100 wide, with x going from -100 to -50.
        if (w / h > aspect)
        {
            float nw = h * aspect;
            x += (w - nw) / 2;
            w = nw;
        }
        else
        {
            float nh = w / aspect;
            y += (h - nh) / 2;
            h = nh;
        }
    }
}
