/*
 * Exercises the profile's rules for gaining experience, keeping song results and checkpoints,
 * totalling crowns and stars, and marking favourites. A test writes the starting state straight
 * into the fields of the profile that ProfileTestBase supplies, calls the method under test, then
 * compares the fields left behind. Bus messages are queued, so they are read through Delivered(),
 * which steps the host first, while analytics arrive in Rec at once. Where the song catalogue
 * matters, configSongData is replaced before the call whose result depends on it.
 */
using Keymoor;

namespace Game.Tests.PlayerData;

public sealed class ExperienceAndScoreTests : ProfileTestBase
{
    // level table: 1→100, 2→200, 3→300, 4→400, 5→500, 6→600, 7→700 (highest 7); expOverMax 90 unless given
    [Theory]
    //          level need  exp  force  x2     gacha  over  → level need  reached
    [InlineData(1, 0, 30, false, false, 0, 90, 1, 70, new int[0])]              // level 1 without a target takes the row's
    [InlineData(1, 500, 30, false, false, 0, 90, 1, 70, new int[0])]            // level 1 above the row is lowered to it
    [InlineData(1, 70, 100, false, false, 0, 90, 2, 170, new[] { 2 })]          // surplus 30 carries: 200 - 30
    [InlineData(1, 100, 100, false, false, 0, 90, 2, 200, new[] { 2 })]         // exactly enough
    [InlineData(1, 100, 290, false, false, 0, 90, 2, 20, new[] { 2 })]          // at least 10% of 200 is left
    [InlineData(1, 100, 250, false, false, 0, 50, 2, 100, new[] { 2 })]         // expOverMax 50: at least half
    [InlineData(1, 100, 1000, false, false, 0, 90, 2, 20, new[] { 2 })]         // one level per call
    [InlineData(2, 50, 30, false, true, 0, 90, 3, 290, new[] { 3 })]            // doubled: 60
    [InlineData(2, 50, 30, true, true, 3, 90, 2, 20, new int[0])]               // forced: as given
    [InlineData(2, 50, 20, false, false, 3, 90, 3, 290, new[] { 3 })]           // chest multiplier: 60
    [InlineData(2, 50, 20, false, true, 3, 90, 2, 10, new int[0])]              // doubling wins over the multiplier: 40
    [InlineData(2, 50, 30, false, false, -1, 90, 2, 50, new int[0])]            // a negative result changes nothing
    [InlineData(6, 10, 50, false, false, 0, 90, 7, 700, new[] { 7 })]           // reaching the highest level drops the surplus
    [InlineData(5, 100, 1000, false, false, 0, 90, 6, 60, new[] { 6 })]
    public void AddExpLevel_rules(int level, int need, int exp, bool force, bool x2, int gacha, int overMax, int level2, int need2, int[] reached)
    {
        // Caps how much of the next level a surplus may fill, in percent. With need 100, exp 290
        // and a cap of 90, the surplus of 190 would leave 10 of level 2's 200, so the need is held
        // at 20. With a cap of 50 and exp 250, the remainder of 50 is raised to 100.
        ConfigManager.Instance.GameConfigsFrb.expOverMax = overMax;
        var p = Profile;
        p.level = level;
        // Counts down: this is the experience still missing for the next level, not the amount
        // gathered. Adding 30 to a need of 100 leaves 70.
        p.exp_next_level = need;
        // The VIP entry comes first, so the multiplier has to be found by its type and not by its
        // position. With paramvalue 3, an exp of 20 counts as 60: 50 completes level 2 and the
        // surplus of 10 turns level 3's 300 into 290.
        if (gacha != 0) p.gacha_user_data = new() { new PlayerGachaModel { type = "VIP" }, new PlayerGachaModel { type = "EXP", paramvalue = gacha } };

        Assert.Equal(reached, p.AddExpLevel(exp, force, x2));
        Assert.Equal((level2, need2), (p.level, p.exp_next_level));
        // One message is expected in every row, including those that reach no level and the one
        // whose multiplier makes the result negative.
        Assert.Equal(new[] { MessageBusType.UserLevelChanged }, Delivered().Select(m => m.Type));
        if (reached.Length > 0) Assert.Equal(level2.ToString(), Rec.Properties["lvl"]);
        else Assert.False(Rec.Properties.ContainsKey("lvl"));
        // The attribution event belongs to the step from 5 to 6. The row that starts at level 6
        // and reaches 7 must not send it again.
        Assert.Equal(level2 == 6 && level == 5, Rec.Events.Contains("AF:Lvup_6"));
    }

    [Theory]
    [InlineData(7, 100, 50)]   // at the highest level
    [InlineData(3, 100, 0)]    // nothing to add
    [InlineData(3, 100, -5)]
    public void AddExpLevel_changes_nothing_and_announces_nothing(int level, int need, int exp)
    {
        var p = Profile;
        p.level = level;
        p.exp_next_level = need;
        // Doubling is switched on to show that it cannot rescue a zero or negative amount, nor
        // lift a player beyond the last row of the table.
        Assert.Empty(p.AddExpLevel(exp, false, true));
        Assert.Equal((level, need), (p.level, p.exp_next_level));
        Assert.Empty(Delivered());
        // Holds although level and exp_next_level were just assigned: a bare field write does not
        // mark the profile as changed, so a mark here could come only from AddExpLevel.
        Assert.False(p.IsChanged);
    }

    [Theory]
    //          stored star crown score | new crown star score | star crown score changed
    [InlineData(2, 0, 100, 0, 2, 100, 2, 0, 100, false)]
    [InlineData(2, 0, 100, 0, 2, 150, 2, 0, 150, true)]      // a higher score
    [InlineData(2, 0, 100, 0, 3, 50, 3, 0, 100, true)]       // a higher star; the lower score stays
    [InlineData(2, 0, 100, 0, 1, 50, 2, 0, 100, false)]      // a lower star without a higher crown
    [InlineData(2, 0, 100, 1, 1, 50, 1, 1, 100, true)]       // a higher crown takes the star of that play
    [InlineData(3, 2, 500, 1, 3, 600, 3, 2, 600, true)]      // a lower crown is never stored
    [InlineData(3, 2, 500, 3, 3, 400, 3, 3, 500, true)]
    public void UpdateSongDataScore_rules(int star, int crown, int score, int nCrown, int nStar, int nScore, int eStar, int eCrown, int eScore, bool changed)
    {
        var p = Profile;
        p.song_data[5] = new PlayerSongModel { id = 5, star = star, crown = crown, score = score };
        // Clears earlier marks so that IsChanged below reflects the update alone.
        p.ClearChanged();
        // The crown is compared first, then the star, and the score separately as a maximum.
        // Stored star 2, crown 0, score 100 against a play with crown 1, star 1, score 50 gives
        // star 1, crown 1, score 100: the star may drop when the crown rises, the score may not.
        Assert.Equal(changed, p.UpdateSongDataScore(5, nCrown, nStar, nScore));
        var r = p.SongData[5];
        Assert.Equal((eStar, eCrown, eScore), (r.star, r.crown, r.score));
        Assert.Equal(changed, p.IsChanged);
    }

    [Fact]
    public void UpdateSongDataScore_creates_a_missing_record()
    {
        // Mind the argument order: crown comes before star, so 0, 1, 40 means crown 0, star 1,
        // score 40.
        Assert.True(Profile.UpdateSongDataScore(8, 0, 1, 40));
        Assert.Equal((8, 1, 0, 40), (Profile.SongData[8].id, Profile.SongData[8].star, Profile.SongData[8].crown, Profile.SongData[8].score));
        Assert.True(Service.IsSavePending);
    }

    [Theory]
    //          stored star score | new score star | star score
    [InlineData(2, 100, 50, 3, 3, 50)]       // a higher star replaces both
    [InlineData(2, 100, 150, 2, 2, 150)]     // the same star with a higher score
    [InlineData(2, 100, 80, 2, 2, 100)]
    [InlineData(2, 100, 999, 1, 2, 100)]     // a lower star never
    [InlineData(0, 0, 30, 1, 1, 30)]         // no checkpoint yet (star 0 stands for none)
    public void SaveSongCheckpoint_rules(int star, int score, int nScore, int nStar, int eStar, int eScore)
    {
        var p = Profile;
        if (star > 0) p.song_checkpoint[4] = new CheckpointDataModel { songId = 4, star = star, score = score };
        // Here the score comes before the star. Unlike a song result, a checkpoint's score belongs
        // to its star: 100 at star 2 gives way to 50 at star 3, and within one star the higher
        // score stays.
        p.SaveSongCheckpoint(4, nScore, nStar);
        var c = p.GetSongCheckpoint(4)!;
        Assert.Equal((4, eStar, eScore), (c.songId, c.star, c.score));
    }

    // 9 notes in three sections; section ends at 2, 5 and 8
    static List<NoteData> Notes(bool withEnds = true)
    {
        var notes = new List<NoteData>();
        // Integer division puts notes 0-2 on track 1, 3-5 on track 2 and 6-8 on track 3.
        for (int i = 0; i < 9; i++) notes.Add(new NoteData { noteOrder = i, indexTrack = i / 3 + 1, type = NoteDataType.Single });
        // A dual note counts 6 where a single counts 3. A long note adds one point per tile height
        // started, per side, so note 2 gives 3 + 4 and note 4 gives 6 + 8.
        notes[1].type = NoteDataType.Dual_Single;
        notes[2].type = NoteDataType.Multi; notes[2].durationScaleApplied = 0.9f;      // 0.9 × 19.2 = 17.28: 4 tile heights started
        notes[4].type = NoteDataType.Dual_Multi; notes[4].durationScaleApplied = 0.6f;  // 0.6 × 1.5 × 19.2 = 17.28: 4 each
        // Without these marks the section end is worked out from the star count: star 2 of 3 over
        // 9 notes covers the first 6, the same notes as the marked end at index 5.
        if (withEnds) { notes[2].noteEvent = 2; notes[5].noteEvent = 4; notes[8].noteEvent = 6; }
        return notes;
    }

    [Theory]
    [InlineData(1, true, 1, 16)]     // 3 + 6 + 3 + 4
    [InlineData(2, true, 2, 36)]     // + 3 + 6 + 8 + 3
    [InlineData(5, true, 3, 45)]     // crowns count as 3 stars: + 9
    [InlineData(2, false, 2, 36)]    // no section ends: 2 × 9 / 3 notes
    public void GenerateCheckpointForOldUser_scores_a_perfect_play_to_the_stars_section_end(int resultStars, bool ends, int star, int score)
    {
        ConfigManager.Instance.configSongData = Songs((21, "NONE", 0, 0, 0));
        var song = ConfigManager.Instance.configSongData.GetSongDataItemById(21)!;
        // One speed factor per section; the second gives note 4 its 1.5. The 1.3 passed below does
        // not enter the score: 0.9 × 1.3 × 19.2 = 22.46 would start 5 tile heights of 4.8 instead
        // of 4.
        song.str_SongSpeed = "1;1.5;2";
        var result = new PlayerSongModel { id = 21, star = resultStars };
        Service.GenerateCheckpointForOldUser(Notes(ends), result, song, 1.3f, 4 * 4.8f);
        var c = Profile.GetSongCheckpoint(21)!;
        Assert.Equal((star, score), (c.star, c.score));
    }

    [Fact]
    public void GenerateCheckpointForOldUser_leaves_alone_no_stars_an_existing_checkpoint_and_songs_outside_the_catalogue()
    {
        ConfigManager.Instance.configSongData = Songs((21, "NONE", 0, 0, 0));
        var song = ConfigManager.Instance.configSongData.GetSongDataItemById(21)!;
        Service.GenerateCheckpointForOldUser(Notes(), new PlayerSongModel { id = 21, star = 0 }, song, 1, 19.2f);
        Assert.Null(Profile.GetSongCheckpoint(21));
        // The score of 7 is far below a perfect play, so it would visibly change if the next call
        // replaced the checkpoint.
        Profile.SaveSongCheckpoint(21, 7, 1);
        Service.GenerateCheckpointForOldUser(Notes(), new PlayerSongModel { id = 21, star = 3 }, song, 1, 19.2f);
        Assert.Equal(7, Profile.GetSongCheckpoint(21)!.score);
        var stranger = new ConfigSongDataItem { id = 99 };
        Service.GenerateCheckpointForOldUser(Notes(), new PlayerSongModel { id = 99, star = 3 }, stranger, 1, 19.2f);
        Assert.Null(Profile.GetSongCheckpoint(99));
    }

    [Fact]
    public void Totals_leave_out_results_of_songs_gone_from_the_catalogue_without_deleting_them()
    {
        var p = Profile;
        p.level = 3;
        p.song_data[1] = new PlayerSongModel { id = 1, star = 3, crown = 2 };
        p.song_data[2] = new PlayerSongModel { id = 2, star = 2, crown = 0 };
        p.song_data[3] = new PlayerSongModel { id = 3, star = 1, crown = 3 };
        // Stars count only for results without a crown, hence 2 from song 2 and not 6. The ranking
        // fits 10000 per crown plus 100 per level: 5 crowns at level 3 give 50300.
        Assert.Equal((5, 2, 50300L), (p.GetTotalCrown(), p.GetTotalStar(), p.GetTotalRanking()));
        ConfigManager.Instance.configSongData = Songs((1, "NONE", 0, 0, 0), (2, "NONE", 0, 0, 0));
        Assert.Equal((2, 2, 20300L), (p.GetTotalCrown(), p.GetTotalStar(), p.GetTotalRanking()));
        // The catalogue filters the sums as they are read. Song 3 stays stored, so its crowns
        // would count again if the song returned.
        Assert.Equal(3, p.SongData.Count);
    }

    [Fact]
    public void SetFavorite_adds_and_removes_once_with_its_analytics()
    {
        var song = new ConfigSongDataItem { id = 12, songName = "Ode" };
        Assert.True(Profile.SetFavorite(song, true, "result"));
        // The result tells whether anything changed. Repeating the same state returns false and
        // logs nothing, which is why the event list below holds two entries per real change.
        Assert.False(Profile.SetFavorite(song, true, "result"));
        Assert.Equal(new[] { 12 }, CatalogueLinks.Profile!.FavoriteIds!);
        Assert.True(Profile.SetFavorite(song, false, "list"));
        Assert.False(Profile.SetFavorite(null, true, "list"));
        Assert.Equal(new[] { "choose_favorite id=12", "Favorite_chose from=result song=Ode", "remove_favorite id=12", "Favorite_remove from=list song=Ode" }, Rec.Events);
        Assert.Empty(Profile.GetListIdSongFavourite()!);
    }
}
