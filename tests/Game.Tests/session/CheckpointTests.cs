/*
 * Tests the checkpoint tile at two levels. Loose tiles copied from the template check price, look
 * and daily queue without a play, while the other tests open a song, wait for the set-up and click
 * the real tile. Song results, options and test data must be set before the play opens, since the
 * tile is set up from them. The place in the daily queue lives in Prefs and the day comes from a
 * scripted clock, so both are fixed before a test starts. A click is followed by stepping the host
 * in seconds, because the board starts only after a delay that grows with the star.
 */
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Session;

/// <summary>The checkpoint start tile: when it shows, what it costs, the daily offer, and where a start from it begins.</summary>
public sealed class CheckpointTests : SessionTest
{
    public CheckpointTests()
    {
        // The queue's place and day are stored in Prefs, so they are deleted to make a test begin
        // at the first offer of the day.
        Prefs.DeleteKey(TileStartCheckPoint.KEY_CHECKPOINT_INDEX);
        Prefs.DeleteKey(TileStartCheckPoint.KEY_CHECKPOINT_TIME);
        _clock = TestClocks.Use(World, new ScriptedClockSource(new DateTime(2024, 3, 1, 12, 0, 0, DateTimeKind.Utc)));
    }

    /// <summary>
    /// Time stands where the test puts it: assigning DeviceUtcNow is how a test moves to the next
    /// day.
    /// </summary>
    readonly ScriptedClockSource _clock;

    /// <summary>A player with results on the song and, when <paramref name="checkpointStar"/> is set, its checkpoint.</summary>
    void Played(ConfigSongDataItem song, int star, int? checkpointStar = null, int score = 400)
    {
        // The song's result and its checkpoint are separate records. Leaving checkpointStar null
        // gives a player who has stars but no stored checkpoint.
        var p = Profile.GetPlayerData();
        p.UpdateSongDataScore(song.id, 0, star, score);
        if (checkpointStar is { } cs) p.SaveSongCheckpoint(song.id, score, cs);
    }

    /// <summary>
    /// A fresh copy under its own holder has its own offer flags, while the place in the queue is
    /// shared with other copies through Prefs.
    /// </summary>
    TileStartCheckPoint LooseTile()
    {
        var holder = new SceneObject("holder");
        return TileSetItem.Copy(CheckpointTemplate(), holder.Transform);
    }

    /// <summary>
    /// A sprite's index in numbersSource is the digit it shows, so the indexes of the visible views
    /// spell the price. Hidden views are skipped, which gives an empty text when no price shows; a
    /// sprite missing from the list would add -1.
    /// </summary>
    static string Digits(TileStartCheckPoint t) => string.Concat(t.numberViews.Where(v => v.SceneObject.ActiveSelf)
        .Select(v => Array.IndexOf(t.numbersSource, v.Sprite).ToString(CultureInfo.InvariantCulture)));

    // ---- when it shows ----

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void The_checkpoint_tile_shows_only_in_option_2_of_its_test(int option, bool shown)
    {
        var song = Song(2);
        Played(song, 2, checkpointStar: 2);
        // Option -1 writes nothing, which covers a player without any option for this test.
        if (option >= 0) AbOptions[ABName.AB_TEST_CHECKPOINT] = option;
        OpenPlay(song);
        WaitSetUp();
        Assert.Equal(shown, C.IsShowCheckpoint);
        // The pattern also covers a tile that was not created, so a null tile counts as not shown.
        Assert.Equal(shown, C.startTileCheckPoint is { } cp && cp.SceneObject.ActiveInHierarchy);
        if (shown)
        {
            Assert.Equal(1, C.startTile!.lane);
            Assert.Equal(3, C.startTileCheckPoint!.lane);
        }
        else if (option == 2) Assert.Equal(1, C.startTile!.lane);
    }

    [Fact]
    public void A_saga_play_never_offers_the_checkpoint()
    {
        var song = Song(2);
        // Stars, a stored checkpoint and option 2 are all given, so only the play mode can keep
        // the tile away.
        Played(song, 3, checkpointStar: 3);
        AbOptions[ABName.AB_TEST_CHECKPOINT] = 2;
        OpenPlay(song, GAME_PLAY_MODE.EVENTSAGA);
        WaitSetUp();
        Assert.False(C.IsShowCheckpoint);
        Assert.Null(C.startTileCheckPoint);
        Assert.Equal(1, C.startTile!.lane);
    }

    [Fact]
    public void A_player_with_no_star_on_the_song_never_sees_it()
    {
        var song = Song(2);
        Profile.GetPlayerData().UpdateSongDataScore(song.id, 0, 0, 100);
        AbOptions[ABName.AB_TEST_CHECKPOINT] = 2;
        OpenPlay(song);
        WaitSetUp();
        Host.Step(3);
        // Unlike in a saga play, the tile exists here but is inactive, and the ordinary start tile
        // stays in use.
        Assert.False(C.startTileCheckPoint!.SceneObject.ActiveSelf);
        Assert.True(C.startTile!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_player_with_stars_but_no_stored_checkpoint_sees_it_once_the_checkpoint_is_computed()
    {
        var song = Song(2);
        Played(song, 2);
        // This proves that the record found after the set-up was made by opening the play, not by
        // the test's preparation.
        Assert.Null(Profile.GetPlayerData().GetSongCheckpoint(song.id));
        AbOptions[ABName.AB_TEST_CHECKPOINT] = 2;
        OpenPlay(song);
        WaitSetUp();
        var cp = Profile.GetPlayerData().GetSongCheckpoint(song.id);
        Assert.NotNull(cp);
        Assert.Equal(2, cp!.star);
        Assert.True(cp.score > 0);
        var tile = C.startTileCheckPoint!;
        Assert.True(tile.SceneObject.ActiveInHierarchy);
        // The tile must carry the computed record: its star, its score and the default price of 20
        // for two stars.
        Assert.Equal((2, cp.score, 20), (tile.star, tile.point, tile.RubyForStart));
    }

    // ---- price and offer ----

    public static TheoryData<string?, int, int, string, string> Prices => new()
    {
        // test data, star, price, look, digits
        { null, 1, 5, "diamond1", "5" },
        { null, 2, 20, "diamond2", "20" },
        { null, 3, 50, "diamond2", "50" },
        { """{"DiamondForStartCheckPoint":[100,7]}""", 1, 100, "diamond3", "100" },
        { """{"DiamondForStartCheckPoint":[100,7]}""", 2, 7, "diamond1", "7" },
        { """{"DiamondForStartCheckPoint":[100,7]}""", 3, 5, "diamond1", "5" },
        { """{"DiamondForStartCheckPoint":"oops"}""", 2, 20, "diamond2", "20" },
        { "not json", 3, 50, "diamond2", "50" },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void The_price_follows_the_star_and_the_test_data(string? data, int star, int price, string look, string digits)
    {
        // The data lists prices by star, beginning with the first: [100,7] gives 100 for one star
        // and 7 for two, and the third star, past the end, costs 5. Data that cannot be read falls
        // back to 5, 20 and 50.
        AbData = ab => ab == ABName.AB_TEST_CHECKPOINT ? data : null;
        var tile = LooseTile();
        // Both flags are set before InitData so that the tile keeps its diamond offer. Otherwise
        // it would take the day's first place in the queue, which is a video.
        tile.isShowRewarded = false;
        tile.playerPrefsInited = true;
        tile.InitData(star, 300);
        Assert.Equal(price, tile.RubyForStart);
        // The look follows the number of digits, not the star: 7 uses diamond1, 20 uses diamond2
        // and 100 uses diamond3.
        Assert.Equal(look, tile.visualState!.CurrentState);
        Assert.Equal(star.ToString(CultureInfo.InvariantCulture), tile.starState!.CurrentState);
        Assert.Equal(digits, Digits(tile));
        tile.setState(true);
        Assert.Equal("rewarded", tile.visualState.CurrentState);
        Assert.Equal("", Digits(tile));
    }

    [Fact]
    public void Each_day_offers_two_videos_then_two_diamond_starts_and_starts_over()
    {
        var looks = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            var tile = LooseTile();
            tile.InitData(2, 100);
            tile.InitData(2, 100); // the same tile takes one place in the queue only
            looks.Add(tile.isShowRewarded);
        }
        // The default queue has four places, and the fifth tile wraps to the first. Six places are
        // used although InitData ran twelve times.
        Assert.Equal(new[] { true, true, false, false, true, true }, looks);

        _clock.DeviceUtcNow = new DateTime(2024, 3, 2, 12, 0, 0, DateTimeKind.Utc);
        var next = LooseTile();
        // Place 3 would be a diamond start on the same day. The new day ignores it and begins at
        // place 0, so the tile offers a video and 1 is stored as the next place.
        Prefs.SetInt(TileStartCheckPoint.KEY_CHECKPOINT_INDEX, 3);
        next.InitData(1, 10);
        Assert.True(next.isShowRewarded);
        Assert.Equal(1, Prefs.GetInt(TileStartCheckPoint.KEY_CHECKPOINT_INDEX));
    }

    [Theory]
    [InlineData("""{"CheckPointQueuePerDay":["diamond","rewarded"]}""", new[] { false, true, false })]
    [InlineData("""{"CheckPointQueuePerDay":[]}""", new[] { true, true, true })]
    public void The_test_data_sets_the_daily_queue(string data, bool[] rewarded)
    {
        // A queue of two wraps at the third tile, back to diamond. An empty queue offers a video
        // each time.
        AbData = _ => data;
        var looks = new List<bool>();
        for (int i = 0; i < rewarded.Length; i++)
        {
            var tile = LooseTile();
            tile.InitData(1, 10);
            looks.Add(tile.isShowRewarded);
        }
        Assert.Equal(rewarded, looks);
    }

    // ---- starting from it ----

    TileStartCheckPoint OpenWithCheckpoint(int star, string queue)
    {
        var song = Song(2);
        Played(song, star, checkpointStar: star, score: 777);
        AbOptions[ABName.AB_TEST_CHECKPOINT] = 2;
        // With a single entry the queue gives the same offer at any place, so the caller chooses
        // the look. The data names no prices, so the defaults of 5, 20 and 50 apply. The doubled
        // dollar sign lets the JSON keep its single braces.
        AbData = _ => $$"""{"CheckPointQueuePerDay":["{{queue}}"]}""";
        OpenPlay(song);
        WaitSetUp();
        var tile = C.startTileCheckPoint!;
        Assert.True(tile.SceneObject.ActiveInHierarchy);
        return tile;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_diamond_start_takes_the_price_and_begins_at_the_checkpoint_of_its_star(int star)
    {
        Profile.AddRuby(60);
        var tile = OpenWithCheckpoint(star, "diamond");
        int price = tile.RubyForStart;
        Assert.True(Click(tile));
        // The price is taken at the click, before the board starts: 60 becomes 55 for one star and
        // 40 for two.
        Assert.Equal(60 - price, Profile.GetRuby());
        Assert.False(tile.SceneObject.ActiveSelf);
        Assert.False(C.startTile!.SceneObject.ActiveSelf);
        Assert.Contains($"song_start_checkpoint for=diamond count={star}star", Analytics.Events);
        Assert.Contains("song_played from=checkpoint", Analytics.Events);
        // The two steps enclose the delay: for one star the board is still at 1.4 seconds and
        // plays by 1.6, for two stars 2.4 and 2.6.
        Host.StepSeconds(star + 0.4f);
        Assert.False(Core.isPlaying);
        Host.StepSeconds(0.2f);
        Assert.True(Core.isPlaying);
        Assert.Equal(Core.GetCheckPointWitStar(star), Core.firstOrderNode);
        // A checkpoint at node 0 would make the comparison above pass for an ordinary start as
        // well, so the node must also be past the beginning.
        Assert.True(Core.firstOrderNode > 0);
        Assert.Equal(0, Core.currentLoop);
        Assert.False(C.panelSelectTileSet!.ActiveSelf);
    }

    [Fact]
    public void A_diamond_start_the_board_refuses_gives_the_diamonds_back()
    {
        Profile.AddRuby(60);
        var tile = OpenWithCheckpoint(2, "diamond");
        int price = tile.RubyForStart;
        Assert.True(Click(tile));
        Assert.Equal(60 - price, Profile.GetRuby());
        // The board is started by something else during the checkpoint's delay, so it refuses the checkpoint.
        Assert.True(Core.StartGame());
        // This runs past the two-star delay, so the checkpoint's own start has been tried and
        // refused. Node 0 shows that the earlier start stands, and the 20 diamonds are back.
        Host.StepSeconds(2.6f);
        Assert.True(Core.isPlaying);
        Assert.Equal(0, Core.firstOrderNode);
        Assert.Equal(60, Profile.GetRuby());
    }

    [Fact]
    public void A_start_from_the_third_star_begins_the_second_loop_at_its_speed()
    {
        Profile.AddRuby(60);
        var tile = OpenWithCheckpoint(3, "diamond");
        Assert.True(Click(tile));
        Assert.Equal(10, Profile.GetRuby());
        Host.StepSeconds(3.6f);
        Assert.True(Core.isPlaying);
        // The third star ends the first loop, so its checkpoint is node 0 of loop 1 rather than a
        // node within loop 0. One speed increase is therefore already applied to the scale.
        Assert.Equal((1, 0), (Core.currentLoop, Core.firstOrderNode));
        Assert.Equal(1f + Song(2).gameSpeedIncrease, Core.CurrentScale, 3);
        Assert.False(C.objOffWhenPlay[0].ActiveSelf);
    }

    [Fact]
    public void Too_few_diamonds_open_the_shop_and_the_tile_stays()
    {
        Profile.AddRuby(3);
        var tile = OpenWithCheckpoint(2, "diamond");
        // The click is accepted even though 3 diamonds do not cover the price of 20; the shortage
        // is answered by the shop notice, and nothing is taken.
        Assert.True(Click(tile));
        Assert.Equal(new[] { "Not enough diamonds." }, ShopNotices);
        Assert.Equal(3, Profile.GetRuby());
        Assert.True(tile.SceneObject.ActiveSelf);
        // Three seconds are longer than the two-star delay, so a start that had been scheduled by
        // mistake would show.
        Host.StepSeconds(3f);
        Assert.False(Core.isPlaying);
    }

    [Theory]
    [InlineData(RewardedVideoOutcome.Rewarded)]
    [InlineData(RewardedVideoOutcome.TimedOut)]
    [InlineData(RewardedVideoOutcome.Failed)]
    [InlineData(RewardedVideoOutcome.Closed)]
    public void A_rewarded_start_follows_the_video_outcome(RewardedVideoOutcome outcome)
    {
        Ads.Next = outcome;
        var tile = OpenWithCheckpoint(2, "rewarded");
        Assert.Equal("rewarded", tile.visualState!.CurrentState);
        // The number of listeners is noted before the click and compared after the video. The tile
        // must give up its subscription whatever the outcome, or a later video's reward could
        // reach it too.
        int handlers = Brivelo.Utils.MessageBus.MessageBus.SubscriberCount(MessageBusType.VideoAdsRewarded);
        Assert.True(Click(tile));
        Assert.True(Click(tile)); // a second tap while the video shows asks for nothing more
        Assert.Equal(new[] { (TypeReward.SongPlayCheckPoint, "", "checkpoint") }, Ads.Requests);
        Assert.Contains("song_start_checkpoint for=rewarded count=2star", Analytics.Events);
        // The step goes just past the video's delay, so its outcome has arrived before the checks
        // below.
        Host.StepSeconds(Ads.Delay + 0.2f);
        Assert.Equal(handlers, Brivelo.Utils.MessageBus.MessageBus.SubscriberCount(MessageBusType.VideoAdsRewarded));
        switch (outcome)
        {
            case RewardedVideoOutcome.Rewarded:
                Assert.False(tile.SceneObject.ActiveSelf);
                // The reward only begins the start: the two-star delay still has to pass before
                // the board plays.
                Host.StepSeconds(2.6f);
                Assert.True(Core.isPlaying);
                Assert.Equal(Core.GetCheckPointWitStar(2), Core.firstOrderNode);
                break;
            // Closing the video early keeps the video offer, so the player can try again; only the
            // other two failures switch to diamonds.
            case RewardedVideoOutcome.Closed:
                Assert.Equal("rewarded", tile.visualState.CurrentState);
                Assert.True(tile.SceneObject.ActiveSelf);
                break;
            default:
                // A failed video turns the tile to its diamond price.
                Assert.Equal("diamond2", tile.visualState.CurrentState);
                Assert.False(tile.isShowRewarded);
                Assert.True(tile.SceneObject.ActiveSelf);
                // Exactly the two-star price is added, so a balance of 0 after the click shows
                // that the tile now takes diamonds.
                Profile.AddRuby(20);
                Assert.True(Click(tile));
                Assert.Equal(0, Profile.GetRuby());
                break;
        }
    }

    // ---- recording ----

    [Fact]
    public void Each_star_of_the_play_records_the_checkpoint_and_crowns_do_not()
    {
        var song = Song(1);
        OpenPlay(song);
        WaitSetUp();
        Assert.True(Click(C.startTile!));
        Core.isAutoplay = true;
        var p = Profile.GetPlayerData();
        var seen = new List<(int star, int score, int stored, int storedScore)>();
        // The handler reads the stored checkpoint at the moment of the star, so the record must
        // already be written when it runs. Missing records are noted as 0 and fail the comparison
        // below.
        StarCrownManager.onStarChange += star =>
        {
            var cp = p.GetSongCheckpoint(song.id);
            seen.Add((star, Counter.score, cp?.star ?? 0, cp?.score ?? 0));
        };
        // Autoplay runs until the fourth star count, which is the first crown, since three stars
        // come before it.
        Assert.True(Host.StepWithin(() => Counter.star >= 4, 120f), $"stars {Counter.star}");
        Assert.Equal(new[] { 1, 2, 3, 4 }, seen.Select(x => x.star));
        // Each star is recorded with the score of its moment; the crown leaves the third star's record.
        foreach (var x in seen.Take(3)) Assert.Equal((x.star, x.score), (x.stored, x.storedScore));
        var last = p.GetSongCheckpoint(song.id)!;
        // seen[2] is the third star, so the crown's later score must not have replaced it in the
        // record.
        Assert.Equal((3, seen[2].score), (last.star, last.score));
    }
}
