using Keymoor;
using Tessera;

/// <summary>The level loader as the play scene drives it: one load at a time, reported through four events.</summary>
public interface ILevelLoader
{
    /// <summary>A step failed, with its text.</summary>
    event Action<string> OnDownloadSongError;
    /// <summary>A status line (false: a failure).</summary>
    event Action<bool, string> OnUpdateStatus;
    /// <summary>Progress of the current step, 0..1.</summary>
    event Action<float> OnDownloadSongProgress;
    /// <summary>Notes and audio are ready (the clip is always empty: the song plays through the native player).</summary>
    event Action<List<NoteData>, ConfigSongDataItem, object?> OnSongParsed;

    void DownLoadAndCacheSongData(ConfigSongDataItem songData, int cacheManualRetryCount);
}

/// <summary>Stands in for the level loader until it lands: the MIDI file from the built-in songs, the cache or
/// a download; deciphered when its path says so; notes from the generator; the audio cached and loaded into the
/// native player. Failures report the loader's texts ("142" notes not downloaded, "143" + why for a file that
/// cannot be used, "145" music not downloaded or not loadable).</summary>
public sealed class StandInLevelLoader : Component, ILevelLoader
{
    public event Action<string> OnDownloadSongError = static _ => { };
    public event Action<bool, string> OnUpdateStatus = static (_, _) => { };
    public event Action<float> OnDownloadSongProgress = static _ => { };
    public event Action<List<NoteData>, ConfigSongDataItem, object?> OnSongParsed = static (_, _, _) => { };

    /// <summary>Seed of the generator's lane choices (tests fix it).</summary>
    public static int? Seed;

    static StandInLevelLoader() => Engine.Resetting += () => Seed = null;

    public int currentStep;
    public ConfigSongDataItem? currentItemSongPlay;
    public bool songpased;
    public int cacheManualRetryCount;
    public List<NoteData> notesData = new();
    int _run;
    bool _pending;

    public void DownLoadAndCacheSongData(ConfigSongDataItem songData, int cacheManualRetryCount)
    {
        this.cacheManualRetryCount = cacheManualRetryCount;
        currentItemSongPlay = songData;
        songpased = false;
        _pending = true;
        SceneObject.SetActive(true);
        // The screen may be waking its objects parent first: the load starts once this one is awake too.
        if (IsActiveAndEnabled) Begin();
    }

    protected override void OnEnable()
    {
        if (_pending) Begin();
    }

    void Begin()
    {
        _pending = false;
        if (currentItemSongPlay != null) StartRoutine(Load(++_run, currentItemSongPlay));
    }

    System.Collections.IEnumerator Load(int run, ConfigSongDataItem song)
    {
        currentStep = 1;
        OnDownloadSongProgress(0f);
        UpdateStatus(true, SessionServices.Text("141"));
        yield return null;

        byte[]? midi = null;
        bool decipher = false;
        var fileName = UrlFileName(song.urlNoteData);
        var builtIn = song.IsLocalFile ? BuiltIn(fileName) : null;
        if (builtIn != null && File.Exists(builtIn))
        {
            midi = LocalFiles.TryRead(builtIn);
            decipher = song.GetLocalNoteDataPath().Contains("encrypted", StringComparison.Ordinal);
        }
        if (midi == null)
        {
            midi = LocalFiles.TryRead(song.GetLocalNoteDataPath());
            decipher = midi != null && song.GetLocalNoteDataPath().Contains("encrypted", StringComparison.Ordinal);
        }
        if (midi == null)
        {
            DownloadRequest? got = null;
            DownloadFileUtil.OnDownloadFile2(ContentUrls.Expand(song.urlNoteData), (r, _) => got = r,
                p => OnDownloadSongProgress(p), 5f, 2);
            while (got == null) yield return null;
            if (run != _run) yield break;
            if (!got.IsSuccess) { UpdateStatus(false, SessionServices.Text("142")); yield break; }
            OnDownloadSongProgress(1f);
            midi = got.bytes;
            decipher = song.IsCrypto;
            var cached = LocalFiles.TryWriteAtomic(song.GetLocalNoteDataPath(), midi);
            if (cached != null) Log.Warn("notes not cached: " + cached);
        }
        if (decipher)
        {
            if (!CryptoHelper.TryDeCryptMidiFile(midi, out var plain, out var why) || plain == null)
            {
                UpdateStatus(false, SessionServices.Text("143") + "error while decrypt midi file, " + why);
                yield break;
            }
            midi = plain;
        }
        List<NoteData>? notes = null;
        string? error = null;
        var generator = Seed is { } seed ? new MidiNoteGeneratorTest(new Random(seed)) : new MidiNoteGeneratorTest();
        generator.GenerateNotes(midi, song.difficult, song.str_SongClip, song.str_SongSpeed,
            OnProgress: (p, _) => OnDownloadSongProgress(p), OnComplete: n => notes = n, OnError: e => error = e);
        if (notes == null || notes.Count == 0)
        {
            UpdateStatus(false, SessionServices.Text("143") + (error ?? "no notes"));
            yield break;
        }
        notesData = notes;
        yield return null;
        if (run != _run) yield break;

        currentStep = 2;
        OnDownloadSongProgress(0f);
        UpdateStatus(true, SessionServices.Text("144"));
        var audioPath = song.GetLocalAudioFilePath();
        if (!File.Exists(audioPath) && song.IsLocalFile)
        {
            var embedded = BuiltIn(UrlFileName(song.urlAudioFile));
            var bytes = embedded != null ? LocalFiles.TryRead(embedded) : null;
            if (bytes is { Length: > 0 }) LocalFiles.TryWriteAtomic(audioPath, bytes);
            else Log.Warn("Invalid embed song: " + embedded);
        }
        if (!File.Exists(audioPath))
        {
            DownloadRequest? got = null;
            DownloadFileUtil.OnDownloadFile2(ContentUrls.Expand(song.urlAudioFile), (r, _) => got = r,
                p => OnDownloadSongProgress(p), 10f, 3);
            while (got == null) yield return null;
            if (run != _run) yield break;
            if (!got.IsSuccess) { UpdateStatus(false, SessionServices.Text("145")); yield break; }
            OnDownloadSongProgress(1f);
            var saved = LocalFiles.TryWriteAtomic(audioPath, got.bytes);
            if (saved != null) { UpdateStatus(false, SessionServices.Text("145")); yield break; }
        }
        var player = KeymoorNativeAudio.Instance;
        player?.OnAVRestart();
        // Audio that does not load fails the level: a play never runs silently.
        if (player == null || !player.LoadMusicPlayer(audioPath, false, "", 44100))
        {
            UpdateStatus(false, SessionServices.Text("145"));
            yield break;
        }
        OnDownloadSongProgress(1f);
        songpased = true;
        OnSongParsed(notesData, song, null);
    }

    void UpdateStatus(bool isProcessing, string text)
    {
        OnUpdateStatus(isProcessing, text);
        if (!isProcessing) OnDownloadSongError(text);
    }

    static string? BuiltIn(string fileName) =>
        fileName.Length == 0 ? null : LocalFiles.Resolve(Path.Combine(Storage.ContentPath, "local_song"), fileName);

    /// <summary>The file-name part of a URL (query and fragment dropped), made safe.</summary>
    public static string UrlFileName(string? url)
    {
        var u = url ?? "";
        var cut = u.IndexOfAny(new[] { '?', '#' });
        if (cut >= 0) u = u[..cut];
        var slash = Math.Max(u.LastIndexOf('/'), u.LastIndexOf('\\'));
        var file = slash >= 0 ? u[(slash + 1)..] : u;
        return file.Length == 0 ? "" : LocalFiles.SafeName(file);
    }
}
