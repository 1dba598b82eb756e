using System.Diagnostics;
using System.Numerics;
using Brivelo.Keymoors;
using Game.Gameplay;
using Game.Tests.Online.Lobby;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Online.Battle;

/// <summary>A quick match of the shipped game against the test's battle server and protocol bots, reached by presses
/// from the hub, and the presses a player makes on its board.</summary>
public abstract class BattleTestBase : LobbyTestBase
{
    protected static GamePlayOnlineCtrl Screen => SSSceneManager.CurrentScreen?.Controller as GamePlayOnlineCtrl ?? throw new InvalidOperationException("the battle screen is not the current screen");
    protected static OnlineHandleManager Layer => Screen.olnManager!;
    protected static GamePlayCore Core => Screen.coreGamePlay!;
    protected static Vector2 WindowOf(Vector3 world) => SceneObject.FindObjectOfType<PlayBoardInput>()!.WorldToScreen(world);

    int _finger = 1;
    protected int NextFinger() => 2 + _finger++ % 18;

    /// <summary>Quick match with <paramref name="names"/> as bots: every one in the battle screen, the level set up.</summary>
    protected List<BattleBot> EnterBattle(string install, Action? beforeMatch, params string[] names)
    {
        // a built-in song: no content server needed
        ServerEnv["TESSERA_BATTLE_SONGS"] = "1";
        BootToHub(install);
        beforeMatch?.Invoke();
        var room = QuickMatch(OpenModeMenu());
        WaitFor(() => Session.IsLogin, "the login");
        var bots = names.Select(Bot).ToList();
        foreach (var b in bots) b.Send(new RequestJoinTournament());
        WaitFor(() => room.listItemView.Count(s => s.M_player != null) == names.Length + 1, "everyone in the room");
        WaitFor(() => OnTop == nameof(Scenes.GamePlayOnline), "the battle screen", 30);
        Assert.True(RunUntil(() => Screen.IsSetUp, 40), $"the level and the theme: song {Screen.songLdState}, theme {Screen.themeLoader?.state}, '{TextOf(Screen.textLoading)}'");
        return bots;
    }

    /// <summary>Presses every tile on the line until <paramref name="until"/> holds.</summary>
    protected void PlayUntil(Func<bool> until, string what)
    {
        var down = new List<int>();
        var sw = Stopwatch.StartNew();
        while (!until())
        {
            Assert.True(sw.Elapsed.TotalSeconds < 60, "the play did not reach " + what);
            foreach (var f in down) Fingers.Release(f);
            down.Clear();
            foreach (var tile in Core.activeTiles)
            {
                if (tile.isHit) continue;
                if (down.Count >= 4 || tile.Y + tile.tileSizeY / 2 - Core.perfectLine!.Position.Y > 0.2f) break;
                int f = NextFinger();
                Fingers.Press(WindowOf(new Vector3(tile.Transform.Position.X, tile.Y + GamePlayCore.TILE_HEIGHT / 2, 0)), f);
                down.Add(f);
            }
            Host.Step();
        }
        foreach (var f in down) Fingers.Release(f);
        Host.Step();
    }

    /// <summary>A press in an empty lane beside the lowest tile: this player loses.</summary>
    protected void MissATile()
    {
        WaitFor(() => GamePlayLoseLogic.GetInstance(false)?.GetLowestTile() != null, "a tile on the board");
        var lowest = GamePlayLoseLogic.GetInstance(false)!.GetLowestTile()!;
        float x = lowest.Transform.Position.X < 0 ? lowest.Transform.Position.X + 2.7f : lowest.Transform.Position.X - 2.7f;
        var at = WindowOf(new Vector3(x, lowest.Y + GamePlayCore.TILE_HEIGHT / 2, 0));
        int f = NextFinger();
        Fingers.Press(at, f);
        Host.Step();
        Fingers.Release(f, at);
        Host.Step();
    }
}
