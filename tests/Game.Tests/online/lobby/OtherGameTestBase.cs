using System.Diagnostics;
using Game.Tests.Run;

namespace Game.Tests.Online.Lobby;

/// <summary>A lobby test with a second game beside the test's: a process of the build ./run.sh makes, with data and
/// config folders of its own, the test's battle server and no backend, driven by a road script.</summary>
public abstract class OtherGameTestBase : LobbyTestBase
{
    protected readonly string _temp;

    protected OtherGameTestBase(string name) => _temp = Directory.CreateTempSubdirectory(name + "-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_temp, true); }
        catch (IOException) { }
    }

    /// <summary>The other game's environment.</summary>
    protected Dictionary<string, string?> AppPlayer()
    {
        var data = Path.Combine(_temp, "data");
        var config = Path.Combine(_temp, "config");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(config);
        return new()
        {
            ["TESSERA_DATA"] = data, ["TESSERA_CONFIG_DIR"] = config, ["TESSERA_BATTLE_URL"] = Server.Url,
            ["TESSERA_BACKEND_URL"] = "http://127.0.0.1:9/parse", ["TESSERA_CONTENT_URL"] = "http://127.0.0.1:9/content",
        };
    }

    /// <summary>A road script for the other game, written to the test's folder.</summary>
    protected string Script(string name, string text)
    {
        var file = Path.Combine(_temp, name + ".txt");
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>Steps the test's game at about the window's pace while the other process plays its part; the other
    /// game quitting first fails the wait, unless <paramref name="otherMayFinish"/> and it quit cleanly.</summary>
    protected void WaitAlongside(Func<bool> condition, string what, AppRunner.AppProcess other, double seconds = 150, bool otherMayFinish = false)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.Elapsed.TotalSeconds < seconds, $"waited in vain for {what}");
            if (other.HasExited && other.WaitForExit(5) is var (code, output, err) && !(otherMayFinish && code == 0))
                Assert.Fail($"the other game quit ({code}) before {what}: {Tail(output)} {Tail(err)}");
            Host.Step();
            Thread.Sleep(15);
        }
    }

    static string Tail(string text) => text.Length > 1500 ? text[^1500..] : text;
}
