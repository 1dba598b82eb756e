/*
 * Boots the gameplay harness scene over a temporary content folder and checks its options,
 * loading, theme, readouts and scale field. The constructor copies the shipped assets, redirects
 * the content paths, overrides the cipher settings, writes the songs and only then starts the
 * scene, because the scene reads what was set up before it. Tests drive the control with
 * OnChangeTestOption and Setup, step the host, and compare the engine's notes with ones generated
 * directly from the plain MIDI bytes. Dispose puts the shared static paths back, since they
 * outlive each test.
 */
using System.Globalization;
using System.Security.Cryptography;
using Game.Tests.Audio;
using Game.Tests.Framework;
using Game.Tests.Run;
using Keymoor;
using Platform.NativeAudio;
using Tessera;

namespace Game.Tests.Gameplay.Harness;

/// <summary>The gameplay harness scene as the App opens it, over a built-in songs folder of its own.</summary>
public class TestGamePlayControlTests : HeadlessTest
{
    /// <summary>
    /// A new folder for each test, as xUnit builds a new instance of the class per test; Dispose
    /// deletes it.
    /// </summary>
    readonly string _content = Directory.CreateTempSubdirectory("harness-").FullName;
    /// <summary>
    /// Field initialisers run before the base constructor and this constructor's body, so this
    /// holds the path as it was before the test changed it.
    /// </summary>
    readonly string _oldContent = Storage.ContentPath;
    readonly byte[] _ode, _twinkle;
    readonly TestGamePlayControl _control;

    string Songs => Path.Combine(_content, "local_song");

    public TestGamePlayControlTests()
    {
        // Must be found before the content path is redirected, and the plain bytes kept here later
        // serve as the expected input of the comparisons.
        var shipped = ShippedSongs();
        _ode = File.ReadAllBytes(Path.Combine(shipped, "ode_to_joy.mid"));
        _twinkle = File.ReadAllBytes(Path.Combine(shipped, "twinkle_variations.mid"));
        // The shipped fonts, so that the readouts can lay out.
        CopyFolder(Path.Combine(Path.GetDirectoryName(shipped)!, "fonts"), Path.Combine(_content, "fonts"));
        // and the board's and the play layer's templates and art, which the scene is built from.
        CopyFolder(Path.Combine(Path.GetDirectoryName(shipped)!, "templates", "gameplay"), Path.Combine(_content, "templates", "gameplay"));
        Directory.CreateDirectory(Songs);
        Storage.ContentPath = _content;
        AppActivity.LocalSongFolder = () => Songs;
        // Has to come before Encipher is called below, which takes its key and IV from the current
        // settings. The scene then deciphers with the same ones.
        World.Override(new FileCryptoSettings("save-key", [9, 9, 9, 9, 9, 9, 9, 9], "harness-midi-key", [3, 1, 4, 1, 5, 9, 2, 6]));
        File.WriteAllBytes(Path.Combine(Songs, "ode_to_joy.mid"), _ode);
        File.WriteAllBytes(Path.Combine(Songs, "ode_to_joy.wav"), AudioTestKit.ToneWav(330, 4));
        // Only the enciphered copy of this song is written, so option 0 can load nothing unless
        // deciphering works. The other song is there in plain form only.
        File.WriteAllBytes(Path.Combine(Songs, "twinkle_variations_encrypted.mid"), Encipher(_twinkle));
        File.WriteAllBytes(Path.Combine(Songs, "twinkle_variations.wav"), AudioTestKit.ToneWav(440, 4));

        // Boot and one step create the scene's objects; the control can be looked up only after
        // that.
        App.Boot.Start(TestGamePlayControl.SceneName);
        Host.Step();
        _control = SceneObject.FindObjectOfType<TestGamePlayControl>()!;
    }

    public override void Dispose()
    {
        // The base is disposed and the native player shut down before the folder goes, so that the
        // scene and the player are finished with its files.
        base.Dispose();
        NativeAudioPlayer.Shutdown();
        // The path is combined at call time, so it follows the content path restored on the next
        // line.
        AppActivity.LocalSongFolder = static () => Path.Combine(Storage.ContentPath, "local_song");
        Storage.ContentPath = _oldContent;
        // A file still held open must not fail a test that has already passed, so the folder may
        // be left behind.
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    GamePlayCore Core => _control.gamePlay!;

    [Fact]
    public void TheSceneCarriesTheTwoBuiltInOptions()
    {
        Assert.NotNull(_control);
        Assert.Equal(2, _control.testOptions.Count);
        // Option 0 is the enciphered song and option 1 the plain one; the other tests choose
        // between them by these indexes.
        var (o0, o1) = (_control.testOptions[0], _control.testOptions[1]);
        Assert.Equal(("0;69.76;145", "1;1.0204081633;1.0416666667", 2000), (o0.trackDuration, o0.trackScale, o0.speed));
        Assert.Equal(("0;35.064;70.128", "1;1.05263158;1.11111111", 1650), (o1.trackDuration, o1.trackScale, o1.speed));
        Assert.Contains("encrypted", o0.midi, StringComparison.Ordinal);
        Assert.Equal("BLUESKY", _control.theme);
        Assert.Equal(0, _control.testOptionIndex);
        Assert.True(_control.debugTime);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Start_LoadsTheOptionsSongAndSetsTheEngineUpInAutoplay(int option)
    {
        var o = _control.testOptions[option];
        _control.OnChangeTestOption(option);
        _control.Setup();
        Host.Step(5);

        // The expected notes always come from the plain bytes, so for option 0 a match also proves
        // that the enciphered copy was deciphered correctly.
        var plain = option == 0 ? _twinkle : _ode;
        Assert.Equal(Shape(Generate(plain, o.trackDuration, o.trackScale)), Shape(Core.noteDatas));
        Assert.True(Core.noteDatas.Count > 20);
        Assert.Same(_control.noteDatas, Core.noteDatas);
        Assert.Equal((o.trackDuration, o.trackScale), (Core.strTrackDuration, Core.strTrackScale));
        Assert.Equal(o.speed, _control.speedBegin);
        // The engine's speed is in tile heights scaled by 4 / 1900: option 0 with 2000 gives about
        // 4.21 tile heights, option 1 with 1650 about 3.47.
        Assert.Equal(4f * GamePlayCore.TILE_HEIGHT * o.speed / 1900f, Core.speedBegin, 1e-4f);
        Assert.True(Core.isAutoplay);
        Assert.True(_control.board!.StartTile.SceneObject.ActiveSelf);
        Assert.Equal(o.mp3, KeymoorNativeAudio.Instance!.fullFilePath);
        Assert.Equal(o.midi + ": " + Core.noteDatas.Count.ToString(CultureInfo.InvariantCulture) + " notes", _control.textMidi!.Value);
        Assert.Equal(o.mp3, _control.textMp3!.Value);
    }

    [Fact]
    public void Start_DressesTheBoardInTheBlueskyTheme()
    {
        // The built-in theme bundles and their pictures, as the game ships them.
        var shipped = Path.GetDirectoryName(ShippedSongs())!;
        // The constructor leaves the bundles and themes out, so they must be copied before Setup
        // starts the theme load.
        CopyFolder(Path.Combine(shipped, "bundles"), Path.Combine(_content, "bundles"));
        CopyFolder(Path.Combine(shipped, "themes"), Path.Combine(_content, "themes"));
        _control.Setup();
        // The bundle is read off the main thread: frames are stepped until it is in, for at most 20 s of wall time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (_control.dressedTheme == null && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Host.Step();
            Thread.Yield();
        }
        // The loop also ends when the time runs out, so this tells a dressed board from a timeout.
        Assert.True(_control.dressedTheme != null, "the theme never dressed the board");
        Assert.Equal("BLUESKY", _control.dressedTheme!.ThemeId);
        Assert.Same(_control.dressedTheme.Theme.tiles, _control.board!.Provider.prefabs);
        // The theme's start tile stands where the board's was; the board's own is put away.
        Assert.True(_control.dressedTheme.StartTile!.SceneObject.ActiveSelf);
        Assert.False(_control.board.StartTile.SceneObject.ActiveSelf);
        // A second start dresses nothing more.
        _control.Setup();
        Host.Step(5);
        // A second Setup that dressed the board again would leave two children here.
        Assert.Equal(1, ThemeStage.ThemesParent(_control.board).ChildCount);
    }

    [Fact]
    public void PlayingInAutoplay_TheReadoutsShowTheEnginesClocks()
    {
        _control.OnChangeTestOption(1);
        _control.Setup();
        Host.Step(5);
        // What a press on the start tile does (the press itself is the board's to test).
        Assert.True(Core.StartGame());
        // Steps past the start so that the start tile is put away before it is checked.
        Host.Step(2);
        Assert.False(_control.board!.StartTile.SceneObject.ActiveSelf);
        Host.StepSeconds(4f);

        Assert.True(Core.isPlaying);
        Assert.True(Core.FirstHit);
        Assert.True(Core.elapsedTime > 1f);
        // At most three decimals and no trailing zeros, whatever the machine's culture: 1.5 gives
        // "1.5" and 2 gives "2".
        string F(float v) => string.Format(CultureInfo.InvariantCulture, "{0:0.###}", v);
        Assert.Equal(F(Core.elapsedTime), _control.textElapseTime!.Value);
        Assert.Equal(F(Core.currentAudioTime), _control.textAudioTime!.Value);
        Assert.Equal(F(Core.elapsedTime - Core.currentAudioTime), _control.textDspTime!.Value);
        Assert.Equal(F(Core.timeDiffClockNative), _control.textDspTime1!.Value);
        // the song plays through the native player
        Assert.True(NativeAudioPlayer.onIsPlay());
    }

    [Fact]
    public void TheScaleFieldAndTheEnginesScaleFollowEachOther()
    {
        // First from the field to the engine, then from the engine back to the field's text, so
        // both directions are covered.
        _control.OnSetCurrentScale(1.25f);
        Assert.Equal(1.25f, Core.CurrentScale);
        Assert.Equal("1.25", _control.inputScale!.Text);

        Core.CurrentScale = 2f;
        Assert.Equal("2", _control.inputScale.Text);
    }

    [Fact]
    public void DoLoadMidi_AddsTheOffset_ReadsUrls_AndReportsWhatFails()
    {
        _control.strTrackDuration = "0;10";
        _control.strTrackScale = "1;1.2";
        var expected = Generate(_ode, "0;10", "1;1.2");

        // The offset moves timeAppear only: a note at 2 s would appear at 2.5 s, while its
        // scale-applied time stays as generated.
        var shifted = Load(Path.Combine(Songs, "ode_to_joy.mid"), 0.5f);
        Assert.Equal(expected.Count, shifted.Notes!.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].timeAppear + 0.5f, shifted.Notes[i].timeAppear);
            Assert.Equal(expected[i].timeAppearScaleApplied, shifted.Notes[i].timeAppearScaleApplied);
        }

        // The same file given as a file URL must give the same notes as its path.
        var url = new Uri(Path.Combine(Songs, "ode_to_joy.mid")).AbsoluteUri;
        Assert.Equal(Shape(expected), Shape(Load(url, 0f).Notes!));

        Assert.Equal("MIDI file is missing: missing.mid", Load(Path.Combine(Songs, "missing.mid"), 0f).Error);
        // Plain bytes under a name marked as encrypted: the loader tries to decipher them and
        // reports the failure through the error callback.
        File.WriteAllBytes(Path.Combine(Songs, "broken_encrypted.mid"), _ode);
        Assert.StartsWith("error while decrypt midi file, ", Load(Path.Combine(Songs, "broken_encrypted.mid"), 0f).Error, StringComparison.Ordinal);
    }

    [Fact]
    public void TheAppOpensTheHarnessSceneFromItsCommandLine()
    {
        // Runs the App with real command-line arguments for three frames. The error output becomes
        // the failure message, and it is searched too, since a logged exception need not change
        // the exit code.
        var (code, _, err) = AppRunner.Run(false, "--headless", "--frames", "3", "--scene", TestGamePlayControl.SceneName);
        Assert.True(code == 0, err);
        Assert.DoesNotContain("Exception", err, StringComparison.Ordinal);
    }

    (List<NoteData>? Notes, string? Error) Load(string path, float offset)
    {
        // Exactly the callback that fired leaves its value non-null, so callers read Notes for a
        // success and Error for a failure. Frames are stepped until either arrives.
        List<NoteData>? notes = null;
        string? error = null;
        _control.DoLoadMidi(path, offset, n => notes = n, e => error = e);
        Host.StepUntil(() => notes != null || error != null);
        return (notes, error);
    }

    static List<NoteData> Generate(byte[] midi, string clips, string speeds)
    {
        // No error callback is passed and the result is returned at once, so this relies on the
        // generator completing before it returns. Use it with valid MIDI only. The fixed seed
        // makes repeated calls draw the same random numbers.
        List<NoteData>? notes = null;
        new MidiNoteGeneratorTest(new Random(1)).GenerateNotes(midi, Difficulty.Advanced, clips, speeds, OnComplete: n => notes = n);
        return notes!;
    }

    /// <summary>
    /// Turns each note into one line of the compared fields. The R format keeps floats exact, so
    /// two notes match only when their times are the same value.
    /// </summary>
    static IEnumerable<string> Shape(IEnumerable<NoteData> notes) => notes.Select(n =>
        FormattableString.Invariant($"{n.noteOrder} {n.timeAppear:R} {n.timeAppearScaleApplied:R} {n.duration:R} {n.type} {n.nodeID} {n.indexTrack} {n.noteEvent}"));

    static byte[] Encipher(byte[] plain)
    {
        // AES in CBC mode with PKCS7 padding, under the key and IV that CryptoHelper derives from
        // the settings in force at the time of the call.
        var (key, iv) = CryptoHelper.MidiKeyAndIv(FileCryptoSettings.Current);
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
    }

    static string ShippedSongs()
    {
        // Walks up from the test binaries until a parent folder holds the song, so the tests do
        // not depend on the working directory or build output depth.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content", "local_song");
            if (File.Exists(Path.Combine(c, "ode_to_joy.mid"))) return c;
        }
        throw new DirectoryNotFoundException("the shipped built-in songs");
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        // File.Copy does not overwrite, so a file already present in the destination throws; copy
        // each folder once.
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
