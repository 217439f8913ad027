/*
 * Turns the All table into one PNG per entry, named after its key, and a names.json that maps keys
 * to display names. Render walks the table, and Draw picks a recipe by the entry's Look and stacks
 * background, fruit and ornaments from back to front with the Gfx helpers. Look.Top entries go on
 * to TopPeach, which recolours the fruit through Palettes or Rainbowize. Colour and palette
 * strings are resolved only while drawing, so a bad one stops the run at that entry. The static
 * tables are only read once they are built.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using SkiaSharp;
using static ArtGen.Gfx;

namespace ArtGen;

// The 53 fruit pictures: a plain growing series first, then the same fruits dressed up
// tier by tier (gold rim, jewel rim, crown), then baskets and golden fruits, and
// finally the top level's crowned kings.
public static class Items
{
    /// <summary>
    /// The drawing code assumes this size, with 128 as the centre, so changing the constant alone
    /// would enlarge the canvas without scaling the art.
    /// </summary>
    private const int Size = 256;

    /// <summary>
    /// Selects the branch in Draw. That switch has no default, so a new value needs its own case or
    /// the picture stays empty.
    /// </summary>
    private enum Look { Plain, GoldRim, Jewel, Crown, Basket, HarvestBasket, GoldenApple, Top }

    /// <summary>
    /// Color is the disc for GoldRim and HarvestBasket, the jewel for Jewel, and the rays for
    /// Crown, GoldenApple and most Top entries. Plain and Basket never read it, but the other looks
    /// parse it and need a valid value. Palette matters only to GoldenApple and Top.
    /// </summary>
    private sealed record Item(int Key, string Name, string Glyph, Look Look, string Color = "", string Palette = "");

    // Fluent Emoji file stems.
    private const string Cherry = "1f352", Blueberry = "1fad0", Strawberry = "1f353", Grapes = "1f347",
        Chestnut = "1f330", Tangerine = "1f34a", Lemon = "1f34b", Kiwi = "1f95d", Tomato = "1f345",
        Banana = "1f34c", GreenApple = "1f34f", RedApple = "1f34e", Pear = "1f350", Peach = "1f351",
        Mango = "1f96d", Avocado = "1f951", Coconut = "1f965", Pineapple = "1f34d", Melon = "1f348",
        Watermelon = "1f349", BasketGlyph = "1f9fa", CrownGlyph = "1f451";

    /// <summary>
    /// Keys must be unique: a repeated one would overwrite the earlier picture and its name. Row
    /// order affects only the drawing order, since names.json is sorted by key.
    /// </summary>
    private static readonly Item[] All =
    {
        new(1, "樱桃", Cherry, Look.Plain),
        new(2, "蓝莓", Blueberry, Look.Plain),
        new(3, "草莓", Strawberry, Look.Plain),
        new(4, "葡萄", Grapes, Look.Plain),
        new(5, "板栗", Chestnut, Look.Plain),
        new(6, "橘子", Tangerine, Look.Plain),
        new(7, "柠檬", Lemon, Look.Plain),
        new(8, "猕猴桃", Kiwi, Look.Plain),
        new(9, "番茄", Tomato, Look.Plain),
        new(10, "香蕉", Banana, Look.Plain),
        new(11, "青苹果", GreenApple, Look.Plain),
        new(12, "红苹果", RedApple, Look.Plain),
        new(13, "雪梨", Pear, Look.Plain),
        new(14, "水蜜桃", Peach, Look.Plain),
        new(15, "芒果", Mango, Look.Plain),
        new(16, "牛油果", Avocado, Look.Plain),
        new(17, "椰子", Coconut, Look.Plain),
        new(18, "菠萝", Pineapple, Look.Plain),
        new(19, "哈密瓜", Melon, Look.Plain),
        new(20, "西瓜", Watermelon, Look.Plain),

        new(21, "金边樱桃", Cherry, Look.GoldRim, "#ffd6e4"),
        new(22, "金边草莓", Strawberry, Look.GoldRim, "#c9f5d8"),
        new(23, "金边葡萄", Grapes, Look.GoldRim, "#fff2a8"),
        new(24, "金边橘子", Tangerine, Look.GoldRim, "#bfe6ff"),
        new(25, "金边香蕉", Banana, Look.GoldRim, "#e2d4ff"),
        new(26, "金边红苹果", RedApple, Look.GoldRim, "#d8f7b0"),
        new(27, "金边水蜜桃", Peach, Look.GoldRim, "#b8f2ee"),
        new(28, "金边芒果", Mango, Look.GoldRim, "#f8d2ff"),
        new(29, "金边菠萝", Pineapple, Look.GoldRim, "#ffcfc2"),
        new(30, "金边西瓜", Watermelon, Look.GoldRim, "#fff0c8"),

        new(31, "宝石蓝莓", Blueberry, Look.Jewel, "#ff9a1e"),
        new(32, "宝石柠檬", Lemon, Look.Jewel, "#2f6bff"),
        new(33, "宝石猕猴桃", Kiwi, Look.Jewel, "#e8203a"),
        new(34, "宝石青苹果", GreenApple, Look.Jewel, "#9a3cf0"),
        new(35, "宝石雪梨", Pear, Look.Jewel, "#ff5aa8"),
        new(36, "宝石牛油果", Avocado, Look.Jewel, "#18c8d8"),
        new(37, "宝石椰子", Coconut, Look.Jewel, "#18b05a"),
        new(38, "宝石哈密瓜", Melon, Look.Jewel, "#3a2ab8"),

        new(39, "皇冠樱桃", Cherry, Look.Crown, "#ff6aa8"),
        new(40, "皇冠葡萄", Grapes, Look.Crown, "#ffd23a"),
        new(41, "皇冠芒果", Mango, Look.Crown, "#3ad0ff"),
        new(42, "皇冠哈密瓜", Melon, Look.Crown, "#ff8a3a"),
        new(43, "皇冠菠萝", Pineapple, Look.Crown, "#b070ff"),
        new(44, "皇冠西瓜", Watermelon, Look.Crown, "#7ee04a"),

        new(45, "水果篮", BasketGlyph, Look.Basket),
        new(46, "丰收果篮", BasketGlyph, Look.HarvestBasket, "#ffe9a0"),
        new(47, "黄金苹果", RedApple, Look.GoldenApple, "#ffcf3a", "gold-bright"),
        // The five kings a dividend draw hands out (52 is never given): each its own crowned fruit.
        new(48, "黄金桃王", Peach, Look.Top, "#ffcf3a", "gold"),
        new(49, "翡翠瓜王", Watermelon, Look.Top, "#2ed47a", "jade"),
        new(50, "红宝石莓王", Strawberry, Look.Top, "#ff3a5a", "ruby"),
        new(51, "蓝宝石葡萄王", Grapes, Look.Top, "#3a8cff", "sapphire"),
        new(52, "紫晶蟠桃", Peach, Look.Top, "#b060ff", "amethyst"),
        new(53, "彩虹菠萝王", Pineapple, Look.Top, "#ff7ad0", "rainbow"),
    };

    /// <summary>
    /// Each palette runs from dark to light, as GradientMap expects. "rainbow" has no entry because
    /// TopPeach handles it before the lookup, and any other unknown name throws.
    /// </summary>
    private static readonly Dictionary<string, SKColor[]> Palettes = new()
    {
        ["gold"] = new[] { Hex("#6a3a00"), Hex("#c07800"), Hex("#f7b500"), Hex("#ffe067"), Hex("#fffbe2") },
        // The apple glyph is dark at its base; a lifted low end keeps it from turning brown.
        ["gold-bright"] = new[] { Hex("#a86800"), Hex("#e39c00"), Hex("#ffc61a"), Hex("#ffe680"), Hex("#fffbe8") },
        ["jade"] = new[] { Hex("#063d24"), Hex("#11864c"), Hex("#34c878"), Hex("#9af0bf"), Hex("#f0fff5") },
        ["ruby"] = new[] { Hex("#4d0012"), Hex("#a80c2c"), Hex("#ee2f4c"), Hex("#ff96a6"), Hex("#fff0f2") },
        ["sapphire"] = new[] { Hex("#061b52"), Hex("#1446b8"), Hex("#3a8cff"), Hex("#a6d4ff"), Hex("#f0f8ff") },
        ["amethyst"] = new[] { Hex("#2c0a50"), Hex("#6c22b8"), Hex("#a95ef2"), Hex("#ddb8ff"), Hex("#fbf3ff") },
    };

    /// <summary>
    /// The first and last colours match so that the medallion's sweep closes without a seam. Code
    /// that needs distinct colours uses only the first seven.
    /// </summary>
    private static readonly SKColor[] RainbowColors =
    {
        Hex("#ff4d4d"), Hex("#ffa53a"), Hex("#ffe53a"), Hex("#4ddc5a"), Hex("#3ab4ff"), Hex("#8a5cff"), Hex("#ff5ad2"), Hex("#ff4d4d"),
    };

    /// <summary>
    /// Pictures are drawn and saved one at a time, and names.json is written last, so a failure on
    /// the way leaves any earlier names.json untouched.
    /// </summary>
    public static void Render(EmojiSource emoji, string outDir)
    {
        Directory.CreateDirectory(outDir);
        var names = new SortedDictionary<int, string>();
        foreach (var item in All)
        {
            using var s = Surface(Size, Size);
            Draw(s.Canvas, emoji, item);
            Save(s, Path.Combine(outDir, $"{item.Key}.png"));
            names[item.Key] = item.Name;
        }
        WriteNames(names, Path.Combine(outDir, "names.json"));
        Console.WriteLine($"items: {All.Length} pictures in {outDir}");
    }

    /// <summary>
    /// Builds the JSON by hand to get one indented entry per line in key order, while the
    /// serializer still quotes and escapes each name.
    /// </summary>
    private static void WriteNames(SortedDictionary<int, string> names, string path)
    {
        var sb = new StringBuilder("{\n");
        int n = 0;
        foreach (var (k, v) in names)
        {
            sb.Append("  \"").Append(k).Append("\": ").Append(JsonSerializer.Serialize(v, new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
            // The counter rises before the comparison, so the last entry gets no comma, which JSON
            // would not allow: 53 names give 52 commas.
            sb.Append(++n < names.Count ? ",\n" : "\n");
        }
        sb.Append("}\n");
        // Passing false leaves out the byte order mark, which some JSON readers reject.
        File.WriteAllText(path, sb.ToString(), new UTF8Encoding(false));
    }

    /// <summary>
    /// Expects a cleared canvas of Size by Size. Within each case the order of calls is the
    /// stacking order, so moving a line changes what covers what.
    /// </summary>
    private static void Draw(SKCanvas c, EmojiSource emoji, Item it)
    {
        var glyph = emoji.Get(it.Glyph);
        switch (it.Look)
        {
            case Look.Plain:
                Glyph(c, glyph, Centered(128, 126, 212, 212), 6, 5, 80);
                break;

            case Look.GoldRim:
                Medallion(c, Hex(it.Color), GoldStops());
                Glyph(c, glyph, Centered(128, 130, 172, 172), 5, 4, 90);
                Sparkle(c, 206, 50, 16, Hex("#ffd84a"));
                break;

            case Look.Jewel:
            {
                var jewel = Hex(it.Color);
                // The rim stops mirror around the dark middle one: the equal ends hide the seam,
                // and Medallion derives its edge lines from that third stop.
                Medallion(c, Lighter(jewel, 0.72f), new[] { Lighter(jewel, 0.5f), jewel, Darker(jewel, 0.35f), jewel, Lighter(jewel, 0.5f) });
                for (int i = 0; i < 4; i++)
                {
                    // Places gems at 45, 135, 225 and 315 degrees. Because y grows downwards, the
                    // first is at the lower right, near (204, 204). Radius 108 is close to the
                    // middle of the rim, 107.5.
                    double a = (45 + 90 * i) * Math.PI / 180;
                    Gem(c, 128 + (float)Math.Cos(a) * 108, 128 + (float)Math.Sin(a) * 108, 9, Lighter(jewel, 0.1f));
                }
                Glyph(c, glyph, Centered(128, 130, 166, 166), 5, 4, 90);
                Sparkle(c, 200, 44, 20, jewel);
                Sparkle(c, 46, 200, 14, jewel);
                break;
            }

            case Look.Crown:
            {
                var ray = Hex(it.Color);
                // Rays and fruit sit below the canvas centre to make room for the crown at y 42.
                Rays(c, 128, 138, 128, 14, ray);
                Glyph(c, glyph, Centered(128, 146, 178, 178), 5, 4, 90);
                // Drawn after the fruit so that the crown rests on it instead of going behind it.
                Crown(c, emoji, 128, 42, 112);
                Sparkle(c, 214, 96, 16, ray);
                Sparkle(c, 40, 116, 12, ray);
                break;
            }

            case Look.Basket:
                FruitBasket(c, emoji, false);
                break;

            case Look.HarvestBasket:
                // The medallion has to come before the basket, because its disc is opaque and
                // would hide it.
                Medallion(c, Hex(it.Color), GoldStops());
                FruitBasket(c, emoji, true);
                Sparkle(c, 212, 44, 18, Hex("#ffd84a"));
                Sparkle(c, 40, 64, 12, Hex("#ffd84a"));
                break;

            case Look.GoldenApple:
            {
                Rays(c, 128, 132, 128, 16, Hex(it.Color));
                // Gamma 0.6 lifts the middle tones towards the light gold stops, and the 1.6 blur
                // smooths grain before the contrast stretch. Keeping leaves means green pixels
                // hold their own colour while the rest turns gold.
                var gold = GradientMap(glyph, Palettes[it.Palette], 0.6f, 1.6f, keepLeaves: true);
                Glyph(c, gold, Centered(128, 132, 196, 196), 6, 5, 90);
                Shine(c, 86, 112, 26, 18);
                Sparkle(c, 196, 70, 22, Hex("#ffe066"));
                Sparkle(c, 60, 196, 15, Hex("#ffe066"));
                Sparkle(c, 70, 62, 10, Hex("#ffe066"));
                break;
            }

            case Look.Top:
                // Serves every Top entry, whatever its fruit.
                TopPeach(c, emoji, glyph, it);
                break;
        }
    }

    // Glossy highlight on recoloured fruit, which loses the glyph's own specular spot.
    private static void Shine(SKCanvas c, float cx, float cy, float rx, float ry)
    {
        // The gradient is built for a circle of radius rx, and the canvas scale below squashes
        // circle and gradient together.
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = Radial(cx, cy, rx, new[] { SKColors.White.WithAlpha(210), SKColors.White.WithAlpha(0) }),
        };
        c.Save();
        // Scaling about (cx, cy) keeps the centre in place. For 26 by 18 the factor is about 0.69,
        // which turns the circle into a flat ellipse.
        c.Scale(1, ry / rx, cx, cy);
        c.DrawCircle(cx, cy, rx, p);
        c.Restore();
    }

    /// <summary>
    /// Equal first and last stops close the ring without a seam, and the darkest gold is third,
    /// where Medallion looks for its edge colour.
    /// </summary>
    private static SKColor[] GoldStops() =>
        new[] { Hex("#fff3a8"), Hex("#f5b400"), Hex("#c98600"), Hex("#ffd84a"), Hex("#fff3a8") };

    // Round plate with a shiny rim the fruit sits on.
    private static void Medallion(SKCanvas c, SKColor disc, SKColor[] rim, float radius = 114, float rimWidth = 13)
    {
        // The centre is fixed, so only the radius and rim width can vary. The rim array needs at
        // least three stops because rim[2] is read below.
        const float cx = 128, cy = 128;
        using (var body = new SKPaint
        {
            IsAntialias = true,
            Shader = Radial(cx, cy - 20, radius * 1.15f, new[] { Lighter(disc, 0.75f), disc, Darker(disc, 0.12f) }, new[] { 0f, 0.6f, 1f }),
            ImageFilter = Shadow(4, 3, 80),
        })
            c.DrawCircle(cx, cy, radius - 1, body);

        // A stroke spreads equally to both sides of its radius, so the ring is drawn at the middle
        // of the rim: 114 - 6.5 = 107.5 covers 101 to 114.
        float rr = radius - rimWidth / 2;
        using (var ring = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = rimWidth,
            Shader = SKShader.CreateSweepGradient(new SKPoint(cx, cy), rim, null),
        })
            c.DrawCircle(cx, cy, rr, ring);
        // Marks the rim's inner edge, at radius 101 with the defaults, in a darker shade of the
        // third stop.
        using (var inner = Stroke(Darker(rim[2], 0.25f).WithAlpha(150), 2))
            c.DrawCircle(cx, cy, radius - rimWidth, inner);
        // Moved in by half its 1.5 width, so the line ends exactly at the outer radius.
        using (var outer = Stroke(Darker(rim[2], 0.3f).WithAlpha(170), 1.5f))
            c.DrawCircle(cx, cy, radius - 0.75f, outer);
        // Light catching the top-left of the rim.
        using (var hi = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = rimWidth * 0.35f, StrokeCap = SKStrokeCap.Round, Color = SKColors.White.WithAlpha(190) })
        using (var arc = new SKPath())
        {
            // Angles run clockwise from the right, so 200 to 260 degrees lies between left (180)
            // and top (270).
            arc.AddArc(new SKRect(cx - rr, cy - rr, cx + rr, cy + rr), 200, 60);
            c.DrawPath(arc, hi);
        }
    }

    private static void Crown(SKCanvas c, EmojiSource emoji, float cx, float cy, float w, SKColor[]? tint = null)
    {
        var crown = emoji.Get(CrownGlyph);
        if (tint != null) crown = GradientMap(crown, tint);
        c.Save();
        // Tilts the crown 10 degrees anticlockwise about its own centre, so cx and cy still say
        // where it sits.
        c.RotateDegrees(-10, cx, cy);
        Glyph(c, crown, Centered(cx, cy, w, w), 3, 3, 90);
        c.Restore();
    }

    private static void FruitBasket(SKCanvas c, EmojiSource emoji, bool rich)
    {
        var basket = emoji.Get(BasketGlyph);
        // The basket glyph's rim sits at 37% of its height; fruit drawn between the back and a
        // second pass of the front part looks tucked in.
        var dst = rich ? Centered(128, 156, 186, 186) : Centered(128, 156, 208, 208);
        // The cut is at 40 percent of the height, slightly below the rim. For the rich basket that
        // is 63 + 74.4 = 137.4, and for the plain one 52 + 83.2 = 135.2.
        float rimY = dst.Top + dst.Height * 0.40f;
        Glyph(c, basket, dst, 5, 4, 80);

        // Each entry gives glyph, centre x, centre y, size and rotation in degrees. The rich set
        // is matched to the smaller 186-pixel basket, so adjust the two together.
        var fruits = rich
            ? new (string g, float x, float y, float s, float rot)[]
            {
                (Pineapple, 128, 64, 110, 0), (Grapes, 78, 96, 92, -18), (Banana, 180, 94, 92, 15),
                (RedApple, 100, 118, 84, -6), (Peach, 156, 118, 82, 8), (Tangerine, 128, 128, 66, 0),
            }
            : new (string g, float x, float y, float s, float rot)[]
            {
                (Pear, 130, 70, 96, 0), (Grapes, 78, 94, 100, -15), (Banana, 178, 88, 104, 18),
                (RedApple, 100, 116, 92, -5), (Tangerine, 156, 120, 82, 6),
            };
        // Back to front: later entries sit nearer the rim.
        foreach (var (g, x, y, s, rot) in fruits)
        {
            c.Save();
            // Turns each fruit about its own centre, and the Restore below keeps the rotation from
            // carrying over to the next one.
            c.RotateDegrees(rot, x, y);
            Glyph(c, emoji.Get(g), Centered(x, y, s, s), 3, 3, 70);
            c.Restore();
        }

        // Front of the basket over the fruit.
        c.Save();
        // Limits the second pass to the area below the cut, so the fruit tops stay visible.
        // Restore lifts the clip, otherwise sparkles drawn later would be cut off too.
        c.ClipRect(new SKRect(0, rimY, Size, Size));
        // Uses the same rectangle as the first pass so that both line up, and no shadow, since one
        // would darken the fruit above the edge.
        Image(c, basket, dst);
        c.Restore();
    }

    /// <summary>
    /// Despite the name, peach is whichever glyph the entry chose, such as a melon or grapes. The
    /// layers are rays, medallion, recoloured fruit, shine, gems, crown and sparkles.
    /// </summary>
    private static void TopPeach(SKCanvas c, EmojiSource emoji, SKImage peach, Item it)
    {
        var key = Hex(it.Color);
        // This flag guards the Palettes lookups below, as the table has no rainbow entry.
        bool rainbow = it.Palette == "rainbow";

        if (rainbow)
        {
            RainbowRays(c);
            Medallion(c, Hex("#fff4fb"), RainbowColors, 100, 12);
        }
        else
        {
            Rays(c, 128, 132, 128, 16, key);
            // Gold fruit gets a red disc for contrast, and the others get a pale tint of their own
            // colour.
            var disc = it.Palette == "gold" ? Hex("#e8283c") : Lighter(key, 0.55f);
            Medallion(c, disc, GoldStops(), 100, 12);
        }

        // The leaf test goes by green hue alone, so on the jade watermelon it would also keep the
        // green rind. Leaves are therefore preserved for the other palettes only.
        SKImage body = rainbow ? Rainbowize(peach) : GradientMap(peach, Palettes[it.Palette], 0.65f, 1f, keepLeaves: it.Palette != "jade");
        Glyph(c, body, Centered(128, 140, 160, 160), 5, 4, 100);
        Shine(c, 96, 116, 22, 15);

        // Gems on the rim in the variant's colour; the gold original keeps rubies.
        var gem = it.Palette == "gold" ? Hex("#ff2a3a") : key;
        for (int i = 0; i < 3; i++)
        {
            // Angles 60, 90 and 120 put the gems along the bottom, at about (175, 209), (128, 222)
            // and (81, 209). Radius 94 is the middle of the rim: 100 minus half of 12.
            double a = (60 + 30 * i) * Math.PI / 180;
            // The indexes come out as 1, 3 and 5, which are orange, green and violet.
            var g = rainbow ? RainbowColors[i * 2 + 1] : gem;
            Gem(c, 128 + (float)Math.Cos(a) * 94, 128 + (float)Math.Sin(a) * 94, 8, g);
        }

        Crown(c, emoji, 124, 50, 100);
        Sparkle(c, 214, 70, 20, rainbow ? Hex("#ff9ae0") : key);
        Sparkle(c, 38, 110, 14, rainbow ? Hex("#8ad8ff") : key);
        Sparkle(c, 206, 206, 12, rainbow ? Hex("#ffe53a") : key);
    }

    // Pearl-white peach multiplied by a diagonal rainbow: the colour bands keep the glyph's shading.
    private static SKImage Rainbowize(SKImage peach)
    {
        // Near-white stops leave mainly light and shade, so the multiply below can set the hue.
        var pearl = GradientMap(peach, new[] { Hex("#8a7a9a"), Hex("#d8d0e8"), Hex("#ffffff") }, 0.7f);
        using var s = Surface(peach.Width, peach.Height);
        var c = s.Canvas;
        c.DrawImage(pearl, 0, 0);
        // Multiplying turns white areas into the full band colour and leaves dark ones dark. The
        // gradient runs between fixed points (30, 30) and (226, 226), which suit a glyph about 256
        // pixels wide; on another size the bands would sit differently.
        using (var p = new SKPaint
        {
            BlendMode = SKBlendMode.Multiply,
            Shader = SKShader.CreateLinearGradient(new SKPoint(30, 30), new SKPoint(226, 226), RainbowColors[..7], null, SKShaderTileMode.Clamp),
        })
            c.DrawRect(0, 0, peach.Width, peach.Height, p);
        // Where nothing was drawn, Multiply lays down the rainbow unchanged and fills the whole
        // square. Masking with the pearl image's alpha cuts it back to the fruit.
        using (var mask = new SKPaint { BlendMode = SKBlendMode.DstIn })
            c.DrawImage(pearl, 0, 0, mask);
        return s.Snapshot();
    }

    private static void RainbowRays(SKCanvas c)
    {
        const float cx = 128, cy = 132, radius = 128;
        var bounds = new SKRect(cx - radius, cy - radius, cx + radius, cy + radius);
        // As in Rays, the layer limits the fade at the end to the burst itself.
        c.SaveLayer(bounds, null);
        // 14 is twice the seven colours, so each appears on two opposite wedges and the cycle
        // closes evenly. Another count should also be a multiple of seven.
        int count = 14;
        float step = 360f / count;
        for (int i = 0; i < count; i++)
        {
            // Wedges cover 0.6 of a step, wider than in Rays: about 15.4 of 25.7 degrees.
            double a0 = (i * step - step * 0.3) * Math.PI / 180;
            double a1 = (i * step + step * 0.3) * Math.PI / 180;
            using var path = new SKPath();
            path.MoveTo(cx, cy);
            path.LineTo(cx + (float)Math.Cos(a0) * radius, cy + (float)Math.Sin(a0) * radius);
            path.LineTo(cx + (float)Math.Cos(a1) * radius, cy + (float)Math.Sin(a1) * radius);
            path.Close();
            // Modulo 7 skips the eighth entry, a repeat of the first red that would put two red
            // wedges side by side.
            using var p = Fill(RainbowColors[i % 7].WithAlpha(210));
            c.DrawPath(path, p);
        }
        // Multiplies the layer by a falling alpha, from full at the centre to 150 of 255 at 55
        // percent and zero at the rim, so the straight wedge ends never show.
        using (var fade = new SKPaint
        {
            BlendMode = SKBlendMode.DstIn,
            Shader = Radial(cx, cy, radius, new[] { SKColors.Black, SKColors.Black.WithAlpha(150), SKColors.Transparent }, new[] { 0f, 0.55f, 1f }),
        })
            c.DrawRect(bounds, fade);
        c.Restore();
    }
}
