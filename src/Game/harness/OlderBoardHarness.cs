using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Gameplay;
using Game.Messaging;
using Game.PlayerData;
using Game.Rankings;
using Keymoor;
using Tessera;
using static Game.Widgets.TopLeftUi;

namespace Game.Devtools;

/// <summary>
/// Tries the older play out on a shipped song: the older state machine lays the song's notes loop after loop on
/// the older board, whose own input step takes the fingers and lane keys, judges the presses and loses a play as
/// a phone would; the song's theme rides behind the board and a sample friend's marker shows on it.
/// Keys: Space or the start tile starts, A switches auto play, T switches the tile set, N the next themed theme,
/// S the next song, F puts this installation in the friends'-markers draw's showing half.
/// </summary>
public sealed class OlderBoardHarness : Component
{
    public const string SceneName = "OlderBoard";
    public const string BoardTemplate = "templates/gameplay/older/board";
    /// <summary>The themes whose templates carry their own tiles.</summary>
    public static readonly string[] ThemedThemes = ["SUMMER", "BLUESKY", "ROCKCONCERT", "VALLEY", "POPULAR"];

    [NonSerialized] public InGameUIControllerSyncOp3? board;
    [NonSerialized] public TileChallengeGamePlaySyncOp3? machine;
    [NonSerialized] public ActionPhaseBGMainGameController? theme;
    [NonSerialized] public Transform? themeParent;
    [NonSerialized] public Text? readout;
    [NonSerialized] public ProgressScoreInGame? banner;
    [NonSerialized] public List<NoteData> notes = new();
    [NonSerialized] public ConfigSongDataItem? song;
    [NonSerialized] public bool autoPress;
    [NonSerialized] public string? error;

    /// <summary>Whether the board scrolls and takes presses.</summary>
    public bool playing => machine?.CurrentState is GameState.Playing or GameState.AutoPlay;
    /// <summary>Loops laid so far, counted by the notes the state machine generated.</summary>
    public int loopsLaid => machine != null && notes.Count > 0 ? machine.numTileGenerated / notes.Count : 0;

    protected override void OnDestroy() => GameConsts.isPlayAuto = false;

    protected override void Update()
    {
        if (board == null) return;
        if (Input.GetKeyDown(Key.Space) && machine is { CurrentState: not (GameState.Playing or GameState.AutoPlay) } m) m.OnStartGame(false);
        if (Input.GetKeyDown(Key.A)) GameConsts.isPlayAuto = autoPress = !autoPress;
        if (Input.GetKeyDown(Key.T)) SwitchTileSet();
        if (Input.GetKeyDown(Key.N)) NextTheme();
        if (Input.GetKeyDown(Key.S)) NextSong();
        if (Input.GetKeyDown(Key.F)) FriendsOn();
        Show();
    }

    /// <summary>The perfect line in board units.</summary>
    public Vector3 PerfectLine() => board?.GetPerfectLocation() ?? Vector3.Zero;

    // ---- songs, themes and tile sets ----

    /// <summary>The friends' markers shown from now on (the draw kept for the installation set to show), on a
    /// fresh board.</summary>
    public void FriendsOn()
    {
        Prefs.SetInt(ProgessFriendPoint.AB_ADDFRIEND_AVATAR_IN_GAMEPLAY, 1);
        if (song != null) UseSong(song, GlobalService.actionPhaseThemes);
    }

    public void SwitchTileSet()
    {
        GlobalService.SetStylesTiles(GlobalService.GetStylesTiles() == 1 ? 0 : 1);
        MessageBus.Annouce(new Message(MessageBusType.ChangeTilesThems));
    }

    public void NextTheme()
    {
        int i = Array.IndexOf(ThemedThemes, GlobalService.actionPhaseThemes);
        UseTheme(ThemedThemes[(i + 1) % ThemedThemes.Length]);
    }

    public void NextSong()
    {
        var songs = ShippedSongs();
        if (songs.Count == 0) return;
        int i = song == null ? -1 : songs.FindIndex(s => s.id == song.id);
        UseSong(songs[(i + 1) % songs.Count], GlobalService.actionPhaseThemes);
    }

    /// <summary>The theme of <paramref name="themeId"/> behind a fresh board.</summary>
    public void UseTheme(string themeId)
    {
        if (song != null) UseSong(song, themeId);
    }

    /// <summary>A song's notes from the older generator, laid on a fresh board in a theme.</summary>
    public bool UseSong(ConfigSongDataItem s, string themeId)
    {
        error = null;
        var made = Generate(s, out var why);
        if (made == null)
        {
            error = why;
            Log.Warn("older board harness: " + why);
            Show();
            return false;
        }
        UseNotes(s, made, themeId);
        return true;
    }

    /// <summary>Given notes of a song laid on a fresh board in a theme.</summary>
    public void UseNotes(ConfigSongDataItem s, List<NoteData> made, string themeId)
    {
        song = s;
        notes = made;
        GlobalService.SetSongToPlay(s, themeId, GAME_PLAY_MODE.NORMAL);
        KeymoorGameplayData.Instance.notesData = notes;
        if (theme != null && !theme.IsDestroyed) SceneObject.Destroy(theme.SceneObject);
        if (machine != null && !machine.IsDestroyed) SceneObject.Destroy(machine.SceneObject);
        if (board != null && !board.IsDestroyed) SceneObject.Destroy(board.SceneObject);
        board = Template.Load(BoardTemplate).Instantiate<InGameUIControllerSyncOp3>();
        board.touchSide = new SyncOp3TouchRules();
        board.progressSide = new SyncOp3ProgressRules(board);
        machine = new SceneObject("OlderPlay").AddComponent<TileChallengeGamePlaySyncOp3>();
        machine.ui = board;
        GameConsts.isPlayAuto = autoPress;
        // the theme is the scenery behind the board: it rides with the board's camera
        theme = ActionPhaseThemeMaker.Create(themeId, board.noteCamera != null ? board.noteCamera.Transform : themeParent);
        if (theme != null) theme.Transform.LocalPosition = new Vector3(0f, 0f, 20f);
        if (board.friendPoint != null)
        {
            board.friendPoint.progressScore = banner;
            board.friendPoint.rows = SampleFriends;
        }
        board.Setup(machine);
        machine.PrepareNewGame();
        // the play is ready: the start tile takes a press, as the play scene lets it once the level is loaded
        board.canTouch = board.gameStarted = true;
        Show();
    }

    /// <summary>A sample friend and the player, so a marker shows early in the song.</summary>
    static (bool, IReadOnlyList<InfoPlayerInSong>, string) SampleFriends() => (true,
        [new InfoPlayerInSong { player_id = "sample-friend", player_name = "Ada", score = 120 },
         new InfoPlayerInSong { player_id = "me", player_name = "You", score = 0 }], "me");

    static List<NoteData>? Generate(ConfigSongDataItem s, out string? why)
    {
        why = null;
        var midi = ShippedFile(s.urlNoteData);
        if (midi == null) { why = $"song {s.id}: no MIDI file"; return null; }
        List<NoteData>? made = null;
        string? failed = null;
        new MidiNoteGenerator(() => s, random: Tessera.Rng.Create(s.id)).GenerateNotes(File.ReadAllBytes(midi), s.difficult,
            OnComplete: n => made = n, OnError: e => failed = e);
        if (made is not { Count: > 0 }) { why = $"song {s.id}: {failed ?? "no notes"}"; return null; }
        return made;
    }

    /// <summary>The catalogue's songs whose MIDI file ships.</summary>
    public static List<ConfigSongDataItem> ShippedSongs()
    {
        var catalogue = OlderThemesReport.LoadCatalogue(out _);
        if (catalogue == null) return new List<ConfigSongDataItem>();
        return catalogue.GetAllSong().Where(s => ShippedFile(s.urlNoteData) != null).OrderBy(s => s.id).ToList();
    }

    static string? ShippedFile(string? url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        var name = Path.GetFileName(url.Split('?', '#')[0]);
        foreach (var folder in new[] { "local_song", "songs" })
        {
            var p = Path.Combine(Storage.ContentPath, folder, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    void Show()
    {
        if (readout == null || board == null) return;
        int active = board.listNoteActive.Count(n => n != null);
        readout.Value = error ?? string.Create(CultureInfo.InvariantCulture,
            $"{song?.songName} · {GlobalService.actionPhaseThemes} · tiles {(GlobalService.GetStylesTiles() == 1 ? "themed" : "plain")} · on board {active} · score {Counter.score} · loop {loopsLaid}{(autoPress ? " · auto" : "")}{(playing ? "" : machine?.CurrentState == GameState.GameOver ? " · lost, S for a new play" : " · press Space")}");
    }

    // ---- the scene ----

    /// <summary>The first shipped song on the SUMMER theme's tiles.</summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        var h = Make();
        var songs = ShippedSongs();
        if (songs.Count == 0)
        {
            h.error = "no shipped song (tools/make-content.sh makes them)";
            return;
        }
        h.UseSong(songs[0], ThemedThemes[0]);
    }

    /// <summary>The harness with its theme parent, the friend banner and the readout, and no board yet.</summary>
    public static OlderBoardHarness Make()
    {
        var themes = new SceneObject("Themes");
        var canvas = SceneObject.CreateUI("OlderBoardCanvas");
        canvas.AddComponent<Canvas>().SortingOrder = 50;
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        var obj = new SceneObject(SceneName);
        obj.SetActive(false);
        var h = obj.AddComponent<OlderBoardHarness>();
        h.themeParent = themes.Transform;
        h.readout = Label(Box(canvas.Transform, "Readout", 20, 20, 1040, 60), 28);
        h.banner = Banner(canvas.Transform);
        obj.SetActive(true);
        return h;
    }

    static ProgressScoreInGame Banner(Transform parent)
    {
        var rt = Box(parent, "FriendBanner", 240, 90, 600, 110);
        rt.SceneObject.AddComponent<Image>().Color = Color.FromHex("#10122ACC");
        var b = rt.SceneObject.AddComponent<ProgressScoreInGame>();
        var pic = Box(rt, "Avatar", 10, 10, 90, 90);
        b.avatar = pic.SceneObject.AddComponent<Image>();
        b.lbName = Label(Box(rt, "Name", 120, 8, 460, 50), 32);
        b.lbScore = Label(Box(rt, "Score", 120, 56, 460, 46), 30);
        b.lbScore.Color = Color.FromHex("#FFD666");
        rt.SceneObject.SetActive(false);
        return b;
    }

    static Text Label(RectTransform rt, int size)
    {
        var t = rt.SceneObject.AddComponent<Text>();
        t.FontSize = size;
        t.Color = Color.White;
        t.Alignment = TextAnchor.MiddleLeft;
        t.RaycastTarget = false;
        return t;
    }
}
