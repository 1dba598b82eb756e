using Game.Config;
using Game.Devtools;
using Tessera;

namespace Brivelo.Keymoors
{
    /// <summary>The developer panel as the scene-stack manager sees it.</summary>
    public interface IGMPanel
    {
        /// <summary>Shows or hides the panel's content (only when the game configuration allows the panel).</summary>
        void ShowGM(bool show);
    }

    /// <summary>The in-game log viewer's window (the developer scene is not loaded while it is present).</summary>
    public interface IDebugLogWindow
    {
        bool IsPresent { get; }

        /// <summary>Brings the window up, when it is present.</summary>
        void Show() { }
    }

    /// <summary>The scene-stack manager of the first scene: it holds the developer panel object (<see cref="GMtool"/>),
    /// hidden when it starts, with the panel's openers beside it, and opens the panel on request with the developer
    /// scene beside it. The composition makes it only while the developer switch is on.</summary>
    public sealed class TileChallengeSceneManager : MonoSingleton<TileChallengeSceneManager>
    {
        /// <summary>The developer scene loaded additively beside the panel.</summary>
        public const string DebugScene = "ScenesManagerDebug";
        public const string PanelTemplate = "templates/devtools/gm_tool";
        public const string OpenersTemplate = "templates/devtools/gm_openers";

        /// <summary>The developer panel object.</summary>
        public SceneObject? GMtool;

        /// <summary>The gesture and the hidden control that open the panel.</summary>
        public GMOpeners? Openers;

        protected override void Awake()
        {
            base.Awake();
            GMtool ??= Template.Load(PanelTemplate).Instantiate(Transform);
            GMtool.SetActive(false);
            Openers ??= Template.Load(OpenersTemplate).Instantiate<GMOpeners>(Transform);
            if (!Tessera.Scenes.IsRegistered(DebugScene)) Tessera.Scenes.Register(DebugScene, static _ => new SceneObject(DebugScene));
        }

        /// <summary>The panel on <see cref="GMtool"/>.</summary>
        public GMTool? Panel => GMtool?.GetComponent<GMTool>();

        /// <summary>Activates the panel object, asks it to show, and loads the developer scene additively when the log
        /// viewer is not present (once).</summary>
        public void ShowGM()
        {
            if (GMtool == null) return;
            GMtool.SetActive(true);
            foreach (var c in GMtool.GetComponents<Component>())
                if (c is IGMPanel panel) panel.ShowGM(true);
            if (Panel is { IsShown: true } shown) shown.FillToScreen();
            if (!Engine.Services.Get<IDebugLogWindow>().IsPresent && Tessera.Scenes.Get(DebugScene) == null) Tessera.Scenes.Load(DebugScene, LoadSceneMode.Additive);
        }
    }
}
