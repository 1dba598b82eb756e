/*
 * Exercises the console's command registry through a provider, Probe, whose methods mostly write
 * their name and arguments to a list. The constructor registers a Probe, the tests send text lines
 * to ExecuteCommand, and then compare the answer and the recorded calls. Tables cover splitting,
 * successful runs and errors, while the facts cover limits, logging, registration, help texts and
 * type conversion. The registry is static, so a test relies on starting without a Probe from an
 * earlier one: a second provider of the same type would not be the one that answers.
 */
using System.ComponentModel;
using System.Numerics;
using Framework;
using Game.Tests.Framework;

namespace Game.Tests.Devtools;

/// <summary>The command registry: how a line splits into tokens, how nested commands and overloads are chosen, how
/// texts become parameters, and every error and help text.</summary>
public sealed class ConsoleCommandsTests : HeadlessTest
{
    /// <summary>A provider whose commands record what they were called with.</summary>
    public sealed class Probe
    {
        /// <summary>
        /// Holds the calls in the order they ran; xunit makes a new test object for each case, so
        /// it starts empty.
        /// </summary>
        public readonly List<string> Calls = new();

        [Description("Takes nothing")]
        public string Ping() { Calls.Add("Ping()"); return "pong"; }

        [Description("Takes a number")]
        [CmdDetail("Params> any whole number")]
        public string Ping(int n) { Calls.Add($"Ping({n})"); return "pong " + n; }

        public void Echo(string text) => Calls.Add($"Echo({text})");
        public void Pair(int a, int b) => Calls.Add($"Pair({a},{b})");
        public void Sum(int[] values) => Calls.Add($"Sum({values.Sum()})");
        /// <summary>
        /// Formatted with the invariant culture, since a machine with a decimal comma would
        /// otherwise record 1,5 and fail the expected text.
        /// </summary>
        public void Scale(float f) => Calls.Add($"Scale({f.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        public void Big(long v) => Calls.Add($"Big({v})");
        public void Point(Vector2 v) => Calls.Add($"Point({v.X},{v.Y})");
        public void Flag(bool on) => Calls.Add($"Flag({on})");
        public void Day(DayOfWeek d) => Calls.Add($"Day({d})");
        public void Nothing() => Calls.Add("Nothing()");
        /// <summary>
        /// Answers without recording, so in nested lines the outer command alone shows up in Calls.
        /// </summary>
        public string Upper(string s) => s.ToUpperInvariant();
        public void Boom() => throw new InvalidOperationException("it broke");
        public static string Shared() => "static";
    }

    readonly Probe _probe = new();

    public ConsoleCommandsTests() => ConsoleCommands.AddCommandProvider(_probe, null);

    /// <summary>
    /// Turns a token into readable text: quotes for a word, square brackets for a nested command,
    /// parentheses for a list. It calls itself for list items, so a list holding 1 and 500 becomes
    /// ('1' '500').
    /// </summary>
    static string Describe(object t) => t switch
    {
        string s => "'" + s + "'",
        ConsoleCommandWrapper w => "[" + w.command + "]",
        List<object> l => "(" + string.Join(" ", l.Select(Describe)) + ")",
        _ => "?",
    };

    /// <summary>
    /// Braces nest commands just as square brackets do, but inside one kind the other is plain
    /// text, which is why "[b {c]" closes normally. Lists do not nest: "(1 (2 3) 4" ends at the
    /// first closing parenthesis, giving the items 1, (2 and 3, with 4 as a token of its own. An
    /// opening sign or quote without a partner stays part of its word.
    /// </summary>
    public static TheoryData<string, string> Splits => new()
    {
        { "  coin   500  ", "'coin' '500'" },
        { "echo \"two words\" x", "'echo' 'two words' 'x'" },
        { "echo \"say \\\"hi\\\" now\"", "'echo' 'say \"hi\" now'" },
        { "echo \"no end", "'echo' '\"no' 'end'" },
        { "a [b [c] d] e", "'a' [b [c] d] 'e'" },
        { "a {b {c}} e", "'a' [b {c}] 'e'" },
        { "a [b {c] d", "'a' [b {c] 'd'" },
        { "a [b", "'a' '[b'" },
        { "sync (1 500)", "'sync' ('1' '500')" },
        { "a (1 (2 3) 4", "'a' ('1' '(2' '3') '4'" },
        { "a (1 2", "'a' '(1' '2'" },
        { "", "" },
        { "   ", "" },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void A_line_splits_into_words_quoted_texts_nested_commands_and_lists(string line, string tokens) =>
        Assert.Equal(tokens, string.Join(" ", ConsoleCommandRegistry.SplitParams(line).Select(Describe)));

    /// <summary>
    /// Command names ignore case, and a void command answers an empty text. A list can fill several
    /// parameters, as in "pair (3 4)", or a single array or vector. A 5 following that list is
    /// ignored, whereas three loose numbers for Pair are an error in the next table.
    /// </summary>
    public static TheoryData<string, string, string> Runs => new()
    {
        // line, answer, calls
        { "ping", "pong", "Ping()" },
        { "PING 7", "pong 7", "Ping(7)" },
        { "echo \"a b\"", "", "Echo(a b)" },
        { "echo [upper shout]", "", "Echo(SHOUT)" },
        { "echo [upper [upper x]]", "", "Echo(X)" },
        { "pair 1 2", "", "Pair(1,2)" },
        { "pair (3 4)", "", "Pair(3,4)" },
        { "pair (3 4) 5", "", "Pair(3,4)" },
        { "sum (1 2 3)", "", "Sum(6)" },
        { "scale 1.5", "", "Scale(1.5)" },
        { "big 9999999999", "", "Big(9999999999)" },
        { "point (2 3)", "", "Point(2,3)" },
        { "flag true", "", "Flag(True)" },
        { "day Friday", "", "Day(Friday)" },
        { "shared", "static", "" },
        { "", "", "" },
        { "  ", "", "" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Lines_run_the_first_overload_their_arguments_fit(string line, string answer, string calls)
    {
        Assert.Equal(answer, ConsoleCommands.ExecuteCommand(line));
        // Joined with a semicolon, so a command that ran twice, or a second overload that ran as
        // well, would show in the text.
        Assert.Equal(calls, string.Join(";", _probe.Calls));
    }

    /// <summary>
    /// Unknown names are reported in lower case. Numbers out of range fit nothing: 99999999999 is
    /// too big for an int and 1e40 for a float. "ping [nothing]" fails although Ping() exists,
    /// because the empty answer of the inner command still counts as an argument. An error in a
    /// nested command becomes the answer of the whole line.
    /// </summary>
    public static TheoryData<string, string> Errors_ => new()
    {
        { "nope", "ERROR: Unknown command \"nope\"" },
        { "Type.Method", "ERROR: Unknown command \"type.method\"" },
        { "(1 2) ping", "ERROR: Unknown command \"(1 2)\"" },
        { "ping abc", "ERROR: Could not find matching parameter list for command \"ping\" with parameters [abc]." },
        { "pair 5 6 7", "ERROR: Could not find matching parameter list for command \"pair\" with parameters [5 6 7]." },
        { "ping 1.5", "ERROR: Could not find matching parameter list for command \"ping\" with parameters [1.5]." },
        { "ping 99999999999", "ERROR: Could not find matching parameter list for command \"ping\" with parameters [99999999999]." },
        { "scale 1e40", "ERROR: Could not find matching parameter list for command \"scale\" with parameters [1e40]." },
        { "ping [nothing]", "ERROR: Could not find matching parameter list for command \"ping\" with parameters []." },
        { "point (1 x)", "ERROR: Could not find matching parameter list for command \"point\" with parameters [(1 x)]." },
        { "echo [nope]", "ERROR: Unknown command \"nope\"" },
        { "boom", "ERROR: it broke" },
    };

    [Theory]
    [MemberData(nameof(Errors_))]
    public void Unknown_commands_arguments_that_fit_nothing_and_failing_commands_answer_an_error(string line, string answer) =>
        Assert.Equal(answer, ConsoleCommands.ExecuteCommand(line));

    [Fact]
    public void A_failing_command_logs_its_stack_and_the_frame_goes_on()
    {
        Assert.Equal("ERROR: it broke", ConsoleCommands.ExecuteCommand("boom"));
        // The answer holds just the message; the exception's type and the method that threw it are
        // found in the log.
        Assert.Contains(Errors, e => e.Contains("InvalidOperationException: it broke", StringComparison.Ordinal) && e.Contains(nameof(Probe.Boom), StringComparison.Ordinal));
        Host.Step();
    }

    [Fact]
    public void Nesting_deeper_than_sixteen_and_lines_over_four_kilobytes_are_refused()
    {
        // Nest(0) is "upper x" and each level adds one pair of brackets, so Nest(16) has sixteen
        // pairs around the innermost command and still runs.
        string Nest(int depth) => depth == 0 ? "upper x" : "upper [" + Nest(depth - 1) + "]";
        Assert.Equal("X", ConsoleCommands.ExecuteCommand(Nest(16)));
        Assert.StartsWith("ERROR: ", ConsoleCommands.ExecuteCommand(Nest(17)));
        // "echo " takes 5 characters, so this line is exactly 4096 long and is accepted; the next
        // one has 4097.
        Assert.Equal("", ConsoleCommands.ExecuteCommand("echo " + new string('a', 4096 - 5)));
        Assert.StartsWith("ERROR: ", ConsoleCommands.ExecuteCommand("echo " + new string('a', 4096 - 4)));
        // The one call is the accepted echo; Upper records nothing, and the refused line never
        // reached Echo.
        Assert.Single(_probe.Calls);
    }

    [Fact]
    public void Every_line_is_logged_before_it_runs()
    {
        var lines = new List<string>();
        var sink = Tessera.Log.Sink;
        // The replacement passes each line on to the former sink, and the finally block puts that
        // one back, because the sink is shared by everything that logs.
        Tessera.Log.Sink = (l, t) => { lines.Add(t); sink(l, t); };
        try { ConsoleCommands.ExecuteCommand("ping 3"); }
        finally { Tessera.Log.Sink = sink; }
        Assert.Contains("Execute:ping 3", lines);
    }

    [Fact]
    public void A_provider_added_twice_is_registered_once_and_the_object_methods_are_left_out()
    {
        ConsoleCommands.AddCommandProvider(_probe, null);
        // Two are the overloads Ping() and Ping(int); registering the same provider again as new
        // would have made four.
        Assert.Equal(2, ConsoleCommands.GetCommand("PING")!.Count);
        ConsoleCommands.ExecuteCommand("ping");
        Assert.Equal(new[] { "Ping()" }, _probe.Calls);
        foreach (var name in new[] { "tostring", "equals", "gethashcode", "gettype" }) Assert.Null(ConsoleCommands.GetCommand(name));
        // a second provider of the same type keeps the first one answering
        var other = new Probe();
        ConsoleCommands.AddCommandProvider(other, null);
        ConsoleCommands.ExecuteCommand("ping 2");
        Assert.Equal(new[] { "Ping()", "Ping(2)" }, _probe.Calls);
        Assert.Empty(other.Calls);
        // A null provider must be accepted without an exception.
        ConsoleCommands.AddCommandProvider(null, null);
    }

    [Fact]
    public void The_declaration_describes_each_overload()
    {
        var ping = ConsoleCommands.GetCommand("ping")!;
        // Without parameters the parentheses follow the name directly; with parameters a space
        // comes first, and types go by their runtime names, Int32 and not int.
        Assert.Equal(new[] { "Ping()", "Ping (Int32 n)" }, ping.Select(o => o.declaration));
        Assert.Equal(new[] { "Takes nothing", "Takes a number" }, ping.Select(o => o.briefDescription));
        // An overload without CmdDetail has an empty text here, not null.
        Assert.Equal(new[] { "", "Params> any whole number" }, ping.Select(o => o.detailDescription));
        Assert.Equal("Pair (Int32 a, Int32 b)", ConsoleCommands.GetCommand("pair")![0].declaration);
    }

    [Fact]
    public void The_help_texts_have_their_frames_and_lines()
    {
        var one = ConsoleCommands.GetCommandHelp("ping").Split('\n');
        // Overloads are separated by an empty line, and an empty detail adds no line of its own,
        // so Ping() takes two lines and Ping(int) three.
        Assert.Equal(new[]
        {
            new string('-', 89), "> Ping()", "> Takes nothing", "", "> Ping (Int32 n)", "> Takes a number", "> Params> any whole number", new string('-', 89),
        }, one);
        Assert.Equal("Command \"nope\" not found.", ConsoleCommands.GetCommandHelp("nope"));

        var all = ConsoleCommands.GetAllCommandHelps().Split('\n');
        Assert.Equal(new string('-', 23), all[0]);
        Assert.Equal(new string('-', 22), all[^1]);
        // Sorting goes by the method name of the first overload; the comparer here has to match
        // the registry's, as another one could order the names differently.
        var names = ConsoleCommands.GetAllCommands().Select(l => l[0].methodInfo.Name).ToList();
        Assert.Equal(names.OrderBy(n => n, StringComparer.InvariantCulture), names);
        // each entry is two lines, entries apart by an empty line
        int entries = ConsoleCommands.GetAllCommands().Sum(l => l.Count);
        // Two frame lines, two lines for each overload and an empty line between neighbours: two
        // entries would give 2 + 6 - 1 = 7.
        Assert.Equal(2 + entries * 3 - 1, all.Length);
        Assert.Contains("> Echo (String text)", all);
    }

    [Fact]
    public void Conversions_know_texts_arrays_and_the_vector()
    {
        Assert.True(ConsoleTypeConversion.CanConvertTo(typeof(int)));
        Assert.True(ConsoleTypeConversion.CanConvertTo(typeof(string[])));
        Assert.True(ConsoleTypeConversion.CanConvertTo(typeof(Vector2)));
        Assert.False(ConsoleTypeConversion.CanConvertTo(typeof(Probe)));
        var tokens = new List<object> { "12", new List<object> { "1", "2" } };
        int i = 0;
        // A successful conversion moves the index past the token it used: from 0 to 1 for the
        // number, then to 2 for the list that becomes the vector.
        Assert.True(ConsoleTypeConversion.ConvertToType(tokens, ref i, typeof(int), out var n));
        Assert.Equal((1, 12), (i, (int)n!));
        Assert.True(ConsoleTypeConversion.ConvertToType(tokens, ref i, typeof(Vector2), out var v));
        Assert.Equal((2, new Vector2(1, 2)), (i, (Vector2)v!));
        // The index is now 2, past the last token, and the answer is false instead of an
        // exception.
        Assert.False(ConsoleTypeConversion.ConvertToType(tokens, ref i, typeof(int), out _));
        int j = 1;
        Assert.False(ConsoleTypeConversion.ConvertToType(tokens, ref j, typeof(int), out _));
        // A failed conversion leaves the index where it was, so the caller can try the same token
        // against something else.
        Assert.Equal(1, j);
    }
}
