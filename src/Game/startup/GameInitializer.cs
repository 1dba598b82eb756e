using System.Collections;
using Game.Startup;
using Tessera;

namespace Brivelo.Keymoors
{
    /// <summary>The older start-up of the splash scene. It runs the same staged start-up as
    /// <see cref="GameInitializerUGUI"/> (which it puts on its own object) and offers the same stage entry points.</summary>
    public sealed class GameInitializer : Component
    {
        GameInitializerUGUI? _stages;

        /// <summary>The staged start-up this one runs.</summary>
        public GameInitializerUGUI Stages => _stages ??= GetComponent<GameInitializerUGUI>() ?? AddComponent<GameInitializerUGUI>();

        protected override void Awake() => _ = Stages;

        /// <summary>Start-up stage 5.3 (the gacha table).</summary>
        public IEnumerator Step5_3_DownloadConfigGacha() => Stages.Step5_3_DownloadConfigGacha();

        /// <summary>Start-up step 5's A/B assignment.</summary>
        public void SetConfigAbTest() => Stages.SetConfigAbTest();

        /// <summary>The final start-up stage.</summary>
        public IEnumerator FinalStep() => Stages.FinalStep();
    }
}
