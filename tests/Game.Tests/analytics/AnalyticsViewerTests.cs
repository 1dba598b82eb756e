using System.Diagnostics;
using App.Commands;
using Platform.Analytics;
using Tessera;

namespace Game.Tests.Analytics;

/// <summary>The viewer of the analytics stand-ins' records: every service in time order or one, the last lines,
/// lines added while it follows, and the lines it leaves out.</summary>
public sealed class AnalyticsViewerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor's body, so the world is set up before the
    /// services there take Storage.DataPath.
    /// </summary>
    readonly TestWorld _world = new("analytics-viewer");
    /// <summary>
    /// The services get a lambda that reads this field at each call, so moving it forward dates the
    /// later lines of both.
    /// </summary>
    DateTime _now = new(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    readonly EngineAnalyticsStandIn _engine;
    readonly TapstreamStandIn _tapstream;

    public AnalyticsViewerTests()
    {
        _engine = new EngineAnalyticsStandIn(new AnalyticsServiceSettings(), Storage.DataPath, () => _now);
        _tapstream = new TapstreamStandIn(new AnalyticsServiceSettings(), Storage.DataPath, () => _now);
    }

    /// <summary>
    /// The services go before the world, since their records lie in the data folder used during the
    /// test.
    /// </summary>
    public void Dispose()
    {
        _engine.Dispose();
        _tapstream.Dispose();
        _world.Dispose();
    }

    (int Code, string Out, string Err) View(params string[] args)
    {
        // The command writes to the writers it is given and returns its exit code, so one call
        // yields all three results. Without --follow it ends by itself and needs no cancellation.
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AnalyticsCommand.Run(args, output, error, Storage.DataPath, CancellationToken.None);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Leaves three engine lines and two Tapstream lines, at 03:04:05, one second later at :06, and
    /// thirty seconds after that at :36. Other tests rely on the three engine lines, so adding a
    /// call here changes their counts.
    /// </summary>
    void Play()
    {
        _tapstream.Create("acct", "secret");
        _engine.CustomEvent("Song start", [new("song_id", 3), new("song_name", "Minuet in G")]);
        _now = _now.AddSeconds(1);
        _tapstream.FireEvent("Song start", false);
        _now = _now.AddSeconds(30);
        _engine.CustomEvent("fn_song_end_all_v2", [new("From", "Single")]);
        _engine.CustomEvent("Song end", [new("tile_count", 41), new("score", 57), new("time_played", 30.5f)]);
        _engine.Flush();
        _tapstream.Flush();
    }

    /// <summary>
    /// Two services have a line at 03:04:05. The engine's is printed first although Tapstream was
    /// called first, so a tie does not follow the order of the calls. Within one service the lines
    /// keep the order of the record, as the two at :36 show.
    /// </summary>
    [Fact]
    public void It_prints_every_services_lines_in_time_order()
    {
        Play();
        var (code, output, error) = View();
        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.Equal(new[]
        {
            "2030-01-02 03:04:05.000  engine     Song start {\"song_id\":3,\"song_name\":\"Minuet in G\"}",
            "2030-01-02 03:04:05.000  tapstream  [create]  account=acct started=true",
            "2030-01-02 03:04:06.000  tapstream  Song start  oneTimeOnly=false",
            "2030-01-02 03:04:36.000  engine     fn_song_end_all_v2 {\"From\":\"Single\"}",
            "2030-01-02 03:04:36.000  engine     Song end {\"tile_count\":41,\"score\":57,\"time_played\":30.5}",
        }, Lines(output));
        // The creation line shows the account and whether the tracker started, but the secret
        // given to Create must not appear.
        Assert.DoesNotContain("secret", output);
    }

    /// <summary>
    /// Of the three engine lines the last two remain, still oldest first; "Song start" is the one
    /// left out.
    /// </summary>
    [Fact]
    public void It_prints_one_services_last_lines()
    {
        Play();
        var (code, output, _) = View("--service", "engine", "--last", "2");
        Assert.Equal(0, code);
        Assert.Equal(new[]
        {
            "2030-01-02 03:04:36.000  engine     fn_song_end_all_v2 {\"From\":\"Single\"}",
            "2030-01-02 03:04:36.000  engine     Song end {\"tile_count\":41,\"score\":57,\"time_played\":30.5}",
        }, Lines(output));
    }

    /// <summary>
    /// Names are compared with their case, so "Engine" is as unknown as "mixpanel". The error lists
    /// the accepted names, and nothing goes to the output.
    /// </summary>
    [Theory]
    [InlineData("--service", "mixpanel")]
    [InlineData("--service", "Engine")]
    public void An_unknown_service_exits_2_naming_the_known_ones(params string[] args)
    {
        var (code, output, error) = View(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains("--service: expected one of engine, facebook, appsflyer, tapstream, firebase", error);
    }

    /// <summary>
    /// The options come as one text split at spaces, so "--last 0" reaches the command as two
    /// arguments. A number out of range and a text that is no number give the same message, each
    /// with the value it got.
    /// </summary>
    [Theory]
    [InlineData("--last 0", "--last: expected a whole number from 1 to 1000000, got '0'")]
    [InlineData("--last x", "--last: expected a whole number from 1 to 1000000, got 'x'")]
    [InlineData("--verbose", "unknown switch '--verbose'")]
    public void A_bad_option_exits_2_naming_it(string args, string message)
    {
        var (code, _, error) = View(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// Play is not called, so no service has written a line. That is an ordinary state: exit code 0
    /// and both writers empty.
    /// </summary>
    [Fact]
    public void No_record_yet_prints_nothing()
    {
        var (code, output, error) = View();
        Assert.Equal(0, code);
        Assert.Equal("", output + error);
    }

    [Fact]
    public void A_half_written_last_line_is_left_until_it_is_whole_and_a_line_that_is_no_record_is_skipped()
    {
        Play();
        var path = Path.Combine(Storage.DataPath, AnalyticsRecordFile.FolderName, "engine.jsonl");
        // "not json" ends in a line break, so it is a whole line and counts as no record. The
        // second piece has no line break and is neither printed nor counted, which leaves three
        // lines printed and one reported.
        File.AppendAllText(path, "not json\n{\"time\":\"2030-01-02T03:05:00.000Z\",\"service\":\"engine\",\"call\":\"event\",\"name\":\"half");
        var (code, output, error) = View("--service", "engine");
        Assert.Equal(0, code);
        Assert.Equal(3, Lines(output).Length);
        Assert.Contains("1 lines were not records", error);
    }

    [Fact]
    public async Task Following_prints_the_lines_added_later_once_they_are_whole()
    {
        Play();
        var output = new SyncWriter();
        using var stop = new CancellationTokenSource();
        var run = Task.Run(() => AnalyticsCommand.Run(["--follow", "--service", "engine"], output, TextWriter.Null, Storage.DataPath, stop.Token));
        // Waiting for the first three lines makes sure that the fourth is seen by following and
        // not by the first read.
        WaitFor(() => output.Lines.Count == 3, "the three lines already there");

        var path = Path.Combine(Storage.DataPath, AnalyticsRecordFile.FolderName, "engine.jsonl");
        _now = _now.AddSeconds(5);
        _engine.CustomEvent("Song start", [new("song_id", 4)]);
        // The engine is not flushed here; its line has to reach the file by itself within the
        // wait.
        WaitFor(() => output.Lines.Count == 4, "the line written while following");
        // The line is written in two pieces, and the line break comes with the second. Had the
        // viewer taken the first piece as a line, the joined "late" record could not come out as
        // the fifth.
        File.AppendAllText(path, "{\"time\":\"2030-01-02T03:06:00.000Z\",\"service\":\"engine\",\"call\":\"event\",");
        _engine.Record.Dispose();
        using (var f = new FileStream(path, FileMode.Append)) f.Write("\"name\":\"late\",\"parameters\":{}}\n"u8);
        WaitFor(() => output.Lines.Count == 5, "the line finished later");
        stop.Cancel();
        // Cancelling is the normal way to stop following, so the command returns 0 rather than
        // throwing.
        Assert.Equal(0, await run);
        Assert.EndsWith("engine     Song start {\"song_id\":4}", output.Lines[3]);
        Assert.EndsWith("engine     late {}", output.Lines[4]);
    }

    /// <summary>
    /// Splitting at the line feed and trimming the carriage return makes the result the same for
    /// either platform's line ending.
    /// </summary>
    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    /// <summary>
    /// Polls every 10 ms and fails after 20 seconds, naming what was missing, so a viewer that
    /// stalls fails the test instead of hanging it.
    /// </summary>
    static void WaitFor(Func<bool> condition, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20), "waited for " + what);
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// Collects output on the command's thread while the test reads it on its own, so both sides
    /// take the same lock. Just the lines passed to WriteLine(string) are kept; single characters
    /// are dropped.
    /// </summary>
    sealed class SyncWriter : TextWriter
    {
        readonly List<string> _lines = new();
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        /// <summary>
        /// Returns a copy, so a caller can count and index it while the command goes on adding.
        /// </summary>
        public List<string> Lines { get { lock (_lines) return new List<string>(_lines); } }
        public override void WriteLine(string? value) { lock (_lines) _lines.Add(value ?? ""); }
        public override void Write(char value) { }
    }
}
