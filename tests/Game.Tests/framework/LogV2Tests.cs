/*
 * Checks the tagged logger: which tags get through, how a line is laid out, how the tag list is
 * stored, and that engine lines reach the same hook. Every test runs in its own headless world
 * with a recorder on LogV2.OnLog and compares what the recorder saw. The logger's settings are
 * static, so Dispose puts them back before the world goes away.
 */
using Brivelo.Keymoors;
using Tessera;

namespace Game.Tests.Framework;

public sealed class LogV2Tests : HeadlessTest
{
    readonly List<LogV2.Entry> _seen = new();
    readonly Action<LogV2.Entry> _hook;

    public LogV2Tests()
    {
        _hook = e => { lock (_seen) _seen.Add(e); };
        LogV2.OnLog += _hook;
    }

    public override void Dispose()
    {
        LogV2.OnLog -= _hook;
        LogV2.isVerbose = false;
        Prefs.DeleteKey(GameConsts.PREF_LOG_V2);
        // Init reads the preference again, so with the key deleted the tags of this test are
        // dropped; it needs the world that base.Dispose takes down.
        LogV2.Init();
        base.Dispose();
    }

    [Fact]
    public void Only_enabled_tags_are_written_once_initialised_with_the_tag_padded()
    {
        Prefs.SetString(GameConsts.PREF_LOG_V2, "iap:ab_test");
        LogV2.Init();
        LogV2.Log("iap", "bought");
        LogV2.Log("emlo", "hidden");
        LogV2.LogWarning("ab_test", "option 2");

        // The text starts in the same column for both tags: "iap" is followed by four more spaces
        // than "ab_test".
        Assert.Equal(new[] { "iap                  bought", "ab_test              option 2" }, _seen.Select(e => e.Text));
        Assert.Equal(new string?[] { "iap", "ab_test" }, _seen.Select(e => e.Tag));
        Assert.Equal(Log.Level.Warning, _seen[1].Level);
        Assert.Equal(new[] { "ab_test", "iap" }, LogV2.GetListTagHash().OrderBy(t => t));

        // Verbose mode lets a tag through although it is missing from the enabled list.
        LogV2.isVerbose = true;
        LogV2.Log("emlo", "now shown");
        Assert.Equal("emlo", _seen[^1].Tag);
    }

    [Fact]
    public void Saving_tags_stores_them_joined_and_adopts_them()
    {
        LogV2.SaveListTagHash(new[] { "emlo", "iap" });
        Assert.Equal("emlo:iap", Prefs.GetString(GameConsts.PREF_LOG_V2));
        LogV2.Log("iap", "x");
        LogV2.Log("ab_test", "y");
        Assert.Equal(new string?[] { "iap" }, _seen.Select(e => e.Tag));
    }

    [Fact]
    public void The_hook_sees_engine_lines_too()
    {
        Log.Sink = (_, _) => { }; // a sink installed after the logger
        LogV2.Log("iap", "wrap again");
        Log.Warn("engine says");
        Assert.Contains(_seen, e => e.Tag == null && e.Text == "engine says" && e.Level == Log.Level.Warning);
        Assert.Contains(LogV2.GetBufferedLines(), e => e.Text == "engine says");
    }
}
