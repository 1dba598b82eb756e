using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Economy;
using Game.Navigation;
using Game.PlayerData;
using Game.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game;

/// <summary>How the economy's services reach the rest of the game: the lives gate of every play, start-up's calls,
/// and the lives service starting again with each hub.</summary>
public static class EconomyWiring
{
    /// <summary>The economy's start-up steps.</summary>
    public static void Register(StartupSteps steps)
    {
        steps.Add(StartupStep.DiscountSongs, static () =>
        {
            var discount = Keep(DiscountSongsService.Instance);
            discount?.InitDiscountService();
            // once per run, now that the profile is loaded
            discount?.vippass?.InitVippassDiscount();
        });
        steps.Add(StartupStep.Lives, static () => Keep(LivesManager.Instance)?.Initial());
        steps.Add(StartupStep.Gacha, static () => Keep(GachaService.Instance)?.InitGachaService());
    }

    /// <summary>Entering the song list (the hub) starts the lives service again, as a new scene set needs.</summary>
    public static void Boot()
    {
        SSSceneManager.onSceneFocus -= OnSceneFocus;
        SSSceneManager.onSceneFocus += OnSceneFocus;
    }

    static void OnSceneFocus(string name)
    {
        if (name == nameof(Scenes.MergeSceneUI_1)) LivesManager.Instance?.Initial();
    }

    // The run's services answer across the menu's scene changes.
    static T? Keep<T>(T? service) where T : Component
    {
        if (service != null && service.SceneObject.Parent == null) SceneObject.DontDestroyOnLoad(service.SceneObject);
        return service;
    }

    /// <summary>The lives gate as the profile and the result screen ask it, and the VIP-discount popup flag.</summary>
    public sealed class LivesGate : ILivesGate, IResultEconomy
    {
        public bool CanPlaySong() => LivesManager.Instance?.CanPlaySong() ?? false;
        public void SuggestRechargeLives() => LivesManager.Instance?.SuggestRechargeLives();
        public void setShowPopUpVippass() => DiscountSongsService.Instance?.setShowPopUpVippass();
    }
}
