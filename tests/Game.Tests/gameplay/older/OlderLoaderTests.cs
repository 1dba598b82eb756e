/*
 * Runs the level loader through whole song loads without a screen, and checks what it reports,
 * plays and leaves in the data folder. A test puts song files into the content folder or the
 * server's folder, sets the base class's switches for network, free space and new user, and then
 * calls Load, which steps frames until a parse, error or popup is recorded in Seen. A load has two
 * steps, notes and then audio, and currentStep tells which one it reached. Expected values come
 * from running the note generator on the same bytes with the same random seed. The switches are
 * read through links at call time, so they may change after the loader exists but must be set
 * before the load that depends on them.
 */
using Brivelo.Keymoors;
using Keymoor;
using Platform.NativeAudio;
using Tessera;

namespace Game.Tests.Gameplay.Older;

/// <summary>The older level loader headless against the local content server.</summary>
public class OlderLoaderTests : OlderLoaderTestBase
{
    [Fact]
    public void ABuiltInSong_LoadsFromAFreshDataFolderWithoutNetwork_AndNothingIsCached()
    {
        var midi = Level(7);
        File.WriteAllBytes(Content("local_song/built.mid"), midi);
        File.WriteAllBytes(Content("local_song/built.wav"), Tone());
        var song = BuiltInSong(71, "built.mid", "built.wav");
        // The network link now answers false, so a load that needed a download would end with an
        // error instead of a parse.
        Online = false;

        Load(song);

        Assert.Equal(new[] { true }, Seen.Parsed);
        Assert.Equal(Expected(midi, song), Shape(KeymoorGameplayData.Instance.notesData!));
        Assert.True(Loader.CheckSongpased());
        Assert.Equal(2, Loader.currentStep);
        // the shipped files play where they are: the data folder stays empty
        Assert.Empty(DataFiles());
        // Tone() lasts one second and the length has to exceed 900, so the clip length is counted
        // in milliseconds.
        Assert.True(NativeAudioPlayer.onClipLength() > 900);
        Assert.Equal("built.wav", KeymoorNativeAudio.Instance!.fullFilePath);
        // Zero hits show that the notes came from the content folder, although the song's address
        // has the placeholder form that server songs use too.
        Assert.Equal(0, Server.Hits("local_song/built.mid"));
    }

    [Fact]
    public void ABuiltInSongWithACopyInTheDataFolder_PlaysTheCopy()
    {
        // Only the notes are written to the content folder. The audio exists solely as the copy in
        // the data folder, at the path the song itself computes, so a parse is possible only if
        // the loader looks there.
        File.WriteAllBytes(Content("local_song/built.mid"), Level(4));
        var song = BuiltInSong(72, "built.mid", "built.wav");
        Directory.CreateDirectory(Storage.DataPath);
        File.WriteAllBytes(song.GetLocalAudioFilePath(), Tone());

        Load(song);

        Assert.Equal(new[] { true }, Seen.Parsed);
        Assert.Equal(song.GetLocalAudioFilePath(), KeymoorNativeAudio.Instance!.fullFilePath);
    }

    [Fact]
    public void ADownloadIsCached_AndTheNextRunReadsTheCache()
    {
        var midi = Level();
        Serve("songs/waltz.mid", midi);
        Serve("songs/tone.wav", Tone());
        var song = ServerSong(31, "waltz.mid");

        Load(song);

        Assert.Equal(new[] { true }, Seen.Parsed);
        Assert.Equal(Expected(midi, song), Shape(KeymoorGameplayData.Instance.notesData!));
        // Progress begins with a report of exactly 0 and reaches 1 at some point. The 1 need not
        // be the last entry, because two files are downloaded one after the other.
        Assert.Equal(0f, Seen.Progress[0]);
        Assert.Contains(1f, Seen.Progress);
        Assert.True(Loader.progressbar!.ActiveSelf);
        // cached under song id + "_" + the address's file name, bytes as downloaded
        Assert.Equal(midi, File.ReadAllBytes(DataFile("31_waltz.mid")));
        Assert.Equal(Tone(), File.ReadAllBytes(DataFile("31_tone.wav")));

        // the next run of the app reads both from the cache, offline
        Restart();
        // The new loader takes the place of the old one in the Loader field and reports into the
        // same Seen, which Load clears first. Its download bar starts inactive, which the check of
        // ActiveSelf below relies on.
        NewLoader();
        Online = false;
        Load(song);

        Assert.Equal(new[] { true }, Seen.Parsed);
        Assert.Equal(Expected(midi, song), Shape(KeymoorGameplayData.Instance.notesData!));
        Assert.False(Loader.progressbar!.ActiveSelf);
        // The server counts over both runs, so one hit for each file means the second run asked
        // for neither.
        Assert.Equal(1, Server.Hits("songs/waltz.mid"));
        Assert.Equal(1, Server.Hits("songs/tone.wav"));
    }

    [Theory]
    // a download is deciphered by the song's flag; read back from the cache, by the mark in the file's name
    [InlineData("hymn_encrypted.mid", true)]
    [InlineData("hymn.mid", false)]
    public void AnEncipheredDownload_IsCachedEnciphered_AndDecipheredFromTheCacheByItsName(string name, bool cacheReadsBack)
    {
        var midi = Level();
        Serve("songs/" + name, Encipher(midi));
        Serve("songs/tone.wav", Tone());
        var song = ServerSong(91, name, crypto: true);

        Load(song);
        Assert.Equal(new[] { true }, Seen.Parsed);
        Assert.Equal(Expected(midi, song), Shape(KeymoorGameplayData.Instance.notesData!));
        // The key and IV are derived afresh from the same settings on each call, so enciphering
        // the same notes twice gives equal bytes and the cached file can be compared directly.
        Assert.Equal(Encipher(midi), File.ReadAllBytes(DataFile("91_" + name)));

        // The second load finds both files in the cache. For "hymn.mid" nothing in the name says
        // that the bytes are enciphered, so they reach the MIDI parser as they are and it misses
        // the header. The error is the text for 143 followed by the parser's own message.
        Load(song);
        if (cacheReadsBack) Assert.Equal(new[] { true }, Seen.Parsed);
        else Assert.Equal(new[] { "143Not a MIDI file - header chunk missing" }, Seen.Errors);
    }

    [Fact]
    public void AnEncipheredBuiltInSong_IsDecipheredByItsFlag()
    {
        var midi = Level(5);
        File.WriteAllBytes(Content("local_song/hymn_encrypted.mid"), Encipher(midi));
        File.WriteAllBytes(Content("local_song/hymn.wav"), Tone());
        var song = BuiltInSong(93, "hymn_encrypted.mid", "hymn.wav", crypto: true);

        Load(song);

        Assert.Equal(new[] { true }, Seen.Parsed);
        Assert.Equal(Expected(midi, song), Shape(KeymoorGameplayData.Instance.notesData!));
    }

    /// <summary>
    /// The numbers that begin the texts are keys of the localisation table. No table is loaded
    /// here, so the key itself appears as the text. A failure in step 1 leaves no file of this
    /// load, while one in step 2 leaves the notes, which were cached when step 1 succeeded.
    /// </summary>
    public static TheoryData<string, string, int, string[]> Failures() => new()
    {
        // case, the error text, the step it stops in, the files left in the data folder
        { "offline, nothing cached", "140", 1, [] },
        { "offline, the notes cached", "140", 2, ["61_waltz.mid"] },
        { "the notes' download failed", "142", 1, [] },
        { "the notes do not decipher", "143error while decrypt midi file, ", 1, [] },
        { "the notes file is empty", "143MIDI file is empty", 1, [] },
        { "no note at the difficulty", "143no note at SuperEasy in song 61", 1, [] },
        { "the audio's download failed", "145", 2, ["61_waltz.mid"] },
        { "the audio does not play", "145", 2, ["61_waltz.mid"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void EachFailure_EndsTheLoadWithItsText_CachesNothingOfItsStep_AndKeepsTheLastLevel(string failure, string text, int step, string[] files)
    {
        // This list serves as a marker compared by reference: it must survive a failed note step,
        // and must have been replaced once the notes are parsed, even if the audio fails
        // afterwards.
        var earlier = new List<NoteData> { new() };
        KeymoorGameplayData.Instance.notesData = earlier;
        // Only the decipher case sets the flag, and it then serves plain notes, so deciphering is
        // attempted on bytes that were never enciphered.
        var song = ServerSong(61, "waltz.mid", crypto: failure == "the notes do not decipher");
        Serve("songs/tone.wav", Tone());
        switch (failure)
        {
            case "offline, nothing cached":
                Online = false;
                break;
            case "offline, the notes cached":
                Directory.CreateDirectory(Storage.DataPath);
                File.WriteAllBytes(song.GetLocalNoteDataPath(), Level());
                Online = false;
                break;
            case "the notes' download failed":
                break;   // nothing served
            case "the notes do not decipher":
                Serve("songs/waltz.mid", Level());
                break;
            case "the notes file is empty":
                Serve("songs/waltz.mid", Array.Empty<byte>());
                break;
            case "no note at the difficulty":
                // Key 100 lies outside the band of SuperEasy, the default difficulty of Song, so
                // the file parses but yields no note.
                Serve("songs/waltz.mid", MidiBuilder.Milliseconds().Note(100, 500, 540).Build());
                break;
            case "the audio's download failed":
                Serve("songs/waltz.mid", Level());
                // The tone was served before the switch, so it has to be removed for the server to
                // have no audio to give.
                File.Delete(Path.Combine(ServerRoot, "songs", "tone.wav"));
                break;
            case "the audio does not play":
                Serve("songs/waltz.mid", Level());
                // These zero bytes download without trouble but have no WAV header, so the failure
                // comes when the audio is opened. The file must not stay in the data folder.
                Serve("songs/tone.wav", new byte[4096]);
                break;
        }

        Load(song, wallSeconds: 60);

        var error = Assert.Single(Seen.Errors);
        // Only the start is compared, because the decipher error may carry further text after the
        // comma.
        Assert.StartsWith(text, error, StringComparison.Ordinal);
        Assert.Empty(Seen.Parsed);
        Assert.Empty(Seen.Popups);
        Assert.Equal(step, Loader.currentStep);
        Assert.False(Loader.CheckSongpased());
        Assert.False(Loader.IsLoading);
        Assert.Equal(files, DataFiles());
        // the note step failed: the level of the play before stays
        if (step == 1) Assert.Same(earlier, KeymoorGameplayData.Instance.notesData);
        else Assert.NotSame(earlier, KeymoorGameplayData.Instance.notesData);
    }

    [Theory]
    // the note step: 1 + 2 attempts of 5 s without progress; the audio step: 1 + 3 attempts of 10 s
    [InlineData("notes", 3, 15.0, "142")]
    [InlineData("audio", 4, 40.0, "145")]
    public void AStalledServer_FailsAfterTheStepsAttempts_WithItsText(string step, int attempts, double seconds, string error)
    {
        Serve("songs/waltz.mid", Level());
        Serve("songs/tone.wav", Tone());
        // The stall prefix is put on one address only, so the other step works normally. Hits are
        // still counted under the plain path, without the prefix.
        var song = step == "notes"
            ? Song(51, Server["_fault/stall/songs/waltz.mid"], Server["songs/tone.wav"])
            : Song(51, Server["songs/waltz.mid"], Server["_fault/stall/songs/tone.wav"]);
        // the stalled server never answers: frames go on and the loader's own time-outs end each attempt
        Host.WaitPerFrame = TimeSpan.FromMilliseconds(3);
        double start = -1, failedAt = -1;
        int stalled = step == "notes" ? 1 : 2;
        // the step's time counts from its own start
        Loader.OnDownloadSongProgress += _ => { if (start < 0 && Loader.currentStep == stalled) start = Time.RealTimeExact; };
        Loader.OnDownloadSongError += _ => failedAt = Time.RealTimeExact;

        Load(song, wallSeconds: 60);

        Assert.Equal(new[] { error }, Seen.Errors);
        Assert.Equal(attempts, Server.Hits(step == "notes" ? "songs/waltz.mid" : "songs/tone.wav"));
        // With 3 attempts of 5 s the range is 14.5 to 16.5 s, and with 4 attempts of 10 s it is
        // 39.5 to 41.5 s. The slack covers frame steps and the start of each attempt.
        Assert.InRange(failedAt - start, seconds - 0.5, seconds + 1.5);
        Assert.DoesNotContain("51_tone.wav", DataFiles());
    }

    [Theory]
    // free MB, the check on, popup; a 1.6 MB download must find more than its whole megabytes
    [InlineData(1, true, true)]
    [InlineData(2, true, false)]
    [InlineData(0, false, false)]   // the check switched off in the configuration
    public void TooLittleSpaceForTheAudio_OpensTheOutOfStoragePopupAndStops(int freeMb, bool check, bool popup)
    {
        Serve("songs/waltz.mid", Level());
        // The long tone counts as 1 whole megabyte. With 1 MB free the space is not more than
        // that, so the popup opens; with 2 MB free the load goes on.
        Serve("songs/long.wav", Tone(9));
        var song = ServerSong(111, "waltz.mid", "long.wav");
        FreeSpaceMb = freeMb;
        ConfigManager.Instance.GameConfigs.IS_CHECK_HARDDISK = check;

        Load(song);

        if (popup)
        {
            Assert.Equal(new[] { ProjectConstants.Scenes.OverloadHardDisk }, Seen.Popups);
            Assert.Empty(Seen.Errors);
            Assert.Empty(Seen.Parsed);
            // The notes were cached before the space check, which belongs to the audio step, so
            // they remain when the popup stops the load.
            Assert.Equal(new[] { "111_waltz.mid" }, DataFiles());
            Assert.False(Loader.IsLoading);
        }
        else
        {
            Assert.Empty(Seen.Popups);
            Assert.Equal(new[] { true }, Seen.Parsed);
            Assert.Equal(new[] { "111_long.wav", "111_waltz.mid" }, DataFiles());
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFunnelEvents_GoToTheHubOnlyForANewUser(bool newUser)
    {
        Serve("songs/waltz.mid", Level());
        Serve("songs/tone.wav", Tone());
        NewUser = newUser;

        Load(ServerSong(121, "waltz.mid"));

        Assert.Equal(new[] { true }, Seen.Parsed);
        // The list fixes the order as well as the names. "load MP3" stands alone because it is
        // logged without parameters.
        Assert.Equal(newUser
            ? new[]
            {
                "load MP3", "FN Tutorial In Gameplay|from|onboarding", "FN Tutorial Decypt Data|from|onboarding",
                "FN Tutorial Loaded Midi|from|onboarding", "FN Tutorial Loaded MP3|from|onboarding",
            }
            : Array.Empty<string>(), Hub.Events);
    }

    [Fact]
    public void ASecondLoadWhileOneRuns_IsRefusedWithAWarning()
    {
        Serve("songs/waltz.mid", Level());
        Serve("songs/tone.wav", Tone());
        // The delayed answer keeps the first load in flight while the second is tried. The query
        // is no part of the cached name, which is checked below as "141_waltz.mid".
        var first = Song(141, Server["_fault/slow/songs/waltz.mid"] + "?delay=500", Server["songs/tone.wav"]);
        CurrentSong = first;
        Loader.DownLoadAndCacheSongData(null);
        Assert.True(Loader.IsLoading);

        // Load is not used for these two calls, since it would step until the first load had
        // ended. Changing CurrentSong here also shows that the running load holds on to the song
        // it started with.
        CurrentSong = ServerSong(142, "other.mid");
        Loader.DownLoadAndCacheSongData(null);
        Assert.Contains(Warnings, w => w.Contains("a load is running", StringComparison.Ordinal));

        StepUntil(() => Seen.Parsed.Count > 0 || Seen.Errors.Count > 0);
        Assert.Equal(new[] { true }, Seen.Parsed);
        Assert.Same(first, Loader.currentItemSongPlay);
        Assert.Equal(0, Server.Hits("songs/other.mid"));
        Assert.True(File.Exists(DataFile("141_waltz.mid")));

        // once it ended, a load may start again
        Serve("songs/other.mid", Level(3));
        Load(ServerSong(143, "other.mid"));
        Assert.Equal(new[] { true }, Seen.Parsed);
    }

    [Fact]
    public void TheSongsDifficultyBecomesTheRecords_AndThatBandIsLoaded()
    {
        var easy = MidiBuilder.Milliseconds();
        // The six notes use keys 72 to 76 and then 72 again, all in the Easy band. The single note
        // on key 60 belongs to the lowest band, so a count of 6 shows that it was left out.
        for (int i = 0; i < 6; i++) easy.Note(72 + i % 5, 500 + 300 * i, 540 + 300 * i, track: 2);
        easy.Note(60, 300, 340, track: 1);
        Serve("songs/bands.mid", easy.Build());
        Serve("songs/tone.wav", Tone());
        var song = ServerSong(151, "bands.mid");
        song.difficult = Difficulty.Easy;

        Load(song);

        Assert.Equal(Difficulty.Easy, KeymoorGameplayData.Instance.difficult);
        Assert.Equal(6, KeymoorGameplayData.Instance.notesData!.Count);
        Assert.All(KeymoorGameplayData.Instance.notesData, n => Assert.InRange(n.nodeID, 72, 76));
    }

    [Fact]
    public void TheStoredLatency_MovesEveryStartButNotTheScaledOnes()
    {
        var midi = Level();
        Serve("songs/waltz.mid", midi);
        Serve("songs/tone.wav", Tone());
        var song = ServerSong(101, "waltz.mid");
        // The latency has to be stored before the load. Expected passes it negated to Shape, which
        // subtracts it, so a generated start of 0.5 is expected at 0.55, while
        // timeAppearScaleApplied is compared unchanged.
        Prefs.SetFloat("Audio_Latencyv3.90", 0.05f);

        Load(song);

        Assert.Equal(Expected(midi, song, latency: 0.05f), Shape(KeymoorGameplayData.Instance.notesData!));
    }

    [Fact]
    public void TheTextsComeFromTheLocalisationTable_AndTheStatusShowsInTheLabel()
    {
        Localization.UseTable(LocalizationTable.TryParse("KEY,English\n141,Getting the notes...\n144,Getting the music...\n142,The notes could not be downloaded.\n", out _)!);
        Serve("songs/waltz.mid", Level());
        Serve("songs/tone.wav", Tone());

        Load(ServerSong(131, "waltz.mid"));
        // The label keeps the status of the last step begun: the audio text after a full load, and
        // the notes text when the next load fails in step 1.
        Assert.Equal("Getting the music...", Loader.lblMessage!.text);

        Load(ServerSong(132, "nothing-here.mid"), wallSeconds: 60);
        Assert.Equal("Getting the notes...", Loader.lblMessage!.text);
        Assert.Equal(new[] { "The notes could not be downloaded." }, Seen.Errors);
    }

    [Fact]
    public void Hide_FadesTheBackgroundOut_ThenDeactivatesTheLoader()
    {
        var bg = Loader.BG!.GetComponent<Image>()!;
        Loader.Hide();
        // Half a second in, the background must be partly transparent with the loader still
        // active. After 1.2 s in all, the fade has to be complete and the object inactive.
        Host.StepSeconds(0.5f);
        Assert.InRange(bg.Color.A, 0.05f, 0.95f);
        Assert.True(Loader.SceneObject.ActiveSelf);

        Host.StepSeconds(0.7f);
        Assert.Equal(0f, bg.Color.A);
        Assert.False(Loader.SceneObject.ActiveSelf);

        // an inactive loader has nothing to hide
        Loader.Hide();
        Host.Step(2);
        Assert.False(Loader.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(500, 0)]
    public void TheFirstExceptionWhileActive_OnAFullDevice_OpensTheOutOfStoragePopupOnce(int freeMb, int popups)
    {
        FreeSpaceMb = freeMb;
        // A plain error leaves the flag unset, so it does not use up the single reaction that the
        // first exception triggers.
        Log.Error("an error that is no exception");
        Assert.False(Loader.isExceptionHandlingSetup);

        Log.Exception(new IOException("No space left on device"), "saving");
        Log.Exception(new IOException("No space left on device"), "saving again");
        Host.Step();

        Assert.Equal(popups, Seen.Popups.Count);
        // The flag is set with 500 MB free too: the first exception counts as handled whether or
        // not it opens the popup.
        Assert.True(Loader.isExceptionHandlingSetup);
    }

    [Fact]
    public void AnInactiveLoader_DoesNotWatchTheLog()
    {
        // With no space free, an active loader would open the popup on this exception, so the
        // empty list is due to the inactive object.
        FreeSpaceMb = 0;
        Loader.SceneObject.SetActive(false);
        Log.Exception(new IOException("No space left on device"), "saving");
        Host.Step();

        Assert.False(Loader.isExceptionHandlingSetup);
        Assert.Empty(Seen.Popups);
    }
}
