/*
 * The one test here plays a quick match between two separate processes of the game on a battle
 * server of its own. Each install is started twice: once alone, to get past the first-run page,
 * then together with the other along the scripted road to the battle screen. While both run, the
 * test looks into Redis for the room they share; afterwards it checks their exit codes and
 * screenshots. The folders under _temp and the key prefix keep the players and the run apart from
 * others.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Game.Tests.Run;
using Game.Tests.Startup;

namespace Game.Tests.Online.Lobby;

/// <summary>Two games of the build ./run.sh makes, each its own process with its own data and config folders,
/// headless and driven by a road script: both press from the hub to Quick match and are matched together.</summary>
[Trait("Uses", "servers")]
public sealed class TwoGamesTests : IDisposable
{
    readonly string _temp = Directory.CreateTempSubdirectory("two-games-").FullName;
    /// <summary>
    /// The server writes its Redis keys under this prefix, and the test reads them by it, so rooms
    /// of other runs are not counted.
    /// </summary>
    readonly string _prefix = BattleProcess.NewPrefix();
    readonly BattleProcess _battle;

    public TwoGamesTests() => _battle = BattleProcess.Start(_prefix);

    public void Dispose()
    {
        // The server goes first, then the folder. A file still in use leaves the folder behind
        // without failing the test.
        _battle.Dispose();
        try { Directory.Delete(_temp, true); }
        catch (IOException) { }
    }

    /// <summary>Where the view's controls are, in pixels of the 540 x 960 view.</summary>
    public const string EntryPopupClose = "490 163", SocialBar = "405 905", OnlineButton = "142 515", QuickMatch = "270 395";

    /// <summary>The environment of one player's game: its folders, the test's battle server and no backend.</summary>
    Dictionary<string, string?> Player(string name)
    {
        // The folders depend only on the name, so a player's second start finds what the first one
        // saved.
        var data = Path.Combine(_temp, name, "data");
        var config = Path.Combine(_temp, name, "config");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(config);
        return new()
        {
            ["TESSERA_DATA"] = data, ["TESSERA_CONFIG_DIR"] = config, ["TESSERA_BATTLE_URL"] = _battle.Url,
            // offline but for the battle: nothing answers there
            ["TESSERA_BACKEND_URL"] = "http://127.0.0.1:9/parse", ["TESSERA_CONTENT_URL"] = "http://127.0.0.1:9/content",
        };
    }

    string Script(string name, string text)
    {
        var file = Path.Combine(_temp, name + ".txt");
        File.WriteAllText(file, text);
        return file;
    }

    [Fact]
    public void Two_games_press_to_quick_match_are_matched_in_one_room_and_reach_the_battle_screen()
    {
        var first = Script("first", "until menu 90\nquit\n");
        // The values in braces are filled in here, while %NAME% stays as it is until each game
        // gets its own copy; otherwise both would write the same screenshot.
        var road = Script("road", $"""
            # the hub, whose entry opens the day's reward first; its social page, Online, Quick match
            until screen DailyRewardPopUp 90
            click {EntryPopupClose}
            until screen MergeSceneUI_1 30
            wait 1
            click {SocialBar}
            wait 1
            click {OnlineButton}
            until text "QUICK MATCH" 30
            wait 1
            click {QuickMatch}
            until screen RoomPlayer 30
            until text "Match found!" 90
            until screen GamePlayOnline 90
            screenshot {_temp}/battle-%NAME%.png
            quit
            """);
        var games = new List<AppRunner.AppProcess>();
        try
        {
            // a first start of each install passes the first-run page; the next opens the hub
            foreach (var name in new[] { "ann", "bob" })
            {
                // These first starts run one after the other, each to its end, and never get as
                // far as a search.
                using var once = AppRunner.Start(Player(name), "--headless", "--script", first);
                var (code, _, err) = once.WaitForExit();
                Assert.True(code == 0, err);
            }
            foreach (var name in new[] { "ann", "bob" })
                games.Add(AppRunner.Start(Player(name), "--headless", "--script", Script("road-" + name, File.ReadAllText(road).Replace("%NAME%", name))));
            // Checked before waiting for the games to end, while their room is still to be found
            // on the server.
            Assert.True(WaitForOneRoomOfTwo(out var room), "no room of two: " + room);
            foreach (var g in games)
            {
                var (code, _, err) = g.WaitForExit(180);
                Assert.True(code == 0, err);
            }
            Assert.True(File.Exists(Path.Combine(_temp, "battle-ann.png")));
            Assert.True(File.Exists(Path.Combine(_temp, "battle-bob.png")));
        }
        finally
        {
            // Runs after a failed check too, so that no started game is left without being
            // disposed.
            foreach (var g in games) g.Dispose();
        }
    }

    /// <summary>The battle server's rooms in Redis: one room holding the two players.</summary>
    bool WaitForOneRoomOfTwo(out string seen)
    {
        var sw = Stopwatch.StartNew();
        seen = "";
        while (sw.Elapsed < TimeSpan.FromSeconds(120))
        {
            var ids = RedisCli("SMEMBERS", _prefix + "rooms").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // A room can go between the two queries; its GET then returns no JSON object, and the
            // entry is dropped.
            var rooms = ids.Select(id => RedisCli("GET", _prefix + "room:" + id.Trim())).Where(t => t.StartsWith('{')).Select(t => JsonNode.Parse(t)!).ToList();
            // Kept from the latest look, so that a failure can say which rooms were there.
            seen = string.Join("; ", rooms.Select(r => r["players"]!.AsArray().Count + " players"));
            if (rooms.Count == 1 && rooms[0]["players"]!.AsArray().Count == 2)
            {
                var names = rooms[0]["players"]!.AsArray().Select(p => p!["user_id"]!.GetValue<string>()).ToList();
                // Once a single room of two is found, the answer is final: both must be guests,
                // with different ids. One player entered twice gives false at once, without
                // further waiting.
                return names.All(n => n.StartsWith("UserId_", StringComparison.Ordinal)) && names.Distinct().Count() == 2;
            }
            Thread.Sleep(100);
        }
        return false;
    }

    static string RedisCli(params string[] args)
    {
        var port = LocalServers.Configured().RedisPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var psi = new ProcessStartInfo("redis-cli", new[] { "-p", port }.Concat(args)) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        // The output is read to its end before the wait; a full pipe would otherwise block
        // redis-cli, and the wait would not return.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text.Trim();
    }
}
