using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Tests.Startup;
using Platform.Ads;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Saga;

/// <summary>The shipped game with the saga as a player meets it: the remote configuration from the local content
/// server, the device clock scripted (inside the shipped event's dates by default), and presses at screen
/// positions: the hub's saga button, the map's stages, the board's tiles, the popups' buttons.</summary>
public abstract class SagaGameTest : ShippedGameTest
{
    protected const float H = GamePlayCore.TILE_HEIGHT;
    /// <summary>Inside the shipped event's dates (12/01/2026 to 06/30/2028), in a zone without summer time.</summary>
    public static readonly DateTime InsideTheEvent = new(2027, 3, 10, 9, 30, 0, DateTimeKind.Utc);

    protected ScriptedClockSource Clock = new(InsideTheEvent);
    int _finger = 1;

    protected SagaGameTest()
    {
        TestClocks.Use(World, Clock);
        // the ad network fills at once and its rewarded videos run a second
        World.Override(new AdsSettings
        {
            IronSource = new AdNetworkSettings { AppKey = "3b0e91fa", FillRate = 1, LatencySeconds = 0.2f, RewardedSeconds = 1, Seed = 11 },
            Ogury = new AdNetworkSettings { AppKey = "531804", FillRate = 1, LatencySeconds = 0.2f, Seed = 12 },
        });
    }

    protected static string OnTop => SSSceneManager.Top?.Name ?? "(none)";
    protected static PlayerDataService Profile => PlayerDataService.Instance!;
    protected static EventSagaCtrl Ctrl => EventSagaCtrl.Instance;
    protected static EventSagaUserData Record => EventSagaCtrl.Record!;
    protected static GamePlaySceneController? Play => SceneObject.FindObjectOfType<GamePlaySceneController>();
    protected static GamePlayCore Core => Play!.coreGamePlay!;

    /// <summary>A start of the game on install <paramref name="install"/> (its profile and preferences kept across
    /// starts), up to the hub with the song list's entry settled; <paramref name="before"/> runs on the fresh world
    /// before the boot (preferences, the profile file).</summary>
    protected void BootToHub(string install, Action? before = null, bool closeEntryPopups = true)
    {
        NewWorld(install, LocalServers.Ensure().Settings());
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        Prefs.Save();
        before?.Invoke();
        BootShipped();
        // the hub's screen, under whatever popup its entry opened at once
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1), "the hub");
        WaitFor(() => !SmoothSwichScene.BlocksInput, "the cover to clear over the hub");
        if (closeEntryPopups) CloseEntryPopups();
    }

    protected void Press(Vector2 at)
    {
        int f = ++_finger % 20 + 1;
        Fingers.Press(at, f);
        Host.Step();
        Fingers.Release(f, at);
        Host.Step();
    }

    /// <summary>Waits for the cover to clear, then taps <paramref name="o"/> (proving nothing lies over it).</summary>
    protected void TapWhenFree(SceneObject o)
    {
        WaitFor(() => !SmoothSwichScene.BlocksInput && !SSSceneManager.M_IsBusy, "the screen to take presses");
        Tap(o);
    }

    // ---- the hub's saga button and the map ----

    protected static EventSagaDragButton? HubButton() =>
        SceneObject.FindObjectsOfType<EventSagaDragButton>().FirstOrDefault(b => b.SceneObject.ActiveInHierarchy);

    protected static EventMapController? Map() => SSSceneManager.CurrentScreen?.Controller as EventMapController;

    /// <summary>The hub's saga button pressed, then the map loaded and its overlay gone.</summary>
    protected EventMapController OpenMapFromHub()
    {
        WaitFor(() => HubButton() != null, "the hub's saga button");
        TapWhenFree(HubButton()!.SceneObject);
        return WaitForMap();
    }

    protected EventMapController WaitForMap()
    {
        WaitFor(() => Map() is { isLoading: false, LoadingCanvas.SceneObject.ActiveSelf: false }, "the map to load", 40);
        return Map()!;
    }

    protected static SceneObject Node(int level) =>
        Map()!.Map!.levelNodes.Single(n => n.Level == level).SceneObject;

    /// <summary>Stage <paramref name="level"/> pressed on the map, and its play set up (its start tile there).</summary>
    protected void PlayNodeFromMap(int level)
    {
        TapWhenFree(Node(level));
        WaitFor(() => OnTop == nameof(Scenes.GamePlay) || IsOpen(Scenes.InfoEventSagaPopup), "the play screen", 30);
        WaitFor(() => Play is { currentTheme: not null, startTile: not null }, "the play to be set up", 40);
    }

    // ---- the board ----

    protected static Vector2 WindowOf(Vector3 world) => SceneObject.FindObjectOfType<PlayBoardInput>()!.WorldToScreen(world);

    protected void StartPlayedSong()
    {
        WaitFor(() => !SmoothSwichScene.BlocksInput, "the cover to clear over the board");
        Press(WindowOf(Play!.startTile!.Transform.Position));
        WaitFor(() => Core.isPlaying, "the start tile to start the play");
    }

    /// <summary>Presses every unhit tile as it reaches the perfect line until <paramref name="until"/> holds, the
    /// run ends, or <paramref name="presses"/> presses were made (then the next tile is let go: a miss).</summary>
    protected int PlayOn(Func<bool> until, int presses = 400)
    {
        var down = new List<int>();
        int made = 0;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!until() && !Core.isEnded && made < presses)
        {
            Assert.True(sw.Elapsed.TotalSeconds < 120, "the play did not end");
            foreach (var f in down) Fingers.Release(f);
            down.Clear();
            foreach (var tile in Core.activeTiles)
            {
                if (tile.isHit) continue;
                if (made >= presses || down.Count == 4 || tile.Y + tile.tileSizeY / 2 - Core.perfectLine!.Position.Y > 0.2f) break;
                int finger = ++_finger % 20 + 1;
                Fingers.Press(WindowOf(new Vector3(tile.Transform.Position.X, tile.Y + H / 2, 0)), finger);
                down.Add(finger);
                made++;
            }
            Host.Step();
        }
        foreach (var f in down) Fingers.Release(f);
        Host.Step();
        return made;
    }

    /// <summary>A press on the empty lane beside the lowest tile: the run ends there.</summary>
    protected void MissBesideTheLowestTile()
    {
        var tile = GamePlayLoseLogic.GetInstance(false)!.GetLowestTile()!;
        float x = tile.Transform.Position.X < 0 ? tile.Transform.Position.X + 2.7f : tile.Transform.Position.X - 2.7f;
        Press(WindowOf(new Vector3(x, tile.Y + H / 2, 0)));
    }

    protected static SagaResultUI? Result() => SSSceneManager.CurrentScreen?.Controller as SagaResultUI;

    protected void WaitForResult()
    {
        WaitFor(() => Result() != null, "the saga result", 60);
        WaitFor(() => !SmoothSwichScene.BlocksInput, "the cover to clear over the saga result");
    }

    protected static T OpenController<T>(Scenes popup) where T : SSController =>
        (T)SSSceneManager.FindOpenPopup(popup.ToString())!.Controller!;
}
