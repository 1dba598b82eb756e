/*
 * Plays a user at the room console: Open starts the scene, Run types a line and presses Execute,
 * and the tests read the console's command, output and saved list. The pointer targets are fixed
 * offsets inside the command window, so they must change with its layout. A bot on the same server
 * confirms that the commands reach the room. Settings are overridden before Open, and what a test
 * must release goes into _owned.
 */
using System.Numerics;
using Game.Devtools;
using Game.Online;
using Game.Tests.Online;
using Platform.Battle;
using Platform.RemoteConsole;
using Tessera;

namespace Game.Tests.Devtools;

/// <summary>The room console as `--scene TestAPI --developer-tools` opens it, typed at through the real input,
/// against a battle server of the test's own.</summary>
[Trait("Uses", "servers")]
public sealed class TestApiTests : Game.Tests.Startup.ShippedGameTest
{
    /// <summary>
    /// Disposed in the order of adding: the server, the bot, then the removal of the log handler.
    /// </summary>
    readonly List<IDisposable> _owned = new();

    public override void Dispose()
    {
        foreach (var o in _owned) o.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Searched for at each use, so after NewWorld it gives the new world's console.
    /// </summary>
    static TestAPI Console => SceneObject.FindObjectOfType<TestAPI>()!;

    void Open()
    {
        World.Override(new DeveloperSettings { DeveloperTools = true });
        World.Override(new RemoteConsoleSettings { Port = 0 });
        GameComposition.Wire();
        App.Boot.Start(DevtoolsScenes.TestApi);
        // Finding the object is not enough: the wait also asks for a width, so that the presses
        // meet a console already laid out.
        WaitFor(() => SceneObject.FindObjectOfType<TestAPI>() is { rect.Width: > 0 }, "the room console");
        Host.Step(2);
    }

    // the places of the command window's controls, in pixels of the game view
    static Rect CommandWindow => new(5, Screen.Height - 90, Screen.Width - 10, 85);
    static Rect Field => Inside(CommandWindow, new Rect(20, 50, Screen.Width - 140, 30));
    static Rect ExecuteButton => Inside(CommandWindow, new Rect(Screen.Width - 100, 50, 80, 30));
    static Rect UpButton => Inside(CommandWindow, new Rect(130, 24, 60, 24));
    static Rect DownButton => Inside(CommandWindow, new Rect(195, 24, 60, 24));
    /// <summary>
    /// Shifts by the window's corner and keeps the size: the field's (20, 50) becomes (25,
    /// Screen.Height - 40).
    /// </summary>
    static Rect Inside(Rect window, Rect r) => new(window.X + r.X, window.Y + r.Y, r.Width, r.Height);

    void Press(Rect viewRect)
    {
        // View rectangles count y from the top, the pointer from the bottom: the field's centre at
        // Screen.Height - 25 is pressed at y 25.
        var p = new Vector2(viewRect.Center.X, Screen.Height - viewRect.Center.Y);
        Fingers.Press(p); Host.Step();
        Fingers.Release(Input.MouseFinger, p); Host.Step();
    }

    void Run(string line)
    {
        Press(Field);
        // Old text is erased key by key, a frame for each. The equality check below then stops the
        // test before Execute if typing went wrong.
        while (Console.command.Length > 0) { Fingers.KeyRepeat(Key.Backspace); Host.Step(); }
        Fingers.Type(line); Host.Step();
        Assert.Equal(line, Console.command);
        Press(ExecuteButton);
    }

    [Fact]
    public void Connect_join_and_sync_reach_a_room_the_log_window_shows_the_exchange_and_good_commands_outlive_a_restart()
    {
        var server = BattleProcess.Start();
        _owned.Add(server);
        World.Override(new BattleSettings { Url = server.Url });
        var bot = BattleBot.Of("protobuf", server.Url, "bot").Login();
        _owned.Add(bot);
        Assert.Equal(1, bot.Request<ResponseJoinRoom>(new RequestJoinRoom())!.result_code);
        Open();
        var logged = new List<string>();
        Action<string, string, Tessera.LogType> onLog = (m, _, _) => { lock (logged) logged.Add(m); };
        Tessera.Log.MessageReceived += onLog;
        // The event is static, so a handler left on it would outlive this test.
        _owned.Add(new Undo(() => Tessera.Log.MessageReceived -= onLog));

        var session = AvNetworkManager.Instance!;
        Run("connect dev-1 Dev");
        WaitFor(() => session.Room != null, "the login and the room of connect");
        Assert.Contains("Dev", session.Room!.list_player_view!.Select(p => p.user_name));
        Run("join");
        bot.Await<M_S_Move_To_Game_Play>(seconds: 20);
        Run("syncready");
        bot.Send(new RequestSyncReady(100));
        bot.Await<M_S_Ready_Play_Room>(seconds: 20);
        Run("sync 1 500");
        // Sync messages are passed over until one shows Dev with a score of 500.
        var seen = bot.Await<M_S_SyncUserBehavior>(s => s.new_sync_data!.Any(p => p.user_name == "Dev" && p.score == 500), 20);
        Assert.Equal(session.RoomId, seen.room_id);
        Host.Step(5);
        lock (logged)
        {
            Assert.Contains("Execute:sync 1 500", logged);
            foreach (var line in logged) Assert.Contains(line, Console.output);
        }

        // Misspelt on purpose: an unknown command is reported and stays out of the saved list.
        Run("jion");
        Assert.Contains("ERROR: Unknown command \"jion\"", Console.output);
        Assert.Equal(["sync 1 500", "syncready", "join", "connect dev-1 Dev"], Console.listSaveCommand);
        Run("ping");
        Run("ping");
        Assert.Equal(["ping", "ping", "sync 1 500"], Console.listSaveCommand.Take(3));

        // another start of the game: the saved commands come back newest first, walked by Up and Down
        NewWorld("install-a");
        World.Override(new BattleSettings { Url = server.Url });
        Open();
        Assert.Equal(["ping", "ping", "sync 1 500", "syncready", "join", "connect dev-1 Dev"], Console.listSaveCommand);
        // The walk starts at index 0, so two Downs reach index 2 and the Up after them returns to
        // index 1.
        Press(DownButton); Press(DownButton);
        Assert.Equal("sync 1 500", Console.command);
        Press(UpButton);
        Assert.Equal("ping", Console.command);
        Fingers.KeyDown(Key.PageDown); Host.Step(); Fingers.KeyUp(Key.PageDown); Host.Step();
        Assert.Equal("sync 1 500", Console.command);
    }

    [Fact]
    public void With_no_saved_commands_the_arrow_keys_do_nothing_and_an_empty_save_loads_none()
    {
        Prefs.SetString(TestAPI.SaveKey, "");
        Prefs.Save();
        Open();
        Assert.Empty(Console.listSaveCommand);
        // Compared with its own earlier value, so the test does not depend on what the field shows
        // at opening.
        var before = Console.command;
        foreach (var k in new[] { Key.Up, Key.Down, Key.PageUp, Key.PageDown })
        {
            Fingers.KeyDown(k); Host.Step(); Fingers.KeyUp(k); Host.Step();
        }
        Assert.Equal(before, Console.command);
    }

    [Fact]
    public void The_saved_list_keeps_the_newest_hundred()
    {
        // The save holds one command a line, newest first, so "ping 1" is the newest and "ping
        // 100" the oldest.
        Prefs.SetString(TestAPI.SaveKey, string.Concat(Enumerable.Range(1, 100).Select(i => "ping " + i + "\n")));
        Prefs.Save();
        Open();
        Assert.Equal(100, Console.listSaveCommand.Count);
        Run("ping");
        Assert.Equal(100, Console.listSaveCommand.Count);
        // The new command goes in front and "ping 100" falls off the end, which leaves "ping 99"
        // last.
        Assert.Equal(["ping", "ping 1"], Console.listSaveCommand.Take(2));
        Assert.Equal("ping 99", Console.listSaveCommand[^1]);
        Assert.StartsWith("ping\nping 1\n", Prefs.GetString(TestAPI.SaveKey), StringComparison.Ordinal);
    }

    sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
