using Engine.MonoGame.Text;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Desktop.Tests;

/// <summary>
/// What a parked panel's text may take of the glyph atlas while loading: the room its texture has as it
/// is, never a larger texture; a text on screen grows it. Placing glyphs needs no device (only baking does).
/// </summary>
public class GlyphAtlasTests
{
    // 100 px glyphs: with their pad and the free pixel between regions, 19 to a shelf of 103 rows, so the
    // first texture (512 rows) takes four shelves.
    private static GlyphQuad Glyph(int i) => new(null!, 0,
        new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(100, 0), new System.Numerics.Vector2(0, 100), new System.Numerics.Vector2(100, 100),
        new XnaVector2(i, 0), new XnaVector2(i + 1, 0), new XnaVector2(i, 1), new XnaVector2(i + 1, 1));

    [Fact]
    public void Glyphs_that_may_not_grow_the_atlas_take_only_the_room_its_first_texture_has_and_shown_ones_grow_it()
    {
        var atlas = new GlyphAtlas(null!);
        for (int i = 0; i < 100; i++) atlas.TryGet(Glyph(i), 0, 255, out _, mayGrow: false);
        Assert.Equal(4 * 19, atlas.PendingCount);

        // A refused glyph is not kept: asked for again when its text shows, it is queued then.
        Assert.False(atlas.TryGet(Glyph(99), 0, 255, out _));
        Assert.Equal(4 * 19 + 1, atlas.PendingCount);
        // And once grown, the room of the larger texture is open to parked texts too.
        atlas.TryGet(Glyph(200), 0, 255, out _, mayGrow: false);
        Assert.Equal(4 * 19 + 2, atlas.PendingCount);
    }
}
