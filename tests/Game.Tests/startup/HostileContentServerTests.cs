using System.Diagnostics;
using System.Text.Json.Nodes;
using Platform.Backend;
using Tessera;
using Xunit.Abstractions;

namespace Game.Tests.Startup;

/// <summary>Start-up against a content server that says every file is newer and then misbehaves on them: it hangs,
/// drips, cuts answers short, sends damaged copies, or hangs on the versions file itself. Headless (each frame
/// waits for the network work) and at a window's pace alike, the menu opens within the bound on the local and
/// built-in copies, and none of them is replaced by a bad copy.</summary>
public sealed class HostileContentServerTests : StartupTestBase
{
    /// <summary>Longest wall-clock time from the boot to the menu, whatever the content server does.</summary>
    const double MenuBoundSeconds = 6;

    readonly ITestOutputHelper _out;
    ContentServer? _server;
    bool _entered;

    public HostileContentServerTests(ITestOutputHelper output) => _out = output;

    public override void Dispose()
    {
        _server?.Dispose();
        base.Dispose();
    }

    static readonly string[] Files =
    {
        "config/game_config.json", "localization/localization.csv", "tables/song_data.tsv", "tables/user_level.tsv",
        "tables/daily_quest.tsv", "tables/gacha.tsv", "tables/level_reward.tsv", "tables/daily_reward.tsv",
        "tables/song_pack.tsv", "tables/store_products.tsv",
    };

    /// <summary>A content root whose versions file names every file one version up, at the address that
    /// <paramref name="address"/> makes of its path; <paramref name="spoil"/> may damage what it serves.</summary>
    string HostileRoot(Func<string, string> address, Action<string>? spoil = null)
    {
        var root = Path.Combine(Temp, "served");
        foreach (var f in Files.Append("config/remote_config.json"))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, f))!);
            File.Copy(BuiltIn(f), Path.Combine(root, f), overwrite: true);
        }
        var versions = JsonNode.Parse(File.ReadAllText(BuiltIn("config/versions.json")))!;
        foreach (var (key, entry) in versions["files"]!.AsObject())
        {
            var path = entry!["url"]!.GetValue<string>().Replace(ContentUrls.Placeholder + "/", "", StringComparison.Ordinal);
            entry["version"] = entry["version"]!.GetValue<int>() + 1;
            entry["url"] = ContentUrls.Placeholder + "/" + address(path);
        }
        File.WriteAllText(Path.Combine(root, "config/versions.json"), versions.ToJsonString());
        spoil?.Invoke(root);
        return root;
    }

    public static IEnumerable<object[]> Cases()
    {
        foreach (var name in new[] { "hangs", "drips", "sends a little then hangs", "cuts answers short", "answers 404",
                     "sends damaged copies", "hangs on the versions file too", "sends a versions file that is no JSON" })
            foreach (var windowPace in new[] { false, true })
                yield return new object[] { name, windowPace };
    }

    (Func<string, string> Address, Action<string>? Spoil, string BaseSuffix) Hostility(string name) => name switch
    {
        "hangs" => (p => "_fault/stall/" + p, null, ""),
        "drips" => (p => "_fault/slow/" + p + "?rate=20", null, ""),
        "sends a little then hangs" => (p => "_fault/stall/" + p + "?after=200", null, ""),
        "cuts answers short" => (p => "_fault/truncated/" + p, null, ""),
        "answers 404" => (p => "_fault/404/" + p, null, ""),
        "sends damaged copies" => (p => p, root =>
        {
            foreach (var f in Files)
            {
                var full = Path.Combine(root, f);
                var bytes = File.ReadAllBytes(full);
                // the localisation cut in half still parses as CSV; the others are noise
                if (f.StartsWith("localization", StringComparison.Ordinal)) File.WriteAllBytes(full, bytes[..(bytes.Length / 2)]);
                else File.WriteAllBytes(full, Enumerable.Range(0, 3000).Select(i => (byte)(i * 7919 % 251)).ToArray());
            }
        }, ""),
        "hangs on the versions file too" => (p => p, null, "/_fault/stall"),
        "sends a versions file that is no JSON" => (p => p, root => File.WriteAllText(Path.Combine(root, "config/versions.json"), "{\"files\": [1, 2"), ""),
        _ => throw new ArgumentException(name),
    };

    double BootAgainst(string root, string baseSuffix, bool windowPace)
    {
        _server = new ContentServer(root);
        var dead = DeadBackend();
        NewWorld("install-a", new BackendSettings
        {
            ServerUrl = dead.ServerUrl, AppId = dead.AppId, RestKey = dead.RestKey, ContentUrl = _server.Url + baseSuffix, Timeout = TimeSpan.FromSeconds(10),
        });
        // as shipped
        UseSetup(s => s with { MinimumSplashSeconds = 1.5f, RemoteConfigWaitSeconds = 3f });
        if (windowPace) Host.WaitPerFrame = TimeSpan.FromMilliseconds(16);
        GameInitializerUGUI.MenuEntered += _ => _entered = true;
        var clock = Stopwatch.StartNew();
        App.Boot.Start();
        Assert.True(RunUntil(() => _entered || SplashSceneUGUI.me?.initializer is { IsStopped: true } or { FailedStage: not null }, 60),
            "start-up did not finish");
        Assert.True(_entered, "start-up stopped: " + string.Join(" | ", Errors));
        return clock.Elapsed.TotalSeconds;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_menu_opens_in_time_on_the_games_own_copies_and_none_is_replaced(string hostility, bool windowPace)
    {
        var (address, spoil, baseSuffix) = Hostility(hostility);
        var seconds = BootAgainst(HostileRoot(address, spoil), baseSuffix, windowPace);
        _out.WriteLine($"{hostility} ({(windowPace ? "window pace" : "headless")}): menu after {seconds:0.00} s");
        Assert.True(seconds < MenuBoundSeconds, $"the menu came after {seconds:0.0} s");

        // the tables and texts in use are the game's own, and so are the local copies
        Assert.Equal(31, ConfigManager.Instance.configSongData!.records.Count);
        var builtIn = ConfigFiles.ParseLocalization(File.ReadAllText(BuiltIn("localization/localization.csv"))).Value!;
        Assert.All(builtIn.Keys, k => Assert.NotEqual(k, Localization.Get(k)));
        foreach (var f in Files)
        {
            // the localisation has a local copy only once one was downloaded
            var local = Path.Combine(Storage.DataPath, "config", Path.GetFileName(f));
            Assert.True(!File.Exists(local) || File.ReadAllBytes(BuiltIn(f)).AsSpan().SequenceEqual(File.ReadAllBytes(local)), $"{f} was replaced");
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void What_a_slow_server_did_not_send_in_time_is_fetched_once_the_menu_is_open_and_kept_for_the_next_start()
    {
        // each file takes a second or more: start-up's budget runs out part of the way
        var root = HostileRoot(p => "_fault/slow/" + p + "?rate=6000");
        var seconds = BootAgainst(root, "", windowPace: false);
        Assert.True(seconds < MenuBoundSeconds, $"the menu came after {seconds:0.0} s");
        var downloads = SplashSceneUGUI.me!.initializer!.Downloads;
        Assert.NotNull(downloads.Background);
        Assert.True(RunUntil(() => downloads.Background!.IsCompleted, 60), "the background fetch did not end");
        Assert.True(downloads.Kept > 0, "nothing was fetched in the background");

        var local = JsonNode.Parse(File.ReadAllText(Path.Combine(Storage.DataPath, "config", "versions.json")))!["files"]!;
        var served = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "config", "versions.json")))!["files"]!;
        foreach (var (key, entry) in served.AsObject())
            Assert.Equal(entry!["version"]!.GetValue<int>(), local[key]?["version"]?.GetValue<int>());
        Assert.Empty(Errors);
    }
}
