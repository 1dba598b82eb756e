/*
 * Builds the node tree and theme data for an underwater theme that changes by animation, not by
 * swapping backgrounds. Build gets a root and its JsonObject from Program.Root, then lays the sky,
 * the rays and three colour overlays on the background. An Animator on the root fades the overlays
 * by node path when it gets a trigger, while four inactive particle systems are passed on through
 * the theme object. Kit.Build adds the shared tiles, lines and icon last.
 */
using System.Text.Json.Nodes;
using Tessera;
using static ThemeArt.Shapes;

namespace ThemeArt;

/// <summary>"Deep lagoon": a glowing underwater blue with drifting lights; the first star warms it and sends up
/// bubbles, the second brings snow, the crowns gild it and fill it with flying stars.</summary>
static class NormalTheme
{
    public static readonly Palette Tiles = new(
        TileTop: Hex("#183A66"), TileBottom: Hex("#07172E"), TileEdge: Hex("#9BE7FF", 0.8f), Gloss: Hex("#FFFFFF", 0.17f),
        BodyTop: Hex("#15345C"), BodyBottom: Hex("#0A1D38"),
        Fill1: Hex("#3DDCFF"), Fill2: Hex("#FFB84D"), Glow: Hex("#C9F6FF"),
        StartTop: Hex("#FF8A65"), StartBottom: Hex("#C8412B"), StartIcon: Hex("#FFFFFF"),
        CheckTop: Hex("#FFC447"), CheckBottom: Hex("#D0701A"),
        Lane: Hex("#BDEBFF", 0.2f), Perfect: Hex("#8FF0FF"), Lose: Hex("#FF3B5C"));

    public static Node Build(Art art)
    {
        var (root, theme) = Program.Root("ThemeNormal", "ThemeNormal", canSwitch: false);
        var sky = art.Save("sky", Scenery.Gradient((0, Hex("#041A33")), (0.45f, Hex("#0B3F6E")), (0.8f, Hex("#1370A0")), (1, Hex("#29A3C7"))), ppu: 4 / Scenery.W);
        var bg = Scenery.Background(root, theme, sky);

        // Light from above: soft rays.
        var rays = art.Save("rays", Rays(), ppu: 270 / Scenery.W);
        // Centred at 4.5 and 10.2 high, the rays end at 9.6, the top edge of the 19.2 high view.
        var raysNode = Scenery.Picture(bg, "Rays", rays, 0, 4.5f, Scenery.W, 10.2f, -95, Color.White.WithAlpha(0.8f));
        Scenery.Breathe(raysNode, 1f, 4f, 0.55f);

        // Overlays the animator brings in: warm at the first star, gold at the first crown, violet at the second.
        var warm = Overlay(bg, "Warm", art.Save("warm", Scenery.Gradient((0, Hex("#FF8A65", 0)), (0.55f, Hex("#FF8A65", 0)), (1, Hex("#FF9E6B", 0.7f))), ppu: 4 / Scenery.W), -94);
        var gold = Overlay(bg, "Gold", art.Save("gold", Scenery.Gradient((0, Hex("#FFD36B", 0.65f)), (0.4f, Hex("#FFD36B", 0.1f)), (1, Hex("#FFD36B", 0))), ppu: 4 / Scenery.W), -93);
        var violet = Overlay(bg, "Violet", art.Save("violet", Scenery.Gradient((0, Hex("#B06BFF", 0.5f)), (0.5f, Hex("#7A4BFF", 0.15f)), (1, Hex("#FF6BD5", 0.45f))), ppu: 4 / Scenery.W), -92);
        // The order matters: each array passed to Clip holds one alpha per overlay in this order,
        // and the names must match those given to Overlay.
        string[] overlays = ["Warm", "Gold", "Violet"];
        JsonObject Clip(string name, float[] from, float[] to) => J.Clip(name, 2.5f, false,
            overlays.Select((o, i) => ("Background/" + o, "alpha", new (float, float[])[] { (0, [from[i]]), (2.5f, [to[i]]) })).ToArray());
        // Each clip starts from the values the one before ends on, so the fades join only if the
        // triggers come in order. Warm, for example, goes from 0 to 1, then 0.6, then 0.4. A
        // changed end value needs the same change in the next clip's start.
        root.Add("Animator", new JsonObject
        {
            ["Clips"] = new JsonArray(
                Clip("calm", [0, 0, 0], [0, 0, 0]), Clip("star", [0, 0, 0], [1, 0, 0]),
                Clip("crown1", [1, 0, 0], [0.6f, 1, 0]), Clip("crown2", [0.6f, 1, 0], [0.4f, 0.7f, 1])),
            ["States"] = new JsonArray(
                new JsonObject { ["Name"] = "Calm", ["Clip"] = "calm" }, new JsonObject { ["Name"] = "Star", ["Clip"] = "star" },
                new JsonObject { ["Name"] = "FirstCrown", ["Clip"] = "crown1" }, new JsonObject { ["Name"] = "SecondCrown", ["Clip"] = "crown2" }),
            ["Transitions"] = new JsonArray(
                new JsonObject { ["Trigger"] = "FirstStar", ["To"] = "Star" },
                new JsonObject { ["Trigger"] = "FirstCrown", ["To"] = "FirstCrown" },
                new JsonObject { ["Trigger"] = "SecondCrown", ["To"] = "SecondCrown" }),
            ["DefaultState"] = "Calm",
        });
        theme["bgAnimator"] = J.Ref(root, "Animator");
        // The nodes are not needed by reference, because the clips find them by path.
        _ = (warm, gold, violet);

        // Drifting lights, always there.
        var bokeh = art.Save("bokeh", Kit.SoftDot(Hex("#BFF3FF", 0.55f), 96, 1.2f), ppu: 100);
        // Each light draws its size, x, y and then two values for Breathe, so with the fixed seed
        // the order of calls decides the layout.
        var rnd = new Random(5);
        var lights = root.Child("Lights");
        for (int i = 0; i < 9; i++)
        {
            float s = 0.8f + (float)rnd.NextDouble() * 1.8f;
            var l = Scenery.Picture(lights, "Light" + i, bokeh, (float)rnd.NextDouble() * 10 - 5, (float)rnd.NextDouble() * 17 - 8, s, s, -85);
            Scenery.Breathe(l, (float)rnd.NextDouble() * 3, 1.5f + (float)rnd.NextDouble() * 2, 0.2f);
        }

        var bubble = art.Save("bubble", Bubble(), ppu: 100);
        var flake = art.Save("flake", Kit.SoftDot(Color.White, 24, 1.3f), ppu: 100);
        var spark = art.Save("spark", Scenery.Sparkle(Hex("#FFE08A"), 32), ppu: 100);
        var fx = root.Child("Effects");
        // Bubbles start near the bottom of the view and both snow systems near the top, 9.6 from
        // the centre. All four systems are created inactive and reached through the theme entries
        // below.
        var bubbles = Scenery.Particles(fx, "Bubbles", 0, -9f, bubble, -20,
            Scenery.System(14, 5, 8, 0.2f, 0.6f, 0.3f, 0.9f, -0.06f, 4.5f, 100, Color.White, Scenery.FadeInOut(0.1f, 0.8f)), active: false);
        var snow = Scenery.Particles(fx, "Snow", 0, 9.5f, flake, -18,
            Scenery.System(22, 7, 10, 0.08f, 0.22f, 0.1f, 0.4f, 0.03f, 6.5f, 260, Color.White.WithAlpha(0.9f), Scenery.FadeInOut(0.1f, 0.85f)), active: false);
        var starFly = Scenery.Particles(fx, "StarFly", 0, 1f, spark, -16,
            Scenery.System(10, 2.5f, 4, 0.25f, 0.6f, 1.2f, 3f, 0f, 1.5f, 80, Color.White, Scenery.FadeInOut(0.15f, 0.6f)), active: false);
        var winter = Scenery.Particles(fx, "Winter", 0, 10f, flake, -17,
            Scenery.System(8, 8, 11, 0.3f, 0.55f, 0.1f, 0.3f, 0.025f, 6.5f, 120, Color.White.WithAlpha(0.8f), Scenery.FadeInOut(0.1f, 0.85f)), active: false);
        theme["particleBubble"] = J.Ref(bubbles, "ParticleSystem");
        theme["particleSnow"] = J.Ref(snow, "ParticleSystem");
        theme["particleStarFly"] = J.Ref(starFly, "ParticleSystem");
        theme["particleWinter"] = J.Ref(winter, "ParticleSystem");

        Kit.Build(root, theme, art, Tiles, icon =>
        {
            icon.Fill(Ring(48, 74, 14, 3), Color.White.WithAlpha(0.9f));
            icon.Fill(Ring(80, 50, 10, 3), Color.White.WithAlpha(0.9f));
            icon.Fill(Ring(62, 32, 6, 2.5f), Color.White.WithAlpha(0.9f));
        }, Hex("#1370A0"));
        return root;
    }

    static Node Overlay(Node bg, string name, string sprite, int order)
    {
        var n = bg.Child(name);
        // The alpha of 0 hides the overlay until a clip raises it.
        n.Add("SpriteRenderer", J.Sprite(sprite, order, Scenery.W, Scenery.H, Color.White.WithAlpha(0)));
        n.Add("SpriteColorTarget");
        return n;
    }

    static Img Rays()
    {
        const int w = 270, h = 256;
        var img = new Img(w, h);
        img.Each((x, y) =>
        {
            float u = x / (float)w - 0.5f, v = y / (float)h;
            // Angles are measured from a point 0.15 of the height above the top edge, so the rays
            // spread out downwards from there.
            float angle = MathF.Atan2(u, v + 0.15f);
            // Max drops the negative half of each sine; the even powers would turn it positive and
            // double the number of rays. The powers also narrow the peaks into thin shafts.
            float ray = MathF.Pow(MathF.Max(0, MathF.Sin(angle * 9 + 1.3f)), 6) * 0.7f + MathF.Pow(MathF.Max(0, MathF.Sin(angle * 5 - 0.4f)), 8) * 0.5f;
            // Half way down about a third of the light is left, 0.5 to the power of 1.6, and
            // almost none at the bottom.
            float fall = MathF.Pow(1 - v, 1.6f);
            return Hex("#BFF6FF").WithAlpha(ray * fall * 0.45f);
        });
        return img;
    }

    static Img Bubble()
    {
        var img = new Img(48, 48);
        img.Fill(Circle(24, 24, 21), Hex("#BFF3FF", 0.12f));
        img.Fill(Ring(24, 24, 20, 2.2f), Hex("#E6FBFF", 0.85f));
        // The highlight sits at the upper left and goes last, over the faint body and the rim.
        img.Fill(Ellipse(16, 15, 5, 3.2f), Color.White.WithAlpha(0.8f));
        return img;
    }
}
