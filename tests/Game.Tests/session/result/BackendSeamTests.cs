/*
 * Checks the small calculations behind the result screen by calling them directly, with no play
 * started: the text form of a backend reply, the stored record of challenge bests, and the coins,
 * experience and double-experience time of a reward. Each case passes its own values in.
 */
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
        // Type 7 is no mode of its own: its score lands in the master member and is read back
        // below as type 3.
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

public sealed class RewardArithmeticTests
{
    /// <summary>
    /// The product is rounded up and kept between 1 and int.MaxValue: 2 tiles give 1.05, so 2
    /// coins, and 100 give 52.59, so 53. A rate that is not finite falls back to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5259289f, 1)]
    [InlineData(2, 0.5259289f, 2)]
    [InlineData(100, 0.5259289f, 53)]
    [InlineData(100, -3f, 1)]           // a negative rate never takes coins
    [InlineData(100, float.NaN, 1)]
    [InlineData(100, float.PositiveInfinity, 1)]
    [InlineData(int.MaxValue, 1000f, int.MaxValue)]
    public void Tile_coins(int tiles, float rate, int coins) => Assert.Equal(coins, ResultRewards.TileCoins(tiles, rate));

    /// <summary>
    /// The counts run perfect, good, bad, but the weights run the other way. In the first row 16 +
    /// 6 + 3.4 = 25.4 gives 25; with the single weight 1 it is 10 + 2 + 2 = 14.
    /// </summary>
    [Theory]
    [InlineData(80, 30, 17, new[] { 0.2f, 0.2f, 0.2f }, 25)]
    [InlineData(10, 10, 10, new[] { 0f, 1f, 2f }, 30)]  // weights by bad, good, perfect
    [InlineData(10, 10, 10, new[] { 1f }, 14)]         // a short remote list: 0.2 for the missing weights
    [InlineData(10, 0, 0, null, 2)]
    public void Experience(int perfect, int good, int bad, float[]? weights, int exp) =>
        Assert.Equal(exp, ResultRewards.Experience(perfect, good, bad, weights));

    [Theory]
    [InlineData(-1, 2f, true)]
    [InlineData(-119, 2f, true)]
    [InlineData(-120, 2f, false)]   // the second hour is over
    [InlineData(-180, 2f, false)]
    [InlineData(30, 2f, false)]     // stamped in the future
    [InlineData(-1, 0f, false)]
    public void The_first_double_experience_reward_runs_its_hours_from_the_grant(int grantedMinutesFromNow, float hours, bool running)
    {
        var now = new DateTime(2026, 12, 26, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(running, ResultRewards.IsDoubleExpRunning(now.AddMinutes(grantedMinutesFromNow).Ticks, hours, now));
        // Zero ticks stand for no grant, so the reward is not running whatever its hours.
        Assert.False(ResultRewards.IsDoubleExpRunning(0, hours, now));
    }
}
