using System.Text.Json.Nodes;
using Brivelo.Keymoors;

namespace Game.Tests.Session.Result;

public sealed class BackendSeamTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "backend-settings-" + Guid.NewGuid().ToString("N"));

    public BackendSeamTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string Write(string name, string json)
    {
        var p = Path.Combine(_dir, name);
        File.WriteAllText(p, json);
        return p;
    }

    [Fact]
    public void Settings_come_from_the_environment_then_the_user_file_then_the_shipped_defaults()
    {
        var shipped = Write("shipped.json", """{"parseServerUrl":"http://127.0.0.1:1337/parse/","parseAppId":"ship-app","parseRestKey":"ship-key"}""");
        Directory.CreateDirectory(Path.Combine(_dir, "user"));
        File.WriteAllText(Path.Combine(_dir, "user", BackendSettings.UserFileName), """{"parseAppId":"user-app","other":1}""");
        var env = new Dictionary<string, string> { [BackendSettings.RestKeyEnv] = "env-key" };

        var s = BackendSettings.Load(n => env.GetValueOrDefault(n), Path.Combine(_dir, "user"), shipped);
        Assert.Equal("http://127.0.0.1:1337/parse", s.ServerUrl);
        Assert.Equal("user-app", s.ApplicationId);
        Assert.Equal("env-key", s.RestApiKey);
        Assert.DoesNotContain("env-key", s.ToString());
    }

    [Fact]
    public void The_shipped_defaults_are_beside_the_binaries_and_point_at_the_local_backend()
    {
        var s = BackendSettings.Load(_ => null, _dir);
        Assert.Equal("http://127.0.0.1:1337/parse", s.ServerUrl);
        Assert.Equal("tessera-local", s.ApplicationId);
        Assert.False(string.IsNullOrEmpty(s.RestApiKey));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/parse")]
    [InlineData("not a url")]
    public async Task Only_http_addresses_are_called(string url)
    {
        var client = new ParseSortGlobally(() => new BackendSettings(url, "a", "k"));
        await Assert.ThrowsAsync<InvalidOperationException>(() => client.SortGlobally(1, 1, "master"));
    }

    [Theory]
    [InlineData("12.5", "12.5")]
    [InlineData("100", "100")]
    [InlineData("\"7.25\"", "7.25")]
    [InlineData("0.1", "0.1")]
    public void The_reply_s_text_form(string json, string text) =>
        Assert.Equal(text, ParseSortGlobally.ResultText(JsonNode.Parse(json)));

    [Fact]
    public void The_record_of_bests_reads_and_writes_its_three_members()
    {
        var r = new ChallengeBestScore();
        r.SetScoreByType(1, 5);
        r.SetScoreByType(2, 6);
        r.SetScoreByType(7, 9);
        Assert.Equal("{\"beginner\":5,\"skilled\":6,\"master\":9}", r.ToJson());
        var back = ChallengeBestScore.FromJson(r.ToJson())!;
        Assert.Equal((5, 6, 9), (back.GetBestScoreByType(1), back.GetBestScoreByType(2), back.GetBestScoreByType(3)));
        Assert.True(back.IsNewBestScore(1, 6));
        Assert.False(back.IsNewBestScore(1, 5));
        Assert.Null(ChallengeBestScore.FromJson("[1,2]"));
        Assert.Null(ChallengeBestScore.FromJson(""));
    }
}
