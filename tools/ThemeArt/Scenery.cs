/*
 * Supplies building blocks for theme scenery, in two kinds. Some methods paint an Img from
 * gradients, glows and distance shapes, which the caller saves through Art to get a sprite path.
 * The others add nodes and components to the template tree, or return the JSON for them, taking
 * that path as input. Positions and sizes in the tree are world units with y up, while the
 * painters work in pixels with y down. References are stored as paths when a helper is called, so
 * renaming or moving a node afterwards leaves them stale.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tessera;
using static ThemeArt.Shapes;

namespace ThemeArt;

/// <summary>Pieces of scenery the themes share: skies, glows, clouds, hills, birds, particles.</summary>
static class Scenery
{
    public const float W = Kit.ViewW, H = Kit.ViewH;

    /// <summary>A tall, narrow vertical gradient (stretched across the view).</summary>
    public static Img Gradient(params (float At, Color C)[] stops)
    {
        var img = new Img(4, 512);
        // Each passes the row index, so 0.5 is added to sample at the pixel's centre.
        img.Each((x, y) => Ramp((y + 0.5f) / 512f, stops));
        return img;
    }

    /// <summary>The theme's background: a sky covering the view, sized to the camera by the theme's first frame.</summary>
    public static Node Background(Node root, JsonObject theme, string sky)
    {
        var bg = root.Child("Background", z: 0.5f);
        var skyNode = bg.Child("Sky");
        skyNode.Add("SpriteRenderer", J.Sprite(sky, -100, W, H));
        // The reference names the renderer added just above. The returned node is the parent for
        // further decor, which then hangs beside the sky.
        bg.Add("ScaleToFill", new JsonObject { ["spriteRenderers"] = new JsonArray(J.Ref(skyNode, "SpriteRenderer")) });
        theme["scale"] = J.Ref(bg, "ScaleToFill");
        return bg;
    }

    /// <summary>A picture at a world size and place.</summary>
    public static Node Picture(Node parent, string name, string sprite, float x, float y, float w, float h, int order, Color? color = null, bool active = true)
    {
        var n = parent.Child(name, x, y, active: active);
        n.Add("SpriteRenderer", J.Sprite(sprite, order, w, h, color));
        return n;
    }

    public static Img Cloud(int w, int h, Color top, Color bottom, int seed)
    {
        var img = new Img(w, h);
        var rnd = new Random(seed);
        var blobs = new List<Img.Sdf>();
        float baseY = h * 0.72f;
        int n = 5;
        for (int i = 0; i < n; i++)
        {
            float t = (i + 0.5f) / n;
            float cx = w * (0.14f + 0.72f * t);
            // The sine makes the middle puffs largest: before the random factor of 0.85 to 1.15,
            // the radius is 0.42 h at the centre and about 0.27 h at the ends.
            float r = h * (0.2f + 0.22f * MathF.Sin(t * MathF.PI)) * (0.85f + 0.3f * (float)rnd.NextDouble());
            blobs.Add(Circle(cx, baseY - r * 0.55f, r));
        }
        // A long capsule along the base line joins the puffs and gives the cloud a flatter
        // underside.
        blobs.Add(Capsule(w * 0.14f, baseY, w * 0.86f, baseY, h * 0.16f));
        var shape = Union(blobs.ToArray());
        // The blend runs from 0.2 h to 0.9 h, and Mix clamps it outside that range. Filling the
        // union once avoids doubled soft edges where puffs overlap.
        img.Fill(shape, (x, y) => Mix(top, bottom, (y - h * 0.2f) / (h * 0.7f)), soft: 2.5f);
        return img;
    }

    /// <summary>A silhouette below a wavy line: the line's height (0 top .. 1 bottom) at each x.</summary>
    public static Img Ridge(int w, int h, Func<float, float> height, Color top, Color bottom, float soft = 1.5f)
    {
        var img = new Img(w, h);
        // The distance is measured straight down, not to the nearest point of the line, so steep
        // slopes get a sharper edge. A height of 0.25 in a picture 200 high puts the line at y =
        // 50.
        img.Fill((x, y) => height(x / w) * h - y, (x, y) => Mix(top, bottom, y / h), soft: soft);
        return img;
    }

    /// <summary>A gull in flight: two curved wings.</summary>
    public static Img Bird(Color c)
    {
        var img = new Img(64, 32);
        // Each wing is two capsules sharing a joint; the other wing mirrors the x values about 32,
        // so 6 becomes 58 and 18 becomes 46.
        var l = Union(Capsule(6, 12, 18, 8, 2.6f), Capsule(18, 8, 31, 19, 2.8f));
        var r = Union(Capsule(58, 12, 46, 8, 2.6f), Capsule(46, 8, 33, 19, 2.8f));
        img.Fill(Union(l, r, Circle(32, 19, 3.6f)), c);
        return img;
    }

    public static Img Sun(int size, Color core, Color halo)
    {
        var img = new Img(size, size);
        float c = size / 2f;
        // Painted from back to front: a faint halo out to the edge, a tighter one at 0.34 of the
        // size, then the disc at 0.19, shading from white at its top to core at its bottom.
        img.Glow(c, c, c - 1, halo.WithAlpha(halo.A * 0.55f), 1.3f);
        img.Glow(c, c, size * 0.34f, halo, 1.6f);
        img.Fill(Circle(c, c, size * 0.19f), (x, y) => Mix(Color.White, core, (y - c + size * 0.19f) / (size * 0.38f)), soft: 2f);
        return img;
    }

    public static Img Sparkle(Color c, int size = 32)
    {
        var img = new Img(size, size);
        float m = size / 2f;
        img.Glow(m, m, m - 1, c.WithAlpha(0.45f), 2.5f);
        // Four points with no turn give a cross-shaped star with tips right, down, left and up;
        // the small inner radius keeps the arms thin.
        img.Fill(Polygon(Star(m, m, m - 2, size * 0.09f, 4, 0)), Mix(c, Color.White, 0.6f));
        return img;
    }

    /// <summary>A particle system drawn with a sprite.</summary>
    public static Node Particles(Node parent, string name, float x, float y, string sprite, int order, JsonObject system, bool active = true, Color? tint = null)
    {
        var n = parent.Child(name, x, y, active: active);
        var ps = new JsonObject { ["$type"] = "ParticleSystem" };
        // A JSON value can have only one parent, so fields are detached before being moved, and
        // ToList allows removal during the loop. This empties system, so build a new one for each
        // call.
        foreach (var (k, v) in system.ToList()) { system.Remove(k); ps[k] = v; }
        n.Components.Add(ps);
        var r = new JsonObject { ["sprite"] = sprite, ["SortingOrder"] = order };
        if (tint is { } t) r["color"] = J.Hex(t);
        n.Add("ThemeParticleRenderer", r);
        return n;
    }

    public static JsonObject System(float rate, float life0, float life1, float size0, float size1, float speed0, float speed1,
        float gravity, float radius, int max, Color color, params (float T, Color C)[] overLife)
    {
        // Paired arguments become Min and Max ranges, so pass the lower value first.
        var o = new JsonObject
        {
            ["RateOverTime"] = J.F(rate), ["StartLifetime"] = J.Range(life0, life1), ["StartSize"] = J.Range(size0, size1),
            ["StartSpeed"] = J.Range(speed0, speed1), ["GravityModifier"] = J.F(gravity), ["ShapeRadius"] = J.F(radius),
            ["MaxParticles"] = max, ["StartColor"] = J.Hex(color), ["Duration"] = 5, ["Looping"] = true,
        };
        // Without colour stops the field is left out entirely rather than written as an empty
        // list.
        if (overLife.Length > 0)
            o["ColorOverLifetime"] = new JsonArray(overLife.Select(k => (JsonNode)new JsonObject { ["Time"] = J.F(k.T), ["Color"] = J.Hex(k.C) }).ToArray());
        return o;
    }

    /// <summary>Fade in, hold, fade out over a particle's life.</summary>
    public static (float, Color)[] FadeInOut(float inAt = 0.15f, float outAt = 0.75f) =>
        [(0, Color.White.WithAlpha(0)), (inAt, Color.White), (outAt, Color.White), (1, Color.White.WithAlpha(0))];

    /// <summary>An area for drifting decor: two corner markers under <paramref name="parent"/>.</summary>
    public static (Node bl, Node tr) Area(Node parent, string name, float x0, float y0, float x1, float y1)
    {
        // The markers carry only a position, and their names derive from name, so two areas under
        // one parent need different names.
        var bl = parent.Child(name + "BL", x0, y0);
        var tr = parent.Child(name + "TR", x1, y1);
        return (bl, tr);
    }

    public static void Drift(Node n, Node bl, Node tr, float wait0, float wait1, float speed0, float speed1) =>
        n.Add("RandomPosMove", new JsonObject
        {
            ["bottomLeft"] = J.Ref(bl, "Transform"), ["topRight"] = J.Ref(tr, "Transform"),
            ["limmitTimeWait"] = J.V(wait0, wait1), ["normalSpeed"] = J.V(speed0, speed1),
        });

    public static void Breathe(Node n, float delay, float speed, float low) =>
        n.Add("LightFade", new JsonObject { ["delayFade"] = J.F(delay), ["speedFade"] = J.F(speed), ["fadeEndValue"] = J.F(low) });

    /// <summary>A clip player of one looping or single clip.</summary>
    public static JsonObject Player(Node n, JsonObject clip, bool auto)
    {
        // The clip becomes a child of the new array and cannot be put in a second one, so each
        // player needs its own clip object. The clip must have a Name, which selects it for
        // playing.
        return n.Add("ClipPlayer", new JsonObject { ["Clips"] = new JsonArray(clip), ["Clip"] = clip["Name"]!.GetValue<string>(), ["PlayAutomatically"] = auto });
    }

    /// <summary>A flapping wing beat: the picture squashes and stretches.</summary>
    public static JsonObject Flap(float period, float scale = 1f) => J.Clip("flap", period, true,
        ("", "localScale.y", [(0, [scale]), (period / 2, [scale * 0.45f]), (period, [scale])]));
}
