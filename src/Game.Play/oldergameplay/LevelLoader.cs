using System;
using System.Collections;
using System.Globalization;
using System.IO;
using System.Threading;
using Game.Assets;
using Game.Config;
using Game.Framework;
using Game.Gameplay;
using Game.Sound;
using Game.Texts;
using Game.Widgets;
using Keymoor;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Brivelo.Keymoors;

/// <summary>
/// The older play scenes' level loader: the current song's note data (built in, cached or downloaded; deciphered
/// when marked) turned into the play-state record's notes, then the song's audio (built in, cached or downloaded)
/// loaded into the native player. Progress, status texts and errors go to the scene that owns it through its
/// three events. One load runs at a time.
/// </summary>
/// <remarks>Main thread only: downloads are frame-stepped routines whose callbacks come back there, and the
/// generator runs to its end inside the note step.</remarks>
public sealed class LevelLoader : Component
{
    // Localisation keys of the loading screen's texts.
    public const string TextNoNetwork = "140";
    public const string TextNoteDataRunning = "141";
    public const string TextNoteDataDownloadFailed = "142";
    public const string TextNoteDataUnusable = "143";
    public const string TextAudioRunning = "144";
    public const string TextAudioFailed = "145";

    // Downloads: stall time-out in seconds and retries after the first attempt.
    public const float NoteDataStallSeconds = 5f;
    public const int NoteDataRetries = 2;
    public const float AudioStallSeconds = 10f;
    public const int AudioRetries = 3;

    const string EncipheredMark = "encrypted";
    const string DecipherFailed = "error while decrypt midi file, ";
    const int SampleRate = 44100;
    const string Onboarding = "onboarding";

    /// <summary>The loading screen's status text.</summary>
    public UILabel? lblMessage;
    /// <summary>The loading screen's background, faded out by <see cref="Hide"/>.</summary>
    public SceneObject? BG;
    /// <summary>The download bar, shown while the note data of a song that is not built in downloads.</summary>
    public SceneObject? progressbar;

    /// <summary>A user-facing error text: the load has ended.</summary>
    public event Action<string>? OnDownloadSongError;
    /// <summary>Progress of the current step, 0 to 1.</summary>
    public event Action<float>? OnDownloadSongProgress;
    /// <summary>True: the notes are in the play-state record and the audio is in the player.</summary>
    public event Action<bool>? OnSongParsed;

    /// <summary>1 while the note data is prepared, 2 while the audio is prepared.</summary>
    public int currentStep;
    /// <summary>The song being loaded (the catalogue's record, not owned).</summary>
    public ConfigSongDataItem? currentItemSongPlay;
    /// <summary>True once a level was ready; a later load does not clear it.</summary>
    public bool songpased;
    /// <summary>True once the first exception of the log was looked at.</summary>
    public bool isExceptionHandlingSetup;

    LevelLoaderLinks? _links;
    bool _loading;
    int _exceptionSeen;

    /// <summary>The services the loader reaches (the game's own unless a test put its own).</summary>
    public LevelLoaderLinks Links
    {
        get => _links ??= LevelLoaderLinks.Shipped();
        set => _links = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether a load is running.</summary>
    public bool IsLoading => _loading;

    protected override void Awake() =>
        Subscribe(h => Log.MessageReceived += h, h => Log.MessageReceived -= h, (Action<string, string, LogType>)OnLogMessage);

    public void Initialize() { }

    // ---- the load ----

    /// <summary>Starts a load of the current song (the argument is not read: the play's current song is loaded).
    /// A second load while one runs is refused.</summary>
    public void DownLoadAndCacheSongData(ConfigSongDataItem? songData)
    {
        _ = songData;
        if (_loading)
        {
            Log.Warn("older level loader: a load is running, a second one is refused");
            return;
        }
        if (Links.CurrentSong() is { } song) KeymoorGameplayData.Instance.difficult = song.difficult;
        _loading = true;
        PrepareLevelData();
    }

    public bool CheckSongpased() => songpased;

    /// <summary>Step 1: finds the note data (built in, cached, else downloaded) and hands it to the generator.</summary>
    public void PrepareLevelData()
    {
        Funnel("load MP3", withFrom: false);
        Funnel("FN Tutorial In Gameplay");
        currentStep = 1;
        OnProgressChanged(0f);
        ShowUIInfo(true, Text(TextNoteDataRunning));

        var song = currentItemSongPlay = Links.CurrentSong();
        if (song == null)
        {
            OnError(Text(TextNoteDataUnusable) + "no song to load");
            return;
        }

        if (song.IsLocalFile)
        {
            // a built-in song's note data ships with the game and is never cached
            Funnel("FN Tutorial Decypt Data");
            var builtIn = BuiltInFile(song.urlNoteData);
            var shipped = builtIn == null ? null : BoundedFile.TryRead(builtIn, LevelLoader2.MidiMaxBytes, out _);
            if (shipped == null)
            {
                Log.Warn("older level loader: no built-in note data for song " + Id(song) + ": " + song.urlNoteData);
                OnError(Text(TextNoteDataDownloadFailed));
                return;
            }
            OnProgressChanged(1f);
            PrepareNoteData(shipped, true, song.IsCrypto);
            return;
        }

        byte[]? cached = null;
        if (CachePath(song.GetLocalNoteDataPath) is { } path && File.Exists(path))
        {
            cached = BoundedFile.TryRead(path, LevelLoader2.MidiMaxBytes, out var why);
            if (cached == null) Log.Warn("older level loader: cached note data not used (" + why + "): " + path);
        }
        Funnel("FN Tutorial Decypt Data");
        if (cached != null)
        {
            PrepareNoteData(cached, true, IsEnciphered(song.GetNoteDataName()));
            return;
        }

        var url = ContentUrls.Expand(song.urlNoteData);
        if (!Links.IsReachable(url))
        {
            OnError(Text(TextNoNetwork));
            return;
        }
        progressbar?.SetActive(true);
        Download(url, LevelLoader2.MidiMaxBytes, NoteDataStallSeconds, NoteDataRetries, request =>
        {
            if (!request.IsSuccess)
            {
                Log.Warn("older level loader: note data not downloaded from " + url + " (" + request.error + ")");
                OnError(Text(TextNoteDataDownloadFailed));
                return;
            }
            OnProgressChanged(1f);
            PrepareNoteData(request.bytes, false, song.IsCrypto);
        });
    }

    /// <summary>Deciphers when asked, generates the notes at the play's difficulty, moves them by the audio latency
    /// into the play-state record, caches downloaded bytes exactly as they came, then goes on to the audio.</summary>
    public void PrepareNoteData(byte[] data, bool isLocal, bool isCrypto)
    {
        var song = currentItemSongPlay;
        if (song == null) return;
        var midi = data;
        if (isCrypto)
        {
            try { midi = CryptoHelper.DeCryptMidiFile(data); }
            catch (Exception e)
            {
                Log.Warn("older level loader: note data of song " + Id(song) + " did not decipher: " + e.Message);
                OnError(Text(TextNoteDataUnusable) + DecipherFailed + e.Message);
                return;
            }
        }

        float latency = AudioLatency();
        var difficulty = KeymoorGameplayData.Instance.difficult;
        Links.Generator().GenerateNotes(midi, difficulty, (progress, _) => OnProgressChanged(progress),
            notes =>
            {
                // the callers need a note to start on; the last level stays in the record
                if (notes.Count == 0)
                {
                    OnError(Text(TextNoteDataUnusable) + "no note at " + difficulty + " in song " + Id(song));
                    return;
                }
                foreach (var note in notes) note.timeAppear += latency;
                KeymoorGameplayData.Instance.notesData = notes;
                if (!isLocal) FileUtilities.SaveFile(data, song.GetNoteDataName());
                PrepareSoundTrack();
            },
            error =>
            {
                LogV2.LogError(MidiNoteGenerator.LogTag, "song " + Id(song) + ": " + error);
                OnError(Text(TextNoteDataUnusable) + error);
            });
    }

    /// <summary>Step 2: the song's audio (built in, cached, else downloaded after the space check) into the native
    /// player. A file the player cannot load fails the load rather than leave the play silent.</summary>
    public void PrepareSoundTrack()
    {
        var song = currentItemSongPlay;
        if (song == null) return;
        Funnel("FN Tutorial Loaded Midi");
        currentStep = 2;
        OnProgressChanged(0f);

        var path = CachePath(song.GetLocalAudioFilePath);
        ShowUIInfo(true, Text(TextAudioRunning));
        if (path == null)
        {
            OnError(Text(TextAudioFailed));
            return;
        }

        if (song.IsLocalFile)
        {
            // a built-in song plays its shipped file ("asset"), or a copy already in the data folder ("file")
            bool asset = !File.Exists(path);
            OnProgressChanged(1f);
            bool loaded = asset
                ? LoadPlayer(path, true, LevelLoader2.UrlFileName(song.urlAudioFile))
                : LoadPlayer(path, false, "");
            Finish(loaded, path, dropOnFailure: !asset);
            return;
        }

        if (File.Exists(path))
        {
            OnProgressChanged(1f);
            Finish(LoadPlayer(path, false, ""), path, dropOnFailure: true);
            return;
        }

        var url = ContentUrls.Expand(song.urlAudioFile);
        if (!Links.IsReachable(url))
        {
            OnError(Text(TextNoNetwork));
            return;
        }
        Download(url, LevelLoader2.SongMaxBytes, AudioStallSeconds, AudioRetries, request =>
        {
            if (!request.IsSuccess)
            {
                Log.Warn("older level loader: audio not downloaded from " + url + " (" + request.error + ")");
                OnError(Text(TextAudioFailed));
                return;
            }
            OnProgressChanged(1f);
            if (ConfigManager.Instance.GameConfigs?.IS_CHECK_HARDDISK ?? true)
            {
                long needed = request.bytes.LongLength / 1048576;
                if (Links.FreeSpaceMegabytes() <= needed)
                {
                    // nothing is saved or loaded; the popup tells the player why
                    _loading = false;
                    ShowPopUpOutOfStorage();
                    return;
                }
            }
            if (FileUtilities.SaveFile(request.bytes, path, true) == null)
            {
                OnError(Text(TextAudioFailed));
                return;
            }
            bool loaded = LoadPlayer(path, false, "");
            ResourceLoaderManager.ClearWWW(url);
            Finish(loaded, path, dropOnFailure: true);
        });
    }

    /// <summary>The level is ready: tells the owner.</summary>
    public void LoadGame()
    {
        songpased = true;
        _loading = false;
        OnSongParsed?.Invoke(true);
        Funnel("FN Tutorial Loaded MP3");
    }

    /// <summary>Fades the loading screen out and then deactivates the loader, when it is showing.</summary>
    public void Hide()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        StartRoutine(FadeOut());
    }

    IEnumerator FadeOut()
    {
        yield return WaitForEndOfFrame.Instance;
        if (BG?.GetComponent<IAlphaTarget>() is { } background)
        {
            background.TweenFade(0f, 1f).OnComplete(() => { if (!IsDestroyed) SceneObject.SetActive(false); });
            yield break;
        }
        SceneObject.SetActive(false);
    }

    // ---- reports ----

    /// <summary>A status text while the load goes on; otherwise the text is the load's error.</summary>
    public void ShowUIInfo(bool isProcessing, string textInfo)
    {
        if (isProcessing)
        {
            if (lblMessage != null) lblMessage.text = textInfo;
        }
        else OnError(textInfo);
    }

    /// <summary>Ends the load with a user-facing error text.</summary>
    public void OnError(string message)
    {
        _loading = false;
        OnDownloadSongError?.Invoke(message);
    }

    public void OnProgressChanged(float progress) => OnDownloadSongProgress?.Invoke(progress);

    public void ShowPopUpOutOfStorage() => SceneManager.OpenPopup(Scenes.OverloadHardDisk);

    // The first exception logged while the loader is active may come from a full disk: then say so. The log
    // may be written on any thread; the look at the disk happens on the main one.
    void OnLogMessage(string message, string stackTrace, LogType type)
    {
        if (type != LogType.Exception || Interlocked.Exchange(ref _exceptionSeen, 1) == 1) return;
        isExceptionHandlingSetup = true;
        if (MainThread.IsMainThread) CheckStorageAfterException();
        else MainThread.Post(CheckStorageAfterException);
    }

    void CheckStorageAfterException()
    {
        if (IsDestroyed) return;
        if (Links.FreeSpaceMegabytes() <= 0) ShowPopUpOutOfStorage();
    }

    // ---- helpers ----

    void Finish(bool loaded, string path, bool dropOnFailure)
    {
        if (loaded)
        {
            LoadGame();
            return;
        }
        Log.Warn("older level loader: the song's audio did not load: " + path);
        // a copy the player cannot load is dropped, so that the next load fetches it again
        if (dropOnFailure)
        {
            try { if (File.Exists(path)) File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("cannot drop " + path + ": " + e.Message); }
        }
        OnError(Text(TextAudioFailed));
    }

    /// <summary>Loads a file into the native player: a built-in song by its file name when <paramref name="isLocal"/>,
    /// else the file at <paramref name="path"/>, which must be a regular file of a song's size.</summary>
    static bool LoadPlayer(string path, bool isLocal, string songName)
    {
        if (!isLocal && BoundedFile.Check(path, LevelLoader2.SongMaxBytes) is { } why)
        {
            Log.Warn("older level loader: audio not a usable file (" + why + "): " + path);
            return false;
        }
        return KeymoorNativeAudio.Instance?.LoadMusicPlayer(path, isLocal, songName, SampleRate) ?? false;
    }

    void Download(string url, long maxBytes, float stallSeconds, int retries, Action<DownloadRequest> done)
    {
        // a load whose loader went away reports nothing
        void Report(DownloadRequest request) { if (!IsDestroyed) done(request); }
        // only http(s), or file:// inside the built-in content, is ever fetched
        if (url.Length > 0 && !ContentUrls.IsFetchable(url))
        {
            Log.Warn("older level loader: not fetched (not an http(s) or built-in address): " + url);
            Report(DownloadRequest.Failed(url, "unsupported url"));
            return;
        }
        DownloadFileUtil.OnDownloadFile(url, Report, p => { if (!IsDestroyed) OnProgressChanged(p); }, stallSeconds, retries, 0f, null, maxBytes);
    }

    void Funnel(string name, bool withFrom = true)
    {
        if (!Links.IsNewUser()) return;
        var analytics = Links.Analytics();
        if (withFrom) analytics.LogEvent(name, ("from", Onboarding));
        else analytics.LogEvent(name);
    }

    /// <summary>The stored audio latency in seconds, else the configuration's default; a value that is not a
    /// finite number counts as 0.</summary>
    static float AudioLatency()
    {
        var config = ConfigManager.Instance.GameConfigs;
        float fallback = config != null && float.IsFinite(config.DEFAULT_AUDIO_LATENCY) ? config.DEFAULT_AUDIO_LATENCY : 0f;
        var key = config?.KEY_AUDIO_LATENCY;
        if (string.IsNullOrEmpty(key)) return fallback;
        float latency = Prefs.GetFloat(key, fallback);
        return float.IsFinite(latency) ? latency : fallback;
    }

    static string Text(string key) => Localization.Get(key) ?? key;

    static string Id(ConfigSongDataItem song) => song.id.ToString(CultureInfo.InvariantCulture);

    // The mark is looked for in the cached file's own name: the folders above it are the player's, not the song's.
    static bool IsEnciphered(string fileName) => fileName.Contains(EncipheredMark, StringComparison.Ordinal);

    /// <summary>The built-in copy of a file the song's address names, kept inside the built-in songs' folder.</summary>
    static string? BuiltInFile(string url)
    {
        var name = LevelLoader2.UrlFileName(url);
        if (name.Length == 0) return null;
        try { return BuiltIn.PathOf(LevelLoader2.LocalSongFolder + Path.DirectorySeparatorChar + name); }
        catch (IOException) { return null; }
    }

    static string? CachePath(Func<string> path)
    {
        try { return path(); }
        catch (IOException e)
        {
            Log.Warn("older level loader: no cache path: " + e.Message);
            return null;
        }
    }
}
