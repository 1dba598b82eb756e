using System;
using System.Numerics;
using Game.Economy;
using Game.Navigation;
using Game.Recommendations;
using Game.Texts;
using Game.Widgets;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Brivelo.Keymoors
{
    /// <summary>The result screen's registration: its look is a template at the 1080 × 1920 reference size.</summary>
    public static class ResultScreen
    {
        /// <summary>The screen's template, written by tools/session/make-templates.py.</summary>
        public const string TemplatePath = "templates/session/result";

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

        /// <summary>Builds the screen from its template; the controller, on its last child, evaluates the play when
        /// the screen becomes active.</summary>
        public static void Build(Scene _) => Template.Load(TemplatePath).Instantiate();
    }
}
