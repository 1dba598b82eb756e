using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Brivelo.Keymoors;
using Game.Analytics;
using Game.Assets;
using Game.Config;
using Game.Framework;
using Game.PlayerData;
using Game.Sound;
using Game.Texts;
using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>
/// Prepares a play: the song's MIDI file (built in, cached or downloaded; deciphered when marked) turned into
/// notes shifted by the stored audio latency, then the song's audio (built in, cached or downloaded) loaded into
/// the native player. Reports progress, status lines and errors through its events; one load runs at a time.
/// </summary>
/// <remarks>Everything runs on the main thread: downloads are frame-stepped routines whose callbacks come back
/// there, and the generator runs synchronously inside the MIDI step.</remarks>
public sealed class LevelLoader2 : Component
{
    // Localisation keys of the status line.
    public const string TextNoNetwork = "140";
    public const string TextMidiRunning = "141";
    public const string TextMidiDownloadFailed = "142";
    public const string TextMidiUnusable = "143";
    public const string TextAudioRunning = "144";
    public const string TextAudioFailed = "145";

    /// <summary>Folder of the songs built into the game.</summary>
    public const string LocalSongFolder = "local_song";

    // Downloads: stall time-out in seconds and retries after the first attempt.
    public const float MidiStallSeconds = 5f;
    public const int MidiRetries = 2;
    public const float AudioStallSeconds = 10f;
    public const int AudioRetries = 3;
    /// <summary>Largest song audio file accepted from the content server or read from the cache.</summary>
    public const long SongMaxBytes = 64L << 20;
    /// <summary>Largest MIDI file accepted, downloaded or read (the shipped ones are a few KiB).</summary>
    public const long MidiMaxBytes = 4L << 20;

    const string EncipheredMark = "encrypted";
    const int SampleRate = 44100;

    /// <summary>An error text when a step fails.</summary>
    public event Action<string> OnDownloadSongError = static _ => { };
    /// <summary>The loading screen's status line; false means the load failed.</summary>
    public event Action<bool, string> OnUpdateStatus = static (_, _) => { };
    /// <summary>Progress of the current step, 0 to 1.</summary>
    public event Action<float> OnDownloadSongProgress = static _ => { };
    /// <summary>Notes and audio are ready: the notes, the song, and the clip (always null: the song plays through
    /// the native player).</summary>
    public event Action<List<NoteData>, ConfigSongDataItem, AudioClip?> OnSongParsed = static (_, _, _) => { };

    /// <summary>1 while the MIDI file is prepared, 2 while the audio is prepared.</summary>
    public int currentStep;
    public ConfigSongDataItem? currentItemSongPlay;
    public bool songpased;
    /// <summary>Always null: the song plays through the native player.</summary>
    public AudioClip? clip;
    public bool useSuperpowered;
    public bool isExceptionHandlingSetup;
    /// <summary>How many times the player has retried by hand (reported to analytics only).</summary>
    public int cacheManualRetryCount;
    public List<NoteData> notesData = new();

    // The load in progress; callbacks of an earlier load carry an older number and are dropped.
    int _load;
    double _stepStart;
    Action<LogV2.Entry>? _logHook;


    // ---- life ----

    protected override void OnEnable()
    {
        _logHook ??= OnLogMessage;
        LogV2.OnLog -= _logHook;
        LogV2.OnLog += _logHook;
        useSuperpowered = ConfigManager.Instance.GameConfigsFrb.useSuperpowered;
    }

    protected override void OnDisable()
    {
        if (_logHook != null) LogV2.OnLog -= _logHook;
    }

    protected override void OnDestroy()
    {
        if (_logHook != null) LogV2.OnLog -= _logHook;
        _load++;
    }

    // ---- what callers use ----

    /// <summary>Starts a load of the current song (the one <paramref name="songData"/> names when no current song
    /// is set). A load already running is abandoned: its callbacks no longer report.</summary>
    public void DownLoadAndCacheSongData(ConfigSongDataItem? songData, int cacheManualRetryCount)
    {
        this.cacheManualRetryCount = cacheManualRetryCount;
        SceneObject.SetActive(true);
        var song = BoardServices.CurrentSongPlay ?? songData;
        if (song != null) LevelLoaderServices.SetPlayDifficulty(song.difficult);
        _load++;
        songpased = false;
        PrepareLevelData(songData);
    }

    public bool CheckSongpased() => songpased;

    /// <summary>Whether the current step's source is local (built in or cached).</summary>
    public bool StepIsLocal { get; private set; }
    /// <summary>Real time at which the current step's load started (restarted after a failed first attempt).</summary>
    public double StepStartTime => _stepStart;
    /// <summary>Bytes the current step read or downloaded.</summary>
    public long StepBytes { get; private set; }

    /// <summary>Whether the song's audio file is in the writable folder.</summary>
    public bool IsCurrentAudioExistInLocal => currentItemSongPlay != null && AudioPath(currentItemSongPlay) is { } p && File.Exists(p);

    // ---- the MIDI step ----

    /// <summary>Finds the MIDI bytes (built in, cache, else download) and hands them to the generator.</summary>
    public void PrepareLevelData(ConfigSongDataItem? songData = null)
    {
        int load = _load;
        TutorialEvent("load MP3", "", "");
        TutorialEvent("FN Tutorial In Gameplay");
        currentStep = 1;
        OnDownloadSongProgress(0f);
        UpdateStatus(true, Text(TextMidiRunning));

        var song = BoardServices.CurrentSongPlay ?? songData ?? currentItemSongPlay;
        currentItemSongPlay = song;
        if (song == null)
        {
            UpdateStatus(false, Text(TextMidiUnusable) + "no song to load");
            return;
        }

        byte[]? bytes = null;
        bool decipher = false;
        // A built-in song reads its own copy; any other song ignores such a copy.
        if (song.IsLocalFile)
        {
            bytes = BuiltIn.LoadBytes(LocalSongFolder + Path.DirectorySeparatorChar + UrlFileName(song.urlNoteData));
            if (bytes != null) decipher = IsEnciphered(song.GetNoteDataName());
        }
        if (bytes == null && NoteDataPath(song) is { } cached && File.Exists(cached))
        {
            bytes = BoundedFile.TryRead(cached, MidiMaxBytes, out var why);
            if (bytes != null) decipher = IsEnciphered(song.GetNoteDataName());
            else Log.Warn("cached MIDI not used (" + why + "): " + cached);
        }

        TutorialEvent("FN Tutorial Decypt Data");
        bool local = bytes != null;
        BeginStep(local, bytes?.Length ?? 0);
        LoadSongAnalyticsHelper.LoadMidiStart(song.songName, local);

        if (bytes != null)
        {
            PrepareNoteData(bytes, true, decipher);
            return;
        }

        var url = ContentUrls.Expand(song.urlNoteData);
        if (!Engine.Services.Get<ILevelLoadDevice>().IsReachable(url))
        {
            UpdateStatus(false, Text(TextNoNetwork));
            return;
        }
        Download(url, MidiMaxBytes, MidiStallSeconds, MidiRetries,
            (request, retries) =>
            {
                if (load != _load) return;
                if (!request.IsSuccess)
                {
                    Log.Warn("Fail To downloaded from server: " + url + " (" + request.error + ")");
                    UpdateStatus(false, Text(TextMidiDownloadFailed));
                    return;
                }
                StepBytes = request.bytes.Length;
                OnDownloadSongProgress(1f);
                PrepareNoteData(request.bytes, false, song.IsCrypto);
                LoadSongAnalyticsHelper.LoadMidiSuccess(song.songName, StepIsLocal, StepSeconds(), cacheManualRetryCount, retries);
            },
            (retry, error) =>
            {
                if (load != _load) return;
                LoadSongAnalyticsHelper.LoadMidiFail(song.songName, StepIsLocal, StepSeconds(), cacheManualRetryCount, retry, error);
                _stepStart = Time.RealTimeExact;
            },
            load);
    }

    /// <summary>Deciphers when asked, generates the notes at the play's difficulty, shifts them by the audio
    /// latency, caches a downloaded file exactly as it came, then goes on to the audio.</summary>
    public void PrepareNoteData(byte[] data, bool isLocal, bool isCrypto)
    {
        var song = currentItemSongPlay;
        if (song == null) return;
        int load = _load;
        // Kept as received (still enciphered) for the cache.
        var received = data;
        var midi = data;
        if (isCrypto)
        {
            try
            {
                midi = CryptoHelper.DeCryptMidiFile(data);
            }
            catch (Exception e)
            {
                Log.Error("Loi khi decrypt file mini: " + e.Message);
                UpdateStatus(false, Text(TextMidiUnusable) + "error while decrypt midi file, " + e.Message);
                return;
            }
        }

        float latency = AudioLatency();
        var difficulty = LevelLoaderServices.GetPlayDifficulty();
        new MidiNoteGeneratorTest().GenerateNotes(midi, difficulty, song.str_SongClip, song.str_SongSpeed,
            (progress, _) => { if (load == _load) OnDownloadSongProgress(progress); },
            notes =>
            {
                if (load != _load) return;
                // A level without a note cannot start: say so rather than hand it over.
                if (notes.Count == 0)
                {
                    UpdateStatus(false, Text(TextMidiUnusable) + "no notes at " + difficulty);
                    return;
                }
                foreach (var note in notes) note.timeAppear += latency;
                notesData = notes;
                KeymoorGameplayData.Instance.notesData = notes;
                if (!isLocal && NoteDataPath(song) is { } path) FileUtilities.SaveFile(received, path, true);
                PrepareSoundTrack();
            },
            error =>
            {
                if (load != _load) return;
                Log.Error("level " + song.id.ToString(CultureInfo.InvariantCulture) + ": " + error);
                UpdateStatus(false, Text(TextMidiUnusable) + error);
            });
    }

    // ---- the audio step ----

    /// <summary>Puts the song's audio in the writable folder (built-in copy or download) and loads it into the
    /// native player. A file the player cannot load fails the load instead of leaving the play silent.</summary>
    public void PrepareSoundTrack()
    {
        var song = currentItemSongPlay;
        if (song == null) return;
        int load = _load;
        TutorialEvent("FN Tutorial Loaded Midi");
        currentStep = 2;
        OnDownloadSongProgress(0f);
        UpdateStatus(true, Text(TextAudioRunning));

        var path = AudioPath(song);
        if (path == null)
        {
            UpdateStatus(false, Text(TextAudioFailed));
            return;
        }
        if (!File.Exists(path) && song.IsLocalFile)
        {
            var resource = LocalSongFolder + Path.DirectorySeparatorChar + UrlFileName(song.urlAudioFile);
            var bytes = BuiltIn.LoadBytes(resource);
            if (bytes == null) Log.Warn("Invalid embed song: " + resource);
            else if (bytes.Length > 0) FileUtilities.SaveFile(bytes, path, true);
        }

        if (File.Exists(path))
        {
            BeginStep(true, 0);
            if (!LoadIntoPlayer(path)) return;
            OnDownloadSongProgress(0f);
            LoadGame();
            return;
        }

        var url = ContentUrls.Expand(song.urlAudioFile);
        BeginStep(false, 0);
        LoadSongAnalyticsHelper.LoadSongStart(song.songName, false);
        Log.Info("songurl:" + url + ":" + false.ToString());
        if (!Engine.Services.Get<ILevelLoadDevice>().IsReachable(url))
        {
            UpdateStatus(false, Text(TextNoNetwork));
            return;
        }
        Download(url, SongMaxBytes, AudioStallSeconds, AudioRetries,
            (request, retries) =>
            {
                if (load != _load) return;
                if (!request.IsSuccess)
                {
                    Log.Warn("Fail To downloaded from server: " + url + " (" + request.error + ")");
                    UpdateStatus(false, Text(TextAudioFailed));
                    return;
                }
                StepBytes = request.bytes.Length;
                OnDownloadSongProgress(1f);
                if (ConfigManager.Instance.GameConfigs.IS_CHECK_HARDDISK
                    && Engine.Services.Get<ILevelLoadDevice>().FreeSpaceMegabytes() <= request.bytes.Length / (1024 * 1024))
                {
                    // Nothing is saved or loaded; the popup tells the player why.
                    ShowPopUpOutOfStorage();
                    return;
                }
                FileUtilities.SaveFile(request.bytes, path, true);
                bool loaded = LoadIntoPlayer(path, report: false);
                ResourceLoaderManager.ClearWWW(url);
                clip = null;
                if (!loaded)
                {
                    LoadSongAnalyticsHelper.LoadSongFail(song.songName, false, StepSeconds(), cacheManualRetryCount, retries, "audio did not load");
                    UpdateStatus(false, Text(TextAudioFailed));
                    return;
                }
                LoadSongAnalyticsHelper.LoadSongSuccess(song.songName, false, StepSeconds(), cacheManualRetryCount, retries);
                LoadGame();
            },
            (retry, error) =>
            {
                if (load != _load) return;
                LoadSongAnalyticsHelper.LoadSongFail(song.songName, false, StepSeconds(), cacheManualRetryCount, retry, error);
                _stepStart = Time.RealTimeExact;
            },
            load);
    }

    /// <summary>Notes and audio are ready: tells the callers.</summary>
    public void LoadGame()
    {
        var song = currentItemSongPlay;
        if (song == null) return;
        songpased = true;
        TutorialEvent("FN Tutorial Loaded MP3");
        OnSongParsed(notesData, song, clip);
    }

    // ---- reports ----

    /// <summary>Raises the status line; a failure (false) is also raised as an error.</summary>
    public void UpdateStatus(bool isProcessing, string textInfo)
    {
        OnUpdateStatus(isProcessing, textInfo);
        if (!isProcessing) OnError(textInfo);
    }

    public void OnError(string message) => OnDownloadSongError(message);

    public void ShowPopUpOutOfStorage() => SceneManager.OpenPopup(ProjectConstants.Scenes.OverloadHardDisk);

    // The first exception logged while the loader is active may come from a full disk: then say so.
    void OnLogMessage(LogV2.Entry entry)
    {
        if (isExceptionHandlingSetup || entry.Level != Log.Level.Error || !entry.Text.Contains("Exception", StringComparison.Ordinal)) return;
        isExceptionHandlingSetup = true;
        if (MainThread.IsMainThread) CheckStorageAfterException();
        else MainThread.Post(CheckStorageAfterException);
    }

    void CheckStorageAfterException()
    {
        if (IsDestroyed) return;
        if (Engine.Services.Get<ILevelLoadDevice>().FreeSpaceMegabytes() <= 0) ShowPopUpOutOfStorage();
    }

    // ---- helpers ----

    /// <summary>Loads the file into the native player; when it does not load, the copy is dropped (so that the next
    /// load fetches it again) and, when <paramref name="report"/>, the load fails with the audio error.</summary>
    bool LoadIntoPlayer(string path, bool report = true)
    {
        var audio = KeymoorNativeAudio.Instance;
        bool loaded = false;
        // only a regular file of a song's size goes to the player
        if (BoundedFile.Check(path, SongMaxBytes) is { } why) Log.Warn("song audio not a usable file (" + why + "): " + path);
        else if (audio != null)
        {
            audio.OnAVRestart();
            loaded = audio.LoadMusicPlayer(path, false, "", SampleRate);
        }
        if (loaded) return true;
        Log.Warn("song audio did not load: " + path);
        try { if (audio != null && File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("cannot drop " + path + ": " + e.Message); }
        if (report) UpdateStatus(false, Text(TextAudioFailed));
        return false;
    }

    void Download(string url, long maxBytes, float stallSeconds, int retries, Action<DownloadRequest, int> done, Action<int, string> firstFailure, int load)
    {
        // Only http(s), or file:// inside the built-in content, is ever fetched.
        if (url.Length > 0 && !ContentUrls.IsFetchable(url))
        {
            Log.Warn("not fetched (not an http(s) or built-in address): " + url);
            done(DownloadRequest.Failed(url, "unsupported url"), 0);
            return;
        }
        DownloadFileUtil.OnDownloadFile2(url, done, p => { if (load == _load) OnDownloadSongProgress(p); }, stallSeconds, retries, 0f, firstFailure, maxBytes);
    }

    void BeginStep(bool isLocal, long bytes)
    {
        StepIsLocal = isLocal;
        StepBytes = bytes;
        _stepStart = Time.RealTimeExact;
    }

    float StepSeconds() => (float)(Time.RealTimeExact - _stepStart);

    void TutorialEvent(string name, string key = "from", string value = "onboarding")
    {
        if (PlayerDataService.HasInstance && !PlayerDataService.Instance!.isTutorialDone) GameAnalytics.Hub.LogNormalAnalytic(name, key, value);
    }

    /// <summary>The stored audio latency in seconds; a value that is not a finite number counts as the default.</summary>
    static float AudioLatency()
    {
        var config = ConfigManager.Instance.GameConfigs;
        float latency = Prefs.GetFloat(config.KEY_AUDIO_LATENCY, config.DEFAULT_AUDIO_LATENCY);
        return float.IsFinite(latency) ? latency : (float.IsFinite(config.DEFAULT_AUDIO_LATENCY) ? config.DEFAULT_AUDIO_LATENCY : 0f);
    }

    static string Text(string key) => Localization.Get(key) ?? key;

    // The mark is looked for in the cached file's own name: the folder above it is the player's, not the song's.
    static bool IsEnciphered(string fileName) => fileName.Contains(EncipheredMark, StringComparison.Ordinal);

    static string? NoteDataPath(ConfigSongDataItem song) => CachePath(song.GetLocalNoteDataPath);

    static string? AudioPath(ConfigSongDataItem song) => CachePath(song.GetLocalAudioFilePath);

    static string? CachePath(Func<string> path)
    {
        try { return path(); }
        catch (IOException e) { Log.Warn("no cache path: " + e.Message); return null; }
    }

    /// <summary>The file-name part of a URL, query and fragment dropped.</summary>
    internal static string UrlFileName(string? url)
    {
        var u = url ?? "";
        var cut = u.IndexOfAny(new[] { '?', '#' });
        if (cut >= 0) u = u[..cut];
        var slash = Math.Max(u.LastIndexOf('/'), u.LastIndexOf('\\'));
        return slash >= 0 ? u[(slash + 1)..] : u;
    }
}

/// <summary>A play screen's hooks on its level loader: put on a loader, then taken off that same loader, whatever the
/// screen's loader field holds by then.</summary>
public sealed class LevelLoaderHooks(Action<List<NoteData>, ConfigSongDataItem, AudioClip?> parsed, Action<string> error,
    Action<bool, string> status, Action<float> progress)
{
    LevelLoader2? _on;

    public void Attach(LevelLoader2? loader)
    {
        if (loader == null) return;
        loader.OnSongParsed += parsed;
        loader.OnDownloadSongError += error;
        loader.OnUpdateStatus += status;
        loader.OnDownloadSongProgress += progress;
        _on = loader;
    }

    public void Detach()
    {
        var l = _on;
        _on = null;
        if (l == null) return;
        l.OnSongParsed -= parsed;
        l.OnDownloadSongError -= error;
        l.OnUpdateStatus -= status;
        l.OnDownloadSongProgress -= progress;
    }
}
