using System;
using System.Numerics;
using Game.Framework;
using Game.Navigation;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Brivelo.Keymoors
{
    /// <summary>A screen or popup the game reaches before it has the real one: it says what it is and that it
    /// comes later, and CLOSE (or the back key) goes back to where the player was.</summary>
    public sealed class PlaceholderScreen : SSController
    {
        public Scenes scene;
        public Text? lblTitle;
        public Text? lblMessage;
        /// <summary>The text the opener hands over (the shop's "Not enough diamonds."), when it hands one.</summary>
        public Text? lblNotice;

        static readonly Color Dim = new(0, 0, 0, 0.65f);
        static readonly Color Panel = Color.FromHex("#272C52");
        static readonly Color Light = Color.FromHex("#F4F1E8");
        static readonly Color Accent = Color.FromHex("#F2A541");

        /// <summary>Registers a placeholder under each scene that nothing else has registered.</summary>
        public static void RegisterWhereMissing(params (Scenes Scene, string Title)[] screens)
        {
            foreach (var (scene, title) in screens)
                if (!Tessera.Scenes.IsRegistered(scene.ToString())) SSSceneManager.RegisterPlaceholder(scene, Builder(scene, title));
        }

        /// <summary>The builder of a placeholder named <paramref name="title"/>.</summary>
        public static Action<Scene> Builder(Scenes scene, string title) => _ =>
        {
            NotBuilt.Say(title);
            var root = SceneObject.CreateUI(scene.ToString());
            root.SetActive(false);
            var canvas = root.AddComponent<Canvas>();
            canvas.SortingOrder = 500;
            root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
            // the dim takes every press, so nothing beneath answers while the placeholder is open
            Box(root, "Dim", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Dim).RaycastTarget = true;
            var panel = Box(root, "Panel", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(900, 600), Panel).SceneObject;
            var c = root.AddComponent<PlaceholderScreen>();
            c.scene = scene;
            c.lblTitle = Label(panel, "Title", Text("PLACEHOLDER_" + scene.ToString().ToUpperInvariant(), title), new Vector2(0, 180), new Vector2(860, 110), 64, Light, bold: true);
            c.lblNotice = Label(panel, "Notice", "", new Vector2(0, 80), new Vector2(860, 70), 40, Accent);
            c.lblMessage = Label(panel, "Message", Text("PLACEHOLDER_LATER", "Coming in a later version of the game."), new Vector2(0, 10), new Vector2(860, 90), 40, Light);
            var close = Box(panel, "Close", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -180), new Vector2(360, 120), Accent);
            close.RaycastTarget = true;
            var button = close.SceneObject.AddComponent<Button>();
            button.TargetGraphic = close;
            button.Clicked += c.OnClose;
            Label(close.SceneObject, "Caption", Text("PLACEHOLDER_CLOSE", "CLOSE"), Vector2.Zero, new Vector2(360, 120), 48, Panel, bold: true);
            root.SetActive(true);
        };

        /// <summary>A text of the player's language; <paramref name="fallback"/> where the tables have none.</summary>
        static string Text(string key, string fallback) => Localization.Get(key) is { Length: > 0 } v && v != key ? v : fallback;

        /// <summary>The payload of the last opening.</summary>
        public object? Payload { get; private set; }

        public override void OnSet(object? data)
        {
            Payload = data;
            if (lblNotice != null) lblNotice.Value = data as string ?? "";
        }

        public override void OnKeyBack() => OnClose();

        /// <summary>Closes; an opener that waits for a yes or no hears no.</summary>
        public override void OnClose()
        {
            SSSceneManager.Close(this);
            if (Payload is Action<bool> answer)
            {
                Payload = null;
                try { answer(false); }
                catch (Exception e) { Log.Exception(e, $"{scene} answer"); }
            }
        }

        static Image Box(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Color color)
        {
            var rt = SceneObject.CreateUI(name, parent.Transform).RectTransform!;
            rt.AnchorMin = anchorMin;
            rt.AnchorMax = anchorMax;
            rt.SizeDelta = size;
            rt.AnchoredPosition = pos;
            var img = rt.SceneObject.AddComponent<Image>();
            img.Color = color;
            img.RaycastTarget = false;
            return img;
        }

        static Text Label(SceneObject parent, string name, string text, Vector2 pos, Vector2 size, int fontSize, Color color, bool bold = false)
        {
            var rt = SceneObject.CreateUI(name, parent.Transform).RectTransform!;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f);
            rt.SizeDelta = size;
            rt.AnchoredPosition = pos;
            var t = rt.SceneObject.AddComponent<Text>();
            t.FontSize = fontSize;
            t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = color;
            t.RaycastTarget = false;
            t.Value = text;
            return t;
        }
    }
}
