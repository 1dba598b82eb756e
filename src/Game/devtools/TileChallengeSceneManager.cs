using Game.Config;
using Tessera;

namespace Brivelo.Keymoors
{
    /// <summary>The developer panel as the scene-stack manager sees it.</summary>
    public interface IGMPanel
    {
        /// <summary>Shows or hides the panel's content (only when the game configuration allows the panel).</summary>
        void ShowGM(bool show);
    }

    /// <summary>The developer panel: a hidden root whose content shows only when the game
    /// configuration's <c>IS_USE_GM</c> is set.</summary>
    public sealed class GMToolPanel : Component, IGMPanel
    {
        public SceneObject? objShowGM;

        /// <summary>The content is shown.</summary>
        public bool IsShown => objShowGM?.ActiveSelf == true;

        public void ShowGM(bool show)
        {
            if (!ConfigManager.Instance.GameConfigs.IS_USE_GM) return;
            objShowGM?.SetActive(show);
        }
    }

    /// <summary>The in-game log viewer's window (the developer scene is not loaded while it is present).</summary>
    public interface IDebugLogWindow
    {
        bool IsPresent { get; }
    }

    /// <summary>The log viewer while it is not built: never present, said once.</summary>
    public sealed class NoDebugLogWindow(string name) : IDebugLogWindow
    {
        public string Name => name;
        public bool IsPresent { get { Game.Framework.NotBuilt.Say(name); return false; } }
    }

    /// <summary>The scene-stack manager of the first scene: it holds the developer panel object (<see cref="GMtool"/>),
    /// hidden when it starts, and opens it on request with the developer scene beside it.</summary>
    public sealed class TileChallengeSceneManager : MonoSingleton<TileChallengeSceneManager>
    {
        /// <summary>The developer scene loaded additively beside the panel.</summary>
        public const string DebugScene = "ScenesManagerDebug";

        /// <summary>The developer panel object.</summary>
        public SceneObject? GMtool;


        protected override void Awake()
        {
            base.Awake();
            if (GMtool == null)
            {
                GMtool = new SceneObject("GMtool", Transform);
                var panel = GMtool.AddComponent<GMToolPanel>();
                panel.objShowGM = new SceneObject("objShowGM", GMtool.Transform);
                panel.objShowGM.SetActive(false);
            }
            GMtool.SetActive(false);
            if (!Tessera.Scenes.IsRegistered(DebugScene)) Tessera.Scenes.Register(DebugScene, static _ => new SceneObject(DebugScene));
        }

        /// <summary>Activates the panel object, asks it to show, and loads the developer scene additively when the log
        /// viewer is not present (once).</summary>
        public void ShowGM()
        {
            if (GMtool == null) return;
            GMtool.SetActive(true);
            foreach (var c in GMtool.GetComponents<Component>())
                if (c is IGMPanel panel) panel.ShowGM(true);
            if (!Engine.Services.Get<IDebugLogWindow>().IsPresent && Tessera.Scenes.Get(DebugScene) == null) Tessera.Scenes.Load(DebugScene, LoadSceneMode.Additive);
        }
    }
}
