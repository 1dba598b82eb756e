/*
 * Draws complete play themes in code, without asset files. Template is the way in: it strips the
 * asset prefix, returns a cached object if one is still alive, and otherwise has Build assemble
 * the background, tiles, start tiles and lose marker under a shared inactive holder. Colours come
 * from PaletteOf, which has fixed palettes for a few ids and derives the others from the id's
 * characters. StandInTheme, added unless a bare template is asked for, hands the parts to the play
 * code through IPlayTheme and fits the background to the camera on Start. The cache and the holder
 * are static and are forgotten on an engine reset.
 */
using System.Numerics;
using Tessera;

/// <summary>The theme component of the stand-in themes: a gradient background sized to the play camera, and
/// the tile, start-tile and lose-marker templates of its look.</summary>
public sealed class StandInTheme : Component, IPlayTheme
{
    public bool canSwitch;
    public Sprite? iconSprite;
    public List<TileBase> tileTemplates = new();
    public TileStart? startTemplate;
    public TileStartCheckPoint? checkpointTemplate;
    public SpriteRenderer? loseTemplate;
    public SpriteRenderer? background;

    bool IPlayTheme.canSwitchTileSet => canSwitch;
    Sprite? IPlayTheme.icon => iconSprite;
    List<TileBase> IPlayTheme.tiles => tileTemplates;
    TileStart? IPlayTheme.tileStart => startTemplate;
    TileStartCheckPoint? IPlayTheme.tileStartCheckPoint => checkpointTemplate;
    SpriteRenderer? IPlayTheme.spriteLose => loseTemplate;

    /// <summary>
    /// An orthographic camera shows twice its size in height, and that times the aspect in width:
    /// size 5 at aspect 0.5 gives a background 10 high and 5 wide. Without a camera or background
    /// nothing is resized.
    /// </summary>
    protected override void Start()
    {
        var cam = GamePlayCore.GetInstance(false)?.cam;
        if (background == null || cam == null) return;
        BriHelpers.SetSizeX(background, 2f * cam.Aspect * cam.OrthographicSize);
        BriHelpers.SetSizeY(background, 2f * cam.OrthographicSize);
    }
}

/// <summary>Built-in looks that stand in for the theme bundles: one per theme id, each a template of its
/// background, tiles, start tiles and lose marker in the id's colours. The ids that switch tile sets are those
/// the play scene offers the chooser for.</summary>
public static class StandInThemes
{
    /// <summary>
    /// Top and Bottom make the background gradient, Ink colours short tiles and the heads of long
    /// ones, Body the long tile's length and Fill its first progress sprite. Start serves both the
    /// start tile and the second progress sprite.
    /// </summary>
    sealed record Palette(Color Top, Color Bottom, Color Ink, Color Body, Color Fill, Color Start, Color Checkpoint);

    /// <summary>
    /// Keys match by exact case, so "NORMAL" does not find "normal" and gets derived colours
    /// instead.
    /// </summary>
    static readonly Dictionary<string, Palette> Palettes = new(StringComparer.Ordinal)
    {
        ["default"] = new(C("#1B1F3B"), C("#3A4A8C"), C("#14161F"), C("#232845"), C("#41B8F0"), C("#2E9E5B"), C("#D9A21B")),
        ["normal"] = new(C("#2B1B3B"), C("#8C3A6B"), C("#1A0F24"), C("#3B2350"), C("#F07AB8"), C("#2E9E8E"), C("#D9A21B")),
        ["bluesky"] = new(C("#4FA3E0"), C("#D8F0FF"), C("#0D3B66"), C("#1D5C94"), C("#FFFFFF"), C("#F28C28"), C("#E0B531")),
    };

    /// <summary>
    /// Keyed by id, with "#bare" added for templates without the theme component. An entry can
    /// outlive its object, so readers must check IsDestroyed.
    /// </summary>
    static readonly Dictionary<string, SceneObject> Made = new(StringComparer.Ordinal);
    static SceneObject? _holder;

    static StandInThemes() => Engine.Resetting += () => { Made.Clear(); _holder = null; };

    static Color C(string hex) => Color.FromHex(hex);

    /// <summary>The template of a theme asset id ("themes/" + id), made once per run.</summary>
    public static SceneObject Template(string assetId, bool withTheme = true)
    {
        // "themes/normal" and "normal" therefore lead to the same template.
        var id = assetId.StartsWith("themes/", StringComparison.Ordinal) ? assetId["themes/".Length..] : assetId;
        var key = id + (withTheme ? "" : "#bare");
        // A template destroyed since it was made is built again and replaces its old entry.
        if (Made.TryGetValue(key, out var t) && !t.IsDestroyed) return t;
        if (_holder == null || _holder.IsDestroyed)
        {
            _holder = new SceneObject("[StandInThemes]");
            // Being inactive, the holder keeps the templates beneath it out of the running scene
            // while their own active flags stay on. It also outlives scene changes, and the cached
            // templates with it.
            _holder.SetActive(false);
            SceneObject.DontDestroyOnLoad(_holder);
        }
        t = Build(id, withTheme, _holder.Transform);
        Made[key] = t;
        return t;
    }

    static Palette PaletteOf(string id)
    {
        if (Palettes.TryGetValue(id, out var p)) return p;
        // Other ids get a look of their own from their name.
        uint h = 2166136261;
        // The arithmetic wraps at 32 bits and depends only on the characters, so an id keeps its
        // colours from run to run; string.GetHashCode would not promise that.
        foreach (var ch in id) h = (h ^ ch) * 16777619;
        float hue = h % 360;
        // The fill takes the opposite hue and the start tile one a third of the circle on, so both
        // stand out from the background. The id "a" gives hue 340, hence fill 160 and start 100.
        // The checkpoint colour is the same for each derived palette.
        return new Palette(Hsv(hue, 0.55f, 0.35f), Hsv(hue, 0.45f, 0.75f), Hsv(hue, 0.6f, 0.12f), Hsv(hue, 0.5f, 0.25f),
            Hsv((hue + 180) % 360, 0.5f, 1f), Hsv((hue + 120) % 360, 0.6f, 0.65f), C("#D9A21B"));
    }

    /// <summary>
    /// Expects a hue from 0 up to but not including 360, and s and v from 0 to 1. Here c is the
    /// strongest channel's share, x the middle one's, and m is added to lift all three to the
    /// wanted brightness. For (60, 0.5, 1) c, x and m are all 0.5, giving red 1, green 1, blue 0.5.
    /// </summary>
    static Color Hsv(float h, float s, float v)
    {
        float c = v * s, x = c * (1 - MathF.Abs(h / 60f % 2 - 1)), m = v - c;
        var (r, g, b) = h < 60 ? (c, x, 0f) : h < 120 ? (x, c, 0f) : h < 180 ? (0f, c, x) : h < 240 ? (0f, x, c) : h < 300 ? (x, 0f, c) : (c, 0f, x);
        return new Color(r + m, g + m, b + m, 1f);
    }

    static SceneObject Build(string id, bool withTheme, Transform holder)
    {
        var p = PaletteOf(id);
        var root = new SceneObject("Theme_" + id, holder);
        var bgObj = new SceneObject("Background", root.Transform);
        var bg = bgObj.AddComponent<SpriteRenderer>();
        bg.Sprite = Gradient(p.Top, p.Bottom, "bg_" + id);
        // Far below the orders of the tiles and marks (10 and up), so the background is drawn
        // behind them.
        bg.SortingOrder = -100;

        var templates = new SceneObject("Templates", root.Transform);
        // Inactive on its own account, so a theme made active shows its background but not the
        // tile templates it carries.
        templates.SetActive(false);
        var shortTile = MakeShortTile(templates, p);
        var longTile = MakeLongTile(templates, p);
        var start = MakeStartTile(templates, p);
        var checkpoint = MakeCheckpointTile(templates, p);
        var loseObj = new SceneObject("LoseMarker", templates.Transform);
        // Order 40 puts the marker over the tiles and their labels; the bottom pivot makes it grow
        // upwards from its position.
        var lose = Rect(loseObj, null, Vector2.One, new Vector2(0.5f, 0f), C("#E53935").WithAlpha(0.85f), 40);

        if (withTheme)
        {
            var theme = root.AddComponent<StandInTheme>();
            // The chooser's list is searched in upper case, while asset ids such as "bluesky" are
            // lower case.
            theme.canSwitch = GamePlaySceneController.ThemesCanSwitchTile.Contains(id.ToUpperInvariant());
            theme.iconSprite = Icon(p, "icon_" + id);
            // The list order is fixed: short tile at index 0, long tile at index 1.
            theme.tileTemplates.Add(shortTile);
            theme.tileTemplates.Add(longTile);
            theme.startTemplate = start;
            theme.checkpointTemplate = checkpoint;
            theme.loseTemplate = lose;
            theme.background = bg;
        }
        return root;
    }

    // ---- tiles ----

    static TileShort MakeShortTile(SceneObject parent, Palette p)
    {
        var obj = new SceneObject("TileShort", parent.Transform);
        var tile = obj.AddComponent<TileShort>();
        var face = new SceneObject("Face", obj.Transform);
        tile.sprite = Rect(face, null, new Vector2(1, GamePlayCore.TILE_HEIGHT), new Vector2(0.5f, 0f), p.Ink, 10);
        // The sprite's pivot is at its bottom, so the box is moved up by half a tile to cover the
        // same area. Change one and the other must follow.
        Box(face, new Vector2(1, GamePlayCore.TILE_HEIGHT), new Vector2(0, GamePlayCore.TILE_HEIGHT / 2));
        return tile;
    }

    static TileLongDefault MakeLongTile(SceneObject parent, Palette p)
    {
        var obj = new SceneObject("TileLong", parent.Transform);
        var tile = obj.AddComponent<TileLongDefault>();
        var head = new SceneObject("Head", obj.Transform);
        // Head and body share sorting order 10 and start from the same point, so this offset is
        // what separates them in depth.
        head.Transform.LocalPosition = new Vector3(0, 0, -0.1f);
        tile.sprite = Rect(head, null, new Vector2(1, GamePlayCore.TILE_HEIGHT), new Vector2(0.5f, 0f), p.Ink, 10);
        Box(head, new Vector2(1, GamePlayCore.TILE_HEIGHT), new Vector2(0, GamePlayCore.TILE_HEIGHT / 2));
        var body = new SceneObject("Body", obj.Transform);
        tile.spriteLong = Rect(body, null, new Vector2(1, GamePlayCore.TILE_HEIGHT), new Vector2(0.5f, 0f), p.Body, 10);
        Box(body, new Vector2(1, GamePlayCore.TILE_HEIGHT), new Vector2(0, GamePlayCore.TILE_HEIGHT / 2));
        var fill = new SceneObject("Fill", obj.Transform);
        // Starts with no height, so no progress shows on a fresh tile. Its tint is white, which
        // leaves the colours of s1 and s2 as they are.
        tile.spriteEffect = Rect(fill, null, new Vector2(1, 0), new Vector2(0.5f, 0f), Color.White, 11);
        tile.s1 = Plain(p.Fill, "fill1");
        tile.s2 = Plain(p.Start, "fill2");
        // Replaces the plain white sprite that Rect put there, so it must come after both Rect and
        // s1.
        tile.spriteEffect.Sprite = tile.s1;
        var circle = new SceneObject("Circle", obj.Transform);
        tile.spriteCircle = Rect(circle, null, new Vector2(0.4f, 0.4f), new Vector2(0.5f, 0.5f), Color.White.WithAlpha(0.8f), 12);
        var line = new SceneObject("Line", obj.Transform);
        tile.spriteLine = Rect(line, null, new Vector2(0.06f, 1f), new Vector2(0.5f, 0f), Color.White.WithAlpha(0.5f), 12);
        var blink = new SceneObject("Blink", obj.Transform);
        Rect(blink, null, new Vector2(0.5f, 0.05f), new Vector2(0.5f, 0.5f), Color.White, 13);
        tile.blinkEffect = blink;
        var touch = new SceneObject("Touch", obj.Transform);
        Rect(touch, null, new Vector2(0.3f, 0.3f), new Vector2(0.5f, 0.5f), Color.White.WithAlpha(0.6f), 14);
        // A fresh tile has its touch mark hidden; the tile keeps the Transform, from which the
        // object can be reached.
        touch.SetActive(false);
        tile.effectTouch = touch.Transform;
        return tile;
    }

    static TileStart MakeStartTile(SceneObject parent, Palette p)
    {
        var obj = new SceneObject("TileStart", parent.Transform);
        var tile = obj.AddComponent<TileStart>();
        // The face is at order 20, the play mark at 21 and the label at 22, so each is drawn over
        // the one before.
        tile.sprite = Face(obj, p.Start);
        var mark = new SceneObject("Play", obj.Transform);
        mark.Transform.LocalPosition = new Vector3(0.08f, -0.2f, -0.01f);
        var r = mark.AddComponent<SpriteRenderer>();
        r.Sprite = Triangle("play");
        r.SortingOrder = 21;
        mark.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        tile.UI = AddLabel(obj, "START", 22, 96);
        return tile;
    }

    static TileStartCheckPoint MakeCheckpointTile(SceneObject parent, Palette p)
    {
        var obj = new SceneObject("TileStartCheckPoint", parent.Transform);
        // Added first but given its states only at the end, when the objects they show exist.
        var visual = obj.AddComponent<StateSwitcher>();
        var tile = obj.AddComponent<TileStartCheckPoint>();
        tile.sprite = Face(obj, p.Checkpoint);

        var video = new SceneObject("Video", obj.Transform);
        var v = video.AddComponent<SpriteRenderer>();
        v.Sprite = Triangle("video");
        v.SortingOrder = 21;
        video.Transform.LocalPosition = new Vector3(0, 0.3f, -0.01f);
        video.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
        var diamond = new SceneObject("Diamond", obj.Transform);
        Rect(diamond, null, new Vector2(0.45f, 0.45f), new Vector2(0.5f, 0.5f), C("#5EE1F5"), 21);
        diamond.Transform.LocalPosition = new Vector3(0, 0.6f, -0.01f);
        // The diamond is a square turned by 45 degrees; the stars below are made the same way.
        diamond.Transform.LocalRotation = 45f;

        var digitsObj = new SceneObject("Digits", obj.Transform);
        digitsObj.Transform.LocalPosition = new Vector3(0, -0.3f, -0.01f);
        tile.numbersSource = Digits();
        tile.numberViews = new SpriteRenderer[3];
        for (int i = 0; i < 3; i++)
        {
            var d = new SceneObject("Digit" + i, digitsObj.Transform);
            // Centres lie at -0.5, 0 and 0.5. A digit is 0.6 wide and is scaled by 0.6 to 0.36,
            // which leaves a gap of 0.14 between neighbours.
            d.Transform.LocalPosition = new Vector3((i - 1) * 0.5f, 0, 0);
            d.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
            var r = d.AddComponent<SpriteRenderer>();
            // Each place shows 0 until a number is set.
            r.Sprite = tile.numbersSource[0];
            r.SortingOrder = 22;
            tile.numberViews[i] = r;
        }

        var stars = new SceneObject("Stars", obj.Transform);
        stars.Transform.LocalPosition = new Vector3(0, -1.5f, -0.01f);
        var starState = stars.AddComponent<StateSwitcher>();
        var starObjs = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            starObjs[i] = new SceneObject("Star" + (i + 1), stars.Transform);
            starObjs[i].Transform.LocalPosition = new Vector3((i - 1) * 0.55f, 0, 0);
            starObjs[i].Transform.LocalRotation = 45f;
            Rect(starObjs[i], null, new Vector2(0.3f, 0.3f), new Vector2(0.5f, 0.5f), C("#FFF176"), 22);
        }
        // States are named by the number of stars and list the objects that belong to them, so a
        // higher state repeats the stars of the lower ones.
        starState.AddState("1", starObjs[0]);
        starState.AddState("2", starObjs[0], starObjs[1]);
        starState.AddState("3", starObjs);
        tile.starState = starState;

        visual.AddState(TileStartCheckPoint.STATE_REWARDED, video);
        // The three diamond states share one picture, so the states alone do not tell them apart
        // on the tile.
        for (int n = 1; n <= 3; n++) visual.AddState(TileStartCheckPoint.STATE_DIAMOND + n, diamond);
        tile.visualState = visual;
        tile.UI = AddLabel(obj, "CHECKPOINT", 22, 64);
        return tile;
    }

    // The tile's face is a child of its own, so that sizing it to the lane leaves the marks on it unstretched.
    static SpriteRenderer Face(SceneObject tile, Color color)
    {
        var face = new SceneObject("Face", tile.Transform);
        // Unlike the falling tiles' faces, this one is centred on its position, so its box needs
        // no offset.
        var r = Rect(face, null, new Vector2(1, GamePlayCore.TILE_HEIGHT), new Vector2(0.5f, 0.5f), color, 20);
        Box(face, new Vector2(1, GamePlayCore.TILE_HEIGHT), Vector2.Zero);
        return r;
    }

    // A world-space canvas over the tile with one caption near its top.
    static Canvas AddLabel(SceneObject tile, string caption, int order, int size)
    {
        var canvasObj = SceneObject.CreateUI("UI", tile.Transform);
        canvasObj.Transform.LocalPosition = new Vector3(0, 1.6f, -0.02f);
        // Canvas units become world units at 0.005 each: the 520 by 120 canvas is 2.6 by 0.6, and
        // a font size of 96 is 0.48 high.
        canvasObj.Transform.LocalScale = new Vector3(0.005f, 0.005f, 1f);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.SortingOrder = order;
        canvasObj.RectTransform!.SizeDelta = new Vector2(520, 120);
        var textObj = SceneObject.CreateUI("Caption", canvasObj.Transform);
        var rt = textObj.RectTransform!;
        // Anchors at opposite corners with a zero size delta make the caption fill the canvas
        // exactly.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var text = textObj.AddComponent<Text>();
        text.Value = caption;
        text.FontSize = size;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        // Keeps the caption from being hit as UI; BoardPressBridge holds back presses that land on
        // UI, so one on the caption would not reach the board.
        text.RaycastTarget = false;
        return canvas;
    }

    // ---- pictures ----

    static SpriteRenderer Rect(SceneObject on, string? child, Vector2 size, Vector2 pivot, Color color, int order)
    {
        // A null child puts the renderer on the object itself; a name gives it a new child object.
        var o = child == null ? on : new SceneObject(child, on.Transform);
        var s = o.AddComponent<SpriteRenderer>();
        // The white sprite takes its look from Color and its dimensions from Size, so one kind of
        // sprite serves rectangles of different sizes.
        s.Sprite = Sprite.Create(Texture.White, pivot: pivot, pixelsPerUnit: 1, name: "white");
        s.DrawMode = SpriteDrawMode.Sliced;
        s.Size = size;
        s.Color = color;
        s.SortingOrder = order;
        return s;
    }

    static void Box(SceneObject on, Vector2 size, Vector2 offset)
    {
        var b = on.AddComponent<BoardCollider>();
        b.size = size;
        b.offset = offset;
    }

    static Sprite Plain(Color color, string name)
    {
        var t = new Texture(1, 1, name: name);
        t.SetPixel(0, 0, color);
        return Sprite.Create(t, pivot: new Vector2(0.5f, 0f), pixelsPerUnit: 1, name: name);
    }

    // One unit wide and high, top colour at the top.
    static Sprite Gradient(Color top, Color bottom, string name)
    {
        const int n = 64;
        var t = new Texture(1, n, name: name);
        // Dividing by 63 makes the first row exactly the top colour and the last exactly the
        // bottom one; the f suffix avoids integer division.
        for (int y = 0; y < n; y++) t.SetPixel(0, y, Color.Lerp(top, bottom, y / (n - 1f)));
        // At 64 pixels per unit the texture is 1 unit high and 1/64 wide; StandInTheme.Start
        // stretches it to the view.
        return Sprite.Create(t, pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: n, name: name);
    }

    static Sprite Icon(Palette p, string name)
    {
        const int n = 16;
        var t = new Texture(n, n, name: name);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var c = Color.Lerp(p.Top, p.Bottom, y / (n - 1f));
                // A tile-like block 8 wide and 10 high over the gradient: columns 4 to 7 in the
                // ink colour, 8 to 11 in the start colour.
                if (x >= 4 && x < 12 && y >= 3 && y < 13) c = x < 8 ? p.Ink : p.Start;
                t.SetPixel(x, y, c);
            }
        return Sprite.Create(t, pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: n, name: name);
    }

    // A white right-pointing triangle, one unit square.
    static Sprite Triangle(string name)
    {
        const int n = 32;
        var t = new Texture(n, n, name: name);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // The distance from the middle row, from nearly 0 there to nearly 1 at the edges;
                // the filled width shrinks with it. Row 16 gives 0.03 and 31 filled pixels, row 0
                // gives 0.97 and just one.
                float fy = MathF.Abs(y + 0.5f - n / 2f) / (n / 2f);
                bool inside = x + 0.5f <= n * (1 - fy);
                t.SetPixel(x, y, inside ? Color.White : Color.White.WithAlpha(0f));
            }
        // A triangle's centre of mass lies a third of the way from its flat side, so a pivot near
        // there makes it look centred.
        return Sprite.Create(t, pivot: new Vector2(0.35f, 0.5f), pixelsPerUnit: n, name: name);
    }

    // Digits 0-9 drawn on a 3 × 5 grid, one unit high.
    static readonly string[] Glyphs =
    {
        "111101101101111", "010110010010111", "111001111100111", "111001111001111", "101101111001001",
        "111100111001111", "111100111101111", "111001001001001", "111101111101111", "111101111001111",
    };

    static Sprite[] Digits()
    {
        var sprites = new Sprite[10];
        for (int d = 0; d < 10; d++)
        {
            // Point filtering keeps the edges of these few large pixels sharp when the digit is
            // scaled up.
            var t = new Texture(3, 5, name: "digit" + d) { Filter = FilterMode.Point };
            for (int i = 0; i < 15; i++)
                t.SetPixel(i % 3, i / 3, Glyphs[d][i] == '1' ? Color.White : Color.White.WithAlpha(0f));
            // Five pixels per unit make the digit 1 unit high and 0.6 wide, which the digit
            // spacing on the checkpoint tile counts on.
            sprites[d] = Sprite.Create(t, pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: 5, name: "digit" + d);
        }
        return sprites;
    }
}
