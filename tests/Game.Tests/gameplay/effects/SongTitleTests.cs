/*
 * Checks what the song banner shows before play: names, best scores, stars or crowns, the video
 * marker and the challenge scores. Open does the common work, setting the text table, option and
 * mode, building the layer and applying a theme if one is given. Player records, purchases and
 * stored scores must be written before Open, since the banner is filled while the layer is built.
 * Tests that swap the table or theme afterwards call ApplySongTitle to fill it again.
 */
using System.Text;
using Game.Tests.Gameplay.Stars;
using Tessera;

namespace Game.Tests.Gameplay.Effects;

/// <summary>The title banner's texts, with a localisation table of our own so that keys and placeholders show.</summary>
public class SongTitleTests : PlayLayerTestBase
{
    const string Csv = "KEY,English\n676,Best\n639,Cover of [author]\n657,Track: [song]\n134,Mine [score] pts\n132,World [score] pts\n";

    static ThemeController Theme(bool canSwitch)
    {
        var t = new SceneObject("theme").AddComponent<ThemeController>();
        t.canSwitchTileSet = canSwitch;
        return t;
    }

    SongTitleManager Title => Layer.Title;

    /// <summary>
    /// The id 41 ties this song to the entries that tests write under SongData and SongBuy.
    /// </summary>
    ConfigSongDataItem TheSong(string singer = "Ada", int video = 0) => new()
    {
        id = 41, songName = "Night Song", singerName = singer, str_SongClip = "0;10;20", str_SongSpeed = "1;1;1",
        beginDistanceBySecond = 1900, gameSpeedIncrease = 0.3f, unlockWithVideo = video,
    };

    void UseTable(string csv = Csv) => Localization.UseTable(LocalizationTable.TryParse(csv, out _)!);

    /// <summary>
    /// An abCheckpoint of 1 or 2 asks for the song panel and −1 for the normal banner. The theme
    /// comes last because Title exists only once the layer is built, so the texts must then be
    /// applied again.
    /// </summary>
    void Open(ConfigSongDataItem song, int abCheckpoint = -1, ThemeController? theme = null, GAME_PLAY_MODE mode = GAME_PLAY_MODE.NORMAL)
    {
        UseTable();
        World.Override<IAbOptions>(new FakeAbOptions(ab => ab == ABName.AB_TEST_CHECKPOINT ? abCheckpoint : -1));
        GlobalService.SetPlayMode(mode);
        BuildLayer(SectionNotes(3, 20), song);
        if (theme != null)
        {
            Title.SetCurrentTheme(theme);
            Title.ApplySongTitle();
        }
    }

    static PlayerSongModel Record(int id, int star, int crown, int score)
    {
        var r = new PlayerSongModel { id = id, star = star, crown = crown, score = score };
        PlayerDataService.Instance!.GetPlayerData().SongData[id] = r;
        return r;
    }

    /// <summary>
    /// The text table is static and would otherwise leak into later tests.
    /// </summary>
    public override void Dispose()
    {
        Localization.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void TheNormalBanner_ShowsTheSongAndItsBestScore_AndHidesWhenTheGameStarts()
    {
        Record(41, 2, 0, 1234);
        Open(TheSong());
        Assert.True(Title.normalObj!.ActiveSelf);
        Assert.False(Title.challengeObj!.ActiveSelf);
        Assert.Equal(SongTitleManager.STATE_NORMAL, Title.songTitleVS!.CurrentState);
        Assert.Equal(("Night Song", "1234"), (Title.lbSongName!.Value, Title.lbHightScore!.Value));
        Start();
        Assert.False(Title.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Nothing is recorded for the song, so the score falls back to 0. Of the six marks the first
    /// three are stars and the last three crowns.
    /// </summary>
    [Fact]
    public void ASongNeverPlayed_ShowsBest0AndThreeUnlitStars_InTheSongPanel()
    {
        Open(TheSong(), abCheckpoint: 1);
        Assert.Equal(SongTitleManager.STATE_SONG_PANEL, Title.songTitleVS!.CurrentState);
        Assert.Equal("<b>Best: </b> <color=#FFF800>0</color>", Title.lbHightScore1!.Value);
        Assert.Equal(new[] { "Off", "Off", "Off" }, Title.stars.Take(3).Select(s => s.CurrentState));
        Assert.Equal(new[] { true, true, true, false, false, false }, Title.stars.Select(s => s.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// A single crown is enough to replace the stars: 3 stars with 1 crown shows three crowns, one
    /// of them lit.
    /// </summary>
    [Theory]
    [InlineData(2, 0, new[] { true, true, false }, false)]
    [InlineData(3, 0, new[] { true, true, true }, false)]
    [InlineData(3, 1, new[] { true, false, false }, true)]
    [InlineData(3, 3, new[] { true, true, true }, true)]
    public void TheSongPanel_LightsStarsOrCrownsFromTheRecord(int star, int crown, bool[] lit, bool crowns)
    {
        Record(41, star, crown, 77);
        Open(TheSong(), abCheckpoint: 2);
        var shown = Title.stars.Where(s => s.SceneObject.ActiveSelf).ToList();
        Assert.Equal(crowns ? Title.stars.Skip(3) : Title.stars.Take(3), shown);
        Assert.Equal(lit.Select(l => l ? "On" : "Off"), shown.Select(s => s.CurrentState));
        Assert.Equal("<b>Best: </b> <color=#FFF800>77</color>", Title.lbHightScore1!.Value);
    }

    /// <summary>
    /// The words "Original by " are cut out wherever they stand, and what remains goes into key
    /// 639: "Arranged, Original by Grieg" gives "Arranged, Grieg". A singer without those words is
    /// shown unchanged.
    /// </summary>
    [Theory]
    [InlineData("Original by Pachelbel", "Cover of Pachelbel")]
    [InlineData("Pachelbel", "Pachelbel")]
    [InlineData("Arranged, Original by Grieg", "Cover of Arranged, Grieg")]
    public void TheArtist_IsShownThroughKey639_WhenTheSingerIsAnOriginal(string singer, string shown)
    {
        Open(TheSong(singer), abCheckpoint: 1);
        Assert.Equal(shown, Title.lbArtistName1!.Value);
        Assert.Equal("Track: Night Song", Title.lbSongName1!.Value);
    }

    /// <summary>
    /// Key 657 has no [song] here, so the name has nowhere to go and the normal label is filled
    /// instead. The table is swapped after Open, which installs its own.
    /// </summary>
    [Fact]
    public void ASongKeyWithoutItsPlaceholder_FallsBackToTheNormalLabel()
    {
        Open(TheSong(), abCheckpoint: 1);
        UseTable("KEY,English\n676,Best\n657,Track\n");
        Title.ApplySongTitle();
        Assert.Equal("Song: Night Song", Title.lbSongName!.Value);
    }

    /// <summary>
    /// The theme outranks the option: the panel appears only once the theme no longer switches tile
    /// sets.
    /// </summary>
    [Fact]
    public void AThemeThatSwitchesTileSets_KeepsTheNormalBanner_EvenWhenTheOptionAsksForThePanel()
    {
        Open(TheSong(), abCheckpoint: 1, theme: Theme(true));
        Assert.Equal(SongTitleManager.STATE_NORMAL, Title.songTitleVS!.CurrentState);
        Title.SetCurrentTheme(Theme(false));
        Title.ApplySongTitle();
        Assert.Equal(SongTitleManager.STATE_SONG_PANEL, Title.songTitleVS.CurrentState);
    }

    /// <summary>
    /// The first case meets all three conditions, and each of the others breaks just one.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, true)]
    [InlineData(1, true, false, false)]
    [InlineData(1, false, true, false)]
    [InlineData(0, false, false, false)]
    public void TheVideoMarker_ShowsForAVideoSongNotBoughtAndWithoutVip(int video, bool bought, bool vip, bool shown)
    {
        var profile = PlayerDataService.Instance!.GetPlayerData();
        if (bought) profile.SongBuy["41"] = 1;
        if (vip) profile.isVip = 1;
        Open(TheSong(video: video));
        Assert.Equal(shown, Title.videoSongObj!.ActiveSelf);
    }

    /// <summary>
    /// The option stays at −1 here, so the panel state can only come from the saga node.
    /// </summary>
    [Fact]
    public void ASagaPlay_TakesTheBannerStateOfItsNode()
    {
        World.Override<ISagaLinks>(new FakeSaga { NodeType = SongTitleManager.STATE_SONG_PANEL });
        Open(TheSong(), mode: GAME_PLAY_MODE.EVENTSAGA);
        Assert.Equal(SongTitleManager.STATE_SONG_PANEL, Title.songTitleVS!.CurrentState);
    }

    /// <summary>
    /// The mode picks the field of the stored JSON. The world scores have no master entry, which
    /// reads as 0.
    /// </summary>
    [Theory]
    [InlineData(GAME_PLAY_MODE.CHALLENGE_BEGINNER, "Mine 120 pts", "World 900 pts")]
    [InlineData(GAME_PLAY_MODE.CHALLENGE_SKILLED, "Mine 0 pts", "World 800 pts")]
    [InlineData(GAME_PLAY_MODE.CHALLENGE_MASTER, "Mine 30 pts", "World 0 pts")]
    public void AChallenge_ShowsTheBestScoresOfItsMode_ThroughKeys134And132(GAME_PLAY_MODE mode, string mine, string world)
    {
        Prefs.SetString(SongTitleManager.PREF_CHALLENGE_MYSCORE, "{\"beginner\":120,\"skilled\":0,\"master\":30}");
        Prefs.SetString(SongTitleManager.PREF_CHALLENGE_WORLDSCORE, "{\"beginner\":900,\"skilled\":800}");
        Open(TheSong(), mode: mode);
        Assert.True(Title.challengeObj!.ActiveSelf);
        Assert.False(Title.normalObj!.ActiveSelf);
        Assert.Equal((mine, world), (Title.lbBestScoreChallenge!.Value, Title.lbWorldScoreChallenge!.Value));
    }

    /// <summary>
    /// A missing entry and text that is not JSON both count as 0. Without [score] in the text the
    /// value is appended, so the trailing space in the table is what separates "Best " from 0.
    /// </summary>
    [Fact]
    public void AChallengeWithNothingStored_Shows0_AndAKeyWithoutPlaceholderIsFollowedByTheValue()
    {
        Prefs.DeleteKey(SongTitleManager.PREF_CHALLENGE_MYSCORE);
        Prefs.SetString(SongTitleManager.PREF_CHALLENGE_WORLDSCORE, "not json");
        Open(TheSong(), mode: GAME_PLAY_MODE.CHALLENGE_BEGINNER);
        Assert.Equal(("Mine 0 pts", "World 0 pts"), (Title.lbBestScoreChallenge!.Value, Title.lbWorldScoreChallenge!.Value));
        UseTable("KEY,English\n134,Best \n132,World \n");
        Title.ApplySongTitle();
        Assert.Equal(("Best 0", "World 0"), (Title.lbBestScoreChallenge.Value, Title.lbWorldScoreChallenge.Value));
    }

    /// <summary>
    /// Uses the shipped table instead of the one above. The out flag must be true as well, since it
    /// tells that the placeholder was found; without it the banner would take the fallbacks tested
    /// earlier.
    /// </summary>
    [Fact]
    public void TheShippedTexts_HaveThePlaceholdersTheBannerFills()
    {
        Localization.ResetForTests();
        Assert.True(Localization.Get(out bool a, "639", false, false, "[author]", "X") == "Original by X" && a);
        Assert.True(Localization.Get(out bool b, "657", false, false, "[song]", "Y") == "Song: Y" && b);
        Assert.True(Localization.Get(out bool c, "134", false, false, "[score]", "5") == "Your best: 5" && c);
        Assert.True(Localization.Get(out bool d, "132", false, false, "[score]", "6") == "World best: 6" && d);
        Assert.Equal("Best", Localization.Get("676"));
    }
}
