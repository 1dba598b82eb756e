using Brivelo.Keymoors;
using Brivelo.Utils;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game;

/// <summary>How the economy's services reach the rest of the game: the lives gate of every play, the perk switch
/// of the continue popup, and start-up's calls. The composition root calls <see cref="Wire"/> once.</summary>
public static class EconomyWiring
{
    public static void Wire()
    {
        ResultServices.Lives = LivesGate.Shared;
        ResultServices.Economy = LivesGate.Shared;
        PlayerDataService.Links = new ProfileLinksWithLives(PlayerDataService.Links);
        SessionServices.CanShowContinueByDiamond = static () => VipSubcriptionCtrl.Instance.CanShowContinueByDiamond();
        StartupServices.AbAssigned = static () => VipSubcriptionCtrl.Instance.Initialize();
        StartupServices.DiscountSongs = new Step(static () =>
        {
            var discount = Keep(DiscountSongsService.Instance);
            discount?.InitDiscountService();
            // once per run, now that the profile is loaded
            discount?.vippass?.InitVippassDiscount();
        });
        StartupServices.Lives = new Step(static () => Keep(LivesManager.Instance)?.Initial());
        StartupServices.Gacha = new Step(static () => Keep(GachaService.Instance)?.InitGachaService());
        // entering the song list (the hub) starts the lives service again, as a new scene set needs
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

    sealed class Step(Action init) : IStartupService
    {
        public void Init() => init();
    }

    /// <summary>The lives gate as the result screen and the profile ask it, and the VIP-discount popup flag.</summary>
    sealed class LivesGate : IResultLives, IResultEconomy
    {
        public static readonly LivesGate Shared = new();
        public bool CanPlaySong() => LivesManager.Instance?.CanPlaySong() ?? false;
        public void SuggestRechargeLives() => LivesManager.Instance?.SuggestRechargeLives();
        public void setShowPopUpVippass() => DiscountSongsService.Instance?.setShowPopUpVippass();
    }

    /// <summary>The profile's links with the lives service as their gate.</summary>
    sealed class ProfileLinksWithLives(IPlayerDataLinks inner) : IPlayerDataLinks
    {
        public bool IsFacebookLoggedIn() => inner.IsFacebookLoggedIn();
        public bool CanPlaySong(PlayerDataService profile) => LivesManager.Instance?.CanPlaySong() ?? false;
        public void SuggestRechargeLives() => LivesManager.Instance?.SuggestRechargeLives();
        public void StartPlay(ConfigSongDataItem song) => inner.StartPlay(song);
        public void ShowDailyRewardSong(ConfigSongDataItem song) => inner.ShowDailyRewardSong(song);
        public void SetAdLayerNoAds(bool on) => inner.SetAdLayerNoAds(on);
    }
}
