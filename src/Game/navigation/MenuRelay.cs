using Tessera;
using Scenes = ProjectConstants.Scenes;

namespace Brivelo.Keymoors
{
    /// <summary>The least menu overlay: it has no bars to show, but it hands a play over to the play screen, so
    /// REPLAY on the result screen starts the next play. The menu bars say once that they are not built.</summary>
    public sealed class MenuRelay : IMainMenu
    {
        const string Bars = "menu bars";

        public void SetMenuState(MainMenuState nextState) => NotBuilt.Say(Bars);
        public void SetMenuBtn(MergeSceneType type) => NotBuilt.Say(Bars);
        public void SwitchTab(bool isSonglist) => NotBuilt.Say(Bars);
        public void ChangeToMainGame() => SceneManager.OpenScene(Scenes.GamePlay);
        public void ChangeToMainGameReplay() => SceneManager.OpenScene(Scenes.GamePlay);
    }
}
