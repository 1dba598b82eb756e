/*
 * Sends the economy counters of a real LogActionService to the local backend and reads them back
 * from there. Install must run first: it builds the world, wires the counters and starts the
 * services. The one test then counts, logs in, counts and uploads, has one upload refused for its
 * size, and uploads again. After a step it compares the newest row from Stored with what was
 * counted, and OnDisk shows whether the local counters were cleared.
 */
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using Brivelo.Keymoors;
using Game.Analytics;
using Tessera;

namespace Game.Tests.Startup;

/// <summary>The economy counters on their way to the real local backend: a login and a cloud save carry what was
/// counted before each, the counters start from zero after each, and a save the backend refuses leaves the game
/// going with the next save carrying what was counted since.</summary>
[Trait("Uses", "servers")]
public sealed class EconomyCountersCloudTests : StartupTestBase
{
    readonly GlobalRecorder _rec = new();
    readonly List<string> _warnings = new();
    LogActionService _counters = null!;

    void Install()
    {
        NewWorld("counters", LocalServers.Ensure().Settings());
        _rec.Install(World);
        _counters = new LogActionService();
        // GlobalRecorder.Install has already registered itself as IActionLog, so these overrides
        // must come after it; otherwise the recorder's fixed answers would be sent instead of the
        // real counters.
        World.Override<IActionLog>(_counters);
        World.Override<IEconomyCounters>(_counters);
        World.Override(_counters);
        var sink = Log.Sink;
        Log.Sink = (level, text) => { if (level == Log.Level.Warning) lock (_warnings) _warnings.Add(text); sink(level, text); };
        // Puts the earlier sink back when the world ends, so that later tests do not write into
        // this test's list.
        World.OnEnd(() => Log.Sink = sink);
        PlayerDataService.Instance!.Init();
        GlobalService.Instance!.Init();
        Prefs.SetInt(LogActionService.LOG_MODEL_RESET_FT, 1);
        _counters.Init();
    }

    static PlayerDataModel Profile => PlayerDataService.Instance!.GetPlayerData();

    /// <summary>The counters the backend holds for this player, oldest first, each as (kind, record).</summary>
    static List<(string Kind, LogActionModel Counters)> Stored()
    {
        // The filter is a JSON object, {"key":"user:<id>"}, and is escaped because it travels
        // inside the query string.
        var where = Uri.EscapeDataString(new JsonObject { ["key"] = "user:" + GlobalService.Backend.UserId }.ToJsonString());
        var r = LocalServers.RestAsync(HttpMethod.Get, $"classes/ActionLog?where={where}&order=createdAt", master: true).GetAwaiter().GetResult();
        Assert.True(r.Ok, r.ToString());
        return r.Body!["results"]!.AsArray().Select(row =>
        {
            // The data column holds JSON as a string inside the row's JSON, so it is parsed a
            // second time.
            Assert.True(FileUtilities.JSONSerializer.TryDeserialize<LogActionModel>(row!["data"]!.GetValue<string>(), out var m));
            return (row["kind"]!.GetValue<string>(), m!);
        }).ToList();
    }

    LogActionModel OnDisk()
    {
        // The file is not plain JSON: its text goes through DecodeData before it can be parsed.
        var bytes = File.ReadAllBytes(FileUtilities.GetWritablePath(LogActionService.FileName));
        Assert.True(FileUtilities.JSONSerializer.TryDeserialize<LogActionModel>(FileUtilities.DecodeData(Encoding.UTF8.GetString(bytes)), out var m));
        return m!;
    }

    void Upload()
    {
        // A save that went through raises update_index, so the old value is taken before the
        // upload starts. Waiting for IsUploading to end as well keeps the next step from running
        // into this upload.
        long before = Profile.update_index;
        GlobalService.ReadyForSync(true);
        Assert.True(RunUntil(() => Profile.update_index > before && !GlobalService.IsUploading, 30), "the upload did not go through");
    }

    [Fact]
    public void A_login_and_each_save_carry_what_was_counted_before_them_and_a_refused_save_loses_nothing_after_it()
    {
        Install();
        _counters.logRubyReceive(25, RubyReceiveType.From_Quest);
        _counters.LogReceiveCoin(40);
        bool? ok = null;
        GlobalService.LoginAsGuest(r => ok = r);
        Assert.True(RunUntil(() => ok != null, 30) && ok == true, "the guest login");
        // The counters' row may arrive later than the login's answer, so it is polled for.
        Assert.True(RunUntil(() => Stored().Count == 1, 10), "the login's counters");
        var login = Stored()[0].Counters;
        Assert.Equal((25, 25, 40), (login.ruby_receive, login.ruby_from_quest, login.coin_receive));
        Assert.False(OnDisk().HasUpdateData());

        _counters.logRubyReceive(10, RubyReceiveType.From_Online);
        _counters.logRubySpent(5, RubySpendType.To_Add_Life);
        Upload();
        var save = Stored()[^1].Counters;
        // The 25 rubies from the quest were sent with the login; a zero for ruby_from_quest shows
        // that this save holds only what was counted after it.
        Assert.Equal((10, 10, 5, 5, 0), (save.ruby_receive, save.ruby_from_online, save.spent, save.spent_for_life, save.ruby_from_quest));
        Assert.False(OnDisk().HasUpdateData());

        // counters too large for the backend: the save is refused, the game goes on
        _counters.logRubyReceive(1, RubyReceiveType.From_Other);
        // The names come to 76,190 characters in all, which is what makes the backend refuse the
        // save.
        for (int i = 0; i < 700; i++) _counters.LogUserAddPremiumSong($"song {i} " + new string('x', 100));
        int rows = Stored().Count;
        long index = Profile.update_index;
        GlobalService.ReadyForSync(true);
        // Upload cannot be used here, because it waits for update_index to rise and a refused save
        // leaves it as it was. The warning in the log is the sign that the refusal has arrived.
        Assert.True(RunUntil(() => _warnings.Any(w => w.Contains("upload failed softly", StringComparison.Ordinal)), 30), "the refusal");
        Assert.Equal(rows, Stored().Count);
        Assert.Equal(index, Profile.update_index);

        _counters.logRubyReceive(3, RubyReceiveType.From_Challenge);
        Upload();
        var after = Stored()[^1].Counters;
        // The total is 3 and not 4: the ruby counted before the refused save is not carried into
        // the next one, and neither are the song names.
        Assert.Equal((3, 3), (after.ruby_receive, after.ruby_from_challenge));
        Assert.Empty(after.list_song_name_purchased_today);
        Assert.Empty(Errors);
    }
}
