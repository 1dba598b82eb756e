/*
 * Checks when a lost play may continue, and how level and theme progress combine into one
 * percentage. Bare selects the song and mode and creates a controller on an inactive object; Loses
 * then asks it repeatedly, as if the player lost again and again. CanContinue is more than a
 * query: it moves numContinue on, so the order and number of calls decide the answers.
 */
using Tessera;

namespace Game.Tests.Session;

/// <summary>The continue rule of the play screen and its loading percentage, on a controller that is never shown.</summary>
public sealed class ContinueRuleTests : SessionTest
{
    /// <summary>
    /// The song and mode are selected before the controller exists, and the object is switched off
    /// before the component is added, so the controller is never on an active object.
    /// </summary>
    GamePlaySceneController Bare(ConfigSongDataItem song, GAME_PLAY_MODE mode)
    {
        GlobalService.SetSongToPlay(song, song.ActionPhase, mode);
        var o = new SceneObject("bare");
        o.SetActive(false);
        return o.AddComponent<GamePlaySceneController>();
    }

    /// <summary>
    /// Sets the score before each question, as the answer may depend on it. Without scoreAt the
    /// score is left as it was.
    /// </summary>
    static List<bool> Loses(GamePlaySceneController c, int count, Func<int, int>? scoreAt = null)
    {
        var answers = new List<bool>();
        for (int i = 0; i < count; i++)
        {
            if (scoreAt != null) Counter.score = scoreAt(i);
            answers.Add(c.CanContinue());
        }
        return answers;
    }

    /// <summary>
    /// numContinue starts at -1 and the first permitted lose makes it 0. Modes that never continue
    /// leave it at -1.
    /// </summary>
    [Theory]
    [InlineData(GAME_PLAY_MODE.NORMAL, true)]
    [InlineData(GAME_PLAY_MODE.TUTORIAL, true)]
    [InlineData(GAME_PLAY_MODE.EVENTSAGA, true)]
    [InlineData(GAME_PLAY_MODE.CHALLENGE_BEGINNER, false)]
    [InlineData(GAME_PLAY_MODE.CHALLENGE_SKILLED, false)]
    [InlineData(GAME_PLAY_MODE.CHALLENGE_MASTER, false)]
    [InlineData(GAME_PLAY_MODE.ONLINE, false)]
    public void Only_normal_tutorial_and_saga_plays_continue(GAME_PLAY_MODE mode, bool continues)
    {
        var c = Bare(Song(2), mode);
        Assert.Equal(continues, c.CanContinue());
        Assert.Equal(continues ? 0 : -1, c.numContinue);
    }

    [Fact]
    public void With_the_defaults_four_continues_are_offered_and_the_fifth_lose_ends_the_play()
    {
        var c = Bare(Song(2), GAME_PLAY_MODE.NORMAL);
        Assert.Equal(new[] { true, true, true, true, false, false }, Loses(c, 6));
        // Six calls take the counter from -1 to 5, so refused loses are counted as well.
        Assert.Equal(5, c.numContinue);
    }

    /// <summary>
    /// In the second case 800 is exactly 80 % of 1000 and passes, while 799 does not; the refusal
    /// does not block later offers. In the third, 80 % of 7 is 5.6, so 5 fails and 6 passes,
    /// whereas a limit cut to a whole number would let 5 through.
    /// </summary>
    public static TheoryData<string, int, int[], bool[]> ScoreRules => new()
    {
        // case, best score, score at each lose, offered
        { "no stored result: any score passes", 0, new[] { 0, 0, 0, 0 }, new[] { true, true, true, true } },
        { "at least 80 % of the best", 1000, new[] { 800, 799, 1000, 5000 }, new[] { true, false, true, true } },
        { "compared as floats", 7, new[] { 5, 6 }, new[] { false, true } },
    };

    [Theory]
    [MemberData(nameof(ScoreRules))]
    public void Each_continue_needs_its_share_of_the_best_score(string rule, int best, int[] scores, bool[] offered)
    {
        _ = rule;
        var song = Song(2);
        // A best score of 0 means that no result is stored at all, not that a zero is stored.
        if (best > 0) Profile.GetPlayerData().UpdateSongDataScore(song.id, 0, 1, best);
        var c = Bare(song, GAME_PLAY_MODE.NORMAL);
        Assert.Equal(offered, Loses(c, scores.Length, i => scores[i]));
    }

    /// <summary>
    /// With a best of 100 the first offer needs nothing, so a score of 0 passes. The second needs
    /// 50 and gets 49, and the third has no entry in the list.
    /// </summary>
    [Fact]
    public void The_remote_list_sets_the_share_of_each_offer_and_how_many_there_are()
    {
        var song = Song(2);
        Profile.GetPlayerData().UpdateSongDataScore(song.id, 0, 1, 100);
        ConfigManager.Instance.GameConfigsFrb.valueContinue = new List<float> { 0f, 0.5f };
        var c = Bare(song, GAME_PLAY_MODE.NORMAL);
        Assert.Equal(new[] { true, false, false }, Loses(c, 3, i => i == 0 ? 0 : 49));
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    public void Without_the_remote_list_only_the_maximum_counts(int max, int offered)
    {
        var frb = ConfigManager.Instance.GameConfigsFrb;
        frb.valueContinue = null;
        frb.maxContinuePerGame = max;
        var song = Song(2);
        // The very high best score would make any share of it hard to reach, so the offers show
        // that no share is asked.
        Profile.GetPlayerData().UpdateSongDataScore(song.id, 0, 1, 100000);
        var c = Bare(song, GAME_PLAY_MODE.NORMAL);
        var answers = Loses(c, 6);
        Assert.Equal(offered, answers.Count(a => a));
        // The count alone would accept offers in any order; this requires them to come first.
        Assert.All(answers.Take(offered), Assert.True);
    }

    /// <summary>
    /// The result is 100 * (weight * song + (1 - weight) * theme). Half a level and a whole theme
    /// give 0.35 + 0.30, which is 65.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0.7f, 65f)]
    [InlineData(0f, 0f, 0.7f, 0f)]
    [InlineData(1f, 1f, 0.7f, 100f)]
    [InlineData(1f, 0f, 0.7f, 70f)]
    [InlineData(0.333f, 0.5f, 0.7f, 38.31f)]
    [InlineData(0f, 0.7f, 0.7f, 21f)]
    public void The_percentage_weighs_the_level_by_0_7(float song, float theme, float weight, float percent)
    {
        Assert.Equal(percent, GamePlaySceneController.Percent(song, theme, weight), 3);
    }
}
