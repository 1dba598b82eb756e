/*
 * Runs the shipped game from its start to its result screens by finger presses and waits, and
 * checks what the friend ranking holds and shows. Boot prepares a world and goes as far as a hub
 * that takes input; login and friend sync follow, then PlayAndEndWith starts a song, loses it and
 * sets the star and score counters. The outcome is read from LevelRankingService, the message bus,
 * the open screens and the push sender. The server must forget the player before Boot, and the
 * sync must finish before the play, since the friends to pass come from it.
 */
using System.Numerics;
using System.Text;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Rankings;
using Game.Tests.Social;
using Game.Tests.Startup;
using Platform.Device;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Rankings;

/// <summary>The friend ranking in the shipped game, headless, against the local servers and the fixture players:
/// Alex Morgan logs in, the sync brings his friends, a play of song 1 passes friends, and an offline restart
/// ranks him the same from the cache and the profile.</summary>
[Trait("Uses", "servers")]
public sealed class RankingShippedTests : ShippedGameTest
{
    const string Alex = "100001";
    const string Ana = "100105", Lukas = "100102";
    const int Song = 1;

    /// <summary>
    /// With no screen up the text matches no scene name, so a wait on it goes on polling instead of
    /// failing on null.
    /// </summary>
    static string OnTop => SSSceneManager.Top?.Name ?? "(none)";
    static GamePlaySceneController? Play => SceneObject.FindObjectOfType<GamePlaySceneController>();
    static Vector2 WindowOf(Vector3 world) => SceneObject.FindObjectOfType<PlayBoardInput>()!.WorldToScreen(world);
    /// <summary>
    /// Press raises this first, so the first press is finger 2 and no two presses of a test share
    /// an id.
    /// </summary>
    int _finger = 1;

    void Press(Vector2 at)
    {
        int f = ++_finger;
        Fingers.Press(at, f);
        // The step between press and release gives the game a frame with the finger down; without
        // it both would fall into the same frame.
        Host.Step();
        Fingers.Release(f, at);
        Host.Step();
    }

    /// <summary>
    /// Used for a first start and for a restart: the second call in the ranking test expects the
    /// cache and the profile saved under the first to be still there. The preference is written
    /// before BootShipped so that the game finds it as it starts.
    /// </summary>
    void Boot(DeviceSettings? device = null)
    {
        NewWorld("rankings", LocalServers.Ensure().Settings());
        World.Override(SocialServers.Peer(Alex));
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        Prefs.Save();
        BootShipped(device);
        CloseEntryPopups();
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub");
        // The hub can be on top while the scene cover still blocks input, and a tap made then
        // would be lost.
        WaitFor(() => !SmoothSwichScene.BlocksInput, "the cover to clear over the hub");
    }

    /// <summary>Plays the song from its row and loses at once; the play ends with these stars and this score.</summary>
    SceneObject PlayAndEndWith(int stars, int score)
    {
        Tap(Game.Tests.Hub.HubSongRows.PlayButton(Host, Fingers, Song));
        // The controller can exist before its theme and start tile do, and the next line needs the
        // tile's position.
        WaitFor(() => Play is { currentTheme: not null, startTile: not null }, "the play to be set up", 40);
        Press(WindowOf(Play!.startTile!.Transform.Position));
        var core = Play!.coreGamePlay!;
        WaitFor(() => core.isPlaying, "the start tile to start the play");
        var tile = GamePlayLoseLogic.GetInstance(false)!.GetLowestTile()!;
        // The losing press goes 2.7 units sideways from the lowest tile, toward the other side of
        // the centre, so that it misses: a tile at x = -1 is pressed at 1.7, one at x = 1 at -1.7.
        float x = tile.Transform.Position.X < 0 ? tile.Transform.Position.X + 2.7f : tile.Transform.Position.X - 2.7f;
        Press(WindowOf(new Vector3(x, tile.Y + GamePlayCore.TILE_HEIGHT / 2, 0)));
        // the run's counters as a play that went that far leaves them
        Counter.star = stars;
        // Both counters are set after the losing press and before the wait, so the result screen
        // comes up with these values and not those of the short play.
        Counter.score = score;
        // A play that passes friends can put the popup over the result screen, so either one means
        // the play has ended.
        WaitFor(() => OnTop is nameof(Scenes.ResultUI) or nameof(Scenes.DefeatFriendPopup), "the result screen", 60);
        return SSSceneManager.CurrentScreen!.Controller!.SceneObject;
    }

    /// <summary>
    /// False unless the screenshot test sets it; xUnit makes a new instance for each test, so the
    /// setting does not reach the others.
    /// </summary>
    bool Shoot;

    /// <summary>The popup in a window (under xvfb-run), as a picture in the temp folder's "board-shots".</summary>
    [Game.Tests.Framework.DisplayFact]
    public void Screenshot_of_the_defeated_friend_popup_in_a_window()
    {
        Shoot = true;
        A_play_that_passes_friends_announces_them_and_an_offline_restart_ranks_the_song_the_same();
    }

    void ShootWindow(string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "board-shots");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, name);
        // A picture left by an earlier run would satisfy the length check below even if nothing
        // were written now.
        if (File.Exists(file)) File.Delete(file);
        using var window = new WindowHost("boards", 540, 960, audio: false);
        // Forty frames, about two thirds of a second of game time, are drawn without a file before
        // the frame that is saved.
        for (int i = 0; i < 40; i++) window.Frame(null, 1f / 60f);
        window.Frame(file, 1f / 60f);
        Assert.True(new FileInfo(file).Length > 1000, file);
    }

    [Fact]
    public void A_play_that_passes_friends_announces_them_and_an_offline_restart_ranks_the_song_the_same()
    {
        SocialServers.ForgetPlayerNow(Alex);
        Boot();
        var rankings = LevelRankingService.Instance;
        Assert.True(rankings.IsInit());
        // -1 means no rank on the song. Song ranks count from 0, so first place is 0 further down.
        Assert.Equal(-1, rankings.GetRankMeBySong(Song));

        GlobalService.LoginFacebook();
        WaitFor(() => rankings.IsSyncFinish(), "the friend sync", 40);
        Assert.Equal(2, GlobalService.GetProgressLoginFB());
        // Both sides are sorted, so this checks who is in the list and not the order. The player
        // is in it along with his five friends.
        Assert.Equal(new[] { Alex, "100101", Lukas, "100103", "100104", Ana }.Order(), rankings.infoAllSong.GetDescFriendList().Select(c => c.id).Order());
        // The overall rank counts from 1, unlike the song rank: 6 is last of the six.
        Assert.Equal(6, rankings.infoAllSong.GetMeRankInFriendLeaderBoard());
        // The cache file is undone step by step: bytes to UTF-8 text, DecodeData, then JSON.
        var cached = FileUtilities.JSONSerializer.Deserialize<AllSongRanking>(FileUtilities.DecodeData(Encoding.UTF8.GetString(FileUtilities.LoadFile(LevelRankingService.CacheFile)!)))!;
        // dicFriend leaves out the owner, hence 5 here against 6 in the list above.
        Assert.Equal(5, cached.dicFriend.Count);
        Assert.Equal(Alex, cached.ownerId);

        var heard = new List<List<string>>();
        MessageBus.Subscribe(MessageBusType.OnDefeatedFriends, m => heard.Add((List<string>)m.data!));
        // Ana comes before Lukas because the announcement is compared in order below. ToList reads
        // the ids now, before the play.
        var pushes = new[] { Ana, Lukas }.Select(id => rankings.infoAllSong.dicFriend[id].push_id).ToList();
        Assert.All(pushes, p => Assert.NotEmpty(p));

        // three crowns on song 1: first there, and past Ana, Lukas and Camille (who has no push identity) overall;
        // the popup shows the friend now right below the player
        PlayAndEndWith(stars: 6, score: 3000);
        WaitFor(() => heard.Count == 1, "the passed friends' announcement");
        // The scene manager must also be idle, or the popup could still be opening when its button
        // is tapped.
        WaitFor(() => OnTop == nameof(Scenes.DefeatFriendPopup) && !SSSceneManager.M_IsBusy, "the defeated-friend popup");
        var popup = (Game.Leaderboards.DefeatFriendPopupController)SSSceneManager.Top!.Controller!;
        Assert.Equal(("3", "4", "Ana Souza", "Alex Morgan"), (popup.myRank!.Value, popup.friendRank!.Value, popup.friendName!.Value, popup.myName!.Value));
        Assert.Equal(("3", "2"), (popup.myCrown!.Value, popup.friendCrown!.Value));
        if (Shoot) ShootWindow("defeat-friend.png");
        Tap(popup.SceneObject.Find("Panel/Close")!);
        WaitFor(() => OnTop == nameof(Scenes.ResultUI), "the popup to close");
        Assert.Equal(pushes, heard[0]);
        Assert.Equal(0, rankings.GetRankMeBySong(Song));
        // This friend is the one beaten on the song, while the popup goes by the overall ranking
        // and names Ana.
        Assert.Equal("100103", rankings.GetYouBeatPlayerBySong(Song)?.player_id);
        // From 6 to 3 is three friends passed, though only two push ids were announced.
        Assert.Equal(3, rankings.infoAllSong.GetMeRankInFriendLeaderBoard());
        // The restart below has no network to fetch from, so the play's result has to be on disk
        // before it.
        Profile.ForceSave(true);

        // a start without the network: the ranking is the cache's and the profile's
        Boot(new DeviceSettings { ForceOffline = true, LaunchBrowser = false });
        // Fetched again so that the checks look at the service of the new start and not at a
        // reference from the first.
        rankings = LevelRankingService.Instance;
        Assert.True(rankings.IsInit());
        Assert.Equal(0, rankings.GetRankMeBySong(Song));
        Assert.Equal(3, rankings.infoAllSong.GetMeRankInFriendLeaderBoard());
        Assert.True(Profile.IsLoginedFacebook());
        CloseEntryPopups();
        var row = Game.Tests.Hub.HubSongRows.Bring(Host, Fingers, SLTabsBarUGUIType.SONGS, Song);
        // The row shows the song rank plus one: rank 0 reads "1".
        Assert.Equal("1", row.GetComponent<SongItemUGUI>()!.indexRanking!.Value);
    }

    [Fact]
    public void The_result_panel_names_the_friend_the_play_passed_and_yes_to_the_challenge_sends_one_push()
    {
        SocialServers.ForgetPlayerNow(Alex);
        Boot();
        var rankings = LevelRankingService.Instance;
        GlobalService.LoginFacebook();
        WaitFor(() => rankings.IsSyncFinish(), "the friend sync", 40);
        const string Yuki = "100103";
        // Taken before the play, to be compared with what the sender records after the challenge.
        var pushId = rankings.infoAllSong.dicFriend[Yuki].push_id;
        Assert.NotEmpty(pushId);
        // the shipped configuration puts an album card in the panel's place on song 1
        ConfigManager.Instance.GameConfigsFrb.listPromoteAlbumResult.Clear();

        PlayAndEndWith(stars: 6, score: 3000);
        WaitFor(() => OnTop == nameof(Scenes.DefeatFriendPopup) && !SSSceneManager.M_IsBusy, "the defeated-friend popup");
        Tap(SSSceneManager.Top!.Controller!.SceneObject.Find("Panel/Close")!);
        WaitFor(() => OnTop == nameof(Scenes.ResultUI) && !SSSceneManager.M_IsBusy, "the result screen");
        var result = SceneObject.FindObjectOfType<ResultSceneController>()!;
        // The message lists the panel, its texts, the beaten friend and the login, so a failure
        // shows which condition kept the block hidden.
        Assert.True(result.youBeatPlayerName!.SceneObject.ActiveInHierarchy, $"the beaten friend's block: panel {result.levelRanking!.ActiveSelf}, message '{result.lbLevelRanking!.Value}', place '{result.lbRanking!.Value}', beaten {rankings.GetYouBeatPlayerBySong(Song)?.player_id}, logged {Profile.IsLoginedFacebook()}");
        Assert.Contains("Yuki Sato", result.youBeatPlayerName.Value, StringComparison.Ordinal);

        var sender = Engine.Services.Get<Platform.Messaging.PushSenderStandIn>();
        Tap(result.btnSendNotify!);
        WaitFor(() => OnTop == nameof(Scenes.MessageInviteFriends) && !SSSceneManager.M_IsBusy, "the challenge's question");
        Tap(((MessageBoxController)SSSceneManager.Top!.Controller!).btnYes!);
        WaitFor(() => sender.Sent.Count > 0, "the push to the friend", 20);
        // Comparing the whole list proves both the receiver and that there was one push.
        Assert.Equal(new[] { pushId }, sender.Sent);
        // The button goes away after sending, so the same challenge cannot be tapped a second
        // time.
        Assert.False(result.btnSendNotify!.ActiveSelf);
        Assert.Equal(nameof(Scenes.ResultUI), OnTop);
    }

    /// <summary>
    /// Looked up on each use, so after a restart it gives the current instance.
    /// </summary>
    static PlayerDataService Profile => PlayerDataService.Instance!;
}
