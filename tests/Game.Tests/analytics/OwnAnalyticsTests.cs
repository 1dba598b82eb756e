/*
 * Checks an analytics client by the text it puts in its queue, then by what a local collector
 * stores. The world's clock reads _utc, so timestamps in the expected lines are fixed and a test
 * moves time by assigning that field. Client runs no frame unless asked, which keeps start-up
 * reporting out of the queue. Calls such as Emit and UpdateProfile become lines in
 * ConnectionQueue; stepping the host starts the component and sends them, and Attempts tells how a
 * try ended. Queue and session also live in files under Storage.DataPath, where tests plant a past
 * run.
 */
using BriAnalytics;
using Game.Tests.Startup;
using Tessera;

namespace Game.Tests.Analytics;

/// <summary>The own analytics client: its request lines byte for byte, its query escaping and JSON text, its
/// queue's limits and file, the event threshold, and the local collector storing what it sends.</summary>
[Trait("Uses", "servers")]
public sealed class OwnAnalyticsTests : IDisposable
{
    const string Key = "7efd7440f04902ef3c1c5f91";
    /// <summary>
    /// The start shared by the expected request lines: 2030-01-02 03:04:05 UTC is 1893553445 in
    /// Unix seconds, so this constant and _utc must change together.
    /// </summary>
    const string Prefix = "app_key=7efd7440f04902ef3c1c5f91&device_id=dev-1&timestamp=1893553445";
    readonly TestWorld _world = new("own-analytics");
    DateTime _utc = new(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    public OwnAnalyticsTests()
    {
        Prefs.Reload();
        TestClocks.Use(_world, new FollowingClockSource(() => _utc));
    }

    public void Dispose()
    {
        _world.Dispose();
        Prefs.Reload();
    }

    /// <summary>
    /// These values decide the expected metrics: the description yields version 10, 320 dpi yields
    /// XHDPI, and 540 and 960 become 540x960.
    /// </summary>
    static DeviceInfo.Source Device() => new("dev-1", "Android", "Android", "Android OS 10 / API-29 (QKQ1)", 320, "English", 540, 960, "1.2.3");

    /// <summary>A client on its object, configured; it starts (and reports) at the next frame.</summary>
    BriAnalyticsManager Client(string? host = null, bool run = false)
    {
        var c = new SceneObject(BriAnalyticsManager.ObjectName).AddComponent<BriAnalyticsManager>();
        c.DeviceSource = Device;
        c.Set(host ?? "http://127.0.0.1:9/collector", Key, 60, 10, 1024, 5);
        c.UpdateDeviceInfo();
        if (run) _world.Host.Step();
        return c;
    }

    // ---- escaping and JSON text ----

    [Fact]
    public void The_query_escaping_over_every_ASCII_character_and_multi_byte_text()
    {
        var ascii = new string(Enumerable.Range(0, 128).Select(i => (char)i).ToArray());
        // Letters, digits and ( ) * - . _ ~ stay as they are, a space becomes +, and the rest turn
        // into lower-case hex pairs.
        Assert.Equal("%00%01%02%03%04%05%06%07%08%09%0a%0b%0c%0d%0e%0f%10%11%12%13%14%15%16%17%18%19%1a%1b%1c%1d%1e%1f+%21%22%23%24%25%26%27()*%2b%2c-.%2f0123456789%3a%3b%3c%3d%3e%3f%40ABCDEFGHIJKLMNOPQRSTUVWXYZ%5b%5c%5d%5e_%60abcdefghijklmnopqrstuvwxyz%7b%7c%7d~%7f",
            Utils.Escape(ascii));
        Assert.Equal("%c3%a9%e3%81%82%f0%9f%8e%b5", Utils.Escape("é\u3042🎵"));
        Assert.Equal("", Utils.Escape(""));
        Assert.Equal("", Utils.Escape(null));
    }

    /// <summary>
    /// The output is pure ASCII: DEL and characters beyond it become four lower-case hex digits,
    /// and a character outside the basic plane becomes two escapes, one per surrogate. Null gives
    /// the bare word null, unlike the empty text.
    /// </summary>
    [Theory]
    [InlineData(null, "null")]
    [InlineData("", "\"\"")]
    [InlineData("a\"b\\c", "\"a\\\"b\\\\c\"")]
    [InlineData("\b\t\n\f\r", "\"\\b\\t\\n\\f\\r\"")]
    [InlineData("\u000b\u007f", "\"\\u000b\\u007f\"")]
    [InlineData("Zoë 🎵", "\"Zo\\u00eb \\ud83c\\udfb5\"")]
    [InlineData(" ~", "\" ~\"")]
    public void Texts_are_written_as_the_clients_JSON(string? text, string json) => Assert.Equal(json, Utils.JSONSerializeString(text));

    /// <summary>
    /// A known marker with nothing behind it gives unknown, while a description without a known
    /// marker gives 0.
    /// </summary>
    [Theory]
    [InlineData("Android OS 10 / API-29 (QKQ1)", "10")]
    [InlineData("Mac OS X 14.1", "14.1")]
    [InlineData("Windows 11 Pro", "11")]
    [InlineData("Android OS", "unknown")]
    [InlineData("Linux 6.1", "0")]
    public void The_systems_version_is_the_token_after_its_marker(string description, string version) => Assert.Equal(version, DeviceInfo.GetOsVersion(description));

    /// <summary>
    /// Each bound belongs to the lower class: 120 is still LDPI and 121 already MDPI. NaN compares
    /// false with any bound, so it needs an answer of its own.
    /// </summary>
    [Theory]
    [InlineData(120, "LDPI")]
    [InlineData(121, "MDPI")]
    [InlineData(160, "MDPI")]
    [InlineData(240, "HDPI")]
    [InlineData(320, "XHDPI")]
    [InlineData(480, "XXHDPI")]
    [InlineData(481, "XXXHDPI")]
    [InlineData(double.NaN, "NaN")]
    public void The_screens_density_class(double dpi, string name) => Assert.Equal(name, DeviceInfo.GetDPIAsStringValue(dpi));

    // ---- the request lines ----

    [Fact]
    public void The_profile_line_escapes_a_quote_a_control_character_and_non_ASCII_text()
    {
        var c = Client();
        c.UpdateProfile(new UserProfile("Bob \"B\"\u0007 Zoë 🎵", [new("facebook_id", "10"), new("country", "JP"), new("level", "3"), new("isPremium", "false")]));
        Assert.Equal(Prefix + "&user_details=%7b%22name%22%3a%22Bob+%5c%22B%5c%22%5cu0007+Zo%5cu00eb+%5cud83c%5cudfb5%22%2c%22facebook_id%22%3a%2210%22%2c%22country%22%3a%22JP%22%2c%22level%22%3a%223%22%2c%22isPremium%22%3a%22false%22%7d",
            c.ConnectionQueue.Peek());
    }

    [Fact]
    public void The_events_line_with_and_without_sum_and_segmentation()
    {
        var c = Client();
        c.EventSendThreshold = 3;
        BriAnalyticsManager.Emit("Song start", 1);
        BriAnalyticsManager.Emit("rank", 3, 2.5, new Dictionary<string, string> { ["mode"] = "beginner", ["from"] = "a&b" });
        BriAnalyticsManager.Emit("seg only", 2, new Dictionary<string, string> { ["k"] = "v" });
        // The third Emit reached the threshold, so one line holds all three events. The call with
        // a count alone writes sum 0, while the one with segmentation but no sum has no sum field
        // at all.
        Assert.Equal(Prefix + "&events=%5b%7b%22key%22%3a%22Song+start%22%2c%22count%22%3a1%2c%22timestamp%22%3a1893553445%2c%22sum%22%3a0%7d%2c%7b%22key%22%3a%22rank%22%2c%22count%22%3a3%2c%22timestamp%22%3a1893553445%2c%22sum%22%3a2.5%2c%22segmentation%22%3a%7b%22mode%22%3a%22beginner%22%2c%22from%22%3a%22a%26b%22%7d%7d%2c%7b%22key%22%3a%22seg+only%22%2c%22count%22%3a2%2c%22timestamp%22%3a1893553445%2c%22segmentation%22%3a%7b%22k%22%3a%22v%22%7d%7d%5d",
            Assert.Single(c.ConnectionQueue.Lines));
        // an empty segmentation sends none
        Assert.Equal("{\"key\":\"k\",\"count\":1,\"timestamp\":1893553445}", new Event { Key = "k", Count = 1, Segmentation = new() }.JSONSerialize());
    }

    [Fact]
    public void The_user_record_line_writes_nested_values_by_type()
    {
        var c = Client();
        var data = new Dictionary<string, object?>
        {
            ["coins"] = 5, ["ratio"] = 0.25, ["vip"] = true, ["name"] = "x",
            ["nested"] = new Dictionary<string, object?> { ["a"] = 1, ["list"] = new List<object> { 1, "two", false } },
        };
        // Numbers and booleans stay bare and texts are quoted, inside nested values too. The
        // comparison is by exact text, so the entries must come out in the order they were added.
        c.RecordUserData(data, ["coins"], new Dictionary<string, string> { ["s"] = "t" });
        Assert.Equal(Prefix + "&record=%7b%22data%22%3a%7b%22coins%22%3a5%2c%22ratio%22%3a0.25%2c%22vip%22%3atrue%2c%22name%22%3a%22x%22%2c%22nested%22%3a%7b%22a%22%3a1%2c%22list%22%3a%5b1%2c%22two%22%2cfalse%5d%7d%7d%2c%22segmentation%22%3a%7b%22s%22%3a%22t%22%7d%2c%22increasingFields%22%3a%5b%22coins%22%5d%7d",
            c.ConnectionQueue.Peek());
    }

    [Fact]
    public void The_session_line_reports_the_session_the_file_holds_then_the_file_holds_the_new_one()
    {
        var metrics = "{\"_device\":\"Android\",\"_os\":\"Android\",\"_os_version\":\"10\",\"_density\":\"XHDPI\",\"_resolution\":\"540x960\",\"_locale\":\"English\",\"_app_version\":\"1.2.3\"}";
        // The file has to exist before the client starts, as the first frame turns it into the
        // session line. Its lines are start, end and metrics; fractions are cut, not rounded, so
        // 1893553000.9 is sent as 1893553000.
        File.WriteAllText(Path.Combine(Storage.DataPath, SessionTracking.BASENAME), "1893550000.5\n1893553000.9\n" + metrics + "\n");
        var c = Client(run: true);
        Assert.Equal(Prefix + "&session=%7b%22_start%22%3a1893550000%2c%22_end%22%3a1893553000%7d&sdk_version=1.0&metrics=%7b%22_device%22%3a%22Android%22%2c%22_os%22%3a%22Android%22%2c%22_os_version%22%3a%2210%22%2c%22_density%22%3a%22XHDPI%22%2c%22_resolution%22%3a%22540x960%22%2c%22_locale%22%3a%22English%22%2c%22_app_version%22%3a%221.2.3%22%7d",
            c.ConnectionQueue.Peek());
        // the reported session left the file at once: a kill now reports nothing twice
        Assert.False(new SessionTracking(Storage.DataPath).HasSession);
        c.Attribute("campaign-7");
        Assert.Equal("at/campaign-7", c.ConnectionQueue.Lines.Last());
    }

    /// <summary>
    /// The length must exceed one second: 100 to 101 is none, 100 to 101.5 is a session, and that
    /// even without a metrics line.
    /// </summary>
    [Fact]
    public void A_session_of_at_most_one_second_or_a_file_that_does_not_read_is_none()
    {
        var file = Path.Combine(Storage.DataPath, SessionTracking.BASENAME);
        foreach (var text in new[] { "100\n101\nm\n", "100\nnot a number\n", "", "\u00ff\u00fe\n" })
        {
            File.WriteAllText(file, text);
            Assert.False(new SessionTracking(Storage.DataPath).HasSession, text);
        }
        File.WriteAllText(file, "100\n101.5\n");
        Assert.True(new SessionTracking(Storage.DataPath).HasSession);
    }

    // ---- the queue and the threshold ----

    [Fact]
    public void The_tenth_event_makes_one_line_and_fewer_wait_for_the_timer()
    {
        var c = Client();
        for (int i = 0; i < 9; i++) BriAnalyticsManager.Emit("e" + i, 1);
        Assert.Equal(0, c.ConnectionQueue.Count);
        BriAnalyticsManager.Emit("e9", 1);
        Assert.Equal(1, c.ConnectionQueue.Count);
        BriAnalyticsManager.Emit("late", 1);
        c.FlushEvents(0);
        Assert.Equal(2, c.ConnectionQueue.Count);
    }

    [Fact]
    public void A_full_queue_drops_new_lines_until_one_is_removed()
    {
        var q = new BriAnalytics.RequestQueue(Storage.DataPath, 128, 1024, useStorage: true);
        for (int i = 0; i < 1030; i++) q.Enqueue("line" + i);
        Assert.Equal(1024, q.Count);
        Assert.False(q.Enqueue("more"));
        // The last six lines, line1024 to line1029, were refused. Removing line0 makes one place,
        // so the queue then runs from line1 to line1023 with more at its end, again 1024 lines.
        q.Dequeue();
        Assert.True(q.Enqueue("more"));
        Assert.Equal("line1", q.Peek());
        // the file follows: removal rewrote it in queue order
        var lines = File.ReadAllLines(Path.Combine(Storage.DataPath, BriAnalytics.RequestQueue.BASENAME));
        Assert.Equal(1024, lines.Length);
        Assert.Equal(("line1", "more"), (lines[0], lines[^1]));
    }

    /// <summary>
    /// Room is the capacity less what is already queued: with 2 queued and a capacity of 3, one
    /// place is left and goes to l5, the newest line. A queue with no room takes nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 10, new[] { "l1", "l2", "l3", "l4", "l5" })]
    [InlineData(0, 3, new[] { "l3", "l4", "l5" })]    // room for three: the oldest are left out
    [InlineData(2, 3, new[] { "l5" })]
    [InlineData(3, 3, new string[0])]
    public void A_reloaded_queue_keeps_the_files_order_within_its_room(int alreadyQueued, int capacity, string[] loaded)
    {
        var file = Path.Combine(Storage.DataPath, BriAnalytics.RequestQueue.BASENAME);
        File.WriteAllText(file, "l1\nl2\nl3\nl4\nl5\n");
        // Storage is off so that the file is not read until EnqueueFromFile is called, after the
        // lines queued by hand.
        var q = new BriAnalytics.RequestQueue(Storage.DataPath, 128, capacity, useStorage: false);
        for (int i = 0; i < alreadyQueued; i++) q.Enqueue("q" + i);
        q.EnqueueFromFile();
        Assert.Equal(loaded, q.Lines.Skip(alreadyQueued));
    }

    [Fact]
    public void Queue_file_lines_that_are_not_text_or_too_long_are_left_out()
    {
        var file = Path.Combine(Storage.DataPath, BriAnalytics.RequestQueue.BASENAME);
        using (var f = File.Create(file))
        {
            f.Write("good1\n"u8);
            // Bytes 0xff and 0xfe cannot occur in UTF-8, so this line fails to decode; the next is
            // 65,537 characters long. The good2 behind them shows that a rejected line does not
            // end the reading.
            f.Write(new byte[] { 0xff, 0xfe, 0x41, (byte)'\n' });
            f.Write(System.Text.Encoding.ASCII.GetBytes(new string('x', 64 * 1024 + 1) + "\n"));
            f.Write("good2\n"u8);
        }
        var q = new BriAnalytics.RequestQueue(Storage.DataPath, 128, 1024, useStorage: true);
        Assert.Equal(new[] { "good1", "good2" }, q.Lines);
    }

    [Fact]
    public void While_switched_off_nothing_is_queued_but_the_session_file_is_still_written()
    {
        var c = Client();
        c.Enabled = false;
        _world.Host.Step();
        BriAnalyticsManager.Emit("x", 1);
        c.UpdateProfile(new UserProfile("n"));
        c.Attribute("c");
        _utc = _utc.AddMinutes(3);
        // Three minutes have passed on the clock when Suspend writes the session file, a step that
        // does not depend on Enabled.
        c.Suspend();
        Assert.Equal(0, c.ConnectionQueue.Count);
        Assert.True(File.Exists(Path.Combine(Storage.DataPath, SessionTracking.BASENAME)));
    }

    /// <summary>
    /// Each case breaks one rule: plain http to another machine, a scheme other than http or https,
    /// a key in upper case, a key too short.
    /// </summary>
    [Theory]
    [InlineData("http://collector.example.com", Key)]
    [InlineData("ftp://127.0.0.1", Key)]
    [InlineData("http://127.0.0.1:1340/collector", "7E5A1C0D9B3F4E2A6C8D0F1B")]
    [InlineData("http://127.0.0.1:1340/collector", "7e5a1c0d")]
    public void A_collector_not_https_or_on_this_machine_or_a_key_of_another_shape_leaves_the_client_off(string host, string key)
    {
        var c = new SceneObject(BriAnalyticsManager.ObjectName).AddComponent<BriAnalyticsManager>();
        c.Set(host, key, 60, 10, 1024, 5);
        Assert.False(c.Enabled);
        Assert.True(BriAnalyticsManager.IsUsable("https://collector.example.com", Key));
    }

    // ---- against the local collector ----

    [Fact]
    public void The_local_collector_stores_the_clients_lines_byte_for_byte_in_queue_order_across_a_kill()
    {
        LocalPeers.Ensure();
        LocalPeers.ForgetCollectorStored();
        LocalPeers.CollectorSwitches("""{"fail503":0,"stallNext":0}""");
        var hub = new Game.Analytics.OwnAnalyticsClient(new Platform.Analytics.AnalyticsSettings { CollectorUrl = LocalPeers.CollectorUrl, CollectorAppKey = LocalPeers.CollectorAppKey },
            () => BriAnalyticsManager.Instance);
        _utc = DateTime.UtcNow;
        var c = BriAnalyticsManager.Instance!;
        c.DeviceSource = Device;
        hub.SetEnabled(true);
        hub.Start();
        var sent = new List<string>();
        c.Attempts += (line, ok) => { if (ok) sent.Add(line); };
        // a first run: nothing at start (no session yet), the profile 8 s later
        _world.Host.Step(60);
        Assert.Empty(LocalPeers.CollectorStored());
        _world.Host.StepUntil(() => sent.Count == 1, 30, "the profile");
        var stored = LocalPeers.CollectorStored();
        Assert.Equal(sent, stored.Select(s => s!["line"]!.GetValue<string>()));
        Assert.Contains("&user_details=", sent[0]);

        // two lines queued, then the run is killed before they go: the next start sends them, in order, after
        // the session of the killed run
        _utc = _utc.AddSeconds(40);
        _world.Host.Step(16 * 60); // a timer step keeps the session's end
        // Both go straight onto the queue, and no frame runs before NewHost, so the first run
        // cannot send them. The events value %5b%5d is an empty JSON array; the timestamps 1 and 2
        // tell the lines apart.
        c.ConnectionQueue.Enqueue("app_key=" + LocalPeers.CollectorAppKey + "&device_id=dev-1&timestamp=1&events=%5b%5d");
        c.ConnectionQueue.Enqueue("app_key=" + LocalPeers.CollectorAppKey + "&device_id=dev-1&timestamp=2&events=%5b%5d");
        var queued = c.ConnectionQueue.Lines.ToList();
        _world.NewHost();
        _utc = _utc.AddMinutes(5);
        // NewHost composes a new client, so it is fetched again and needs its device source,
        // settings and handler anew.
        var again = BriAnalyticsManager.Instance!;
        again.DeviceSource = Device;
        again.Set(LocalPeers.CollectorUrl, LocalPeers.CollectorAppKey, 60, 10, 1024, 5);
        var sentAgain = new List<string>();
        again.Attempts += (line, ok) => { if (ok) sentAgain.Add(line); };
        _world.Host.StepUntil(() => sentAgain.Count == 3, 30, "the queued lines and the session");
        // The two waiting lines are delivered first and the killed run's session third; the
        // collector then holds four lines over both runs.
        Assert.Equal(queued, sentAgain.Take(2));
        Assert.Contains("&session=", sentAgain[2]);
        Assert.Equal(sent.Concat(sentAgain), LocalPeers.CollectorStored().Select(s => s!["line"]!.GetValue<string>()));
    }

    /// <summary>
    /// Six failures use up the tries of the first line, so the seventh attempt carries the second.
    /// Five gaps of about 5.2 s add up to 26 s, inside the 60 given to StepUntil.
    /// </summary>
    [Fact]
    public void A_line_answered_503_is_tried_six_times_5_2_seconds_apart_then_dropped_and_the_next_sent()
    {
        LocalPeers.Ensure();
        LocalPeers.ForgetCollectorStored();
        var c = Client(LocalPeers.CollectorUrl, run: true);
        var attempts = new List<(string Line, bool Ok, double At)>();
        c.Attempts += (line, ok) => attempts.Add((line, ok, Time.RealTimeExact));
        LocalPeers.CollectorSwitches("""{"fail503":6}""");
        c.UpdateProfile(new UserProfile("first"));
        c.UpdateProfile(new UserProfile("second"));
        _world.Host.StepUntil(() => attempts.Count == 7, 60, "six attempts and the next line");
        Assert.All(attempts.Take(6), a => Assert.False(a.Ok));
        for (int i = 1; i < 6; i++) Assert.InRange(attempts[i].At - attempts[i - 1].At, 5.19, 5.3);
        Assert.Contains("second", attempts[6].Line);
        Assert.True(attempts[6].Ok);
        // One line left the queue by being dropped and the other by being delivered; the collector
        // holds just the second, as a 503 answer stores nothing.
        Assert.Equal(0, c.ConnectionQueue.Count);
        var stored = LocalPeers.CollectorStored();
        Assert.Equal(attempts[6].Line, Assert.Single(stored)!["line"]!.GetValue<string>());
    }
}
