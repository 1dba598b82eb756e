/*
 * Drives the developer commands by passing whole command lines to ConsoleCommands and comparing
 * the returned text with the state left in the profile, the preferences, the settings and the log.
 * Tests start from BootWithCommands, which boots the hub and opens the panel until the commands
 * can be found. Run then calls the registry directly, without typing into the panel, and only the
 * quick-button checks go through the panel's own controls. Refused arguments come back as text
 * that starts with "ERROR: ", so the tests read the answer and need no exception handling.
 */
using System.Globalization;
using Brivelo.Keymoors;
using Framework;
using Game.Devtools;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Devtools;

/// <summary>The developer commands in the shipped game, run through the panel's registry: what each changes, what
/// it answers and what it writes to the remote log; and the arguments each refuses.</summary>
public sealed class DeveloperCommandTests : DevtoolsTestBase
{
    /// <summary>
    /// The result is the command's answer: empty for a command such as coin that only acts, and a
    /// text starting with "ERROR: " when the line is refused.
    /// </summary>
    static string Run(string line) => ConsoleCommands.ExecuteCommand(line);

    /// <summary>
    /// Opens the panel and runs two frames before looking for coin, so a missing registration fails
    /// here and not as a puzzling "Unknown command" later in a test.
    /// </summary>
    void BootWithCommands()
    {
        BootToHub();
        Panel.Open();
        Host.Step(2);
        Assert.NotNull(ConsoleCommands.GetCommand("coin"));
    }

    /// <summary>
    /// Each string must match a case label in the switch of the theory below. The switch has no
    /// default, so an entry without a case would pass after checking only the boot.
    /// </summary>
    public static TheoryData<string> Effects => new()
    {
        "coin", "ruby", "addexp", "lvup", "addcrown", "cleardtsong", "ab", "abt", "sl", "elo", "quality", "ts", "deletepref",
        "auto on a menu",
    };

    /// <summary>
    /// Every case boots the game anew and reads its own starting values, so where a command adds to
    /// a value the expectation is a difference from what was there before.
    /// </summary>
    [Theory]
    [MemberData(nameof(Effects))]
    public void A_command_changes_what_it_names_and_answers(string what)
    {
        BootWithCommands();
        var p = Profile.GetPlayerData();
        switch (what)
        {
            case "coin":
                int coins = Profile.GetCoin();
                Assert.Equal("", Run("coin 5000"));
                Assert.Equal(coins + 5000, Profile.GetCoin());
                break;
            case "ruby":
                // The upper-case name shows that command names are matched without regard to case.
                // The expected value is the amount itself, not a difference as for coins.
                Run("RUBY 250");
                Assert.Equal(250, Profile.GetRuby());
                break;
            case "addexp":
                // One addexp moves the level by exactly one here, even with a million points.
                int level = p.level;
                Run("addexp 1000000");
                Assert.Equal(level + 1, p.level);
                break;
            case "lvup":
                Run("lvup");
                WaitFor(() => IsOpen(Scenes.LevelUpPopUp), "the level-up popup");
                var popup = Assert.IsType<Game.Levels.PopUpLevelUpScene>(SSSceneManager.FindOpenPopup(nameof(Scenes.LevelUpPopUp))!.Controller);
                Assert.Equal(p.level, popup.level);
                break;
            case "addcrown":
                // The two calls land on different songs: 3 crowns go to song 1001 and 2 crowns to
                // song 1002, so the second call leaves the first song's entry alone. Id 1000 must
                // get no entry.
                Run("addcrown 3");
                Run("addcrown 2");
                Assert.Equal((3, 0, 200), (p.SongData[1001].crown, p.SongData[1001].star, p.SongData[1001].score));
                Assert.Equal(2, p.SongData[1002].crown);
                Assert.False(p.SongData.ContainsKey(1000));
                break;
            case "cleardtsong":
                // Puts an entry into the song data first, so that the empty result proves a
                // removal.
                p.UpdateSongDataScore(1, 2, 3, 400);
                Run("cleardtsong 0");
                Assert.Empty(p.SongData);
                break;
            case "ab":
                Run("ab 2");
                // The default of -5 is returned only when the key is missing, which keeps an
                // unwritten preference apart from a stored value.
                Assert.Equal(2, Prefs.GetInt("ABgameplayjuly7", -5));
                Assert.Equal("ab test gameplay 2", Console.LogLines[^1]);
                break;
            case "abt":
                Run("abt 4");
                // The argument goes to one key only; the other two must read -1 and 1 after the
                // same command.
                Assert.Equal((-1, 4, 1), (Prefs.GetInt("CACHE_NEW_TUTORIAL_JUN3"), Prefs.GetInt("CACHE_AB_TEST_TUTORIAL"), Prefs.GetInt("tutorial2")));
                Assert.Equal("ab test gameplay 4", Console.LogLines[^1]);
                break;
            case "sl":
                Run("sl 3");
                Assert.Equal(3, Prefs.GetInt("CACHE_AB_TEST_SONGLIST", -5));
                break;
            case "elo":
                int elo = Profile.GetEloSystem();
                Run("elo 50");
                Assert.Equal(elo + 50, Profile.GetEloSystem());
                break;
            case "quality":
                Assert.Equal("Quality now set to: Simple (2)", Run("quality 2"));
                Assert.Equal("Simple (2)", Run("checkquality"));
                // 6 and -1 are valid integers just outside the range 0 to 5, so the command itself
                // refuses them and the level stays at 2. 99999999999 does not fit an Int32 (at
                // most 2147483647), so it fails while the arguments are matched and gives the
                // other message.
                Assert.StartsWith("ERROR: ", Run("quality 6"));
                Assert.StartsWith("ERROR: ", Run("quality -1"));
                Assert.Equal(2, QualitySettings.Level);
                Assert.StartsWith("ERROR: Could not find", Run("quality 99999999999"));
                break;
            case "ts":
                Run("ts 0.5");
                Assert.Equal(0.5f, Time.TimeScale);
                Assert.Equal("timescale 0.5", Console.LogLines[^1]);
                // These three can be read as floats, so the refusal comes from the command. 1e40
                // is beyond the largest float, about 3.4e38, and is reported as matching no
                // parameter list. The scale must still be 0.5 after all four.
                foreach (var bad in new[] { "ts -1", "ts NaN", "ts Infinity" }) Assert.StartsWith("ERROR: ", Run(bad));
                Assert.StartsWith("ERROR: Could not find", Run("ts 1e40"));
                Assert.Equal(0.5f, Time.TimeScale);
                break;
            case "deletepref":
                Prefs.SetInt("a developer's key", 1);
                var lines = new List<string>();
                // The replacement sink records each text and passes it on to the previous one.
                // Log.Sink is shared, so the finally block must put the old sink back even if the
                // command throws, or later logging would still run through this list.
                var sink = Log.Sink;
                Log.Sink = (l, t) => { lines.Add(t); sink(l, t); };
                try { Run("deletepref"); }
                finally { Log.Sink = sink; }
                Assert.Empty(Prefs.Keys);
                // One single line must hold both the notice and the key's name, so the log tells
                // which preferences were lost.
                Assert.Contains(lines, l => l.Contains("preferences deleted", StringComparison.Ordinal) && l.Contains("a developer's key", StringComparison.Ordinal));
                break;
            case "auto on a menu":
                Assert.Equal("Is AutoPlay:1", Run("auto"));
                Assert.True(GameConsts.isPlayAuto);
                Assert.Equal("Is AutoPlay:0", Run("notauto"));
                Assert.False(GameConsts.isPlayAuto);
                // With no play controller in the scene, the commands have only the global flag to
                // change; the play test below covers the board.
                Assert.Null(SceneObject.FindObjectOfType<GamePlaySceneController>());
                break;
        }
    }

    [Fact]
    public void Auto_during_a_play_switches_the_boards_auto_play_too()
    {
        BootWithCommands();
        // Leaves the panel before the hub's play button is tapped. The commands stay registered,
        // since Run still works during the play.
        Panel.Back();
        Tap(HubSongRows.PlayButton(Host, Fingers));
        // The controller can be found before its coreGamePlay is set, so the wait asks for both.
        WaitFor(() => SceneObject.FindObjectOfType<GamePlaySceneController>() is { coreGamePlay: not null }, "the play", 40);
        var core = SceneObject.FindObjectOfType<GamePlaySceneController>()!.coreGamePlay!;
        Assert.Equal(Scenes.GamePlay, SceneManager.CurrentScene);
        Assert.False(core.isAutoplay);
        // Here auto is given an argument, while the menu case runs it without one; both forms
        // answer the same.
        Assert.Equal("Is AutoPlay:1", Run("auto 1"));
        Assert.True(core.isAutoplay);
        Assert.True(GameConsts.isPlayAuto);
        Run("notauto");
        Assert.False(core.isAutoplay);
        Assert.False(GameConsts.isPlayAuto);
    }

    [Fact]
    public void Help_lists_every_command_and_one_commands_help_gives_its_detail()
    {
        BootWithCommands();
        var all = Run("help");
        Assert.Contains("> Connect (String userId, String UserName)\n> Connect and login", all);
        Assert.Contains("> Quality (Int32 value)\n> Change current quality settings.", all);
        var one = Run("help quality");
        Assert.Contains("> Params> 0: Fastest, 1: Fast, 2: Simple, 3: Good, 4: Beautiful, 5: Fantastic.", one);
        // The help for one command is expected among the logged errors as well as in the returned
        // text.
        Assert.Contains(Errors, e => e.Contains("> Quality (Int32 value)", StringComparison.Ordinal));
        // A value of the wrong type and a surplus value end in the same message, which repeats the
        // arguments as typed between the brackets.
        Assert.Equal("ERROR: Could not find matching parameter list for command \"coin\" with parameters [abc].", Run("coin abc"));
        Assert.Equal("ERROR: Could not find matching parameter list for command \"coin\" with parameters [5 6].", Run("coin 5 6"));
    }

    [Fact]
    public void The_scene_command_hands_any_id_to_the_navigator_and_the_quick_buttons_run_their_lines()
    {
        BootWithCommands();
        // The command takes the scene's number, not its name, so the enum value is cast and
        // written with the invariant culture.
        Run("scene " + ((int)Scenes.LevelUpPopUp).ToString(CultureInfo.InvariantCulture));
        WaitFor(() => IsOpen(Scenes.LevelUpPopUp), "the popup of that id");
        SceneManager.CloseScene();
        Host.Step(5);
        // The answer is empty for 9999 too: the command reports no range error as quality does.
        // The frames that follow let the game run on after the request.
        Assert.Equal("", Run("scene 9999"));
        Host.Step(5);

        int level = Profile.GetPlayerData().level;
        Tap(Panel.objShowGM!.Find("MaxLevel")!);
        // A single addexp gives one level, so a gain of more than ten shows that this button does
        // far more than one such step. The bound is loose, so it does not depend on the exact
        // level reached.
        Assert.True(Profile.GetPlayerData().level > level + 10, "a hundred level-ups of experience");
        Tap(Panel.objShowGM!.Find("Auto")!);
        Assert.True(GameConsts.isPlayAuto);
        Tap(Panel.objShowGM!.Find("Exp")!);
        // The "Execute:" line in the captured log shows which command line the button ran,
        // arguments included.
        Assert.Contains(Panel.Captured, e => e.logString == "Execute:addexp 1000000");
    }
}
