/*
 * Builds the result screen in code and keeps at most the right instance of it alive. Register
 * hands Build to the scene stack and listens for focus changes, so that opening a play scene
 * discards result screens left over from an earlier play. Build creates an inactive root, hangs
 * the drawn objects under it through the Label, Box and Badge helpers, stores references to them
 * in a ResultSceneController, and only then activates the root. From that moment the controller
 * works on those references, so each one has to be assigned before activation.
 */
using System.Numerics;
using Tessera;
using Scenes = ProjectConstants.Scenes;

namespace Brivelo.Keymoors
{
    /// <summary>A sprite of the star bar in the placeholder look: a colour and a glyph.</summary>
    public sealed record ResultPlaceholderSprite(string Name, Color Color, string Glyph);

    /// <summary>One slot of the star bar: an image with a sprite, tinted by <see cref="Color"/> (placeholder
    /// drawing until the UI images arrive).</summary>
    public sealed class ResultStarSlot : Renderer
    {
        public Vector2 Position;
        public Vector2 Size = new(64, 64);
        /// <summary>
        /// Typed as object, but only a ResultPlaceholderSprite contributes a colour and glyph; null
        /// or any other value draws as a plain rectangle in Color.
        /// </summary>
        public object? Sprite;
        public Color Color = Color.White;

        public override void Draw(IGraphics g)
        {
            // The two colours multiply, so the default white leaves the sprite's own colour
            // unchanged and a darker or more transparent Color dims the slot.
            var tint = Sprite is ResultPlaceholderSprite s ? s.Color * Color : Color;
            g.FillRect(Position.X, Position.Y, Size.X, Size.Y, tint);
            if (Sprite is ResultPlaceholderSprite p && p.Glyph.Length > 0)
            {
                // Glyph height is 60% of the slot and starts 20% down, leaving 20% below: a
                // 70-pixel slot gets 42-pixel text, 14 pixels from the top. The glyph takes the
                // tint's alpha so that it fades together with its slot.
                float size = Size.Y * 0.6f;
                g.DrawText(p.Glyph, Position.X + (Size.X - g.MeasureText(p.Glyph, size)) / 2, Position.Y + Size.Y * 0.2f, size, new Color(0.12f, 0.1f, 0.2f, tint.A));
            }
        }
    }

    /// <summary>The result screen's registration and its look.</summary>
    public static class ResultScreen
    {
        public static readonly ResultPlaceholderSprite StarSprite = new("star", Color.FromHex("#FFC83D"), "*");
        public static readonly ResultPlaceholderSprite CrownSprite = new("crown", Color.FromHex("#FF7A45"), "M");

        static readonly Color Background = Color.FromHex("#1B1F3B");
        static readonly Color Panel = Color.FromHex("#272C52");
        static readonly Color Accent = Color.FromHex("#F2A541");
        static readonly Color Light = Color.FromHex("#F4F1E8");
        static readonly Color Muted = Color.FromHex("#A9A7C4");

        /// <summary>Registers <see cref="Scenes.ResultUI"/> with the scene stack. A result screen kept for going
        /// back to belongs to its own play: when a new play opens, a kept one is dropped, so the next play is
        /// evaluated on a fresh screen.</summary>
        public static void Register()
        {
            SSSceneManager.Register(Scenes.ResultUI, Build);
            // Removing the handler first keeps it subscribed once even if Register runs again;
            // removing one that is not there does nothing.
            SSSceneManager.onSceneFocus -= OnSceneFocus;
            SSSceneManager.onSceneFocus += OnSceneFocus;
        }

        /// <summary>
        /// Drops leftover result screens when either play scene gains focus; focus on other scenes
        /// changes nothing.
        /// </summary>
        static void OnSceneFocus(string name)
        {
            if (name != nameof(Scenes.GamePlay) && name != nameof(Scenes.GamePlayOnline)) return;
            foreach (var c in SceneObject.FindObjectsOfType<ResultSceneController>(includeInactive: true))
            {
                // Kept screens are inactive, which is why the search includes inactive objects. A
                // screen that is still active, already destroyed, or whose isProcess is false is
                // left alone.
                if (c.IsDestroyed || c.IsActiveAndEnabled || !c.isProcess) continue;
                var scene = c.SceneObject.Scene;
                // A screen with its own loaded scene goes by unloading that scene. One living in
                // the persistent scene, which must survive, or in no loaded scene loses just its
                // root object and everything below it.
                if (scene is { IsLoaded: true } && !ReferenceEquals(scene, Tessera.Scenes.Persistent)) Tessera.Scenes.Unload(scene);
                else SceneObject.Destroy(c.SceneObject.Transform.Root.SceneObject);
            }
        }

        /// <summary>Builds the screen: its objects first, inactive, then the controller over them, then active
        /// (the controller evaluates the play when it becomes active).</summary>
        public static void Build(Scene _)
        {
            // The layout is computed once from the screen size at build time: mostly fractions of
            // width and height, with some fixed pixel sizes.
            float w = Tessera.Screen.Width, h = Tessera.Screen.Height;
            float cx = w / 2;
            var root = new SceneObject(nameof(Scenes.ResultUI));
            root.SetActive(false);

            var bg = root.AddComponent<ScreenRect>();
            bg.FullScreen = true;
            bg.Color = Background;

            // The controller sits on the last child, so every other object of the screen is live by the time it
            // evaluates the play.
            var controller = new SceneObject("Controller", root.Transform);
            var c = controller.AddComponent<ResultSceneController>();
            c.lbNameSong = Label(root, "Title", "", new Vector2(cx, h * 0.10f), 34, Light, 2);

            // star bar
            c.starAndCrown.Add(StarSprite);
            c.starAndCrown.Add(CrownSprite);
            // Centres the row of three: its width is 3 * 70 + 2 * 18 = 246, so with cx = 360 the
            // slots start at 237, 325 and 413 and the last ends at 483.
            float slot = 70, gap = 18, left = cx - (3 * slot + 2 * gap) / 2;
            for (int i = 0; i < 3; i++)
            {
                var s = new SceneObject("Star" + i, root.Transform).AddComponent<ResultStarSlot>();
                s.Position = new Vector2(left + i * (slot + gap), h * 0.17f);
                s.Size = new Vector2(slot, slot);
                s.Sprite = StarSprite;
                s.SortingOrder = 2;
                c.starBar.Add(s);
            }

            c.lbScore = Label(root, "Score", "0", new Vector2(cx, h * 0.29f), 80, Light, 2);
            // Shares its place with the high-score line: at height 1280 the badge spans 492 to 532
            // and that text starts at about 518, so the two overlap when both show.
            c.imgNewBest = Badge(root, "NewBest", "NEW BEST!", new Vector2(cx, h * 0.40f), new Vector2(200, 40), Accent, Background);
            c.lbHighScore = Label(root, "HighScore", "", new Vector2(cx, h * 0.405f), 26, Muted, 2);
            c.lbPlayersGlobally = Label(root, "PlayersGlobally", "", new Vector2(cx, h * 0.455f), 22, Muted, 2);

            // rewards
            var rewards = Box(root, "Rewards", new Vector2(w * 0.1f, h * 0.50f), new Vector2(w * 0.8f, h * 0.11f), Panel, 1);
            // Being children of the panel, both reward labels hide with it, yet their positions
            // are screen coordinates and not offsets from the panel.
            c.lblCoin = Label(rewards, "Coin", "", new Vector2(w * 0.3f, h * 0.525f), 30, Accent, 3);
            c.lblExp = Label(rewards, "Exp", "", new Vector2(w * 0.7f, h * 0.525f), 30, Light, 3);
            var doubleCoin = Badge(root, "DoubleCoin", "x2 COINS (video)", new Vector2(cx, h * 0.635f), new Vector2(w * 0.5f, 44), Accent, Background);
            c.doubleCoinObj = new[] { doubleCoin };
            var countdown = new SceneObject("DoubleExp", root.Transform);
            c.doubleExp = countdown.AddComponent<CountDownDoubleExp>();

            // the friend-ranking panel's place
            c.levelRanking = Box(root, "LevelRanking", new Vector2(w * 0.1f, h * 0.69f), new Vector2(w * 0.8f, h * 0.08f), Panel, 1);

            // shortcuts
            c.getDiamondObj = Badge(root, "GetDiamond", "FREE DIAMONDS", new Vector2(w * 0.3f, h * 0.80f), new Vector2(w * 0.36f, 40), Panel, Light);
            // Occupies exactly the same rectangle as the diamond badge, hence it starts hidden;
            // showing one calls for hiding the other.
            c.getEventSagaBtn = Badge(root, "EventSaga", "SAGA EVENT", new Vector2(w * 0.3f, h * 0.80f), new Vector2(w * 0.36f, 40), Panel, Light);
            c.getEventSagaBtn.SetActive(false);
            Badge(root, "Gacha", "CHESTS", new Vector2(w * 0.7f, h * 0.80f), new Vector2(w * 0.36f, 40), Panel, Light);
            c.appleLink = Badge(root, "AppleLink", "LISTEN", new Vector2(w * 0.85f, h * 0.05f), new Vector2(110, 36), Panel, Light);
            c.appleLink.SetActive(false);

            // favourite
            c.likeBtn = Badge(root, "Like", "FAV", new Vector2(w * 0.88f, h * 0.10f), new Vector2(70, 40), Panel, Muted);
            // Lies over the like button at the same spot. Order 4 puts it above that button's fill
            // (2) and caption (3), so switching this child alone changes the look.
            c.favorite = Badge(c.likeBtn, "Favorite", "FAV", new Vector2(w * 0.88f, h * 0.10f), new Vector2(70, 40), Color.FromHex("#E0457B"), Light, 4);
            c.favorite.SetActive(false);
            // Order 6, with its caption at 7, is the highest on the screen, above the favourite
            // mark's 4 and 5.
            c.toastShow = Badge(root, "Toast", "Added to favourites", new Vector2(cx, h * 0.92f), new Vector2(w * 0.6f, 36), Light, Background, 6);
            c.toastShow.SetActive(false);

            // suggested next song, else the usual buttons
            var forward = Box(root, "Forward", new Vector2(w * 0.1f, h * 0.845f), new Vector2(w * 0.8f, 40), Panel, 1);
            c.lbSongForward = Label(forward, "SongForward", "", new Vector2(cx, h * 0.852f), 22, Light, 3);
            c.posMove = new SceneObject("PosMove", forward.Transform).Transform;
            c.groupForward = new[] { forward };
            // Hides the suggestion bar together with its label and the PosMove anchor, which are
            // its children.
            forward.SetActive(false);
            c.homeBtn = Badge(root, "Home", "HOME", new Vector2(w * 0.2f, h * 0.90f), new Vector2(w * 0.26f, 56), Panel, Light);
            c.retryBtn = Badge(root, "Retry", "REPLAY", new Vector2(cx, h * 0.90f), new Vector2(w * 0.3f, 64), Accent, Background);
            var share = Badge(root, "Share", "SHARE", new Vector2(w * 0.8f, h * 0.90f), new Vector2(w * 0.26f, 56), Panel, Light);
            c.groupNonforward = new[] { share };
            // Home and replay start hidden while share stays visible, so they appear only once
            // something activates them.
            c.homeBtn.SetActive(false);
            c.retryBtn.SetActive(false);

            // offers placed by the promotions
            c.noAdsObj = Badge(root, "NoAds", "NO ADS", new Vector2(w * 0.15f, h * 0.05f), new Vector2(100, 36), Panel, Light);
            c.starterPackObj = Badge(root, "StarterPack", "STARTER PACK", new Vector2(w * 0.5f, h * 0.05f), new Vector2(160, 36), Panel, Light);
            c.noAdsObj.SetActive(false);
            c.starterPackObj.SetActive(false);

            c.groupEmloControll = new SceneObject("Recommendations", root.Transform).AddComponent<GroupBtnEmloControll>();
            // The controller was created first so that its fields could be filled along the way;
            // this moves it behind its siblings. Objects added to the root after this line would
            // follow it and break that order.
            controller.Transform.SetAsLastSibling();
            root.SetActive(true);
        }

        /// <summary>
        /// The position gives the text's horizontal centre and its top edge, not its middle.
        /// </summary>
        static ScreenText Label(SceneObject parent, string name, string text, Vector2 centreTop, float size, Color color, int order)
        {
            var t = new SceneObject(name, parent.Transform).AddComponent<ScreenText>();
            t.Text = text;
            t.Position = centreTop;
            t.Size = size;
            t.Centered = true;
            t.Color = color;
            t.SortingOrder = order;
            return t;
        }

        /// <summary>
        /// Returns the object and not its rectangle, so callers can parent further items to it and
        /// toggle them all together.
        /// </summary>
        static SceneObject Box(SceneObject parent, string name, Vector2 topLeft, Vector2 size, Color color, int order)
        {
            var o = new SceneObject(name, parent.Transform);
            var r = o.AddComponent<ScreenRect>();
            r.Position = topLeft;
            r.Size = size;
            r.Color = color;
            r.SortingOrder = order;
            return o;
        }

        /// <summary>A filled box centred on <paramref name="centre"/> with its caption.</summary>
        static SceneObject Badge(SceneObject parent, string name, string caption, Vector2 centre, Vector2 size, Color fill, Color text, int order = 2)
        {
            // Box wants a top-left corner: a centre of (360, 1152) with size (216, 64) becomes
            // (252, 1120).
            var o = Box(parent, name, centre - size / 2, size, fill, order);
            // Caption text is half the badge height, capped at 26: a 40-pixel badge gets 20, a
            // 64-pixel one gets 26 instead of 32.
            float ts = Math.Min(size.Y * 0.5f, 26);
            // Half the text size is subtracted because Label takes a top edge, and one order
            // higher keeps the caption above its own fill.
            Label(o, "Caption", caption, new Vector2(centre.X, centre.Y - ts / 2), ts, text, order + 1);
            return o;
        }
    }
}
