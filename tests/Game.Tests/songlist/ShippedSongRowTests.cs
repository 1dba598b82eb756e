using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Tests.Startup;
using Platform.Ads;
using Platform.Device;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.SongList;

/// <summary>The song rows of the hub's song list in the game `./run.sh` starts, pressed through the scripted
/// pointer: a play from a row, a double tap, the permission popup, no lives left, and a video song's video.</summary>
public sealed class ShippedSongRowTests : ShippedGameTest
{
    // each play builds its play screen afresh: a play is a play screen not seen before
    readonly HashSet<GamePlaySceneController> _screens = new();
    int Plays => _screens.Count;
    static int SongsSet => GlobalService.SongsSet;

    // a player past the first-run onboarding starts on the hub
    void BootToHub(DeviceSettings? device = null)
    {
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        Prefs.Save();
        BootShipped(device, replace: () =>
        {
            // a shop that shows what it was opened with, whichever shop the game has
            SSSceneManager.Register(Scenes.ShopPopup, PlaceholderScreen.Builder(Scenes.ShopPopup, "Shop"));
        });
        Assert.Equal(Scenes.MergeSceneUI_1, Entered);
        SSSceneManager.onSceneFocus += name => { if (name == nameof(Scenes.GamePlay) && PlayScreen is { } p) _screens.Add(p); };
        WaitForHub();
    }

    void WaitForHub() =>
        WaitFor(() => SceneManager.CurrentScene == Scenes.MergeSceneUI_1 && !SSSceneManager.M_IsBusy && Page is { InitedData: true, LoadingCachedTab: false }
            && SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the hub's song list");

    static SongListGUI? Page => SceneObject.FindObjectOfType<SongListGUI>();
    static ListView Songs => Page!.mLoopListView_songs!;
    static ConfigSongDataItem Song(int id) => ConfigManager.Instance.configSongData!.GetSongDataItemById(id)!;

    static SongItemUGUI? ShownRow(int songId) => Songs.ShownItems
        .Select(i => i.SceneObject.GetComponent<SongItemUGUI>())
        .FirstOrDefault(r => r?.Model?.id == songId && r.SceneObject.ActiveInHierarchy && IsInView(r.SceneObject));

    /// <summary>The row lies wholly inside the list's viewport.</summary>
    static bool IsInView(SceneObject row)
    {
        var view = Songs.Scroll!.Viewport ?? (RectTransform)Songs.SceneObject.Transform;
        var r = RectTransformUtility.GetScreenRect(row.RectTransform!);
        var v = RectTransformUtility.GetScreenRect(view);
        return r.Y >= v.Y && r.Y + r.Height <= v.Y + v.Height;
    }

    /// <summary>Drags the SONGS list, a finger's stroke at a time, until the song's row is in view.</summary>
    SongItemUGUI RowOf(int songId)
    {
        for (int stroke = 0; stroke < 40; stroke++)
        {
            if (ShownRow(songId) is { } row) return row;
            int shown = Songs.ShownItems.Select(i => i.SceneObject.GetComponent<SongItemUGUI>()?.Model?.GetIndexSong() ?? 0).Where(n => n > 0).DefaultIfEmpty(0).Min();
            var mid = UiPress.CentreOf(Songs.SceneObject);
            // screen points count upwards: a finger moving down the screen brings earlier rows
            float d = shown > Song(songId).GetIndexSong() ? -150 : 150;
            Fingers.Drag(Host, mid - new Vector2(0, d / 2), mid + new Vector2(0, d / 2), 20);
            WaitFor(() => !Songs.Scroll!.IsDragging && Songs.Scroll.Velocity.LengthSquared() < 1f, "the list to settle");
        }
        throw new Xunit.Sdk.XunitException($"song {songId} never came into view");
    }

    static SceneObject Play(SongItemUGUI row) => row.btnPlaySong!.SceneObject;

    void WaitForPlayOf(int songId)
    {
        WaitFor(() => SceneManager.CurrentScene == Scenes.GamePlay && !SSSceneManager.M_IsBusy, "the play screen");
        Assert.Same(Song(songId), GlobalService.CurrentSongPlay);
        Assert.Equal(GAME_PLAY_MODE.NORMAL, GlobalService.PlayMode);
    }

    static GamePlaySceneController? PlayScreen => SceneObject.FindObjectOfType<GamePlaySceneController>();

    /// <summary>Starts the play from its start tile, lets a tile go by, lets the continue offer run out, and
    /// presses HOME on the result screen.</summary>
    void LoseAndGoHome()
    {
        WaitFor(() => PlayScreen is { currentTheme: not null } p && p.startTile != null, "the play to be set up");
        var start = PlayScreen!.startTile!;
        var at = SceneObject.FindObjectOfType<PlayBoardInput>()!.WorldToScreen(start.Transform.Position);
        Fingers.Press(at);
        Host.Step();
        Fingers.Release(Input.MouseFinger, at);
        WaitFor(() => SceneManager.CurrentScene == Scenes.ResultUI && !SSSceneManager.M_IsBusy && SSSceneManager.Top?.Name == nameof(Scenes.ResultUI), "the result screen", 90);
        var result = SSSceneManager.CurrentScreen!.Controller!.SceneObject.Transform.Root.SceneObject;
        var home = result.Find("Home")!;
        WaitFor(() => home.GetComponent<Button>()!.IsInteractable() && SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "HOME to take presses");
        Tap(home);
        WaitForHub();
    }

    /// <summary>Two fingers on the button at once, lifted in the same frame: two clicks before anything else
    /// can come over it.</summary>
    void DoubleTap(SceneObject button)
    {
        Host.Step();
        var p = UiPress.CentreOf(button);
        Assert.True(Input.Raycast(p, out var hit) && (hit.Object == button || hit.Object.Transform.IsChildOf(button.Transform)), "the button is not on top");
        Fingers.Press(p, 1);
        Fingers.Press(p, 2);
        Host.Step();
        Fingers.Release(1, p);
        Fingers.Release(2, p);
        Host.Step();
    }

    [Fact]
    public void Rows_recycled_by_drags_down_the_list_and_back_hear_each_message_once()
    {
        BootToHub();
        int Shown() => Songs.ShownItems.Count(i => i.SceneObject.GetComponent<SongItemUGUI>() is { } r && r.SceneObject.ActiveInHierarchy);
        int before = MessageBus.SubscriberCount(MessageBusType.OnPlayPreview) - Shown();
        // far down and back to the top: the rows are hidden and shown again many times over
        RowOf(20);
        RowOf(1);
        RowOf(20);
        RowOf(1);
        // one handler for each row on show, whatever it showed before
        Assert.Equal(before + Shown(), MessageBus.SubscriberCount(MessageBusType.OnPlayPreview));
    }

    [Fact]
    public void A_rows_play_opens_its_song_once_per_double_tap_and_again_after_the_player_comes_back()
    {
        BootToHub();
        var row = RowOf(1);
        DoubleTap(Play(row));
        WaitForPlayOf(1);
        Settle(30);
        Assert.Equal(1, Plays);
        Assert.Equal(1, SongsSet);

        LoseAndGoHome();
        Tap(Play(RowOf(1)));
        WaitForPlayOf(1);
        Assert.Equal(2, Plays);
    }

    [Fact]
    public void With_the_storage_permission_to_ask_a_rows_play_waits_for_the_permission_popup()
    {
        BootToHub(new DeviceSettings { StoragePermission = StoragePermissionAnswer.Prompt, LaunchBrowser = false });
        Tap(Play(RowOf(2)));
        WaitFor(() => IsOpen(Scenes.ComfimPermission), "the permission popup over the hub");
        Settle(10);
        Assert.Equal(0, Plays);
        Tap(Find(Scenes.ComfimPermission, "Panel/Confirm"));
        WaitForPlayOf(2);
        Assert.False(IsOpen(Scenes.ComfimPermission));
        Assert.Equal(1, Plays);
    }

    [Fact]
    public void With_no_life_left_a_rows_play_opens_the_shop_on_lives_and_sets_no_song()
    {
        BootToHub();
        PlayerDataService.Instance!.GetPlayerData().Life = 0;
        Tap(Play(RowOf(1)));
        WaitFor(() => IsOpen(Scenes.ShopPopup), "the shop");
        Assert.Equal(ShopItemType.Lives, ((PlaceholderScreen)SSSceneManager.FindOpenPopup(nameof(Scenes.ShopPopup))!.Controller!).Payload);
        Settle(10);
        Assert.Equal(GlobalService.NoSongTheme, GlobalService.actionPhaseThemes);
        Assert.Equal(0, Plays);
        Assert.Equal(0, PlayerDataService.Instance!.GetPlayerData().Life);
    }

    [Fact]
    public void A_diamond_song_short_of_diamonds_opens_the_shop_with_its_notice_and_one_with_enough_is_bought()
    {
        BootToHub();
        var profile = PlayerDataService.Instance!;
        profile.GetPlayerData().ruby = 29;
        var row = RowOf(5);
        Tap(row.btnBuySong!.SceneObject);
        WaitFor(() => IsOpen(Scenes.ShopPopup), "the shop");
        var shop = (PlaceholderScreen)SSSceneManager.FindOpenPopup(nameof(Scenes.ShopPopup))!.Controller!;
        Assert.Equal(OpenShopData.Create(ShopItemType.Diamond, Localization.Get("609")), shop.Payload);
        Assert.Equal(29, profile.GetRuby());
        Tap(Find(Scenes.ShopPopup, "Panel/Close"));
        WaitFor(() => !IsOpen(Scenes.ShopPopup) && !SSSceneManager.M_IsBusy, "the shop to close");

        profile.AddRuby(1);
        Tap(row.btnBuySong!.SceneObject);
        WaitFor(() => profile.IsSongPurchased("5"), "the purchase");
        Assert.Equal(0, profile.GetRuby());
        WaitFor(() => row.btnPlaySong!.SceneObject.ActiveInHierarchy, "the row to read as bought");
        Tap(Play(row));
        WaitForPlayOf(5);
    }

    [Fact]
    public void A_video_song_plays_once_for_a_video_watched_to_its_end_and_stays_locked()
    {
        World.Override(new AdsSettings
        {
            IronSource = new AdNetworkSettings { AppKey = "3b0e91fa", FillRate = 1, LatencySeconds = 0.3f, RewardedSeconds = 2, Seed = 5 },
            Ogury = new AdNetworkSettings { AppKey = "531804", FillRate = 0, LatencySeconds = 0.3f, Seed = 6 },
        });
        BootToHub();
        WaitFor(() => bri.AdsV2.Api?.GetAdsNetwork(bri.AdsV2_IronSrc.ID)?.RewardAds_HasCached == true, "a rewarded video");
        var row = RowOf(6);
        Assert.True(row.isLock);
        Tap(row.btnBuySong!.SceneObject);
        WaitFor(() => AdOverlay.IsShowing, "the video");
        var ad = AdOverlay.Current!.SceneObject;
        WaitFor(() => ad.Find("Close")!.ActiveInHierarchy, "the end of the video");
        Tap(ad.Find("Close")!);
        WaitForPlayOf(6);
        Settle(30);
        Assert.Equal(1, Plays);
        Assert.False(PlayerDataService.Instance!.IsSongPurchased("6"));
    }
}
