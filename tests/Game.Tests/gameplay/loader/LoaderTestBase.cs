using System.Security.Cryptography;
using Brivelo.Keymoors;
using Game.Tests.Assets;
using Game.Tests.Audio;
using Keymoor;
using Platform.NativeAudio;
using Tessera;
using Tests.Shared;

namespace Game.Tests.Gameplay.Loader;

/// <summary>A headless world with its own data and built-in content folders, the content server serving a third
/// folder, the native player on the null device, and the loader with every report it gives recorded.</summary>
public abstract class LoaderTestBase : AssetsTest
{
    protected readonly string ServerRoot;
    protected readonly ContentServer Server;
    protected readonly Reports Seen = new();
    protected readonly RecordingAnalytics Analytics = new();
    protected LevelLoader2 Loader = null!;

    protected LoaderTestBase()
    {
        ServerRoot = Path.Combine(Temp, "server");
        Directory.CreateDirectory(Path.Combine(ServerRoot, "songs"));
        Directory.CreateDirectory(Content("local_song"));
        Server = new ContentServer(ServerRoot);
        ContentUrls.BaseUrl = Server.Url;
        ConfigManager.ResetForTests();
        Localization.ResetForTests();
        World.Override(new FileCryptoSettings("save-key", [9, 9, 9, 9, 9, 9, 9, 9], "loader-midi-key", [1, 2, 3, 4, 5, 6, 7, 8]));
        World.Override<IAnalytics>(Analytics);
        World.Override<ILevelLoadDevice>(Device);
        // No current song: each test hands its own to the loader.
        World.Override<IPlaySong>(new FixedPlaySong(null));
        SceneManager.PopupOpened += OnPopup;
        // Downloads are looked at every 0.1 s of the stepped clock.
        Host.FrameTime = DownloadFileUtil.PollInterval;
        NewLoader();
    }

    public override void Dispose()
    {
        SceneManager.PopupOpened -= OnPopup;
        Server.Dispose();
        ContentUrls.BaseUrl = null;
        Localization.ResetForTests();
        ConfigManager.ResetForTests();
        Prefs.DeleteKey(ConfigManager.Instance.GameConfigs.KEY_AUDIO_LATENCY);
        base.Dispose();
        NativeAudioPlayer.Shutdown();
    }

    void OnPopup(ProjectConstants.Scenes scene) => Seen.Popups.Add(scene);

    /// <summary>A loader on an object of the play scene, its four events recorded.</summary>
    protected LevelLoader2 NewLoader()
    {
        var obj = new SceneObject("LevelLoader");
        Loader = obj.AddComponent<LevelLoader2>();
        Loader.OnDownloadSongError += e => Seen.Errors.Add(e);
        Loader.OnUpdateStatus += (ok, text) => Seen.Statuses.Add((ok, text));
        Loader.OnDownloadSongProgress += p => Seen.Progress.Add(p);
        Loader.OnSongParsed += (notes, song, clip) => Seen.Parsed.Add((notes, song, clip));
        return Loader;
    }

    /// <summary>Starts a load and steps until it parsed or failed.</summary>
    protected void Load(ConfigSongDataItem song, int retries = 0, double wallSeconds = 30)
    {
        Seen.Clear();
        Loader.DownLoadAndCacheSongData(song, retries);
        StepUntil(() => Seen.Parsed.Count > 0 || Seen.Errors.Count > 0 || Seen.Popups.Count > 0, wallSeconds);
        // Anything that would come late (a second report) has its chance to show.
        Host.Step(3);
    }

    protected static ConfigSongDataItem Song(int id, string midiUrl, string audioUrl, bool builtIn = false, bool crypto = false,
        string clips = "0;2;4", string speeds = "1;1.1;1.2") => new()
        {
            id = id, songName = "song " + id, urlNoteData = midiUrl, urlAudioFile = audioUrl,
            isLocalFile = builtIn ? 1 : 0, isCrypto = crypto ? 1 : 0, str_SongClip = clips, str_SongSpeed = speeds,
            difficult = Difficulty.SuperEasy,
        };

    /// <summary>A song of the server's "songs" folder, by the catalogue's placeholder form of its URLs.</summary>
    protected static ConfigSongDataItem ServerSong(int id, string midiName, string audioName = "tone.wav", bool crypto = false) =>
        Song(id, ContentUrls.Placeholder + "/songs/" + midiName, ContentUrls.Placeholder + "/songs/" + audioName, crypto: crypto);

    protected void Serve(string relative, byte[] bytes) => File.WriteAllBytes(Path.Combine(ServerRoot, relative), bytes);

    protected string DataFile(string name) => Path.Combine(Storage.DataPath, name);

    /// <summary>A small level: short notes of the lowest band every 0.25 s from 0.5 s, one per key in turn.</summary>
    protected static byte[] Level(int count = 12)
    {
        var b = MidiBuilder.Milliseconds();
        for (int i = 0; i < count; i++) b.Note(60 + i % 5, 500 + 250 * i, 500 + 250 * i + 40);
        return b.Build();
    }

    protected static byte[] Tone(double seconds = 1) => AudioTestKit.ToneWav(440, seconds);

    /// <summary>The file enciphered as the game's song files are, with the test key.</summary>
    protected static byte[] Encipher(byte[] plain)
    {
        var (key, iv) = CryptoHelper.MidiKeyAndIv(FileCryptoSettings.Current);
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
    }

    /// <summary>What the generator makes of the bytes for the song (its difficulty and sections).</summary>
    protected static List<NoteData> Expected(byte[] midi, ConfigSongDataItem song)
    {
        List<NoteData>? notes = null;
        new MidiNoteGeneratorTest(new Random(1)).GenerateNotes(midi, song.difficult, song.str_SongClip, song.str_SongSpeed,
            OnComplete: n => notes = n);
        return notes!;
    }

    /// <summary>The note fields the loader must not change (lanes are drawn at random and left out).</summary>
    protected static IEnumerable<string> Shape(IEnumerable<NoteData> notes, float latency = 0f) => notes.Select(n =>
        FormattableString.Invariant($"{n.noteOrder} {n.timeAppear - latency:R} {n.timeAppearScaleApplied:R} {n.duration:R} {n.type} {n.nodeID} {n.indexTrack} {n.noteEvent} {n.isLastNote}"));

    public sealed class Reports
    {
        public readonly List<string> Errors = new();
        public readonly List<(bool Ok, string Text)> Statuses = new();
        public readonly List<float> Progress = new();
        public readonly List<(List<NoteData> Notes, ConfigSongDataItem Song, AudioClip? Clip)> Parsed = new();
        public readonly List<ProjectConstants.Scenes> Popups = new();

        public void Clear()
        {
            Errors.Clear(); Statuses.Clear(); Progress.Clear(); Parsed.Clear(); Popups.Clear();
        }
    }

    /// <summary>The loader's events as "name Source retry N auto M [error]"; a funnel event as "name|key|value".</summary>
    /// <summary>The device as the loader asks it: reachable and roomy unless a test says otherwise.</summary>
    public sealed class FakeLoadDevice : ILevelLoadDevice
    {
        public bool Reachable = true;
        public long FreeMegabytes = long.MaxValue;
        public bool IsReachable(string url) => Reachable;
        public long FreeSpaceMegabytes() => FreeMegabytes;
    }

    protected readonly FakeLoadDevice Device = new();

    public sealed class RecordingAnalytics : IAnalytics
    {
        public readonly List<string> Events = new();

        public void Clear() => Events.Clear();

        public void LogEvent(string name, params (string Key, string Value)[] parameters)
        {
            // the audio bridge's device report is not the loader's
            if (name == "event_audio_device_info") return;
            string Get(string key) => parameters.FirstOrDefault(p => p.Key == key).Value ?? "";
            if (parameters.Any(p => p.Key == "Source"))
            {
                var line = name + " " + Get("Source");
                if (parameters.Any(p => p.Key == "RetryTime")) line += $" retry {Get("RetryTime")} auto {Get("AutoRetryTime")}";
                if (parameters.Any(p => p.Key == "Error")) line += " " + Get("Error");
                Events.Add(line);
            }
            else Events.Add(parameters.Length == 1 ? $"{name}|{parameters[0].Key}|{parameters[0].Value}" : name + "||");
        }

        public void SetUserProperty(string name, string value) { }
        public void LogAttributionEvent(string name) { }
        public void LogAttributionEvent(string name, IReadOnlyDictionary<string, string> parameters) { }
    }
}
