/*
 * Tests how friends' scores become a list of targets, how each target is put on a tile and how the
 * banner walks through them. The constructor gives every test the same player, song and social
 * settings, with the score at 0. A test then optionally logs in, initialises the ranking service,
 * writes the song's rows into it, builds the component with Markers and calls OnInitFriendCtrl,
 * which forms the targets from those rows. After that, Score and Tile drive it as a play would,
 * and tileIndexCheck shows which target is waiting for a tile.
 */
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Rankings;
using Game.Tests.PlayerData;
using Keymoor;
using Platform.Social;
using Tessera;

namespace Game.Tests.Gameplay;

/// <summary>The friends' markers of a play and the banner of the next score to beat: the targets taken from a
/// song's friend rows, the marker of each on the first short tile set up within reach, the banner following the
/// score, the avatar sound, a start from a checkpoint, and the modes that show nothing.</summary>
[Trait("Uses", "servers")]
public sealed class FriendsOnTilesTests : ProfileTestBase
{
    /// <summary>
    /// The id and key are shared by the settings and the token store in LoggedIn. They have to
    /// match, so that the login saved there belongs to the player the settings name.
    /// </summary>
    const string Me = "me-1", Key = "friends on tiles key";
    const int Song = 13;

    public FriendsOnTilesTests()
    {
        var settings = new SocialSettings { Url = "http://127.0.0.1:9/social", PictureHost = "http://127.0.0.1:9/social/picture", User = Me, StoreKey = Key };
        World.Override(settings);
        World.OverrideEachRun(() => new SocialStandIn(settings));
        Profile.FacebookId = Me;
        GlobalService.SetSongToPlay(new ConfigSongDataItem { id = Song, songName = "Greensleeves" }, "NORMAL", GAME_PLAY_MODE.NORMAL);
        // The score counter is static and outlives a test, so it is put back to 0 here; a score
        // left over could bring a target into reach too early.
        Counter.AddScore(0);
    }

    void LoggedIn()
    {
        // The token is saved before Init, so that the manager finds a stored login as it starts.
        // Its expiry lies hours ahead, which keeps it valid for the whole test.
        new SocialLoginStore(Storage.DataPath, Key).Save(new SocialAccessToken(Me, "token-1", DateTime.UtcNow.AddHours(10), ["user_friends"]));
        FacebookManager.Instance.Init();
        // Initialisation finishes over later frames, so the host is stepped until it is done
        // before the token is checked.
        Host.StepUntil(() => FacebookManager.Instance.Sdk.IsInitialized, 10, "the network's start");
        Assert.True(FacebookManager.Instance.HasAccessToken);
    }

    /// <summary>The song's friend rows: "id:score", the player's own as "me:score".</summary>
    static void SongRows(string rows)
    {
        // The word "me" becomes the player's own id, so the component can tell that row from a
        // friend's. Rows keep the order in which they are written.
        var list = rows.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(r => r.Split(':')).Select(r =>
            new InfoPlayerInSong(r[0] == "me" ? Me : r[0], r[0] == "me" ? "Me Myself" : "Friend " + r[0], 0, 1, int.Parse(r[1]), 3, "", 0, "", "")).ToList();
        LevelRankingService.Instance.infoAllSong.dicSong[Song] = new InfoInASong(Song, list);
    }

    /// <summary>(the song's rows, the player's best before the play, logged in, the targets as "name:score").</summary>
    public static TheoryData<string, int, bool, string> TargetCases => new()
    {
        // 140 is less than 30 above 120; the banner starts on 120
        { "a:120 b:140 c:200", 0, true, "Friend a:120 Friend c:200" },
        // a friend under 100 is never one
        { "a:90", 0, true, "" },
        // rows below the player's best are behind it; the player's own row counts from there
        { "a:120 me:150 b:170 c:260", 150, true, "Me Myself:150 Friend c:260" },
        // no token: only the player's own best, named "569"
        { "a:400", 250, false, "569:250" },
        { "", 99, false, "" },
        { "", 0, true, "" },
    };

    /// <summary>
    /// Traced for the third row: with a best of 150, a at 120 is left out, the player's own 150
    /// comes first, b at 170 is only 20 above it and is dropped, and c at 260 is kept. The lower
    /// limit holds for the player's own best too, so 99 gives no target.
    /// </summary>
    [Theory]
    [MemberData(nameof(TargetCases))]
    public void The_targets_are_the_players_best_and_the_friends_above_it_at_least_100_and_30_apart(string rows, int best, bool loggedIn, string targets)
    {
        if (loggedIn) LoggedIn();
        else
        {
            // Without a token the network is still brought up, so the two kinds of case differ
            // only in the login.
            FacebookManager.Instance.Init();
            Host.StepUntil(() => FacebookManager.Instance.Sdk.IsInitialized, 10, "the network's start");
        }
        LevelRankingService.Instance.Initial();
        // The rows go in after Initial and before OnInitFriendCtrl, which reads them only when it
        // is called.
        SongRows(rows);
        // A best of 0 is not written, so those cases run on a profile without a stored score for
        // the song.
        if (best > 0) Profile.UpdateSongDataScore(Song, 0, 1, best);
        var (friends, banner) = Markers();
        friends.OnInitFriendCtrl();
        // The player's own target can bear a localised name, whose text depends on the language.
        // It is turned back into its key, 569, so the expected strings hold in each language.
        Assert.Equal(targets, string.Join(' ', friends.listPlayer.Select(t => (t.player_name == (Localization.Get("569") ?? "569") ? "569" : t.player_name) + ":" + t.score)));
        Assert.Equal(targets.Length > 0, banner.SceneObject.ActiveSelf);
        if (targets.Length > 0) Assert.Equal(friends.listPlayer[0].score.ToString(System.Globalization.CultureInfo.InvariantCulture), banner.lbScore!.Value);
    }

    (ProgessFriendPointInTile Friends, ProgressScoreInGame Banner) Markers()
    {
        var root = SceneObject.CreateUI("Play", null);
        var banner = SceneObject.CreateUI("Banner", root.Transform).AddComponent<ProgressScoreInGame>();
        banner.lbName = SceneObject.CreateUI("Name", banner.Transform).AddComponent<Text>();
        banner.lbScore = SceneObject.CreateUI("Score", banner.Transform).AddComponent<Text>();
        banner.avatar = SceneObject.CreateUI("Avatar", banner.Transform).AddComponent<Image>();
        // The banner starts hidden, so a visible one proves that the component switched it on.
        banner.SceneObject.SetActive(false);
        var friends = root.AddComponent<ProgessFriendPointInTile>();
        friends.bannerFriend = banner;
        friends.avatarDefault = Sprites.Get("sprites/social/avatars/default_avatar.png");
        friends.bestScore = Sprites.Get("sprites/social/avatars/best_score.png");
        return (friends, banner);
    }

    /// <summary>
    /// Raised before each use, so every tile set up in this class gets an index of its own, even
    /// across tests.
    /// </summary>
    static int _index;

    /// <summary>
    /// Builds by hand the parts a marker changes, which are the avatar renderer and the line, and
    /// assigns them before Setup, because Setup restores them to the unmarked state.
    /// </summary>
    static TileShort Tile(bool isShort = true)
    {
        var o = new SceneObject("Tile");
        var face = new SceneObject("Face", o.Transform).AddComponent<SpriteRenderer>();
        var avatar = new SceneObject("Avatar", o.Transform).AddComponent<SpriteRenderer>();
        var tile = o.AddComponent<TileShort>();
        tile.sprite = face;
        tile.avtRer = avatar;
        tile.objTileLine = new SceneObject("Line", o.Transform);
        tile.Setup(new NoteData(), 0, 0, 2.7f, 4.8f, 1, 1, o.Transform, ++_index);
        return tile;
    }

    /// <summary>
    /// Takes the new total, not an increase. Both the static counter and the component are told, so
    /// the two agree when the next tile is set up.
    /// </summary>
    void Score(ProgessFriendPointInTile friends, int score)
    {
        Counter.AddScore(score);
        friends.OnScoreChange(score);
    }

    /// <summary>
    /// With targets 120, 200 and 300, a marker comes into reach at 90, 170 and 270, thirty points
    /// before its target. The banner has its own progress: it moves on only when a target's score
    /// is passed, so a marker can already be placed while the banner still shows that target.
    /// </summary>
    [Fact]
    public void Each_marker_goes_on_the_first_short_tile_in_reach_the_banner_follows_and_the_marked_tile_sounds()
    {
        LoggedIn();
        LevelRankingService.Instance.Initial();
        SongRows("a:120 b:200 c:300");
        var (friends, banner) = Markers();
        friends.OnInitFriendCtrl();
        Assert.Equal(new[] { 120, 200, 300 }, friends.listPlayer.Select(t => t.score));
        Assert.Equal(("Friend a", "120"), (banner.lbName!.Value, banner.lbScore!.Value));
        Assert.Same(friends.avatarDefault, banner.avatar!.Sprite);

        // out of reach: no marker; a long tile never takes one
        var early = Tile();
        friends.OnSetupTile(early);
        Assert.False(early.HasMarker);
        Score(friends, 90);
        var longTile = new SceneObject("Long").AddComponent<TileLongDefault>();
        friends.OnSetupTile(longTile);
        // The long tile must not use up the target: the index stays at 0, and the next short tile
        // still gets the marker.
        Assert.Equal(0, friends.tileIndexCheck);

        // within 30 of 120: the next short tile takes a's marker, the default picture one unit across, and its line goes
        var first = Tile();
        friends.OnSetupTile(first);
        Assert.True(first.HasMarker);
        Assert.Same(friends.avatarDefault, first.avtRer!.Sprite);
        Assert.Equal(ProgessFriendPointInTile.GetSizeAvatar(friends.avatarDefault!), first.avtRer.Transform.LocalScale);
        Assert.False(first.objTileLine!.ActiveSelf);
        var next = Tile();
        // The waiting target is now 200, and 90 is far below its reach of 170, so this tile stays
        // plain.
        friends.OnSetupTile(next);
        Assert.False(next.HasMarker, "one marker a target");

        // the banner moves on once 120 is passed, not before
        Score(friends, 119);
        // One point short of 120 changes nothing; 125 is past it and brings up the next target.
        Assert.Equal("120", banner.lbScore.Value);
        Score(friends, 125);
        Assert.Equal(("Friend b", "200"), (banner.lbName.Value, banner.lbScore.Value));

        // b's marker, then c's; pressing the last marked tile plays the avatar sound, another does not
        Score(friends, 175);
        var second = Tile();
        friends.OnSetupTile(second);
        Score(friends, 280);
        var third = Tile();
        friends.OnSetupTile(third);
        Assert.True(second.HasMarker && third.HasMarker);
        var sounds = AudioEffectManager.Instance!;
        // The second tile is marked as well, but the third has been marked since, so pressing the
        // second must not play the avatar sound.
        friends.OnTileHit(second, Vector3.Zero);
        Assert.NotSame(sounds.effectAddFriend, sounds.effectAu.Clip);
        friends.OnTileHit(third, Vector3.Zero);
        Assert.Same(sounds.effectAddFriend, sounds.effectAu.Clip);

        // every target placed: later tiles stay plain; past the last score the banner keeps it
        var after = Tile();
        friends.OnSetupTile(after);
        friends.OnSetupTile(after);
        Assert.True(friends.stopCheckTile);
        Score(friends, 400);
        Assert.True(friends.stopCheckBanner);
        // There is no target after 300, so the banner stops checking and keeps its last text
        // instead of going blank.
        Assert.Equal("300", banner.lbScore.Value);

        // a recycled tile carries no marker into its next row
        third.Setup(new NoteData(), 0, 0, 2.7f, 4.8f, 1, 1, third.Transform, ++_index);
        Assert.False(third.HasMarker);
        Assert.True(third.objTileLine!.ActiveSelf);
    }

    /// <summary>
    /// There is no login here, so the player's best of 250 is the only target. A score of 230 is 20
    /// short of it, within the reach of 30.
    /// </summary>
    [Fact]
    public void The_players_own_best_is_drawn_with_the_best_score_mark_at_its_size_when_the_remote_switch_is_on()
    {
        FacebookManager.Instance.Init();
        Host.StepUntil(() => FacebookManager.Instance.Sdk.IsInitialized, 10, "the network's start");
        LevelRankingService.Instance.Initial();
        Profile.UpdateSongDataScore(Song, 0, 1, 250);
        foreach (bool on in new[] { false, true })
        {
            ConfigManager.Instance.GameConfigsFrb.activeBestScore = on;
            // Each pass gets a fresh component and banner, so the picture chosen with the switch
            // off cannot carry over into the pass with it on.
            var (friends, banner) = Markers();
            friends.OnInitFriendCtrl();
            Assert.Equal(Localization.Get("569") ?? "569", banner.lbName!.Value);
            Score(friends, 230);
            var tile = Tile();
            friends.OnSetupTile(tile);
            Assert.Same(on ? friends.bestScore : friends.avatarDefault, tile.avtRer!.Sprite);
            Assert.Equal(on ? new Vector3(0.8f, 0.8f, 1) : ProgessFriendPointInTile.GetSizeAvatar(friends.avatarDefault!), tile.avtRer.Transform.LocalScale);
            // Puts the counter back for the second pass, which would otherwise begin at 230 with
            // its target already in reach.
            Counter.AddScore(0);
        }
    }

    /// <summary>
    /// At 500 the targets 120 and 300 are beaten, so the index jumps to 2, the target at 510. That
    /// one is 10 points away, so the next short tile takes it and the index becomes 3.
    /// </summary>
    [Fact]
    public void After_a_start_from_a_checkpoint_the_targets_already_beaten_get_no_marker()
    {
        LoggedIn();
        LevelRankingService.Instance.Initial();
        SongRows("a:120 b:300 c:510 d:700");
        var (friends, _) = Markers();
        friends.OnInitFriendCtrl();
        friends.OnStartFromCheckPoint(2, 500);
        Assert.Equal(2, friends.tileIndexCheck);
        Score(friends, 500);
        var tile = Tile();
        friends.OnSetupTile(tile);
        Assert.True(tile.HasMarker);
        Assert.Equal(3, friends.tileIndexCheck);
    }

    /// <summary>
    /// The same component first runs a normal play with the banner shown and is then initialised
    /// again in another mode. The second call must therefore clear what the first one left, and not
    /// merely avoid adding to it.
    /// </summary>
    [Theory]
    [InlineData(GAME_PLAY_MODE.CHALLENGE_BEGINNER)]
    [InlineData(GAME_PLAY_MODE.ONLINE)]
    [InlineData(GAME_PLAY_MODE.EVENTSAGA)]
    [InlineData(GAME_PLAY_MODE.TUTORIAL)]
    public void Outside_the_normal_mode_no_banner_or_marker_shows_even_right_after_a_normal_play(GAME_PLAY_MODE mode)
    {
        LoggedIn();
        LevelRankingService.Instance.Initial();
        SongRows("a:120 b:200");
        var (friends, banner) = Markers();
        friends.OnInitFriendCtrl();
        Assert.True(banner.SceneObject.ActiveSelf);

        GlobalService.SetSongToPlay(new ConfigSongDataItem { id = Song, songName = "Greensleeves" }, "NORMAL", mode);
        friends.OnInitFriendCtrl();
        Assert.False(banner.SceneObject.ActiveSelf);
        Assert.Empty(friends.listPlayer);
        // 110 would be in reach of the 120 target, so a missing marker is due to the mode and not
        // to the score.
        Score(friends, 110);
        var tile = Tile();
        friends.OnSetupTile(tile);
        Assert.False(tile.HasMarker);
        Assert.False(banner.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Until the download arrives the default picture is shown. If the play's object has been
    /// switched off by then, the late picture must change neither the banner nor the avatar
    /// dictionary.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_friends_picture_replaces_the_default_while_the_play_runs_and_touches_nothing_after_it_ended(bool ended)
    {
        // the fixture peer's picture host draws a picture for every fixture player
        var peer = Game.Tests.Social.SocialServers.Peer(Me);
        // Replaces the constructor's settings with the peer's, and must come before LoggedIn,
        // which starts the network.
        World.Override(new SocialSettings { Url = peer.Url, PictureHost = peer.PictureHost, User = Me, StoreKey = Key });
        LoggedIn();
        LevelRankingService.Instance.Initial();
        LevelRankingService.Instance.infoAllSong.dicSong[Song] = new InfoInASong(Song, [new InfoPlayerInSong("100104", "Camille Martin", 0, 1, 150, 6, "", 0, "", "FR")]);
        var (friends, banner) = Markers();
        friends.OnInitFriendCtrl();
        Assert.Same(friends.avatarDefault, banner.avatar!.Sprite);
        if (ended) friends.SceneObject.SetActive(false);
        Sprite? arrived = null;
        // The test requests the same picture itself, only to learn when it has arrived. The extra
        // step after the wait gives the component's own request a frame to finish.
        Game.Assets.ResourceLoaderManager.DownloadSprite(Game.Social.SocialPictures.AddressOf("100104"), s => arrived = s);
        Host.StepUntil(() => arrived != null, 20, "the friend's picture");
        Host.Step();
        Assert.Equal(ended ? friends.avatarDefault : arrived, banner.avatar.Sprite);
        Assert.Equal(ended ? friends.avatarDefault : arrived, friends.dic_Avatar!["100104"]);
    }
}
