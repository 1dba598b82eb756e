using System.Diagnostics;
using System.Numerics;
using Brivelo.Keymoors;
using Game.Tests.Startup;
using Platform.Ads;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Levels;

/// <summary>The shipped game with the local servers, on a scripted clock (the device nine hours east of UTC), for
/// the level, reward and quest screens: a returning player's hub, plays by presses at the judgement line, the
/// rewarded videos of the ad network's stand-in, and leaving and entering the hub again.</summary>
public abstract class ProgressionTestBase : ShippedGameTest
{
    protected DateTime UtcNow = new(2026, 3, 14, 1, 0, 0, DateTimeKind.Utc);   // Saturday 10:00 local
    protected double RealSeconds;
    protected static readonly TimeZoneInfo Zone = TestClocks.Zone(9);

    protected ProgressionTestBase()
    {
        TestClocks.Use(World, new FollowingClockSource(() => UtcNow, Zone, () => RealSeconds));
        // the ad network fills at once and its rewarded videos run two seconds
        World.Override(new AdsSettings
        {
            IronSource = new AdNetworkSettings { AppKey = "3b0e91fa", FillRate = 1, LatencySeconds = 0.3f, RewardedSeconds = 2, Seed = 11 },
            Ogury = new AdNetworkSettings { AppKey = "531804", FillRate = 1, LatencySeconds = 0.3f, Seed = 12 },
        });
    }

    protected DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(UtcNow, Zone);

    protected static string OnTop => SSSceneManager.Top?.Name ?? "(none)";
    protected static PlayerDataService Profile => PlayerDataService.Instance!;
    protected static T? Open<T>(Scenes popup) where T : class => SSSceneManager.FindOpenPopup(popup.ToString())?.Controller as T;
    protected static string TextOf(SceneObject root, string path) => root.Find(path)?.GetComponent<Text>()?.Value ?? "";

    /// <summary>A first start (its first-run page), then the start of a returning player: the hub with its entry
    /// settled. <paramref name="returning"/> changes the profile and the preferences in between.</summary>
    protected void ReturningPlayer(string install, Action? returning = null)
    {
        NewWorld(install, LocalServers.Ensure().Settings());
        BootShipped();
        WaitFor(() => OnTop == nameof(Scenes.OnBoarding), "the first-run page");
        returning?.Invoke();
        Restart(install);
    }

    /// <summary>Another start of the same install; waits for the hub and its entry.</summary>
    protected void Restart(string install)
    {
        Profile.Flush();
        Prefs.Save();
        NewWorld(install, LocalServers.Ensure().Settings());
        BootShipped();
        Assert.Equal(Scenes.MergeSceneUI_1, Entered);
        WaitFor(() => SceneObject.FindObjectOfType<SongListSceneControllerUGUI>() is { IsSettled: true }, "the hub's entry");
        WaitFor(() => SSSceneManager.Menu?.Controller is MenuSceneUGUI { IsStarted: true } && !SSSceneManager.M_IsBusy, "the menu overlay");
        Settled();
    }

    /// <summary>Waits for the cover and the navigator to let presses through.</summary>
    protected void Settled() =>
        WaitFor(() => SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput && !SSSceneManager.M_IsBusy, "the screen to take presses");

    /// <summary>Leaves the hub for the chests and comes back to a hub built anew; waits for the entry to settle.</summary>
    protected void Enter()
    {
        SceneManager.CloseAllPopup();
        SceneManager.OpenScene(Scenes.GachaController, null, false, true);
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.GachaController), "the chests");
        SSSceneManager.DestroyInactiveScenes(nameof(Scenes.GachaController));
        SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.SONGLIST, false, true);
        WaitFor(() => SceneObject.FindObjectOfType<SongListSceneControllerUGUI>() is { IsSettled: true } && !SSSceneManager.M_IsBusy, "the song list's entry");
        Settled();
    }

    /// <summary>Closes the entry popups the hub opened, by their CLOSE.</summary>
    protected void CloseEntries()
    {
        CloseEntryPopups();
        Settled();
    }

    protected static SongListGUI Page => MergeSceneUGUI.Instance!.songlistGui!;

    /// <summary>Drags a list of the hub until its row of an index can be pressed at <paramref name="press"/>.</summary>
    protected SceneObject BringRow(ListView list, int index, string press) =>
        Hub.HubSongRows.BringRow(list, index, press, (from, to) => Fingers.Drag(Host, from, to, 12), (c, what) => WaitFor(c, what, 10));

    // ---- plays ----

    static GamePlaySceneController? Play => SceneObject.FindObjectOfType<GamePlaySceneController>();
    static Vector2 WindowOf(Vector3 world) => SceneObject.FindObjectOfType<PlayBoardInput>()!.WorldToScreen(world);
    int _finger = 1;
    int NextFinger() => 2 + _finger++ % 18;

    void PressAt(Vector2 at)
    {
        int f = NextFinger();
        Fingers.Press(at, f);
        Host.Step();
        Fingers.Release(f, at);
        Host.Step();
    }

    /// <summary>Plays the catalogue's first song from its row: <paramref name="hits"/> tiles pressed on the line (and
    /// every bonus box that comes by, with <paramref name="boxes"/>), then a press in an empty lane; the continue
    /// offer runs out and the result screen opens.</summary>
    protected SceneObject PlayFirstSong(int hits, bool boxes = false, Func<bool>? until = null)
    {
        Tap(Hub.HubSongRows.PlayButton(Host, Fingers));
        WaitFor(() => Play is { currentTheme: not null, startTile: not null }, "the play to be set up", 40);
        PressAt(WindowOf(Play!.startTile!.Transform.Position));
        var core = Play!.coreGamePlay!;
        WaitFor(() => core.isPlaying, "the start tile to start the play");
        var layer = SceneObject.FindObjectOfType<BonusTileManager>();
        if (boxes && layer is { isActiveBonusBox: true })
        {
            // a drawn tile may be one no box rides by (a dual note's two tiles end the boxes): single tiles still
            // to come, spaced as the draw's bands space them; each note takes one tile index, a dual note two
            var last = core.activeTiles.MaxBy(t => t.globalIndex)!;
            int tileIndex = last.dual_tile is { } d ? Math.Max(last.globalIndex, d.globalIndex) : last.globalIndex;
            var taking = new List<int>();
            for (int n = core.noteDatas.IndexOf(last.noteData!) + 1; n < core.noteDatas.Count && taking.Count < layer.cacheIndexRandom.Count; n++)
            {
                var type = core.noteDatas[n].type;
                tileIndex += type is Keymoor.NoteDataType.Dual_Single or Keymoor.NoteDataType.Dual_Multi ? 2 : 1;
                if (type == Keymoor.NoteDataType.Single && tileIndex >= BonusTileManager.FIRST_BOX_MIN_INDEX && (taking.Count == 0 || tileIndex - taking[^1] >= 6))
                    taking.Add(tileIndex);
            }
            layer.cacheIndexRandom.Clear();
            layer.cacheIndexRandom.AddRange(taking);
        }
        var down = new List<int>();
        int made = 0;
        var sw = Stopwatch.StartNew();
        while ((made < hits || (until != null && !until())) && !core.isEnded)
        {
            Assert.True(sw.Elapsed.TotalSeconds < 120, "the play did not end");
            foreach (var f in down) Fingers.Release(f);
            down.Clear();
            if (boxes && layer != null)
                foreach (var box in layer.tileBonus)
                    if (box is { isSetup: true, tileFocus: { } t } && t.Y - core.perfectLine!.Position.Y < 3f)
                    {
                        int f = NextFinger();
                        Fingers.Press(WindowOf(box.Transform.Position), f);
                        down.Add(f);
                    }
            foreach (var tile in core.activeTiles)
            {
                if (tile.isHit) continue;
                if (down.Count >= 4 || tile.Y + tile.tileSizeY / 2 - core.perfectLine!.Position.Y > 0.2f) break;
                int f = NextFinger();
                Fingers.Press(WindowOf(new Vector3(tile.Transform.Position.X, tile.Y + GamePlayCore.TILE_HEIGHT / 2, 0)), f);
                down.Add(f);
                made++;
            }
            Host.Step();
        }
        foreach (var f in down) Fingers.Release(f);
        Host.Step();
        // a press beside the lowest tile ends the run
        var lowest = GamePlayLoseLogic.GetInstance(false)!.GetLowestTile()!;
        float x = lowest.Transform.Position.X < 0 ? lowest.Transform.Position.X + 2.7f : lowest.Transform.Position.X - 2.7f;
        PressAt(WindowOf(new Vector3(x, lowest.Y + GamePlayCore.TILE_HEIGHT / 2, 0)));
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.ResultUI), "the result screen (the continue offer runs out)", 60);
        Settled();
        return SSSceneManager.CurrentScreen!.Controller!.SceneObject.Transform.Root.SceneObject;
    }

    // ---- rewarded videos ----

    /// <summary>The rewarded video on screen: skipped at once, or watched to its end and closed.</summary>
    protected void Watch(bool toTheEnd)
    {
        WaitFor(() => AdOverlay.IsShowing, "the rewarded video");
        var ad = AdOverlay.Current!.SceneObject;
        if (toTheEnd)
        {
            WaitFor(() => ad.Find("Close")!.ActiveInHierarchy, "the end of the video's countdown");
            Tap(ad.Find("Close")!);
        }
        else Tap(ad.Find("Skip")!);
        WaitFor(() => !AdOverlay.IsShowing && !SceneManager.GetIsLoadingShield(), "the video to go");
    }

    protected static bool VideoLoaded() => bri.AdsV2.Api?.GetAdsNetwork(bri.AdsV2_IronSrc.ID)?.RewardAds_HasCached == true;
}
