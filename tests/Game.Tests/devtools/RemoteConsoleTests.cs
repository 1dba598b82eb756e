using System.Net.Http;
using Platform.RemoteConsole;
using Tessera;

namespace Game.Tests.Devtools;

/// <summary>The remote console of the shipped game with the developer switch on: only requests with the run's token
/// run anything; a line's first words name its command, the rest are its arguments, and the answers are the
/// remote log's lines.</summary>
public sealed class RemoteConsoleTests : DevtoolsTestBase
{
    [Fact]
    public void With_the_runs_token_load_ads_reaches_the_ad_helper_and_a_wrong_format_gets_its_line()
    {
        BootToHub();
        Assert.True(Console.IsRunning);
        Assert.Equal(Console.Token + "\n", File.ReadAllText(Path.Combine(Storage.DataPath, RemoteConsoleServer.TokenFileName)));
        // interstitials are spaced by a minute since the start; the panel's asd lifts that for the run
        Panel.Open();
        Host.Step(2);
        global::Framework.ConsoleCommands.ExecuteCommand("asd");

        Assert.Equal((200, "Load ads called"), RemoteCommand("load ads"));
        Assert.Contains("Load ads called", Console.LogLines);
        Assert.NotEmpty(EventsNamed("FullAds_Game_Ready"));

        Assert.Equal((200, "Wrong command format, ONE float argument is expected in this command"), RemoteCommand("set gamespeed 1 2"));
        Assert.Equal((200, "Wrong float format, some example: 0.01, 0.005, 1.5, 2.8"), RemoteCommand("set gamespeed fast"));
        Assert.Equal((200, "Setting game speed to 1.5"), RemoteCommand("SET  GameSpeed 1.5"));
        Assert.Equal((200, "Wrong argument format, use 0 for false, any other value for true"), RemoteCommand("set gameautoplay on"));
        // the oldest engine's hook turns the auto-play flag on and off
        RemoteCommand("set gameautoplay 1");
        Assert.True(Brivelo.Keymoors.GameConsts.isPlayAuto);
        RemoteCommand("set gameautoplay 0");
        Assert.False(Brivelo.Keymoors.GameConsts.isPlayAuto);
        Assert.Equal((200, "Increasing achievement property by 5"), RemoteCommand("increase achievementproperty first 5"));
        Assert.Equal((200, "Wrong command format, need 1 id and 1 value as integer"), RemoteCommand("increase achievementproperty 5"));
        Assert.Equal((200, "Unknown command"), RemoteCommand("open the pod bay doors"));
        Assert.Equal((200, "Show ads called"), RemoteCommand("show ads"));

        var (status, log) = Remote(HttpMethod.Get, "/log");
        Assert.Equal(200, status);
        Assert.StartsWith("adsInterval 0\nLoad ads called\nWrong command format", log);
        Assert.Contains("load ads - Preload ads", Remote(HttpMethod.Get, "/commands").Body);
    }

    [Fact]
    public void Without_the_token_or_with_another_nothing_runs()
    {
        BootToHub();
        int events = EventsNamed("FullAds_Game_Ready").Count;
        Assert.Equal(401, RemoteCommand("load ads", token: null).Status);
        Assert.Equal(401, RemoteCommand("load ads", token: new string('0', Console.Token.Length)).Status);
        Assert.Equal(401, RemoteCommand("load ads", token: Console.Token + "0").Status);
        Assert.Equal(401, Remote(HttpMethod.Get, "/log", token: null).Status);
        Assert.Empty(Console.LogLines);
        Assert.Equal(events, EventsNamed("FullAds_Game_Ready").Count);
        Assert.Equal(404, Remote(HttpMethod.Get, "/other").Status);
        Assert.Equal(405, Remote(HttpMethod.Get, "/command").Status);
        Assert.Equal(413, RemoteCommand(new string('x', 9000)).Status);
    }

    [Fact]
    public void A_line_typed_into_the_panel_writes_to_the_remote_log_the_console_reads()
    {
        BootToHub();
        DrawCircles(3.2f);
        Assert.True(Panel.IsShown);
        TypeCommand("ab 2");
        Assert.Equal((200, "ab test gameplay 2"), Remote(HttpMethod.Get, "/log"));
    }

    [Fact]
    public void Each_start_has_a_new_token_and_the_old_one_no_longer_opens_it()
    {
        BootToHub();
        var first = Console.Token;
        Assert.Equal(48, first.Length);
        NewWorld("install-a");
        BootToHub();
        Assert.NotEqual(first, Console.Token);
        Assert.Equal(401, RemoteCommand("load ads", token: first).Status);
    }
}

/// <summary>The frame-rate overlay that sits hidden on the persistent root while the developer switch is on.</summary>
public sealed class FrameRateOverlayTests : DevtoolsTestBase
{
    /// <summary>The red text the immediate-mode layer drew over the last frame.</summary>
    string RedText()
    {
        var g = new Game.Tests.Framework.RecordingGraphics(Screen.WindowWidth, Screen.WindowHeight);
        RenderList.DrawAll(g);
        return string.Concat(g.Calls.Where(c => c.kind == "glyph" && c.color == Color.Red).Select(c => c.what));
    }

    [Fact]
    public void Show_fps_through_the_remote_console_shows_the_overlay_over_the_hub_and_hide_fps_hides_it()
    {
        BootToHub();
        Assert.NotNull(Game.Devtools.FPS.Instance);
        Assert.DoesNotContain("fps", RedText());

        Assert.Equal((200, "FPS is shown"), RemoteCommand("show fps"));
        Host.Step(30);
        var shown = Game.Devtools.FPS.Instance!.Text;
        Assert.Matches(@"^\d+\.\d ms \(\d+ fps\)$", shown);
        Assert.Contains(shown.Replace(" ", ""), RedText());     // the layer draws no glyph for a space
        Assert.IsType<MergeSceneUGUI>(SSSceneManager.CurrentScreen!.Controller);
        // a scene change keeps it: it lives on the persistent root
        Assert.Same(Tessera.Scenes.Persistent, Game.Devtools.FPS.Instance!.SceneObject.Scene);

        Assert.Equal((200, "FPS is hidden"), RemoteCommand("hide fps"));
        Host.Step(2);
        Assert.DoesNotContain("fps", RedText());
    }

    [Fact]
    public void Without_the_developer_switch_there_is_no_overlay_and_set_visible_does_nothing()
    {
        BootToHub(developerTools: false);
        Assert.Null(Game.Devtools.FPS.Instance);
        Game.Devtools.FPS.SetVisible(true);
        Host.Step(5);
        Assert.DoesNotContain("fps", RedText());
    }
}
