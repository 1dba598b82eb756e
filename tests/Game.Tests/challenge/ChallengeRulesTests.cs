/*
 * Tests the challenge mode's logic in memory: the tests call static helpers, or feed hand-built
 * JSON replies to the model's handlers and read back the stored records and what the cards were
 * given. xUnit builds a new instance of the class for each test case, so the constructor gives
 * each one empty preferences, the shipped texts and a new ChallengeListView. Preferences,
 * localization and the config catalogue are shared static state, so tests that change them
 * register a reset with the test world. The wiring class skips that setup and runs the real
 * composition instead, then queries the service registry and scene manager.
 */
using System.Text.Json.Nodes;
using Brivelo.Keymoors;
using Game.Challenge;
using Game.Navigation;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Challenge;

/// <summary>The challenge mode's rules as tables: the cards' score lines, the backend's name of each play mode, the
/// bests the backend's replies leave stored, the daily board's title and players, the day key of the reward
/// check; and what the composition root wires for it.</summary>
public sealed class ChallengeRulesTests : IDisposable
{
    readonly TestWorld _world = new("challenge-rules");
    readonly List<Card> _cards = [new("beginner"), new("skilled"), new("master")];

    public ChallengeRulesTests()
    {
        // Bests persist in preferences and a reply never lowers them, so a record left by another
        // test would win over the scores fed in here.
        Prefs.DeleteAll();
        // The expected strings below are the shipped table's texts, so a wording change in
        // localization.csv has to be matched here.
        Localization.UseTable(LocalizationTable.TryParse(File.ReadAllText(Path.Combine(Storage.ContentPath, "localization", "localization.csv")), out _)!);
        _world.OnEnd(Localization.ResetForTests);
        // Must be in place before a test reads Model, which goes through the static Instance; a
        // new view also starts with no cards, no pending rewards and currentTotalUser at -1.
        _world.Override(new ChallengeListView());
    }

    public void Dispose() => _world.Dispose();

    /// <summary>A card that keeps what it was given.</summary>
    sealed class Card(string name) : IChallengeCard
    {
        public string ChallengeName => name;
        public bool IsGone => false;
        /// <summary>
        /// Null means the model never wrote to the card, which the tests tell apart from an empty
        /// string, written when there is no score.
        /// </summary>
        public string? World, Mine;
        public void SetWordBestScore(string score) => World = score;
        public void SetYouBestScore(string score) => Mine = score;
    }

    ChallengeListView Model => ChallengeListView.Instance;

    [Theory]
    [InlineData("0", "World best: ---", "Your best: ---")]
    [InlineData("", "World best: ---", "Your best: ---")]
    [InlineData("1480", "World best: 1480", "Your best: 1480")]
    public void A_card_shows_its_scores_in_their_lines_and_the_no_score_text_for_0_or_none(string score, string world, string mine)
    {
        // ScoreOrNone swaps "0" or "" for the text under the given key, and the result then goes
        // into the line: "0" becomes "---", then "World best: ---".
        Assert.Equal(world, ChallengeItemView_UI.getWorldBest(ChallengeCardRules.ScoreOrNone(score, "133")));
        Assert.Equal(mine, ChallengeItemView_UI.getYourBest(ChallengeCardRules.ScoreOrNone(score, "135")));
    }

    /// <summary>Before any world best arrives a card shows the no-score text in its line, never the key.</summary>
    [Theory]
    [InlineData("English", "World best: ---")]
    [InlineData("Japanese", "世界記録：---")]
    public void A_card_shown_before_the_world_best_arrives_reads_no_score(string language, string line)
    {
        // Set before the template is instantiated, because the line is read straight afterwards
        // with no reply or refresh in between.
        Localization.language = language;
        var list = Template.Load("templates/challenge/challenge_list").Instantiate();
        _world.OnEnd(() => SceneObject.DestroyImmediate(list));
        foreach (var card in list.GetComponentsInChildren<ChallengeItemView_UI>())
            Assert.Equal(line, card.lbWordBestValue!.Value);
    }

    [Fact]
    public void A_line_text_without_its_score_placeholder_is_followed_by_the_score()
    {
        // Key 132 is the world best line. Its replacement has no placeholder and ends in a space,
        // so "Best of all: " followed by "77" gives the expected text.
        Assert.True(Localization.LoadCSV(System.Text.Encoding.UTF8.GetBytes("KEY,English\n132,Best of all: \n"), true));
        Assert.Equal("Best of all: 77", ChallengeItemView_UI.getWorldBest("77"));
    }

    /// <summary>
    /// Only 1 to 3 are challenge modes; values on either side, -1 included, fall back to "normal"
    /// instead of failing.
    /// </summary>
    [Theory]
    [InlineData(-1, "normal")]
    [InlineData(0, "normal")]
    [InlineData(1, "beginner")]
    [InlineData(2, "skilled")]
    [InlineData(3, "master")]
    [InlineData(4, "normal")]
    [InlineData(5, "normal")]
    [InlineData(6, "normal")]
    [InlineData(7, "normal")]
    public void Each_play_mode_has_its_name_for_the_backend(int mode, string name) =>
        Assert.Equal(name, ChallengeListView.GetStringGameMode(mode));

    [Fact]
    public void A_reply_of_the_players_bests_never_lowers_a_stored_best_and_a_reply_of_another_shape_changes_nothing()
    {
        new ChallengeBestScore { beginner = 500, skilled = 40, master = 7 }.Store();
        Model.UseCards(_cards);
        // Each member is merged alone: 300 loses to the stored 500, 90 beats 40, and "lots" does
        // not parse, so 7 stays.
        Model.OnMyScore(new JsonObject { ["beginner"] = "300", ["skilled"] = "90", ["master"] = "lots" });
        var stored = ChallengeBestScore.Load();
        Assert.Equal((500, 90, 7), (stored.beginner, stored.skilled, stored.master));
        // The beginner card gets the merged 500, not the reply's 300; the master card is not
        // written at all because its value was unreadable.
        Assert.Equal(("500", "90", null), (_cards[0].Mine, _cards[1].Mine, _cards[2].Mine));

        foreach (var bad in new JsonNode?[] { null, new JsonArray(1, 2), JsonValue.Create("beginner") })
        {
            Model.OnMyScore(bad);
            Model.OnWorldBest(bad);
        }
        stored = ChallengeBestScore.Load();
        Assert.Equal((500, 90, 7), (stored.beginner, stored.skilled, stored.master));
        // Still empty, so a malformed world reply does not even store a record of zeros.
        Assert.Equal("", Prefs.GetString(ChallengeWorldBestScore.WORLD_PREF_KEY, ""));
    }

    [Fact]
    public void An_empty_world_list_or_a_score_that_is_not_a_whole_number_counts_as_no_world_best()
    {
        Model.UseCards(_cards);
        Model.OnWorldBest(new JsonObject
        {
            ["beginner"] = new JsonArray(new JsonObject { ["score"] = "1480" }, new JsonObject { ["score"] = "980" }),
            ["skilled"] = new JsonArray(),
            ["master"] = new JsonArray(new JsonObject { ["score"] = "12.5" }),
        });
        var world = ChallengeBestScore.Load<ChallengeWorldBestScore>();
        Assert.Equal((1480, 0, 0), (world.beginner, world.skilled, world.master));
        // A missing world best reaches the card as "" here, but as "0" when read back from the
        // stored record below; ScoreOrNone treats both as no score.
        Assert.Equal(("1480", "", ""), (_cards[0].World, _cards[1].World, _cards[2].World));
        // the cached record shows on the next list, and the player's own record is apart from it
        var again = new List<Card> { new("beginner"), new("skilled"), new("master") };
        Model.UseCards(again);
        Model.loadInfoScore();
        Assert.Equal(("1480", "0", ""), (again[0].World, again[1].World, again[0].Mine));
    }

    [Theory]
    [InlineData("beginner", 1)]
    [InlineData("skilled", 2)]
    [InlineData("master", 3)]
    [InlineData("normal", 3)]
    [InlineData(null, 3)]
    public void A_challenge_name_and_its_play_mode_read_and_write_the_same_member(string? name, int mode)
    {
        var r = new ChallengeBestScore();
        // Names other than beginner and skilled, null included, land in the master member, which
        // is why "normal" is paired with mode 3.
        r.SetScoreByName(name, 42);
        Assert.Equal(42, r.GetBestScoreByType(mode));
        Assert.Equal(42, r.GetScoreByName(name));
        // A new best must be strictly higher: equalling 42 does not count, 43 does.
        Assert.False(r.IsNewBestScore(mode, 42));
        Assert.True(r.IsNewBestScore(mode, 43));
    }

    /// <summary>
    /// "3-5" splits into 3 days and 5 hours. A missing hours part or a template without
    /// placeholders gives null, while a template asking for a third value comes back unformatted
    /// rather than throwing.
    /// </summary>
    [Theory]
    [InlineData("3-5", "Daily challenge: {0} days {1} hours left", "Daily challenge: 3 days 5 hours left")]
    [InlineData("3", "Daily challenge: {0} days {1} hours left", null)]
    [InlineData("3-5", "Daily challenge", null)]
    [InlineData("3-5", "Left: {0} days {1} hours {2} minutes", "Left: {0} days {1} hours {2} minutes")]
    public void The_boards_title_holds_the_days_and_hours_left_when_its_text_can_take_them(string leftDay, string template, string? title) =>
        Assert.Equal(title, DailyLeaderBoardPopup.Title(leftDay, template));

    [Fact]
    public void A_board_player_without_a_name_is_a_guest_and_an_entry_without_a_score_is_left_out()
    {
        var board = new JsonArray(
            new JsonObject { ["fbUsername"] = "Mai Tran", ["facebook_id"] = "100101", ["fbAvatar"] = "http://127.0.0.1/p.png", ["score"] = "980" },
            new JsonObject { ["score"] = "700" },
            new JsonObject { ["fbUsername"] = "", ["score"] = 650 },
            new JsonObject { ["fbUsername"] = "No score" },
            JsonValue.Create("not a player"));
        // Scores are accepted as strings or numbers. A missing name becomes "guest" but an empty
        // one stays empty, and the entry that is not an object is skipped.
        var players = DailyLeaderBoardPopup.Players(board, null);
        Assert.Equal(new[] { "Mai Tran", "guest", "" }, players.Select(p => p.userName));
        Assert.Equal(new[] { 980, 700, 650 }, players.Select(p => p.score));
        Assert.Equal("http://127.0.0.1/p.png", players[0].linlAvatar);
    }

    [Fact]
    public void Each_card_finds_its_song_in_the_shipped_catalogue_and_a_card_without_one_starts_nothing()
    {
        ConfigManager.ResetForTests();
        _world.OnEnd(ConfigManager.ResetForTests);
        var catalogue = new ConfigSongData();
        Assert.True(catalogue.LoadFromText(File.ReadAllText(Path.Combine(Storage.ContentPath, "tables", "song_data.tsv"))).HeaderOk);
        ConfigManager.Instance.configSongData = catalogue;
        foreach (var type in new[] { "CHALLENGE_BEGINNER", "CHALLENGE_SKILLED", "CHALLENGE_MASTER" })
        {
            var song = ChallengeCardRules.SongOf(type);
            Assert.True(song != null, type);
            // a challenge's song stays off the song list's tabs
            Assert.DoesNotContain(song, catalogue.GetSongListFilter(SongListTabType.SONGS, -2));
        }
        Assert.Null(ChallengeCardRules.SongOf("CHALLENGE_NONE"));
        Assert.False(ChallengeCardRules.PlaySong("beginner", "CHALLENGE_NONE", GAME_PLAY_MODE.CHALLENGE_BEGINNER));
        // Still at its starting value, so the refused play left the user count untouched.
        Assert.Equal(-1, Model.currentTotalUser);
    }

    /// <summary>
    /// The hours sit at both ends of the day, so a conversion to local time would show: 00:59 could
    /// slip back to 2026/2/28 and 23:59 forward to 2027/1/1.
    /// </summary>
    [Theory]
    [InlineData(2026, 3, 1, 0, "2026/3/1")]
    [InlineData(2026, 12, 31, 23, "2026/12/31")]
    public void The_reward_checks_day_is_the_UTC_date_without_leading_zeros(int y, int m, int d, int h, string key) =>
        Assert.Equal(key, ChallengeListView.DayKey(new DateTime(y, m, d, h, 59, 0, DateTimeKind.Utc)));

    [Fact]
    public void The_weekly_rewards_of_a_reply_are_the_beginner_and_skilled_places()
    {
        Model.OnRewards(new JsonArray(
            new JsonObject { ["challengeType"] = "beginner", ["ruby"] = "100" },
            new JsonObject { ["challengeType"] = "skilled", ["ruby"] = "20" },
            new JsonObject { ["challengeType"] = "master", ["ruby"] = "50" },
            new JsonObject { ["challengeType"] = "beginner", ["ruby"] = "many" }));
        // The master place and the unparsable "many" are dropped, leaving two rewards in reply
        // order.
        Assert.Equal(new[] { (WeeklyRewardType.beginner, 100), (WeeklyRewardType.skilled, 20) }, Model.PendingRewards.Select(r => (r.type, r.rubyReward)));
        // An object in place of an array adds nothing and also leaves the rewards already pending.
        Model.OnRewards(new JsonObject { ["challengeType"] = "beginner", ["ruby"] = "100" });
        Assert.Equal(2, Model.PendingRewards.Count);
    }
}

/// <summary>What the composition root wires for the challenge mode.</summary>
public sealed class ChallengeWiringTests : IDisposable
{
    readonly TestWorld _world = new("challenge-wiring");

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_shipped_game_wires_the_challenge_list_for_the_result_screen_and_the_daily_board_and_weekly_reward_screens()
    {
        GameComposition.Wire();
        Assert.IsType<ChallengeListView>(Engine.Services.Get<IResultChallengeList>());
        // The result screen's service and the static Instance must be one object, or scores and
        // cards would be held in separate states.
        Assert.Same(ChallengeListView.Instance, Engine.Services.Get<IResultChallengeList>());
        Assert.Equal(-1, Engine.Services.Get<IResultChallengeList>().currentTotalUser);
        Assert.True(SSSceneManager.CanLoad(nameof(Scenes.DailyLeaderBoard)));
        Assert.True(SSSceneManager.CanLoad(nameof(Scenes.WeeklyReward)));
        Assert.DoesNotContain(NotBuiltYet.All, e => e.Folder == "challenge");
    }
}
