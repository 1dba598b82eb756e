using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Tests.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.SongList.Albums;

/// <summary>The shipped game booted to the hub, its first song played and lost at once: the road to a result
/// screen that the album card and the album tour start from.</summary>
public abstract class FirstSongResultTest : ShippedGameTest
{
    protected static string OnTop => SSSceneManager.Top?.Name ?? "(none)";
    protected static GamePlaySceneController? Play => SceneObject.FindObjectOfType<GamePlaySceneController>();
    protected static PlayerDataService Profile => PlayerDataService.Instance!;
    /// <summary>The window point of a point of the play board.</summary>
    protected static Vector2 WindowOf(Vector3 world) => SceneObject.FindObjectOfType<PlayBoardInput>()!.WorldToScreen(world);

    protected static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "album-shots");
    int _finger = 1;

    protected void Press(Vector2 at)
    {
        int f = ++_finger;
        Fingers.Press(at, f);
        Host.Step();
        Fingers.Release(f, at);
        Host.Step();
    }

    /// <summary>Boots to the hub, plays its song and loses at once: the result screen of that song.
    /// <paramref name="beforeBoot"/> runs on the fresh install before the game starts.</summary>
    protected SceneObject PlayFirstSongToResult(Action? beforeBoot = null)
    {
        // the shipped remote configuration comes from the content server
        NewWorld("album-card", LocalServers.Ensure().Settings());
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        Prefs.Save();
        beforeBoot?.Invoke();
        BootShipped();
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub");
        WaitFor(() => !SmoothSwichScene.BlocksInput, "the cover to clear over the hub");
        Tap(Game.Tests.Hub.HubSongRows.PlayButton(Host, Fingers));
        WaitFor(() => Play is { currentTheme: not null, startTile: not null }, "the play to be set up", 40);
        Press(WindowOf(Play!.startTile!.Transform.Position));
        var core = Play!.coreGamePlay!;
        WaitFor(() => core.isPlaying, "the start tile to start the play");
        return LoseToResult();
    }

    /// <summary>REPLAY on a result screen, and the new play lost at once: the next result screen.</summary>
    protected SceneObject ReplayToResult(SceneObject result)
    {
        var retry = result.Find("Retry")!;
        WaitFor(() => retry.ActiveInHierarchy && retry.GetComponent<Button>()!.IsInteractable(), "REPLAY to take presses");
        Tap(retry);
        WaitFor(() => OnTop == nameof(Scenes.GamePlay) && Play is { currentTheme: not null, startTile: not null }, "the replay to be set up", 40);
        Press(WindowOf(Play!.startTile!.Transform.Position));
        WaitFor(() => Play!.coreGamePlay!.isPlaying, "the start tile to start the replay");
        return LoseToResult();
    }

    /// <summary>The play on screen lost at once (a press in an empty lane beside the lowest tile): its result screen.</summary>
    protected SceneObject LoseToResult()
    {
        var tile = GamePlayLoseLogic.GetInstance(false)!.GetLowestTile()!;
        float x = tile.Transform.Position.X < 0 ? tile.Transform.Position.X + 2.7f : tile.Transform.Position.X - 2.7f;
        Press(WindowOf(new Vector3(x, tile.Y + GamePlayCore.TILE_HEIGHT / 2, 0)));
        WaitFor(() => OnTop == nameof(Scenes.ResultUI), "the result screen (the continue offer runs out)", 60);
        WaitFor(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the cover to clear over the result screen");
        return SSSceneManager.CurrentScreen!.Controller!.SceneObject.Transform.Root.SceneObject;
    }

}

/// <summary>The album card of the result screen in the game `./run.sh` starts: the shipped remote list promotes
/// an album after the first song, whose result screen shows its card; buying it through the card opens the album.</summary>
[Trait("Uses", "servers")]
public sealed class AlbumCardShippedTests : FirstSongResultTest
{
    /// <summary>A picture of the result screen with its album card, drawn in a window (under xvfb-run).</summary>
    [Game.Tests.Framework.DisplayFact]
    public void Screenshot_of_the_album_card_in_a_window()
    {
        var result = PlayFirstSongToResult();
        Assert.True(result.Find("AlbumSlot3/AlbumCard")!.ActiveInHierarchy);
        var file = Path.Combine(ShotFolder, "result-album-card-window.png");
        Directory.CreateDirectory(ShotFolder);
        if (File.Exists(file)) File.Delete(file);
        using (var window = new WindowHost("album card", 540, 960, audio: false))
        {
            for (int i = 0; i < 30; i++) window.Frame(null, 1f / 60f);
            window.Frame(file, 1f / 60f);
        }
        Assert.Equal((540, 960), (Game.Tests.Run.AppRunner.LoadPng(file).Width, Game.Tests.Run.AppRunner.LoadPng(file).Height));
    }

    [Fact]
    public void After_the_first_song_the_result_screen_sells_its_album_and_buying_it_opens_the_album()
    {
        var result = PlayFirstSongToResult();
        var card = result.Find("AlbumSlot3/AlbumCard")!;
        Assert.True(card.ActiveInHierarchy, "the card shows in its slot");
        var view = card.GetComponent<SongPackPromoteView>()!;
        Assert.Equal("Grand Overtures", view.title!.Value);
        Assert.StartsWith("The gallop from Rossini's William Tell", view.lblDecription!.Value);
        Assert.True(card.Find("BtnDiamond")!.ActiveSelf);
        Assert.False(card.Find("BtnIap")!.ActiveSelf);
        Assert.Equal("x120", view.txtDimond!.Value);
        Assert.False(result.Find("LevelRanking")!.ActiveSelf, "the card takes the ranking panel's place");
        // a picture of the card, drawn in software: the card's gradient lies under its title
        var g = new SoftwareGraphics(540, 960);
        Host.Graphics = g;
        Host.Step();
        Directory.CreateDirectory(ShotFolder);
        g.SavePng(Path.Combine(ShotFolder, "result-album-card.png"));
        Host.Graphics = null;

        // too few diamonds: the shop opens and nothing is charged
        int ruby = Profile.GetRuby();
        Assert.True(ruby < 120);
        Tap(card.Find("BtnDiamond")!);
        WaitFor(() => OnTop == nameof(Scenes.ShopPopup), "the shop");
        Assert.Equal(ruby, Profile.GetRuby());
        Tap(Find(Scenes.ShopPopup, "Panel/Close"));
        WaitFor(() => OnTop == nameof(Scenes.ResultUI), "the result screen again");

        // with the diamonds the card's press buys the album: the album and its songs are the player's, the list
        // model rebuilds, and the card goes
        Profile.AddRuby(120 - ruby);
        int rebuilt = 0;
        MessageBus.Subscribe(MessageBusType.OnPurchasedAlbum, _ => rebuilt++);
        Press(CentreOf(card.Find("Icon")!));
        WaitFor(() => rebuilt == 1 && !card.ActiveSelf, "the purchase");
        Assert.Equal(0, Profile.GetRuby());
        Assert.True(Profile.GetPlayerData().SongPackBuy.ContainsKey("2"));
        Assert.True(Profile.IsSongPurchased("28") && Profile.IsSongPurchased("8"));
        // back on the hub, its album list shows the album open
        var home = result.Find("Home")!;
        WaitFor(() => home.ActiveInHierarchy && home.GetComponent<Button>()!.IsInteractable(), "HOME to take presses");
        Tap(home);
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub after HOME");
        var page = Game.Tests.Hub.HubSongRows.Page;
        WaitFor(() => page.InitedData && !page.LoadingCachedTab && !SmoothSwichScene.BlocksInput, "the hub's song list");
        Tap(page.SceneObject.GetComponentsInChildren<TabItem>(includeInactive: true).Single(t => t.type == SLTabsBarUGUIType.ALBUM).SceneObject);
        WaitFor(() => page.currentTab == SLTabsBarUGUIType.ALBUM && page.mLoopListView_album is { IsInitialized: true }, "the ALBUM tab");
        var model = SongListDataMgr.Get()!;
        int at = model.mItemDataAlbumList.FindIndex(a => a.id == 2);
        var row = Game.Tests.Hub.HubSongRows.BringRow(page.mLoopListView_album!, at, "", (from, to) => Fingers.Drag(Host, from, to, 12),
            (condition, what) => WaitFor(condition, what)).GetComponent<SongPackUGUI>()!;
        Assert.Equal(2, row.DataPack!.id);
        Assert.True(row.groupUnlock!.ActiveSelf && !row.grouplock!.ActiveSelf, "the album shows open");
        Assert.Empty(Errors);
    }
}
