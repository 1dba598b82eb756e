namespace Brivelo.Keymoors
{
    /// <summary>What the navigator asks of the menu overlay; the overlay registers itself with
    /// <see cref="SceneManager.RegisterMenu"/>.</summary>
    public interface IMainMenu
    {
        void SetMenuState(MainMenuState nextState);
        void SetMenuBtn(MergeSceneType type);
        void SwitchTab(bool isSonglist);
        void ChangeToMainGame();
        void ChangeToMainGameReplay();
    }

    /// <summary>The live hub: a request for the hub while it is current only switches its page.</summary>
    public interface IHubScreen
    {
        void OpenObjecScene(MergeSceneType type, object? data);

        /// <summary>The page the hub shows now: what a request without a payload keeps.</summary>
        MergeSceneType ShownPage => MergeSceneType.SONGLIST;
    }

    /// <summary>The menu music, driven by the navigator as it opens screens (the audio side sets
    /// <see cref="SceneManager.menuMusic"/>).</summary>
    public interface IMenuMusic
    {
        /// <summary>Brings the menu music in after <paramref name="delay"/> seconds.</summary>
        void PlayBGwithCache(float delay);
        void StopBG(bool fadeOut);
    }
}
