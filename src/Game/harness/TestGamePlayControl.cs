using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using Game.Assets;
using Game.Framework;
using Game.Sound;
using Game.Themes;
using Keymoor;
using Platform.NativeAudio;
using Tessera;
using static Game.Widgets.TopLeftUi;

namespace Game.Gameplay;

/// <summary>A test song of the harness: its MIDI and audio files in the built-in songs folder, its section starts
/// and speeds, and the engine's begin speed.</summary>
public readonly record struct TestOption(string midi, string mp3, string trackDuration, string trackScale, int speed);

/// <summary>
/// Developer scene for tuning the engine's clock and speed: plays a built-in test song on the board in autoplay,
/// without the catalogue, the level loader or the session, and shows the engine's clocks side by side.
/// </summary>
/// <remarks>The built-in songs folder of the native player stands for the app's streaming assets. The board keeps
/// its own tile look: visual themes come in bundles the theme subsystem loads.</remarks>
public sealed class TestGamePlayControl : Component
{
    public const string SceneName = "TestGamePlay";
    const string Number = "{0:0.###}";

    public Text? textMidi;
    public Text? textMp3;
    public Text? textElapseTime;
    public Text? textAudioTime;
    public Text? textDspTime;
    public Text? textDspTime1;
    /// <summary>The engine's loop scale, shown and typed.</summary>
    public InputField? inputScale;
    public string mp3FileName = "";
    public string midiFileName = "";
    public string strTrackDuration = "";
    public string strTrackScale = "";
    public AudioSource? source;
    public List<NoteData> noteDatas = new();
    public int testOptionIndex;
    public string theme = "BLUESKY";
    public List<TestOption> testOptions = new()
    {
        // An enciphered copy of a built-in song (the "encrypted" in its name says so).
        new TestOption("twinkle_variations_encrypted.mid", "twinkle_variations.wav", "0;69.76;145", "1;1.0204081633;1.0416666667", 2000),
        new TestOption("ode_to_joy.mid", "ode_to_joy.wav", "0;35.064;70.128", "1;1.05263158;1.11111111", 1650),
    };
    /// <summary>Readouts on.</summary>
    public bool debugTime { get; set; } = true;
    public int speedBegin = 1;
    public GamePlayCore? gamePlay;
    /// <summary>The board the engine plays on (its tile look, lose marker and start tile).</summary>
    public PlayBoard? board;
    /// <summary>Draws the start tile's lane.</summary>
    public Random random = Rng.Create();

    bool _midiPending;
    float _shownElapsed = float.NaN, _shownAudio = float.NaN, _shownDiff = float.NaN, _shownNative = float.NaN;

    /// <summary>The folder the test files are read from: the native player's built-in songs.</summary>
    public static string StreamingAssetsPath => AppActivity.LocalSongFolder();

    // ---- life ----

    protected override void Awake()
    {
        _ = KeymoorNativeAudio.Instance;
        if (gamePlay is { } core)
            Subscribe(h => core.OnChangeCurrentScale += h, h => core.OnChangeCurrentScale -= h, (Action<float>)OnChangeCurrentScale,
                SubscriptionLife.UntilDestroyed);
    }

    protected override void Update()
    {
        if (!debugTime || gamePlay == null) return;
        // Texts are rebuilt only when what they show changes.
        Show(textElapseTime, gamePlay.elapsedTime, ref _shownElapsed);
        Show(textAudioTime, gamePlay.currentAudioTime, ref _shownAudio);
        Show(textDspTime, gamePlay.elapsedTime - gamePlay.currentAudioTime, ref _shownDiff);
        Show(textDspTime1, gamePlay.timeDiffClockNative, ref _shownNative);
    }

    // ---- controls ----

    public void OnChangeTestOption(int i) => testOptionIndex = i;

    /// <summary>The start button: the theme, then the chosen option's song, notes and engine set-up in autoplay.</summary>
    public void Setup()
    {
        LoadThemes();
        if (testOptionIndex < 0 || testOptionIndex >= testOptions.Count) return;
        var option = testOptions[testOptionIndex];
        mp3FileName = option.mp3;
        midiFileName = option.midi;
        strTrackDuration = option.trackDuration;
        strTrackScale = option.trackScale;
        speedBegin = option.speed;
        SetText(textMidi, midiFileName);
        SetText(textMp3, mp3FileName);
        SetSpeed();
        StopAllRoutines();
        StartRoutine(SetupRoutine());
        if (gamePlay != null) gamePlay.isAutoplay = true;
    }

    public void SetSpeed()
    {
        if (gamePlay != null && testOptionIndex >= 0 && testOptionIndex < testOptions.Count)
            gamePlay.SetBeginSpeed(testOptions[testOptionIndex].speed);
    }

    public void OnSetCurrentScale(float scale)
    {
        if (gamePlay != null) gamePlay.CurrentScale = scale;
    }

    /// <summary>The engine changed its scale: the field shows it.</summary>
    public void OnChangeCurrentScale(float scale) =>
        inputScale?.SetTextWithoutNotify(scale.ToString(CultureInfo.InvariantCulture));

    // ---- loading ----

    /// <summary>Shows the start tile on a random lane in the board's own look, then loads the theme "Themes/" +
    /// <see cref="theme"/> out of its bundle and dresses the board in it (its tiles, lose marker and start tile);
    /// a theme that does not load leaves the board's look, with the reason in the log.</summary>
    public void LoadThemes()
    {
        if (board == null) return;
        if (dressedTheme != null)
        {
            int lane = random.Next(GamePlayCore.MAX_LANE);
            if (dressedTheme.StartTile != null) dressedTheme.StartTile.ShowAtLane(lane);
            else board.StartTile.ShowAtLane(lane);
            return;
        }
        board.Provider.SetTilePrefabs(board.TileSet.tiles);
        if (board.TileSet.tileLose != null) board.LoseLogic.SetSpriteLose(board.TileSet.tileLose);
        board.StartTile.ShowAtLane(random.Next(GamePlayCore.MAX_LANE));
        if (_themeLoading) return;
        _themeLoading = true;
        ThemeStage.LoadAndDress(board, theme, (dressed, error) =>
        {
            _themeLoading = false;
            if (IsDestroyed) return;
            if (dressed == null) { Log.Warn("harness: theme " + theme + " not loaded: " + error); return; }
            dressedTheme = dressed;
        });
    }

    /// <summary>The theme the board is dressed in, once it has loaded.</summary>
    public ThemeOnBoard? dressedTheme;
    bool _themeLoading;

    IEnumerator SetupRoutine()
    {
        var audio = KeymoorNativeAudio.Instance;
        if (audio == null || !audio.LoadMusicPlayer("", true, mp3FileName, 44100))
            SetText(textMp3, mp3FileName + ": not loaded");
        yield return null;
        LoadMidi();
        while (_midiPending) yield return null;
        yield return null;
        gamePlay?.Setup(strTrackDuration, strTrackScale, speedBegin, false, noteDatas, source?.Clip);
    }

    public void LoadMidi()
    {
        string path;
        try { path = SafePath.Resolve(StreamingAssetsPath, midiFileName); }
        catch (IOException e) { SetText(textMidi, midiFileName + ": " + e.Message); return; }
        _midiPending = true;
        DoLoadMidi(path, 0f,
            notes => { noteDatas = notes; _midiPending = false; SetText(textMidi, midiFileName + ": " + notes.Count.ToString(CultureInfo.InvariantCulture) + " notes"); },
            error => { noteDatas = new List<NoteData>(); _midiPending = false; SetText(textMidi, midiFileName + ": " + error); });
    }

    /// <summary>Reads a MIDI file (a URL when the path holds "://"), deciphers it when its name is marked
    /// "encrypted", generates its notes at <see cref="Difficulty.Advanced"/> with the harness's sections, adds
    /// <paramref name="timeOffset"/> to every start and hands the list to <paramref name="callBackSuccess"/>.</summary>
    public void DoLoadMidi(string midiFilePath, float timeOffset, Action<List<NoteData>> callBackSuccess, Action<string>? callBackError)
    {
        ArgumentNullException.ThrowIfNull(midiFilePath);
        ArgumentNullException.ThrowIfNull(callBackSuccess);
        if (midiFilePath.Contains("://", StringComparison.Ordinal))
        {
            DownloadFileUtil.OnDownloadFile(midiFilePath, request =>
            {
                if (IsDestroyed) return;
                if (request.IsSuccess) Generate(request.bytes, midiFilePath, timeOffset, callBackSuccess, callBackError);
                else callBackError?.Invoke(request.error);
            });
            return;
        }
        Generate(FileUtilities.LoadFile(midiFilePath, true), midiFilePath, timeOffset, callBackSuccess, callBackError);
    }

    void Generate(byte[]? bytes, string path, float timeOffset, Action<List<NoteData>> success, Action<string>? error)
    {
        if (bytes == null)
        {
            error?.Invoke("MIDI file is missing: " + FileName(path));
            return;
        }
        // The mark is looked for in the file's own name, not in the folders above it.
        if (bytes != null && FileName(path).Contains("encrypted", StringComparison.Ordinal))
        {
            try { bytes = CryptoHelper.DeCryptMidiFile(bytes); }
            catch (Exception e)
            {
                error?.Invoke("error while decrypt midi file, " + e.Message);
                return;
            }
        }
        new MidiNoteGeneratorTest().GenerateNotes(bytes, Difficulty.Advanced, strTrackDuration, strTrackScale,
            OnComplete: notes =>
            {
                foreach (var note in notes) note.timeAppear += timeOffset;
                success(notes);
            },
            OnError: message => error?.Invoke(message));
    }

    /// <summary>Reads the test song's audio into <see cref="source"/> (the engine plays the native player's copy;
    /// this one is for comparing clocks).</summary>
    public IEnumerator LoadClip()
    {
        var url = new Uri(SafePath.Resolve(StreamingAssetsPath, mp3FileName)).AbsoluteUri;
        DownloadRequest? result = null;
        DownloadFileUtil.OnDownloadFile(url, r => result = r);
        while (result == null) yield return null;
        if (!result.IsSuccess || source == null) yield break;
        try { source.Clip = AudioClip.FromBytes(result.bytes, mp3FileName, streamed: true); }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException or ArgumentException)
        {
            SetText(textMp3, mp3FileName + ": " + e.Message);
        }
    }

    // ---- helpers ----

    static void Show(Text? text, float value, ref float shown)
    {
        if (text == null || value == shown) return;
        shown = value;
        text.Value = string.Format(CultureInfo.InvariantCulture, Number, value);
    }

    static void SetText(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }

    static string FileName(string path)
    {
        var slash = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
        return slash >= 0 ? path[(slash + 1)..] : path;
    }

    // ---- the scene ----

    /// <summary>Builds the scene: the board with its engine playing through the native player, the readouts, the
    /// option and start buttons and the scale field.</summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        _ = KeymoorNativeAudio.Instance;
        var board = PlayBoardScene.Build();

        var obj = new SceneObject("TestGamePlayControl");
        obj.SetActive(false);
        var c = obj.AddComponent<TestGamePlayControl>();
        c.board = board;
        c.gamePlay = board.Core;
        c.source = obj.AddComponent<AudioSource>();

        var canvas = SceneObject.CreateUI("HarnessCanvas");
        canvas.AddComponent<Canvas>().SortingOrder = 50;
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        var root = canvas.Transform;
        c.textMidi = Label(root, "TextMidi", 0, "MIDI");
        c.textMp3 = Label(root, "TextMp3", 1, "audio");
        c.textElapseTime = Label(root, "TextElapseTime", 2, "play clock");
        c.textAudioTime = Label(root, "TextAudioTime", 3, "audio clock");
        c.textDspTime = Label(root, "TextDspTime", 4, "play - audio");
        c.textDspTime1 = Label(root, "TextDspTime1", 5, "play - native");
        for (int i = 0; i < c.testOptions.Count; i++)
        {
            int option = i;
            ButtonAt(root, "Option " + i.ToString(CultureInfo.InvariantCulture), 20 + 230 * i, () => c.OnChangeTestOption(option));
        }
        ButtonAt(root, "Start", 20 + 230 * c.testOptions.Count, c.Setup);
        c.inputScale = ScaleField(root, 20 + 230 * (c.testOptions.Count + 1), c);
        obj.SetActive(true);
    }

    /// <summary>A readout with its caption in front.</summary>
    static Text Label(Transform parent, string name, int row, string caption)
    {
        var c = Plain(Box(parent, name + "Caption", 20, 20 + 52 * row, 250, 48));
        c.Color = Color.FromHex("#5A6178");
        c.Value = caption;
        return Plain(Box(parent, name, 280, 20 + 52 * row, 780, 48));
    }

    static Text Plain(RectTransform rt)
    {
        var t = rt.SceneObject.AddComponent<Text>();
        t.FontSize = 34;
        t.Color = Color.FromHex("#14161F");
        t.Alignment = TextAnchor.MiddleLeft;
        t.RaycastTarget = false;
        return t;
    }

    static Button ButtonAt(Transform parent, string label, float x, Action action)
    {
        var rt = Box(parent, label, x, 350, 210, 80);
        rt.SceneObject.AddComponent<Image>().Color = Color.FromHex("#2E3A6E");
        var button = rt.SceneObject.AddComponent<Button>();
        button.Clicked += action;
        var text = Box(rt, "Label", 0, 0, 210, 80).SceneObject.AddComponent<Text>();
        text.FontSize = 32;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        text.Value = label;
        return button;
    }

    static InputField ScaleField(Transform parent, float x, TestGamePlayControl c)
    {
        var rt = Box(parent, "InputScale", x, 350, 210, 80);
        rt.SceneObject.AddComponent<Image>().Color = Color.White;
        var field = rt.SceneObject.AddComponent<InputField>();
        var text = Box(rt, "Text", 10, 0, 190, 80).SceneObject.AddComponent<FieldText>();
        text.FontSize = 32;
        text.Color = Color.FromHex("#14161F");
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        field.TextComponent = text;
        field.SetTextWithoutNotify("1");
        field.EndEdit += typed =>
        {
            if (float.TryParse(typed, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) && float.IsFinite(scale) && scale > 0)
                c.OnSetCurrentScale(scale);
            else
                c.OnChangeCurrentScale(c.gamePlay?.CurrentScale ?? 1f);
        };
        return field;
    }

    /// <summary>A UI text an input field writes into.</summary>
    sealed class FieldText : Text, ITextTarget
    {
        string ITextTarget.Text
        {
            get => Value;
            set => Value = value;
        }
    }
}
