using Microsoft.Xna.Framework.Graphics;

namespace Engine.MonoGame.Rendering;

/// <summary>A picture's place in a texture: a whole texture, or a cell of an atlas page.</summary>
internal sealed class TextureRegion
{
    public TextureRegion(Texture2D texture, int x, int y, int width, int height)
    {
        Texture = texture;
        Width = width;
        Height = height;
        U0 = (float)x / texture.Width;
        V0 = (float)y / texture.Height;
        U1 = (float)(x + width) / texture.Width;
        V1 = (float)(y + height) / texture.Height;
    }

    public Texture2D Texture { get; }
    /// <summary>Size of the picture in its own pixels.</summary>
    public int Width { get; }
    public int Height { get; }
    public float U0 { get; }
    public float V0 { get; }
    public float U1 { get; }
    public float V1 { get; }

    /// <summary>Texture coordinates of a point given as 0..1 across the picture.</summary>
    public float U(float s) => U0 + s * (U1 - U0);
    public float V(float t) => V0 + t * (V1 - V0);
}
