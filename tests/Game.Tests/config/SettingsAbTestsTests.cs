/*
 * Loads SettingsAbTests from a settings.json in a private temporary folder and from a fake
 * environment lookup, then checks the chosen option, the data text and the warnings. Log.Sink is
 * static, so it is redirected in the constructor and put back in Dispose.
 */
using Tessera;

namespace Game.Tests.Config;

/// <summary>The hand-set A/B options: settings file, then the environment; anything else is outside the test.</summary>
public sealed class SettingsAbTestsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-ab-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _warnings = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink that was active
    /// before the redirect.
    /// </summary>
    readonly Action<Log.Level, string> _sink = Log.Sink;

    public SettingsAbTestsTests()
    {
        Directory.CreateDirectory(_dir);
        Log.Sink = (level, text) => { if (level == Log.Level.Warning) _warnings.Add(text); };
    }

    public void Dispose()
    {
        Log.Sink = _sink;
        Directory.Delete(_dir, true);
    }

    SettingsAbTests Load(string? file, string? env)
    {
        if (file != null) File.WriteAllText(Path.Combine(_dir, "settings.json"), file);
        // The lookup answers only for OptionsEnv, so variables set on the machine running the
        // tests cannot change the result.
        return SettingsAbTests.Load(n => n == SettingsAbTests.OptionsEnv ? env : null, _dir);
    }

    /// <summary>
    /// The result -1 means outside the test. A key may be the name or its number, here 16; the
    /// environment beats the file; unreadable values count as not set.
    /// </summary>
    [Theory]
    [InlineData(null, null, ABName.AB_TEST_CHECKPOINT, -1)]
    [InlineData("""{ "abOptions": { "AB_TEST_CHECKPOINT": 2 } }""", null, ABName.AB_TEST_CHECKPOINT, 2)]
    [InlineData("""{ "abOptions": { "16": 1 } }""", null, ABName.AB_TEST_CHECKPOINT, 1)]
    [InlineData("""{ "abOptions": { "AB_TEST_CHECKPOINT": 2 } }""", "AB_TEST_CHECKPOINT=0", ABName.AB_TEST_CHECKPOINT, 0)]
    [InlineData(null, "AB_CONTINUE_V2=1, AB_HIT_BOX_TILE=3", ABName.AB_HIT_BOX_TILE, 3)]
    [InlineData("""{ "abOptions": { "AB_TEST_CHECKPOINT": "two" } }""", null, ABName.AB_TEST_CHECKPOINT, -1)]
    [InlineData("not json", "AB_TEST_CHECKPOINT=x", ABName.AB_TEST_CHECKPOINT, -1)]
    public void Options_come_from_the_file_then_the_environment(string? file, string? env, ABName name, int expected) =>
        Assert.Equal(expected, Load(file, env).GetOptionAb(name));

    [Fact]
    public void Data_is_an_object_or_its_text_and_unknown_tests_are_reported_by_name()
    {
        var ab = Load("""{ "abData": { "AB_TEST_CHECKPOINT": { "CheckPointQueuePerDay": ["diamond"] }, "AB_CONTINUE_V2": "{\"a\":1}", "AB_NO_SUCH": 1 } }""", "AB_OTHER=2");
        // An object comes back as compact JSON, while a string value is returned as its own text.
        Assert.Equal("""{"CheckPointQueuePerDay":["diamond"]}""", ab.GetAbData(ABName.AB_TEST_CHECKPOINT));
        Assert.Equal("""{"a":1}""", ab.GetAbData(ABName.AB_CONTINUE_V2));
        Assert.Null(ab.GetAbData(ABName.AB_HIT_BOX_TILE));
        Assert.Contains(_warnings, w => w.Contains("AB_NO_SUCH"));
        Assert.Contains(_warnings, w => w.Contains("AB_OTHER"));
    }
}
