/*
 * Runs the level loader against a local test server and checks what it reports, caches and logs.
 * Each test serves files or places them in the data folder, describes a song that points at them,
 * calls Load, and then reads the recorded callbacks, the analytics events, the server's hit counts
 * and the files on disk. A load goes through a MIDI step and then an audio step, each with its own
 * attempts and error number, so many tests break just one of them. Settings of the device, storage
 * or configuration must be in place before Load is called.
 */
using Brivelo.Keymoors;
using Keymoor;
using Platform.NativeAudio;
using Tessera;
using Tests.Shared;

namespace Game.Tests.Gameplay.Loader;

/// <summary>
/// The trait lets a test run select or leave out the tests that need a server.
/// </summary>
[Trait("Uses", "servers")]
public class LevelLoaderTests : LoaderTestBase
{
    [Fact]
    public void ADownloadedSong_IsCached_AndTheNextLoadReadsTheCache()
    {
        var midi = Level();
        Serve("songs/waltz.mid", midi);
        Serve("songs/tone.wav", Tone());
        var song = ServerSong(31, "waltz.mid");

        // The retry count given here comes back in the success events below as "retry 2".
        Load(song, retries: 2);

        var parsed = Assert.Single(Seen.Parsed);
        Assert.Same(song, parsed.Song);
        // The callback carries no clip because the audio goes to the native player, which is asked
        // for its length further down.
        Assert.Null(parsed.Clip);
        Assert.Equal(Shape(Expected(midi, song)), Shape(parsed.Notes));
        Assert.Same(parsed.Notes, Loader.notesData);
        Assert.True(Loader.CheckSongpased());
        Assert.Empty(Seen.Errors);
        // With no localisation table loaded, the texts appear as their numbers: 141 for the MIDI
        // step, then 144 for the audio step.
        Assert.Equal(new[] { (true, "141"), (true, "144") }, Seen.Statuses);
        Assert.Equal(0f, Seen.Progress[0]);
        Assert.Contains(1f, Seen.Progress);
        // cached under song id + "_" + the URL's file name, bytes as downloaded; the audio is in the player
        Assert.Equal(midi, File.ReadAllBytes(DataFile("31_waltz.mid")));
        Assert.Equal(Tone(), File.ReadAllBytes(DataFile("31_tone.wav")));
        Assert.True(Loader.IsCurrentAudioExistInLocal);
        Assert.True(NativeAudioPlayer.onClipLength() > 900);
        // The MIDI download's success is logged when its callback returns, with the audio step under way.
        Assert.Equal(new[]
        {
            "LOAD_Midi_START Online", "Load_Song_Start Online",
            "Load_Midi_Success Online retry 2 auto 0", "Load_Song_Success Online retry 2 auto 0",
        }, Analytics.Events);

        // Next run of the app: everything comes from the cache, the server is not asked again.
        Restart();
        // A fresh loader has nothing in memory, so the second load can get its notes from the
        // cached files only.
        NewLoader();
        Analytics.Clear();
        Load(song);

        Assert.Equal(Shape(Expected(midi, song)), Shape(Assert.Single(Seen.Parsed).Notes));
        Assert.Equal(new[] { "LOAD_Midi_START Local" }, Analytics.Events);
        // The hits are totals over both loads, so 1 means that the second load never reached the
        // server.
        Assert.Equal(1, Server.Hits("songs/waltz.mid"));
        Assert.Equal(1, Server.Hits("songs/tone.wav"));
    }

    [Fact]
    public void AShippedCatalogueSong_ComesFromTheContentServerThroughItsPlaceholderUrl()
    {
        // The catalogue row and MIDI file as shipped, from the local content server (started here when none answers).
        var shipped = ShippedContent();
        // The content server's address is set as the base URL before the load, because the song's
        // URLs hold only a placeholder that has to be resolved against it.
        using var server = LocalContentServer.Open(shipped, "songs/hall_of_the_mountain_king.mid");
        ContentUrls.BaseUrl = server.Url;
        var catalogue = new ConfigSongData();
        Assert.True(catalogue.LoadFromText(File.ReadAllText(Path.Combine(shipped, "tables", "song_data.tsv"))).HeaderOk);
        var song = catalogue.GetSongDataItemById(8)!;
        Assert.False(song.IsLocalFile);
        Assert.StartsWith(ContentUrls.Placeholder, song.urlNoteData, StringComparison.Ordinal);
        // The rendered audio is a build output: stand a tone in for it in the cache.
        File.WriteAllBytes(song.GetLocalAudioFilePath(), Tone());

        Load(song);

        var midi = File.ReadAllBytes(Path.Combine(shipped, "songs", "hall_of_the_mountain_king.mid"));
        var notes = Assert.Single(Seen.Parsed).Notes;
        // The expected notes are made from the shipped file on disk, so a match shows that the
        // server delivered that same file.
        Assert.Equal(Shape(Expected(midi, song)), Shape(notes));
        Assert.True(notes.Count > 100);
        Assert.Equal(midi, File.ReadAllBytes(DataFile("8_hall_of_the_mountain_king.mid")));
    }

    [Theory]
    [InlineData("a:b*c|d.mid", "41_a_b_c_d.mid")]
    [InlineData("quote\"<lt>gt.mid", "41_quote__lt_gt.mid")]
    [InlineData("plus+sign.mid", "41_plus_sign.mid")]
    public void AMidiWithAnUnsafeName_IsCachedUnderASafeNameInsideTheDataFolder(string served, string cached)
    {
        // Each unsafe character becomes one underscore: in quote"<lt>gt.mid the quote and the
        // first bracket give two in a row, the second bracket gives one.
        var midi = Level();
        Serve("songs/" + served, midi);
        Serve("songs/tone.wav", Tone());
        var song = ServerSong(41, served);

        Load(song);

        Assert.Single(Seen.Parsed);
        Assert.Equal(midi, File.ReadAllBytes(DataFile(cached)));
        // nothing was written under the raw name, nor outside the data folder
        var written = Directory.GetFiles(Storage.DataPath, "*", SearchOption.AllDirectories).Select(Path.GetFileName).ToList();
        Assert.Contains(cached, written);
        // Looks through the whole data folder, so a leftover under the raw name would also be
        // caught, such as a temporary file.
        Assert.DoesNotContain(written, f => f!.IndexOfAny(new[] { ':', '*', '|', '"', '<', '>', '+' }) >= 0);
    }

    [Theory]
    // the MIDI step: 1 + 2 attempts of 5 s without progress
    [InlineData("midi", 3, 15.0, "142", "Load_Midi_Failed Online retry 0 auto 0 timeout")]
    // the audio step: 1 + 3 attempts of 10 s
    [InlineData("audio", 4, 40.0, "145", "Load_Song_Failed Online retry 0 auto 0 timeout")]
    public void AStalledServer_FailsAfterItsAttempts_WithTheStepsError(string step, int attempts, double seconds, string error, string firstFailure)
    {
        Serve("songs/waltz.mid", Level());
        Serve("songs/tone.wav", Tone());
        // Only the step under test goes through the stalling address; the other file is served
        // normally, so the error can come from that step alone.
        var song = step == "midi"
            ? Song(51, Server["_fault/stall/songs/waltz.mid"], Server["songs/tone.wav"])
            : Song(51, Server["songs/waltz.mid"], Server["_fault/stall/songs/tone.wav"]);
        // the stalled server never answers: frames go on and the loader's own time-outs end each attempt
        Host.WaitPerFrame = TimeSpan.FromMilliseconds(3);
        // Time is read from the game's clock, as the handler below does too, so the two can be
        // subtracted.
        double start = Time.RealTimeExact;
        double failedAt = -1;
        Loader.OnDownloadSongError += _ => failedAt = Time.RealTimeExact;

        Load(song, wallSeconds: 60);

        // One error for the whole load, although several attempts failed.
        Assert.Equal(new[] { error }, Seen.Errors);
        Assert.Equal((false, error), Seen.Statuses[^1]);
        Assert.Single(Seen.Statuses, s => !s.Ok);
        Assert.Empty(Seen.Parsed);
        Assert.False(Loader.CheckSongpased());
        var file = step == "midi" ? "songs/waltz.mid" : "songs/tone.wav";
        Assert.Equal(attempts, Server.Hits(file));
        // The player sees the error only after the last attempt.
        Assert.InRange(failedAt - start, seconds - 0.5, seconds + 1.5);
        // The first word of the expected event is its name, for example Load_Midi_Failed. It must
        // be logged once for the load and not once per attempt.
        Assert.Single(Analytics.Events, e => e.StartsWith(firstFailure.Split(' ')[0], StringComparison.Ordinal));
        Assert.Contains(firstFailure, Analytics.Events);
    }

    /// <summary>
    /// The MIDI file is kept only when notes could be made from it, so every MIDI case leaves no
    /// file, while the audio cases find the MIDI already cached. Parse failures give 143 followed
    /// by the generator's message.
    /// </summary>
    public static TheoryData<string, string, bool, bool> Broken() => new()
    {
        // case, error the player gets, MIDI cached afterwards, audio cached afterwards
        { "midi missing", "142", false, false },
        { "midi corrupt", "143Midi Failed to Load! Not a MIDI file - header chunk missing", false, false },
        { "midi empty", "143MIDI file is empty", false, false },
        { "midi without notes of the band", "143no notes at SuperEasy", false, false },
        { "audio missing", "145", true, false },
        { "audio corrupt", "145", true, false },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void AMissingOrBrokenFile_FailsTheLoadWithTheStepsError(string broken, string error, bool midiCached, bool audioCached)
    {
        // The missing cases serve nothing at all, and the audio cases fall through to a good level
        // so that the load reaches the audio step. Key 90 gives no notes at the song's SuperEasy
        // difficulty.
        if (broken != "midi missing") Serve("songs/waltz.mid", broken switch
        {
            "midi corrupt" => "not a midi file at all"u8.ToArray(),
            "midi empty" => [],
            "midi without notes of the band" => MidiBuilder.Milliseconds().Note(90, 100, 200).Build(),
            _ => Level(),
        });
        if (broken != "audio missing") Serve("songs/tone.wav", broken == "audio corrupt" ? "RIFF, but no sound"u8.ToArray() : Tone());
        var song = ServerSong(61, "waltz.mid");

        Load(song, wallSeconds: 60);

        Assert.Equal(new[] { error }, Seen.Errors);
        Assert.Single(Seen.Statuses, s => !s.Ok);
        Assert.Empty(Seen.Parsed);
        Assert.False(Loader.CheckSongpased());
        Assert.Equal(midiCached, File.Exists(DataFile("61_waltz.mid")));
        Assert.Equal(audioCached, File.Exists(DataFile("61_tone.wav")));
        // A missing file is asked for once per attempt.
        if (broken == "midi missing") Assert.Equal(3, Server.Hits("songs/waltz.mid"));
        // The MIDI step makes 1 + 2 attempts and the audio step 1 + 3, hence 3 and 4 hits.
        if (broken == "audio missing") Assert.Equal(4, Server.Hits("songs/tone.wav"));
    }

    [Fact]
    public void AnAudioFileThatDidNotLoad_IsFetchedAgainByTheNextLoad()
    {
        // The MIDI file is good, so the first load gets as far as the audio and fails there.
        Serve("songs/waltz.mid", Level());
        Serve("songs/tone.wav", "RIFF, but no sound"u8.ToArray());
        var song = ServerSong(62, "waltz.mid");
        Load(song);
        Assert.Equal(new[] { "145" }, Seen.Errors);
        Assert.Contains("Load_Song_Failed Online retry 0 auto 0 audio did not load", Analytics.Events);

        // the player retries by hand once the server has the right file
        Serve("songs/tone.wav", Tone());
        Load(song, retries: 1);

        Assert.Single(Seen.Parsed);
        Assert.Empty(Seen.Errors);
        // One hit per load: the broken file was neither tried again within the first load nor kept
        // in the cache for the second.
        Assert.Equal(2, Server.Hits("songs/tone.wav"));
    }

    [Fact]
    public void ABuiltInSong_LoadsWithoutNetwork_AndOnlyItsAudioIsCopiedToTheDataFolder()
    {
        var midi = Level(7);
        File.WriteAllBytes(Content("local_song/built.mid"), midi);
        File.WriteAllBytes(Content("local_song/built.wav"), Tone());
        var song = Song(71, ContentUrls.Placeholder + "/local_song/built.mid", ContentUrls.Placeholder + "/local_song/built.wav", builtIn: true);
        // With the network off, a load that needed the server for either file would end in an
        // error.
        Device.Reachable = false;

        Load(song);

        Assert.Equal(Shape(Expected(midi, song)), Shape(Assert.Single(Seen.Parsed).Notes));
        // The MIDI is read straight from the content folder, whereas the audio is copied to the
        // data folder.
        Assert.False(File.Exists(DataFile("71_built.mid")));
        Assert.Equal(Tone(), File.ReadAllBytes(DataFile("71_built.wav")));
        Assert.Equal(new[] { "LOAD_Midi_START Local" }, Analytics.Events);
        Assert.Equal(0, Server.Hits("local_song/built.mid"));
    }

    [Fact]
    public void ASongThatIsNotBuiltIn_IgnoresABuiltInFileOfTheSameName()
    {
        // The two levels are built from different arguments, so the notes show which file was
        // read. The song is not flagged as built-in, which is what sends the loader to the server.
        File.WriteAllBytes(Content("local_song/waltz.mid"), Level(3));
        var served = Level(9);
        Serve("songs/waltz.mid", served);
        Serve("songs/tone.wav", Tone());
        var song = Song(72, ContentUrls.Placeholder + "/songs/waltz.mid", ContentUrls.Placeholder + "/songs/tone.wav");

        Load(song);

        Assert.Equal(Shape(Expected(served, song)), Shape(Assert.Single(Seen.Parsed).Notes));
        Assert.Equal(1, Server.Hits("songs/waltz.mid"));
    }

    [Theory]
    [InlineData(true)]    // nothing cached
    [InlineData(false)]   // the MIDI file cached, the audio not
    public void WithoutNetwork_WhatIsNotLocalFailsWithTheNoNetworkText(bool midiStep)
    {
        var song = ServerSong(81, "waltz.mid");
        // A cached MIDI carries the load past the first step, so the missing network is met at the
        // audio step and currentStep is 2 instead of 1.
        if (!midiStep) File.WriteAllBytes(song.GetLocalNoteDataPath(), Level());
        Device.Reachable = false;

        Load(song);

        Assert.Equal(new[] { "140" }, Seen.Errors);
        Assert.Equal(midiStep ? 1 : 2, Loader.currentStep);
        Assert.Equal(0, Server.Hits("songs/waltz.mid") + Server.Hits("songs/tone.wav"));
    }

    [Theory]
    // a downloaded file is deciphered by the song's flag; read back from the cache, by the mark in its name
    [InlineData("hymn_encrypted.mid", true)]
    [InlineData("hymn.mid", false)]
    public void AnEncipheredDownload_IsDecipheredByTheSongsFlag_AndFromTheCacheByItsName(string name, bool cacheReadsBack)
    {
        var midi = Level();
        Serve("songs/" + name, Encipher(midi));
        Serve("songs/tone.wav", Tone());
        // The crypto flag is set in both cases; only the file name differs, and that matters on
        // the second load.
        var song = ServerSong(91, name, crypto: true);

        Load(song);
        Assert.Equal(Shape(Expected(midi, song)), Shape(Assert.Single(Seen.Parsed).Notes));
        // cached still enciphered, as downloaded
        Assert.Equal(Encipher(midi), File.ReadAllBytes(DataFile("91_" + name)));

        // The cached bytes are still enciphered. Under hymn_encrypted.mid the name has them
        // deciphered again; under hymn.mid they go to the parser as they are, which finds no MIDI
        // header.
        Load(song);
        if (cacheReadsBack)
        {
            Assert.Single(Seen.Parsed);
        }
        else
        {
            Assert.Empty(Seen.Parsed);
            Assert.Equal(new[] { "143Midi Failed to Load! Not a MIDI file - header chunk missing" }, Seen.Errors);
        }
    }

    [Fact]
    public void AMarkInTheDataFoldersPath_DoesNotMakeACachedFileEnciphered()
    {
        // The player's folders may be named anything; only the cached file's own name marks it.
        Storage.DataPath = Path.Combine(Temp, "encrypted-profile", "data");
        var midi = Level();
        var song = ServerSong(93, "plain.mid");
        // Both files are placed in the cache and nothing is served, so the load has to read this
        // plain MIDI from under a folder whose name holds the mark.
        File.WriteAllBytes(song.GetLocalNoteDataPath(), midi);
        File.WriteAllBytes(song.GetLocalAudioFilePath(), Tone());

        Load(song);

        Assert.Equal(Shape(Expected(midi, song)), Shape(Assert.Single(Seen.Parsed).Notes));
    }

    [Fact]
    public void AFileThatDoesNotDecipher_FailsWithTheDecipherError()
    {
        Serve("songs/hymn_encrypted.mid", Level());   // plain bytes where enciphered ones are expected
        Serve("songs/tone.wav", Tone());

        Load(ServerSong(92, "hymn_encrypted.mid", crypto: true));

        // The decipher message follows the same 143 as the parse errors, since both belong to
        // making notes from the MIDI.
        var error = Assert.Single(Seen.Errors);
        Assert.StartsWith("143error while decrypt midi file, ", error, StringComparison.Ordinal);
        Assert.Contains(Errors, e => e.StartsWith("Loi khi decrypt file mini: ", StringComparison.Ordinal));
        // A download that could not be deciphered must not stay in the cache, where later loads
        // would find it.
        Assert.False(File.Exists(DataFile("92_hymn_encrypted.mid")));
    }

    [Fact]
    public void TheStoredLatency_MovesEveryStartButNotTheScaledOnes()
    {
        var midi = Level();
        Serve("songs/waltz.mid", midi);
        Serve("songs/tone.wav", Tone());
        var song = ServerSong(101, "waltz.mid");
        // Stored before the load, which adds it to the notes: a start at 1 s becomes 1.05 s, and
        // the scale-applied time keeps its value.
        Prefs.SetFloat("Audio_Latencyv3.90", 0.05f);

        Load(song);

        var expected = Expected(midi, song);
        var notes = Assert.Single(Seen.Parsed).Notes;
        Assert.Equal(expected.Count, notes.Count);
        for (int i = 0; i < notes.Count; i++)
        {
            Assert.Equal(expected[i].timeAppear + 0.05f, notes[i].timeAppear);
            Assert.Equal(expected[i].timeAppearScaleApplied, notes[i].timeAppearScaleApplied);
        }
    }

    [Theory]
    // a 1.6 MB download: the free space must be more than its whole megabytes
    [InlineData(1L, true, true)]
    [InlineData(2L, true, false)]
    [InlineData(0L, false, false)]   // the check switched off in the configuration
    public void TooLittleSpaceForTheAudio_ShowsTheOutOfStoragePopupAndStops(long freeMegabytes, bool check, bool popup)
    {
        Serve("songs/waltz.mid", Level());
        Serve("songs/long.wav", Tone(9));
        var song = ServerSong(111, "waltz.mid", "long.wav");
        // The file's 1.6 MB count as 1 whole megabyte: 1 free is not more than 1, so the popup
        // shows, while 2 free lets the download run. With the check off even 0 free passes.
        Device.FreeMegabytes = freeMegabytes;
        ConfigManager.Instance.GameConfigs.IS_CHECK_HARDDISK = check;

        Load(song);

        if (popup)
        {
            Assert.Equal(new[] { ProjectConstants.Scenes.OverloadHardDisk }, Seen.Popups);
            Assert.Empty(Seen.Errors);
            // The popup takes the place of an error: the load stops with no failed status, no
            // error text and no notes.
            Assert.DoesNotContain(Seen.Statuses, s => !s.Ok);
            Assert.Empty(Seen.Parsed);
            Assert.False(File.Exists(DataFile("111_long.wav")));
        }
        else
        {
            Assert.Empty(Seen.Popups);
            Assert.Single(Seen.Parsed);
            Assert.True(File.Exists(DataFile("111_long.wav")));
        }
    }

    [Fact]
    public void BeforeTheTutorialIsDone_TheFunnelEventsAreLoggedInOrder()
    {
        Serve("songs/waltz.mid", Level());
        Serve("songs/tone.wav", Tone());
        // a profile whose tutorial is not done yet
        Assert.False(PlayerDataService.Instance!.isTutorialDone);

        Load(ServerSong(121, "waltz.mid"));

        // The whole list is compared in order, so an added, dropped or moved event fails the test.
        Assert.Equal(new[]
        {
            "load MP3||", "FN Tutorial In Gameplay|from|onboarding", "FN Tutorial Decypt Data|from|onboarding",
            "LOAD_Midi_START Online",
            // the notes are made inside the download's callback, which logs its success once the audio step is under way
            "FN Tutorial Loaded Midi|from|onboarding", "Load_Song_Start Online", "Load_Midi_Success Online retry 0 auto 0",
            "Load_Song_Success Online retry 0 auto 0", "FN Tutorial Loaded MP3|from|onboarding",
        }, Analytics.Events);
    }

    [Fact]
    public void TheStatusTextsComeFromTheLocalisationTable()
    {
        var csv = File.ReadAllText(Path.Combine(ShippedContent(), "localization", "localization.csv"));
        // The table must be in use before the load, because the texts are looked up while it runs.
        Localization.UseTable(LocalizationTable.TryParse(csv, out _)!);

        // No file is served under this name, so the MIDI step uses up its attempts and ends with
        // its error text.
        Load(ServerSong(131, "nothing-here.mid"), wallSeconds: 60);

        Assert.Equal((true, "Getting the notes..."), Seen.Statuses[0]);
        Assert.Equal(new[] { "The notes could not be downloaded." }, Seen.Errors);
    }

    [Theory]
    [InlineData(0L, 1)]
    [InlineData(500L, 0)]
    public void TheFirstExceptionLoggedWhileActive_OnAFullDisk_ShowsTheOutOfStoragePopupOnce(long freeMegabytes, int popups)
    {
        Device.FreeMegabytes = freeMegabytes;
        LogV2.Log("test", "the log stream is hooked again after the test's own sink");

        // No load is started here: the active loader listens to the log by itself. Two exceptions
        // are logged so that a popup for each would show up as a count of 2.
        Log.Exception(new IOException("No space left on device"), "saving");
        Log.Exception(new IOException("No space left on device"), "saving again");
        Host.Step();

        Assert.Equal(popups, Seen.Popups.Count);
        // Holds in both cases, so with 500 MB free it is the disk space that keeps the popup away
        // and not a missing hook.
        Assert.True(Loader.isExceptionHandlingSetup);
    }

    [Fact]
    public void TheCurrentSongToPlayIsLoaded_AndItsDifficultyBecomesThePlays()
    {
        var easy = MidiBuilder.Milliseconds();
        // Six notes of 40 ms, 300 ms apart from 500 ms on, with keys 72, 73, 74, 75, 76 and 72
        // again. The count and key range are checked at the end.
        for (int i = 0; i < 6; i++) easy.Note(72 + i % 5, 500 + 300 * i, 540 + 300 * i);
        Serve("songs/current.mid", easy.Build());
        Serve("songs/tone.wav", Tone());
        var current = ServerSong(151, "current.mid");
        current.difficult = Difficulty.Easy;
        var catalogue = new ConfigSongData();
        catalogue.records.Add(current);
        ConfigManager.Instance.configSongData = catalogue;
        GlobalService.SetSongToPlay(current, current.ActionPhase, GAME_PLAY_MODE.NORMAL);
        // Makes the loader ask the global service for the song to play, which was set on the line
        // before.
        World.Override<IPlaySong>(new GlobalPlaySong());

        // The song passed in is not served, so the load could not succeed if the loader used it in
        // place of the current one.
        Load(ServerSong(152, "other.mid"));

        var parsed = Assert.Single(Seen.Parsed);
        Assert.Same(current, parsed.Song);
        Assert.Equal(Difficulty.Easy, LevelLoaderServices.GetPlayDifficulty());
        Assert.Equal(6, parsed.Notes.Count);
        Assert.All(parsed.Notes, n => Assert.InRange(n.nodeID, 72, 76));
    }

    [Fact]
    public void ANewLoad_SilencesTheOneBeforeIt()
    {
        Serve("songs/waltz.mid", Level());
        Serve("songs/other.mid", Level(5));
        Serve("songs/tone.wav", Tone());
        var stalled = Song(141, Server["_fault/stall/songs/waltz.mid"], Server["songs/tone.wav"]);
        Host.WaitPerFrame = TimeSpan.FromMilliseconds(3); // the stalled load never finishes by itself
        // Started directly and not through Load, so that the test can go on while this one is
        // still waiting for the server.
        Loader.DownLoadAndCacheSongData(stalled, 0);
        Host.Step(5);

        var other = ServerSong(142, "other.mid");
        Load(other);
        Assert.Same(other, Assert.Single(Seen.Parsed).Song);
        // Drops the second load's results, so that whatever is recorded from here on could come
        // only from the first.
        Seen.Clear();

        // the first load's attempts run out: it reports nothing
        Host.StepSeconds(20f);
        // The 20 s stepped are longer than the 3 * 5 = 15 s that the stalled MIDI step needs to
        // give up.
        Assert.Empty(Seen.Errors);
        Assert.Empty(Seen.Statuses);
        Assert.Empty(Seen.Parsed);
    }

    static string ShippedContent()
    {
        // Goes up from the test binaries to the first parent whose content folder holds the song
        // table. Checking for the file keeps another folder of the same name from being taken.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "tables", "song_data.tsv"))) return c;
        }
        throw new DirectoryNotFoundException("the shipped content folder");
    }
}
