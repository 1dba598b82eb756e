using Platform.Analytics;
using Platform.Firebase;
using Tessera;

namespace Game.Tests.Analytics;

/// <summary>The Firebase SDK's stand-in: what it records, the property file it keeps, and what the service's
/// documented limits refuse.</summary>
public sealed class FirebaseStandInTests : IDisposable
{
    readonly TestWorld _world = new("firebase-stand-in");
    readonly FirebaseStandIn _sdk;

    public FirebaseStandInTests()
    {
        // The clock is a constant, so the time in the record does not depend on when the test
        // runs.
        _sdk = new FirebaseStandIn(new FirebaseSettings(), Storage.DataPath, () => new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        _world.OnEnd(_sdk.Dispose);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>The record's lines without their time and service.</summary>
    List<string> Lines()
    {
        // Flushing first brings the calls made so far into the file before it is read. Each line
        // is then cut from its "call" key up to, but without, its last character, the brace that
        // closes the record. This is why an expected event with parameters still ends in one
        // brace: that one closes the parameters.
        _sdk.Flush();
        return new AnalyticsRecordReader(Storage.DataPath, FirebaseStandIn.FileName).ReadNew()
            .Select(l => l.Text[l.Text.IndexOf("\"call\"", StringComparison.Ordinal)..^1]).ToList();
    }

    void Ready()
    {
        var answered = new TaskCompletionSource<FirebaseDependencyStatus>();
        _sdk.CheckAndFixDependencies(s => answered.SetResult(s));
        // The answer comes through a callback, so the test blocks until it arrives and fails after
        // 5 seconds instead of hanging. The status itself is not checked here.
        Assert.True(answered.Task.Wait(TimeSpan.FromSeconds(5)));
        _sdk.SetAnalyticsCollectionEnabled(true);
    }

    [Fact]
    public void Before_the_dependencies_answer_every_call_is_refused()
    {
        _sdk.LogEvent("Song_start", []);
        _sdk.SetUserProperty("lvl", "3");
        Assert.Equal(new[]
        {
            "\"call\":\"refused\",\"what\":\"event\",\"name\":\"Song_start\",\"reason\":\"the dependencies are not available\"",
            "\"call\":\"refused\",\"what\":\"property\",\"name\":\"lvl\",\"reason\":\"the dependencies are not available\"",
        }, Lines());
    }

    /// <summary>
    /// Each row gives a name, its parameters and the expected record text. The rows on size sit one
    /// past the limit: 41 characters against 40, 26 parameters against 25, and a value of 101
    /// characters against 100. A fault in a single parameter refuses the whole event, with the
    /// parameter named in the reason.
    /// </summary>
    public static TheoryData<string, FirebaseParameter[], string> Events => new()
    {
        { "Song_start", [FirebaseParameter.Of("song_id", 7), FirebaseParameter.Of("song_name", "Ode to Joy")], "\"call\":\"event\",\"name\":\"Song_start\",\"parameters\":{\"song_id\":7,\"song_name\":\"Ode to Joy\"}" },
        { "Battle_Mode_Win", [], "\"call\":\"event\",\"name\":\"Battle_Mode_Win\"" },
        { new string('e', 41), [], $"\"call\":\"refused\",\"what\":\"event\",\"name\":\"{new string('e', 41)}\",\"reason\":\"name longer than 40\"" },
        { "2nd_play", [], "\"call\":\"refused\",\"what\":\"event\",\"name\":\"2nd_play\",\"reason\":\"name does not start with a letter\"" },
        { "Open scene", [], "\"call\":\"refused\",\"what\":\"event\",\"name\":\"Open scene\",\"reason\":\"name has a character other than letters, digits and underscores\"" },
        { "firebase_x", [], "\"call\":\"refused\",\"what\":\"event\",\"name\":\"firebase_x\",\"reason\":\"reserved prefix firebase_\"" },
        { "many", Enumerable.Range(0, 26).Select(i => FirebaseParameter.Of("p" + i, i)).ToArray(), "\"call\":\"refused\",\"what\":\"event\",\"name\":\"many\",\"reason\":\"more than 25 parameters\"" },
        { "long_value", [FirebaseParameter.Of("v", new string('v', 101))], "\"call\":\"refused\",\"what\":\"event\",\"name\":\"long_value\",\"reason\":\"parameter \\\"v\\\": value longer than 100\"" },
        { "bad_key", [FirebaseParameter.Of("a-b", "x")], "\"call\":\"refused\",\"what\":\"event\",\"name\":\"bad_key\",\"reason\":\"parameter \\\"a-b\\\": name has a character other than letters, digits and underscores\"" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void An_event_is_recorded_or_refused_by_the_services_limits(string name, FirebaseParameter[] parameters, string line)
    {
        Ready();
        _sdk.LogEvent(name, parameters);
        // Only the last line is compared, since Ready makes calls of its own before the event.
        Assert.Equal(line, Lines()[^1]);
    }

    [Fact]
    public void The_property_file_holds_the_current_set_within_the_limits()
    {
        Ready();
        _sdk.SetUserId("device-1");
        _sdk.SetUserProperty("lvl", "3");
        _sdk.SetUserProperty("lvl", "4");
        _sdk.SetUserProperty("properties_appflyer_id_key", "af-1");
        _sdk.SetUserProperty("UID", new string('u', 37));
        // The second lvl replaced the first and the two refused properties took no place, so one
        // place of 25 is used. p0 to p23 fill the other 24, and p24 to p29 are the 6 refusals
        // counted below.
        for (int i = 0; i < 30; i++) _sdk.SetUserProperty("p" + i, "1");
        Assert.Equal(25, _sdk.Properties.Count);
        Assert.Equal("4", _sdk.Properties["lvl"]);
        var file = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Storage.DataPath, AnalyticsRecordFile.FolderName, FirebaseStandIn.UserFileName)))!;
        Assert.Equal("device-1", file["userId"]!.GetValue<string>());
        Assert.Equal(25, file["properties"]!.AsObject().Count);
        var lines = Lines();
        Assert.Contains("\"call\":\"refused\",\"what\":\"property\",\"name\":\"properties_appflyer_id_key\",\"reason\":\"name longer than 24\"", lines);
        Assert.Contains("\"call\":\"refused\",\"what\":\"property\",\"name\":\"UID\",\"reason\":\"value longer than 36\"", lines);
        Assert.Equal(6, lines.Count(l => l.EndsWith("more than 25 properties\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_batch_of_properties_is_written_once_at_its_end_with_every_call_recorded()
    {
        Ready();
        var path = Path.Combine(Storage.DataPath, AnalyticsRecordFile.FolderName, FirebaseStandIn.UserFileName);
        _sdk.SetUserProperty("lvl", "1");
        string Written() => File.ReadAllText(path);
        var before = Written();
        using (_sdk.BatchUserProperties())
        {
            _sdk.SetUserId("device-2");
            // an inner batch's end leaves the writing to the outer one
            using (_sdk.BatchUserProperties()) _sdk.SetUserProperty("lvl", "2");
            for (int i = 0; i < 10; i++) _sdk.SetUserProperty("p" + i, "1");
            // Inside the batch the set in memory already has 11 entries, lvl and p0 to p9, while
            // the file still has its text from before the batch.
            Assert.Equal(before, Written());
            Assert.Equal(11, _sdk.Properties.Count);
        }
        var file = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        Assert.Equal("device-2", file["userId"]!.GetValue<string>());
        Assert.Equal("2", file["properties"]!["lvl"]!.GetValue<string>());
        Assert.Equal(11, file["properties"]!.AsObject().Count);
        // Batching saves file writes, not record lines: lvl set twice and ten p properties make
        // 12, although the set holds 11.
        Assert.Equal(12, Lines().Count(l => l.StartsWith("\"call\":\"property\"", StringComparison.Ordinal)));
    }
}
