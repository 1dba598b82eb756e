using System;
using System.Numerics;
using Game.Ads;
using Game.Economy;
using Game.Navigation;
using Game.Recommendations;
using Game.Widgets;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Brivelo.Keymoors
{
    /// <summary>The result screen's registration and its look: a canvas at the 1080 × 1920 reference size.</summary>
    public static class ResultScreen
    {
        static readonly Color Background = Color.FromHex("#1B1F3B");
        static readonly Color Panel = Color.FromHex("#272C52");
        static readonly Color Accent = Color.FromHex("#F2A541");
        static readonly Color Light = Color.FromHex("#F4F1E8");
        static readonly Color Muted = Color.FromHex("#A9A7C4");
        static readonly Color Heart = Color.FromHex("#E0457B");

        static Sprite? _star, _crown, _round;

        /// <summary>The star of the star bar (gold, drawn here).</summary>
        public static Sprite StarSprite => _star ??= Shapes.Star(Color.FromHex("#FFC83D"));
        /// <summary>The crown of the star bar (orange, drawn here).</summary>
        public static Sprite CrownSprite => _crown ??= Shapes.Crown(Color.FromHex("#FF8A3D"));
        static Sprite Round => _round ??= Shapes.RoundedBox();

        /// <summary>Registers <see cref="Scenes.ResultUI"/> with the scene stack. A result screen kept for going
        /// back to belongs to its own play: when a new play opens, a kept one is dropped, so the next play is
        /// evaluated on a fresh screen.</summary>
        public static void Register()
        {
            SSSceneManager.Register(Scenes.ResultUI, Build);
            SSSceneManager.onSceneFocus -= OnSceneFocus;
            SSSceneManager.onSceneFocus += OnSceneFocus;
        }

        static void OnSceneFocus(string name)
        {
            if (name != nameof(Scenes.GamePlay) && name != nameof(Scenes.GamePlayOnline)) return;
            foreach (var c in SceneObject.FindObjectsOfType<ResultSceneController>(includeInactive: true))
            {
                if (c.IsDestroyed || c.IsActiveAndEnabled || !c.isProcess) continue;
                var scene = c.SceneObject.Scene;
                if (scene is { IsLoaded: true } && !ReferenceEquals(scene, Tessera.Scenes.Persistent)) Tessera.Scenes.Unload(scene);
                else SceneObject.Destroy(c.SceneObject.Transform.Root.SceneObject);
            }
        }

        /// <summary>Builds the screen: its objects first, inactive, then the controller over them, then active
        /// (the controller evaluates the play when it becomes active).</summary>
        public static void Build(Scene _)
        {
            var root = SceneObject.CreateUI(nameof(Scenes.ResultUI));
            root.SetActive(false);
            root.AddComponent<Canvas>();
            root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
            Box(root, "Background", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Background);

            // The controller sits on the last child, so every other object of the screen is live by the time it
            // evaluates the play.
            var controller = SceneObject.CreateUI("Controller", root.Transform);
            var c = controller.AddComponent<ResultSceneController>();

            c.lbNameSong = Label(root, "Title", "", Top(0, -170), new Vector2(900, 100), 64, Light, bold: true);
            c.likeBtn = Button(root, "Like", "\u2665", Top(430, -90), new Vector2(120, 120), Panel, Muted, c.ToggleFavouriteChange);
            var mark = Box(c.likeBtn, "Favorite", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(120, 120), Heart, Round);
            Label(mark.SceneObject, "Caption", "\u2665", Vector2.Zero, new Vector2(120, 120), 60, Light, fill: true);
            c.favorite = mark.SceneObject;
            c.favorite.SetActive(false);

            // star bar
            c.starAndCrown.Add(StarSprite);
            c.starAndCrown.Add(CrownSprite);
            for (int i = 0; i < 3; i++)
            {
                var img = Box(root, "Star" + i, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2((i - 1) * 190, -370), new Vector2(170, 170), Color.White, StarSprite);
                img.PreserveAspect = true;
                c.starBar.Add(img);
            }

            c.lbScore = Label(root, "Score", "0", Top(0, -560), new Vector2(900, 190), 160, Light, bold: true);
            var best = Box(root, "NewBest", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -715), new Vector2(420, 80), Accent, Round);
            Label(best.SceneObject, "Caption", "NEW BEST!", Vector2.Zero, new Vector2(420, 80), 46, Background, bold: true, fill: true);
            c.imgNewBest = best.SceneObject;
            c.lbHighScore = Label(root, "HighScore", "", Top(0, -715), new Vector2(900, 80), 48, Muted);
            c.lbPlayersGlobally = Label(root, "PlayersGlobally", "", Top(0, -810), new Vector2(1000, 70), 42, Muted);

            // rewards
            var rewards = Box(root, "Rewards", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -950), new Vector2(880, 170), Panel, Round).SceneObject;
            c.lblCoin = Label(rewards, "Coin", "", new Vector2(-220, 0), new Vector2(400, 120), 64, Accent, bold: true, centre: true);
            c.lblExp = Label(rewards, "Exp", "", new Vector2(220, 0), new Vector2(400, 120), 56, Light, centre: true);
            c.doubleCoinObj = new[] { Button(root, "DoubleCoin", "x2 COINS", Top(0, -1110), new Vector2(520, 100), Accent, Background, c.GetDoubleCoin) };
            // the double-experience time left, shown only while a boost runs
            var boost = Rect(rewards, "DoubleExp", new Vector2(0.5f), new Vector2(0.5f), new Vector2(220, -58), new Vector2(320, 48)).SceneObject;
            c.doubleExp = boost.AddComponent<CountDownDoubleExp>();
            c.doubleExp.lbCountDown = Label(boost, "CountDown", "", Vector2.Zero, Vector2.Zero, 32, Accent, bold: true, fill: true);
            boost.SetActive(false);

            // the friend-ranking panel: the whole panel is its button; the login icon or the rank icon on the left,
            // then either the message and the place, or the beaten friend with the challenge button
            var ranking = Box(root, "LevelRanking", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -1260), new Vector2(880, 150), Panel, Round);
            ranking.RaycastTarget = true;
            c.levelRanking = ranking.SceneObject;
            c.levelRankBtn = c.levelRanking.AddComponent<Button>();
            c.levelRankBtn.TargetGraphic = ranking;
            c.levelRankBtn.Clicked += c.ShowLeaderBoard;
            var facebook = Box(c.levelRanking, "IconFacebook", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-370, 0), new Vector2(100, 100), Color.FromHex("#3B5998"), Round);
            Label(facebook.SceneObject, "Caption", "f", Vector2.Zero, Vector2.Zero, 64, Light, bold: true, fill: true);
            c.iconFacebook = facebook.SceneObject;
            var rankIcon = Box(c.levelRanking, "IconRank", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-370, 0), new Vector2(100, 100), Color.White, CrownSprite);
            rankIcon.PreserveAspect = true;
            c.iconRank = rankIcon.SceneObject;
            c.iconRank.SetActive(false);
            var position = Rect(c.levelRanking, "Position", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject;
            c.lbLevelRanking = Label(position, "Message", "", new Vector2(-30, 0), new Vector2(560, 120), 38, Light, centre: true);
            c.lbRanking = Label(c.levelRanking, "Place", "", new Vector2(350, 0), new Vector2(160, 120), 72, Accent, bold: true, centre: true);
            var beaten = Rect(c.levelRanking, "Beaten", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject;
            c.youBeatPlayerAvatar = Box(beaten, "Avatar", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-250, 0), new Vector2(110, 110), Muted, Round);
            c.youBeatPlayerAvatar.PreserveAspect = true;
            c.youBeatPlayerName = Label(beaten, "Name", "", new Vector2(20, 0), new Vector2(420, 120), 36, Light, centre: true);
            c.btnSendNotify = Button(beaten, "SendNotify", "CHALLENGE", new Vector2(330, -75), new Vector2(200, 90), Accent, Background, c.SendNotificationForFriend);
            beaten.SetActive(false);

            // shortcuts: the older fixed layout, which the recommendation buttons take the place of
            var shortcuts = Rect(root, "Shortcuts", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject;
            c.getDiamondObj = Button(shortcuts, "GetDiamond", "FREE DIAMONDS", Top(-225, -1420), new Vector2(420, 90), Panel, Light, c.ShowVideoReward);
            var videosLeft = c.getDiamondObj.AddComponent<LableLimitVideo_UI>();
            videosLeft.lblLimitVideo = c.getDiamondObj.Find("Caption")?.GetComponent<Text>();
            videosLeft.localizeID = "RESULT_FREE_DIAMONDS";
            c.getEventSagaBtn = Button(shortcuts, "EventSaga", "SAGA EVENT", Top(-225, -1420), new Vector2(420, 90), Panel, Light, c.OnGogoEventSagaBtn);
            c.getEventSagaBtn.SetActive(false);
            Button(shortcuts, "Gacha", "CHESTS", Top(225, -1420), new Vector2(420, 90), Panel, Light, c.OpenGachaScene);
            c.appleLink = Button(root, "AppleLink", "LISTEN", Top(-380, -90), new Vector2(220, 80), Panel, Light, () => { });
            c.appleLink.SetActive(false);

            // suggested next song, else the usual buttons
            var forward = Button(root, "Forward", "", Top(0, -1560), new Vector2(880, 90), Panel, Light, c.Replay);
            c.lbSongForward = Label(forward, "SongForward", "", Vector2.Zero, new Vector2(860, 80), 40, Light, centre: true);
            c.posMove = SceneObject.CreateUI("PosMove", forward.Transform).Transform;
            c.groupForward = new[] { forward };
            forward.SetActive(false);
            var share = Button(root, "Share", "SHARE", Top(330, -1720), new Vector2(300, 130), Panel, Light, c.Share);
            c.groupNonforward = new[] { share };
            c.homeBtn = Button(root, "Home", "HOME", Top(-330, -1720), new Vector2(300, 130), Panel, Light, c.Menu);
            c.retryBtn = Button(root, "Retry", "REPLAY", Top(0, -1710), new Vector2(340, 160), Accent, Background, c.Replay);
            c.homeBtn.SetActive(false);
            c.retryBtn.SetActive(false);

            // offers placed by the promotions
            c.noAdsObj = Button(root, "NoAds", "NO ADS", Top(-380, -90), new Vector2(220, 80), Panel, Light, () => { });
            c.starterPackObj = Button(root, "StarterPack", "STARTER PACK", Top(0, -90), new Vector2(360, 80), Panel, Light, () => { });
            c.noAdsObj.SetActive(false);
            c.starterPackObj.SetActive(false);

            var toast = Box(root, "Toast", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 420), new Vector2(640, 90), Light, Round);
            Label(toast.SceneObject, "Caption", "Added to favourites", Vector2.Zero, new Vector2(640, 90), 40, Background, fill: true);
            c.toastShow = toast.SceneObject;
            c.toastShow.SetActive(false);

            // the album offer card's places: under the score, on the forward line, in the ranking panel's place
            c.promoteAlbumSlots = new[]
            {
                Rect(root, "AlbumSlot1", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -820), new Vector2(880, 100)).SceneObject,
                Rect(root, "AlbumSlot2", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -1560), new Vector2(880, 100)).SceneObject,
                Rect(root, "AlbumSlot3", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -1260), new Vector2(880, 150)).SceneObject,
            };

            c.groupEmloControll = Recommendations(root, shortcuts);
            controller.Transform.SetAsLastSibling();
            root.SetActive(true);
        }

        /// <summary>The recommendation buttons: three slots on the shortcuts' line and the six item buttons they
        /// are chosen from, hidden, like the group itself, until the recommendation client answers.</summary>
        static GroupBtnEmloControll Recommendations(SceneObject root, SceneObject older)
        {
            var row = Rect(root, "Recommendations", new Vector2(0.5f, 1), new Vector2(0.5f, 1), Top(0, -1420), new Vector2(1020, 110)).SceneObject;
            var g = row.AddComponent<GroupBtnEmloControll>();
            g.groupOld = older;
            for (int i = 0; i < 3; i++)
                g.lstPos.Add(Rect(row, "Slot" + i, new Vector2(0.5f), new Vector2(0.5f), new Vector2((i - 1) * 345, 0), new Vector2(330, 110)));
            var items = Rect(row, "Items", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero).SceneObject;
            SceneObject Item(string name, string caption, Action onClick)
            {
                var b = Button(items, name, caption, Vector2.Zero, new Vector2(330, 100), Panel, Light, onClick);
                var rt = b.RectTransform!;
                rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f);
                b.SetActive(false);
                g.lstItemBtn.Add(b);
                return b;
            }
            // item 0: log in, or the song leaderboard with the player's place among friends
            var ranking = Item("LevelRank", "", g.ShowLeaderBoard);
            g.levelRankBtn = ranking.GetComponent<Button>();
            g.iconFacebook = Label(ranking, "IconFacebook", "f", new Vector2(-130, 0), new Vector2(60, 60), 48, Accent, bold: true, centre: true).SceneObject;
            g.iconRank = Label(ranking, "IconRank", "#", new Vector2(-130, 0), new Vector2(60, 60), 48, Accent, bold: true, centre: true).SceneObject;
            g.iconRank.SetActive(false);
            g.lbLevelRanking = Label(ranking, "Label", "", new Vector2(25, 10), new Vector2(240, 76), 24, Light, bold: true, centre: true);
            g.lbLevelRanking.HorizontalOverflow = HorizontalWrapMode.Wrap;
            g.lbRanking = Label(ranking, "Rank", "", new Vector2(25, -32), new Vector2(240, 34), 28, Accent, bold: true, centre: true);
            Item("NoAds", "NO ADS", g.OnNoAdsClicked);
            Item("Video", "FREE DIAMONDS", g.ShowVideoReward);
            Item("Battle", "BATTLE", g.OpenOnlineMode);
            Item("Leaderboard", "LEADERBOARD", g.ShowLeaderBoard);
            Item("VipPass", "VIP PASS", g.BuyItemVip_Pass);
            row.SetActive(false);
            return g;
        }

        // ---- small builders ----

        /// <summary>A position on the top centre line of the reference canvas.</summary>
        static Vector2 Top(float x, float y) => new(x, y);

        static RectTransform Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
        {
            var rt = SceneObject.CreateUI(name, parent.Transform).RectTransform!;
            rt.AnchorMin = anchorMin;
            rt.AnchorMax = anchorMax;
            rt.SizeDelta = size;
            rt.AnchoredPosition = pos;
            return rt;
        }

        static Image Box(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Color color, Sprite? sprite = null)
        {
            var img = Rect(parent, name, anchorMin, anchorMax, pos, size).SceneObject.AddComponent<Image>();
            img.Color = color;
            if (sprite != null)
            {
                img.Sprite = sprite;
                if (sprite.HasBorder) img.Type = ImageType.Sliced;
            }
            img.RaycastTarget = false;
            return img;
        }

        /// <summary>A text; placed on the top centre line, or centred in its parent when <paramref name="centre"/>,
        /// or filling its parent when <paramref name="fill"/>.</summary>
        static Text Label(SceneObject parent, string name, string text, Vector2 pos, Vector2 size, int fontSize, Color color,
            bool bold = false, bool centre = false, bool fill = false)
        {
            var anchor = fill || centre ? new Vector2(0.5f) : new Vector2(0.5f, 1);
            var rt = fill ? Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero) : Rect(parent, name, anchor, anchor, pos, size);
            var t = rt.SceneObject.AddComponent<Text>();
            t.FontSize = fontSize;
            t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
            t.Alignment = TextAnchor.MiddleCenter;
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            t.Color = color;
            t.RaycastTarget = false;
            t.Value = text;
            return t;
        }

        static SceneObject Button(SceneObject parent, string name, string caption, Vector2 pos, Vector2 size, Color fill, Color text, Action onClick)
        {
            var img = Box(parent, name, new Vector2(0.5f, 1), new Vector2(0.5f, 1), pos, size, fill, Round);
            img.RaycastTarget = true;
            var b = img.SceneObject.AddComponent<Button>();
            b.TargetGraphic = img;
            b.Clicked += onClick;
            if (caption != "") Label(img.SceneObject, "Caption", caption, Vector2.Zero, size, (int)Math.Min(size.Y * 0.42f, 48), text, bold: true, fill: true);
            return img.SceneObject;
        }

        /// <summary>The screen's pictures, drawn once into textures (no art files needed).</summary>
        static class Shapes
        {
            const int N = 128;

            static Sprite Draw(string name, Func<float, float, bool> inside, Color color, Vector4 border = default) =>
                ShapeArt.Paint(name, N, inside, color, border);

            /// <summary>A five-pointed star, point up.</summary>
            public static Sprite Star(Color color)
            {
                var pts = new Vector2[10];
                for (int i = 0; i < 10; i++)
                {
                    float r = i % 2 == 0 ? 0.48f : 0.2f;
                    float a = MathF.PI / 2 + i * MathF.PI / 5;
                    pts[i] = new Vector2(0.5f + r * MathF.Cos(a), 0.52f + r * MathF.Sin(a));
                }
                return Draw("star", (u, v) => InPolygon(pts, new Vector2(u, v)), color);
            }

            /// <summary>A crown: a band with three points.</summary>
            public static Sprite Crown(Color color)
            {
                var pts = new[]
                {
                    new Vector2(0.08f, 0.18f), new Vector2(0.92f, 0.18f), new Vector2(0.94f, 0.78f), new Vector2(0.72f, 0.5f),
                    new Vector2(0.5f, 0.86f), new Vector2(0.28f, 0.5f), new Vector2(0.06f, 0.78f),
                };
                return Draw("crown", (u, v) => InPolygon(pts, new Vector2(u, v)), color);
            }

            /// <summary>A white box with rounded corners, sliced so it stretches to any size.</summary>
            public static Sprite RoundedBox() => Draw("round", (u, v) =>
            {
                const float r = 0.25f;
                float cx = Math.Clamp(u, r, 1 - r), cy = Math.Clamp(v, r, 1 - r);
                return (u - cx) * (u - cx) + (v - cy) * (v - cy) <= r * r;
            }, Color.White, new Vector4(40, 40, 40, 40));

            static bool InPolygon(Vector2[] poly, Vector2 p)
            {
                bool inside = false;
                for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
                    if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                        p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                        inside = !inside;
                return inside;
            }
        }
    }
}
