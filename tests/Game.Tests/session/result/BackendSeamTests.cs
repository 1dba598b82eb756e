using System.Text.Json.Nodes;
using Brivelo.Keymoors;

namespace Game.Tests.Session.Result;

public sealed class BackendSeamTests
{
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
