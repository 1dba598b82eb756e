/*
 * Exercises the friend markers of the older board, from the show switch to the marks on single
 * tiles. Two tests call CheckNeedShow directly against the configuration and the stored
 * preference. The others call Ready, which builds a board with fake ranking and score sources,
 * then change _score, spawn tiles through Tile and read the avatar on the returned note. Spawning
 * a tile can use up a target, so the order of the Tile calls is part of each scenario.
 */
using System.Numerics;
using Game.Config;
using Game.Devtools;
using Game.Gameplay;
using Game.PlayerData;
using Game.Rankings;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay.Older;

/// <summary>The friends' markers of the older board: the switch, the targets from the player's row upward, the
/// spacing in tiles, and the player's own best without a social login.</summary>
public class OlderFriendMarkerTests : OlderBoardTestBase
{
    /// <summary>
    /// Rows hands this out through a closure, so a change made after setup is seen by the next tile
    /// or banner update.
    /// </summary>
    int _score;
    ProgessFriendPoint Friends => Board.friendPoint!;

    static InfoPlayerInSong Row(string id, int score) => new() { player_id = id, player_name = id, score = score };

    void Rows(bool token, params InfoPlayerInSong[] rows)
    {
        Friends.currentScore = () => _score;
        Friends.rows = () => (token, rows, "me");
    }

    /// <summary>
    /// The switch, song and notes are set before the board exists, and the sources before Setup and
    /// ResetForNewGame, by whose end the target list and banner are already built from them.
    /// </summary>
    ProgessFriendPoint Ready(bool token, params InfoPlayerInSong[] rows)
    {
        ConfigManager.Instance.GameConfigs.defaultAbFriendInGame = 1;
        GlobalService.SetSongToPlay(Song, GlobalService.NoSongTheme, GAME_PLAY_MODE.NORMAL);
        KeymoorGameplayData.Instance.notesData = Level(30);
        Board = Template.Load(OlderBoardHarness.BoardTemplate).Instantiate<InGameUIControllerSyncOp3>();
        Rows(token, rows);
        Friends.progressScore = new SceneObject("Banner").AddComponent<ProgressScoreInGame>();
        Board.Setup(Play);
        Board.ResetForNewGame();
        return Friends;
    }

    /// <summary>
    /// The spacing rule works on tileIndex; position and the other numbers stay zero. The new note
    /// must be the board's last active one, or a test would inspect another tile's avatar.
    /// </summary>
    NoteBase Tile(int tileIndex)
    {
        Board.CreateNewNote(new NoteData { type = NoteDataType.Single }, Vector3.Zero, 0, tileIndex, 0);
        return Board.GetLastNoteActive()!;
    }

    static bool Marked(NoteBase n) => n.addAvatar!.SceneObject.ActiveSelf;

    [Theory]
    // configuration switch, stored draw, answer, what is stored after
    [InlineData(0, -1, false, -1)]
    [InlineData(1, -1, true, -1)]
    [InlineData(-1, 0, false, 0)]
    [InlineData(-1, 1, true, 1)]
    public void TheSwitch_IsTheConfigurations_ElseTheStoredDraw(int config, int stored, bool shows, int after)
    {
        ConfigManager.Instance.GameConfigs.defaultAbFriendInGame = config;
        // A stored value of -1 in the cases means a missing key, which the final read also reports
        // through its default. A configured 0 or 1 must therefore leave no draw behind.
        if (stored >= 0) Prefs.SetInt(ProgessFriendPoint.AB_ADDFRIEND_AVATAR_IN_GAMEPLAY, stored);
        else Prefs.DeleteKey(ProgessFriendPoint.AB_ADDFRIEND_AVATAR_IN_GAMEPLAY);

        Assert.Equal(shows, ProgessFriendPoint.CheckNeedShow(new Random(1)));
        Assert.Equal(after, Prefs.GetInt(ProgessFriendPoint.AB_ADDFRIEND_AVATAR_IN_GAMEPLAY, -1));
    }

    [Fact]
    public void WithNoStoredDraw_TheDrawIsMadeOnce()
    {
        ConfigManager.Instance.GameConfigs.defaultAbFriendInGame = -1;
        Prefs.DeleteKey(ProgessFriendPoint.AB_ADDFRIEND_AVATAR_IN_GAMEPLAY);
        bool first = ProgessFriendPoint.CheckNeedShow(new Random(5));
        int stored = Prefs.GetInt(ProgessFriendPoint.AB_ADDFRIEND_AVATAR_IN_GAMEPLAY, -1);

        Assert.Equal(first ? 1 : 0, stored);
        // Generators with differing seeds must repeat the first answer, which shows that the
        // stored value wins over a new draw.
        for (int seed = 0; seed < 20; seed++) Assert.Equal(first, ProgessFriendPoint.CheckNeedShow(new Random(seed)));
    }

    [Fact]
    public void TheTargets_RunFromThePlayersRowUp_AndTheBannerNamesTheNext()
    {
        var f = Ready(true, Row("top", 900), Row("me", 300), Row("mid", 500), Row("below", 100));

        Assert.Equal(["top", "mid", "me"], f.ListPlayerRankingForAddToNotes.Select(r => r.player_id));
        Assert.True(f.needAdd);
        // Index 2 is the end of the descending list, the player's own row; the walk goes down
        // towards 0.
        Assert.Equal(2, f.indexCheck);
        Assert.Equal("me", f.progressScore!.currId);
        Assert.Equal(300, f.cacheScore);
        // Equalling 300 counts as reaching it, so the banner moves on to the row with 500.
        _score = 300;
        f.UpdateProgress();
        Assert.Equal("mid", f.progressScore.currId);
    }

    [Fact]
    public void TwoFriendsReachedWithinTheSpacing_OnlyTheFirstIsMarked()
    {
        var f = Ready(true, Row("b", 320), Row("a", 300), Row("me", 0));
        Assert.Equal(5, f.numTilesForShow);
        // Five points short of 300 is already close enough to mark "a".
        _score = 295;

        // the player's own row comes first, and a score of 0 is no marker
        Assert.False(Marked(Tile(1)));
        Assert.True(Marked(Tile(6)));
        Assert.False(Marked(Tile(8)));
        _score = 315;
        // At 315 the target of 320 comes due, but tile 9 is three past the mark on tile 6, inside
        // the spacing of 5, so "b" is used up unmarked.
        Assert.False(Marked(Tile(9)));
        Assert.Equal(-1, f.indexCheck);
    }

    [Fact]
    public void AFriendReachedInTheSongsFirstTiles_IsDropped()
    {
        var f = Ready(true, Row("a", 300), Row("me", 0));
        _score = 295;

        // Tile 3 takes the player's zero row. Tile 4 takes "a" but lies below the spacing of 5, so
        // no mark appears, and tile 10 finds no target left.
        Assert.False(Marked(Tile(3)));
        Assert.False(Marked(Tile(4)));
        Assert.Equal(-1, f.indexCheck);
        Assert.False(Marked(Tile(10)));
        Assert.False(f.needAdd);
    }

    [Fact]
    public void ThePlayersOwnRow_IsMarkedWithTheBestScoreMark()
    {
        var f = Ready(true, Row("me", 400));
        _score = 395;
        // Tile 2 would be too early for a friend's marker, yet the player's own row is still
        // marked there.
        var tile = Tile(2);
        Assert.True(Marked(tile));
        Assert.Same(f.meScore, tile.addAvatar!.Sprite);
        Assert.Equal(new Vector3(100f, 100f, 1f), tile.addAvatar.Transform.LocalScale);
        Assert.False(tile.sptLine!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithoutALogin_ABestBelowTheMinimum_GivesNoBannerAndNoMarker()
    {
        var f = Ready(false);
        Assert.False(f.needAdd);
        Assert.Equal(0, f.hightScore);
        _score = 1000;
        Assert.False(Marked(Tile(20)));
    }
}
