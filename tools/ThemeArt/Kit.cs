/*
 * Builds the parts that the themes share: lane and judgement lines, tile templates, a lose marker
 * and an icon. Build adds nodes under the caller's root and writes references into the caller's
 * theme object; it leaves the checkpoint tile to BuildCheckpoint, which writes its own entry. The
 * pictures come from small painting methods that keep no state and work on an Img with y growing
 * downwards, where later fills cover earlier ones. Pixel sizes in the painters and the ppu, border
 * and pivot values given to Art.Save depend on each other, so change them together.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tessera;
using static ThemeArt.Shapes;

namespace ThemeArt;

/// <summary>The colours of a theme's tile look.</summary>
sealed record Palette(
    Color TileTop, Color TileBottom, Color TileEdge, Color Gloss,
    Color BodyTop, Color BodyBottom,
    Color Fill1, Color Fill2, Color Glow,
    Color StartTop, Color StartBottom, Color StartIcon,
    Color CheckTop, Color CheckBottom,
    Color Lane, Color Perfect, Color Lose);

/// <summary>What every theme carries: its tile templates, start and checkpoint tiles, lose marker, lane line,
/// judgement-line picture and icon, wired into its theme behaviour.</summary>
static class Kit
{
    /// <summary>
    /// A tile is a quarter of the view in both directions: 10.8 / 4 = 2.7 and 19.2 / 4 = 4.8.
    /// </summary>
    public const float TileW = 2.7f, TileH = 4.8f;
    public const float ViewW = 10.8f, ViewH = 19.2f;
    /// <summary>The judgement line, from the camera's centre.</summary>
    public const float PerfectY = -3.6f;

    /// <summary>
    /// Needs root and theme as made by Program.Root. iconMotif paints on the 128 by 128 icon
    /// between its disc and its rim, and iconBack is the disc's colour at the top.
    /// </summary>
    public static void Build(Node root, JsonObject theme, Art art, Palette pal, Action<Img> iconMotif, Color iconBack)
    {
        // Lane lines and the judgement line sit over the background, under the tiles.
        var lanes = root.Child("Lanes", z: -0.5f);
        var line = lanes.Child("LaneLine", -ViewW / 2, 0);
        // The 40 pixel borders match the fades at both ends of LaneLine, so only the solid middle
        // is stretched to the view's height.
        line.Add("SpriteRenderer", J.Sprite(art.Save("lane_line", LaneLine(), ppu: 50, border: new Vector4(0, 40, 0, 40)), -8, 0.05f, ViewH, pal.Lane));
        var perfect = lanes.Child("PerfectLine", 0, PerfectY);
        perfect.Add("SpriteRenderer", J.Sprite(art.Save("perfect_line", PerfectLine(pal)), -6, ViewW, 0.7f, Color.White));
        theme["prefabVerticalLine"] = J.Ref(line);
        theme["perfectImg"] = J.Ref(perfect, "Transform");

        // The parent is inactive, so the templates do not show where they stand; the theme reaches
        // them by reference.
        var templates = root.Child("Templates", active: false);
        // The pivot at the bottom centre makes a tile grow upwards from its origin. The 22 pixel
        // border holds the 3 pixel margin and the 16 pixel corner radius, so corners keep their
        // shape when the tile is stretched.
        var face = art.Save("tile_face", TileFace(pal), ppu: 50, pivot: new Vector2(0.5f, 0), border: new Vector4(22, 22, 22, 22));
        var shortTile = templates.Child("TileShort");
        var shortFace = shortTile.Child("Face");
        shortFace.Add("SpriteRenderer", J.Sprite(face, 10, TileW, TileH));
        // The picture stands on its origin, but a collider is centred on its own, so it is lifted
        // by half the height, 2.4.
        shortFace.Add("BoxCollider2D", new JsonObject { ["Size"] = J.V(TileW, TileH), ["Offset"] = J.V(0, TileH / 2) });
        // a friend's marker, over the face's middle, drawn one unit across by the game's scale
        var avatar = shortTile.Child("Avatar", 0, TileH / 2, -0.05f);
        // off until a marker shows; it holds the face until then, so no renderer of a theme is without a sprite
        avatar.Add("SpriteRenderer", new JsonObject { ["Sprite"] = face, ["SortingOrder"] = 15, ["Enabled"] = false });
        shortTile.Add("TileShort", new JsonObject { ["sprite"] = J.Ref(shortFace, "SpriteRenderer"), ["avtRer"] = J.Ref(avatar, "SpriteRenderer") });

        var longTile = templates.Child("TileLong");
        var head = longTile.Child("Head", z: -0.1f);
        head.Add("SpriteRenderer", J.Sprite(face, 10, TileW, TileH));
        head.Add("BoxCollider2D", new JsonObject { ["Size"] = J.V(TileW, TileH), ["Offset"] = J.V(0, TileH / 2) });
        var body = longTile.Child("Body");
        body.Add("SpriteRenderer", J.Sprite(art.Save("tile_body", TileBody(pal), ppu: 50, pivot: new Vector2(0.5f, 0), border: new Vector4(22, 40, 22, 40)), 10, TileW, TileH));
        body.Add("BoxCollider2D", new JsonObject { ["Size"] = J.V(TileW, TileH), ["Offset"] = J.V(0, TileH / 2) });
        var fill = longTile.Child("Fill");
        var fill1 = art.Save("tile_fill1", TileFill(pal.Fill1, pal.Glow), ppu: 50, pivot: new Vector2(0.5f, 0), border: new Vector4(22, 22, 22, 30));
        var fill2 = art.Save("tile_fill2", TileFill(pal.Fill2, pal.Glow), ppu: 50, pivot: new Vector2(0.5f, 0), border: new Vector4(22, 22, 22, 30));
        // The fill starts with no height and lies one order above the body. It shows fill1 first;
        // fill2 is only passed along as s2 below.
        fill.Add("SpriteRenderer", J.Sprite(fill1, 11, TileW, 0));
        var circle = longTile.Child("Circle");
        circle.Add("SpriteRenderer", J.Sprite(art.Save("tile_circle", Dot(pal.Glow), ppu: 100), 12, 0.55f, 0.55f));
        var lineObj = longTile.Child("Line");
        // The pivot at the bottom lets the line lengthen upwards, and its picture is the same in
        // every row, so stretching does not distort it.
        lineObj.Add("SpriteRenderer", J.Sprite(art.Save("tile_line", BodyLine(pal.Glow), ppu: 50, pivot: new Vector2(0.5f, 0), border: new Vector4(0, 8, 0, 8)), 12, 0.1f, 1f, Color.White.WithAlpha(0.7f)));
        var blink = longTile.Child("Blink");
        blink.Add("SpriteRenderer", J.Sprite(art.Save("tile_blink", Blink(pal.Glow), ppu: 100), 13, 1.3f, 0.35f));
        var touch = longTile.Child("Touch", active: false);
        touch.Add("SpriteRenderer", J.Sprite(art.Save("tile_touch", SoftDot(pal.Glow, 64), ppu: 100), 14, 0.6f, 0.6f, Color.White.WithAlpha(0.8f)));
        longTile.Add("TileLongDefault", new JsonObject
        {
            ["sprite"] = J.Ref(head, "SpriteRenderer"), ["spriteLong"] = J.Ref(body, "SpriteRenderer"),
            ["spriteEffect"] = J.Ref(fill, "SpriteRenderer"), ["s1"] = fill1, ["s2"] = fill2,
            ["spriteCircle"] = J.Ref(circle, "SpriteRenderer"), ["spriteLine"] = J.Ref(lineObj, "SpriteRenderer"),
            ["blinkEffect"] = J.Ref(blink), ["effectTouch"] = J.Ref(touch, "Transform"),
        });
        theme["tiles"] = new JsonArray(J.Ref(shortTile, "TileShort"), J.Ref(longTile, "TileLongDefault"));

        // The start tile: its picture is centred (its top edge goes on the judgement line).
        var start = templates.Child("TileStart");
        start.Add("SpriteRenderer", J.Sprite(art.Save("tile_start", StartFace(pal.StartTop, pal.StartBottom, pal.Glow), ppu: 50, border: new Vector4(22, 22, 22, 22)), 20, TileW, TileH));
        start.Add("BoxCollider2D", new JsonObject { ["Size"] = J.V(TileW, TileH) });
        start.Child("Icon", 0, 0, -0.01f).Add("SpriteRenderer", J.Sprite(art.Save("icon_play", PlayIcon(pal.StartIcon), ppu: 50), 21, 1.3f, 1.3f));
        start.Add("TileStart", new JsonObject { ["sprite"] = J.Ref(start, "SpriteRenderer") });
        theme["tileStart"] = J.Ref(start, "TileStart");

        BuildCheckpoint(templates, theme, art, pal);

        var lose = templates.Child("LoseMarker");
        // Order 40 puts the marker above every tile part in this class, which use 10 to 22.
        lose.Add("SpriteRenderer", J.Sprite(art.Save("lose_marker", LoseMarker(pal.Lose), ppu: 50, pivot: new Vector2(0.5f, 0), border: new Vector4(22, 22, 22, 22)), 40, TileW, TileH));
        theme["spriteLose"] = J.Ref(lose, "SpriteRenderer");

        var icon = new Img(128, 128);
        // The disc spans rows 4 to 124, so the colour darkens from iconBack to half black at the
        // bottom, 120 / 240.
        icon.Fill(Circle(64, 64, 60), (x, y) => Mix(iconBack, Color.Black, (y - 4) / 240f));
        iconMotif(icon);
        icon.Fill(Ring(64, 64, 60, 4), Color.White.WithAlpha(0.85f));
        theme["icon"] = art.Save("icon", icon, ppu: 100);
    }

    /// <summary>
    /// Two separate switchers keep the price look and the star count independent: the one on the
    /// tile picks video or price, the one on the badge picks a group of stars.
    /// </summary>
    static void BuildCheckpoint(Node templates, JsonObject theme, Art art, Palette pal)
    {
        var cp = templates.Child("TileStartCheckPoint");
        cp.Add("SpriteRenderer", J.Sprite(art.Save("tile_checkpoint", StartFace(pal.CheckTop, pal.CheckBottom, Hex("#FFE9A8")), ppu: 50, border: new Vector4(22, 22, 22, 22)), 20, TileW, TileH));
        cp.Add("BoxCollider2D", new JsonObject { ["Size"] = J.V(TileW, TileH) });
        cp.Child("Flag", 0, 0.35f, -0.01f).Add("SpriteRenderer", J.Sprite(art.Save("icon_flag", FlagIcon()), 21, 1.1f, 1.1f));

        // Star badge: one state per star, "1" to "3".
        var badge = cp.Child("Badge", 0, 1.55f, -0.01f);
        var star = art.Save("icon_star", StarIcon(), ppu: 100);
        var groups = new List<Node>();
        for (int n = 1; n <= 3; n++)
        {
            var g = badge.Child("Stars" + n, active: n == 3);
            // Centres the row: three stars sit at -0.62, 0 and 0.62, two at -0.31 and 0.31, one at
            // 0.
            for (int i = 0; i < n; i++)
                g.Child("Star" + i, (i - (n - 1) / 2f) * 0.62f, 0).Add("SpriteRenderer", J.Sprite(star, 22, 0.64f, 0.64f));
            groups.Add(g);
        }
        // State names count from 1 while the list counts from 0. No default is named; the
        // three-star group is the one created active.
        badge.Add("StateSwitcher", new JsonObject
        {
            ["States"] = new JsonArray(groups.Select((g, i) => (JsonNode)new JsonObject { ["Name"] = (i + 1).ToString(), ["Active"] = new JsonArray(J.Ref(g)) }).ToArray()),
        });

        // Price: a video in the rewarded look, a diamond and its digits in the diamond looks.
        var video = cp.Child("Video", 0, -1.35f, -0.01f, active: false);
        video.Add("SpriteRenderer", J.Sprite(art.Save("icon_video", VideoIcon()), 21, 1.0f, 0.72f));
        var price = cp.Child("Price", 0, -1.35f, -0.01f);
        var diamond = price.Child("Diamond", -0.62f, 0);
        diamond.Add("SpriteRenderer", J.Sprite(art.Save("icon_diamond", DiamondIcon()), 21, 0.62f, 0.56f));
        // The list index is the digit it shows, so the order must stay 0 to 9.
        var digits = Enumerable.Range(0, 10).Select(d => art.Save("digit_" + d, Digit(d), ppu: 80)).ToList();
        var slots = new List<Node>();
        for (int i = 0; i < 3; i++)
        {
            var slot = price.Child("Digit" + i, -0.12f + i * 0.4f, 0);
            slot.Add("SpriteRenderer", J.Sprite(digits[i == 0 ? 1 : 0], 21, 0.36f, 0.6f));
            slots.Add(slot);
        }
        var states = new JsonArray { new JsonObject { ["Name"] = "rewarded", ["Active"] = new JsonArray(J.Ref(video)) } };
        // All three diamond states list the same Price node; only the names differ, and the digits
        // are not part of a state.
        for (int n = 1; n <= 3; n++) states.Add(new JsonObject { ["Name"] = "diamond" + n, ["Active"] = new JsonArray(J.Ref(price)) });
        cp.Add("StateSwitcher", new JsonObject { ["States"] = states, ["DefaultState"] = "diamond3" });
        cp.Add("TileStartCheckPoint", new JsonObject
        {
            ["sprite"] = J.Ref(cp, "SpriteRenderer"),
            ["numbersSource"] = J.Strings(digits),
            ["numberViews"] = J.Refs(slots, "SpriteRenderer"),
            ["visualState"] = J.Ref(cp, "StateSwitcher"),
            ["starState"] = J.Ref(badge, "StateSwitcher"),
        });
        theme["tileStartCheckPoint"] = J.Ref(cp, "TileStartCheckPoint");
    }

    // ---- pictures ----

    const int FaceW = 136, FaceH = 240;

    static Img TileFace(Palette p)
    {
        var img = new Img(FaceW, FaceH);
        var shape = RoundRect(3, 3, FaceW - 3, FaceH - 3, 16);
        img.Fill(shape, (x, y) => Mix(p.TileTop, p.TileBottom, y / FaceH));
        // The gloss fades from its full alpha at row 9 to about 9 percent of it at row 100.8,
        // where its shape ends: 1 - 91.8 / 100.8.
        img.Fill(RoundRect(9, 9, FaceW - 9, FaceH * 0.42f, 12), (x, y) => p.Gloss.WithAlpha(p.Gloss.A * (1 - (y - 9) / (FaceH * 0.42f))));
        // Ring0 gives a band that lies wholly inside the shape: with a width of 2.2 it covers
        // distances from -2.2 to 0, so the outline never widens the tile.
        img.Fill(Ring0(shape, 2.2f), p.TileEdge);
        // The bar covers rows 221.5 to 226.5, inside the bottom 22 pixel border, so it keeps its
        // thickness when the face is stretched.
        img.Fill(Capsule(26, FaceH - 16, FaceW - 26, FaceH - 16, 2.5f), p.Glow.WithAlpha(0.9f));
        return img;
    }

    static Img TileBody(Palette p)
    {
        var img = new Img(FaceW, FaceH);
        var shape = RoundRect(3, 3, FaceW - 3, FaceH - 3, 16);
        img.Fill(shape, (x, y) => Mix(p.BodyTop, p.BodyBottom, y / FaceH));
        img.Fill(Ring0(shape, 2.2f), p.TileEdge.WithAlpha(p.TileEdge.A * 0.8f));
        return img;
    }

    static Img TileFill(Color c, Color glow)
    {
        var img = new Img(FaceW, 120);
        var shape = RoundRect(5, 4, FaceW - 5, 116, 13);
        // Starts with 45 percent glow at the top and reaches the plain colour at row 60, so the
        // upper end looks lit.
        img.Fill(shape, (x, y) => Mix(Mix(c, glow, 0.45f), c, y / 60f));
        img.Fill(Ring0(shape, 2f), glow.WithAlpha(0.8f));
        return img;
    }

    static Img Dot(Color glow)
    {
        var img = new Img(64, 64);
        img.Glow(32, 32, 31, glow.WithAlpha(0.6f), 1.5f);
        img.Fill(Ring(32, 32, 18, 4), Color.White.WithAlpha(0.95f));
        img.Fill(Circle(32, 32, 8), Color.White);
        return img;
    }

    static Img BodyLine(Color glow)
    {
        var img = new Img(10, 64);
        // Adding 0.5 measures from the pixel's centre, which makes the falloff symmetric: alpha is
        // about 0.86 in the two middle columns and 0.01 in the outer ones.
        img.Each((x, y) => glow.WithAlpha(MathF.Exp(-Img.Sq((x + 0.5f - 5) / 2.2f)) * 0.9f));
        return img;
    }

    static Img Blink(Color glow)
    {
        var img = new Img(130, 36);
        img.Each((x, y) => Mix(Color.White, glow, 0.3f).WithAlpha(MathF.Exp(-Img.Sq((y + 0.5f - 18) / 6f)) * MathF.Exp(-Img.Sq((x + 0.5f - 65) / 45f))));
        return img;
    }

    public static Img SoftDot(Color c, int size, float power = 1.6f)
    {
        var img = new Img(size, size);
        img.Glow(size / 2f, size / 2f, size / 2f - 0.5f, c, power);
        return img;
    }

    static Img StartFace(Color top, Color bottom, Color glow)
    {
        var img = new Img(FaceW, FaceH);
        var shape = RoundRect(3, 3, FaceW - 3, FaceH - 3, 16);
        img.Fill(shape, (x, y) => Mix(top, bottom, y / FaceH));
        img.Fill(RoundRect(9, 9, FaceW - 9, FaceH * 0.4f, 12), (x, y) => Color.White.WithAlpha(0.16f * (1 - (y - 9) / (FaceH * 0.4f))));
        img.Fill(Ring0(shape, 3f), glow.WithAlpha(0.95f));
        return img;
    }

    static Img PlayIcon(Color c)
    {
        var img = new Img(64, 64);
        img.Fill(Ring(32, 32, 27, 4), c);
        // The triangle's centroid is at x = 32.7, close to the ring's centre at 32, so it looks
        // centred although its box is not.
        img.Fill(Polygon(new(25, 18), new(48, 32), new(25, 46)), c);
        return img;
    }

    static Img FlagIcon()
    {
        var img = new Img(56, 56);
        img.Fill(Capsule(16, 8, 16, 50, 2.6f), Hex("#FFF4D6"));
        img.Fill(Polygon(new(18, 9), new(46, 17), new(18, 27)), Hex("#FF5A6E"));
        img.Fill(Circle(16, 7, 3.5f), Hex("#FFF4D6"));
        return img;
    }

    static Img StarIcon()
    {
        var img = new Img(48, 48);
        img.Glow(24, 25, 23, Hex("#FFF0B0", 0.55f), 2f);
        img.Fill(Polygon(Star(24, 25, 19, 8.5f)), (x, y) => Mix(Hex("#FFF3A0"), Hex("#FFA800"), (y - 8) / 30f));
        // The rim repeats the star's numbers from the fill, so both must change together.
        img.Fill(Ring0(Polygon(Star(24, 25, 19, 8.5f)), 2f), Hex("#9A4A00"));
        return img;
    }

    static Img VideoIcon()
    {
        var img = new Img(50, 36);
        img.Fill(RoundRect(2, 2, 48, 34, 7), Hex("#FFFFFF", 0.95f));
        img.Fill(Polygon(new(20, 10), new(34, 18), new(20, 26)), Hex("#E0456A"));
        return img;
    }

    static Img DiamondIcon()
    {
        var img = new Img(40, 36);
        var outline = Polygon(new(8, 3), new(32, 3), new(38, 12), new(20, 33), new(2, 12));
        img.Fill(outline, (x, y) => Mix(Hex("#B8F4FF"), Hex("#2E9BE0"), y / 34f));
        img.Fill(Polygon(new(8, 3), new(20, 3), new(14, 12), new(2, 12)), Hex("#FFFFFF", 0.55f));
        img.Fill(Ring0(outline, 1.4f), Hex("#0F5F9A"));
        return img;
    }

    /// <summary>A seven-segment digit, rounded, with a dark rim so it reads on any tile.</summary>
    static Img Digit(int d)
    {
        var img = new Img(30, 48);
        // segments: a top, b upper right, c lower right, d bottom, e lower left, f upper left, g middle
        string[] on = { "abcdef", "bc", "abdeg", "abcdg", "bcfg", "acdfg", "acdefg", "abc", "abcdefg", "abcdfg" };
        var seg = new Dictionary<char, (float, float, float, float)>
        {
            ['a'] = (8, 5, 22, 5), ['b'] = (25, 8, 25, 21), ['c'] = (25, 27, 25, 40), ['d'] = (8, 43, 22, 43),
            ['e'] = (5, 27, 5, 40), ['f'] = (5, 8, 5, 21), ['g'] = (8, 24, 22, 24),
        };
        // d must be 0 to 9, or the lookup throws. A 1 is "bc" and becomes two upright capsules on
        // the right.
        var parts = on[d].Select(ch => { var (ax, ay, bx, by) = seg[ch]; return Capsule(ax, ay, bx, by, 3.2f); }).ToArray();
        var all = Union(parts);
        // Subtracting 1.8 grows the shape by that much, and the white fill covers all but this
        // rim. The outermost segments sit at 5 and 25 across, with 3.2 + 1.8 = 5 around them, so
        // the digit just fills the 30 pixel width.
        img.Fill((x, y) => all(x, y) - 1.8f, Hex("#3A2400", 0.85f));
        img.Fill(all, Hex("#FFFFFF"));
        return img;
    }

    static Img LoseMarker(Color c)
    {
        var img = new Img(FaceW, FaceH);
        var shape = RoundRect(3, 3, FaceW - 3, FaceH - 3, 16);
        img.Fill(shape, c.WithAlpha(0.55f));
        img.Fill(Ring0(shape, 3f), Mix(c, Color.White, 0.35f));
        return img;
    }

    static Img LaneLine()
    {
        var img = new Img(4, 256);
        // Alpha climbs from 0 at row 0 through 0.5 at row 20 to 1 at row 40, and falls the same
        // way at the far end.
        img.Each((x, y) => Color.White.WithAlpha(MathF.Min(1, MathF.Min(y, 255 - y) / 40f)));
        return img;
    }

    static Img PerfectLine(Palette p)
    {
        var img = new Img(270, 24);
        img.Each((x, y) =>
        {
            float v = MathF.Exp(-Img.Sq((y + 0.5f - 12) / 4.5f));
            float core = MathF.Exp(-Img.Sq((y + 0.5f - 12) / 1.3f));
            // Halo and core add up to about 1.17 at the middle, so the sum is capped at 1.
            return Mix(p.Perfect, Color.White, core * 0.7f).WithAlpha(MathF.Min(1, v * 0.75f + core * 0.5f));
        });
        return img;
    }

    /// <summary>A band of <paramref name="width"/> along the edge of a shape (its outline).</summary>
    public static Img.Sdf Ring0(Img.Sdf shape, float width) => (x, y) => MathF.Abs(shape(x, y) + width / 2) - width / 2;
}
