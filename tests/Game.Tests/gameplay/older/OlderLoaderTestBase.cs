using System.Security.Cryptography;
using Brivelo.Keymoors;
using Game.Framework;
using Game.Tests.Assets;
using Game.Tests.Audio;
using Keymoor;
using Platform.Device;
using Platform.NativeAudio;
using Tessera;
using Tests.Shared;

namespace Game.Tests.Gameplay.Older;

/// <summary>A headless world with its own data and built-in content folders, the content server serving a third
/// folder, the native player on the null device, and the older loader with its links and every report it gives
/// recorded.</summary>
public abstract class OlderLoaderTestBase : AssetsTest
{
    protected readonly string ServerRoot;
    protected readonly ContentServer Server;
    protected readonly Reports Seen = new();
    protected readonly RecordingHub Hub = new();
    protected LevelLoader Loader = null!;

    /// <summary>The song the play has chosen.</summary>
    protected ConfigSongDataItem? CurrentSong;
    protected bool NewUser;
    protected bool Online = true;
    /// <summary>The device's free space setting (below 0: the drive's own).</summary>
    protected int FreeSpaceMb = -1;

    protected OlderLoaderTestBase()
    {
        ServerRoot = Path.Combine(Temp, "server");
        Directory.CreateDirectory(Path.Combine(ServerRoot, "songs"));
        Directory.CreateDirectory(Content("local_song"));
        Server = new ContentServer(ServerRoot);
        ContentUrls.BaseUrl = Server.Url;
        ConfigManager.ResetForTests();
        Localization.ResetForTests();
        World.Override(new FileCryptoSettings("save-key", [9, 9, 9, 9, 9, 9, 9, 9], "older-midi-key", [1, 2, 3, 4, 5, 6, 7, 8]));
        SceneManager.PopupOpened += OnPopup;
        // downloads are looked at every 0.1 s of the stepped clock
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

    /// <summary>The links of the test: its current song, new-user flag, hub, network and device; seeded lanes.</summary>
    protected LevelLoaderLinks Links() => new(
        () => CurrentSong,
        () => NewUser,
        () => Hub,
        url => Online && Reachability.IsReachable(url),
        () => new DeviceStandIn(new DeviceSettings { FreeSpaceMb = FreeSpaceMb }).FreeSpaceMegabytes(Storage.DataPath),
        () => new MidiNoteGenerator(() => CurrentSong, () => 0.01f, new Random(1), _ => { }));

    /// <summary>A loader on an object of the play scene, with its status label, background and download bar, and
    /// its three events recorded.</summary>
    protected LevelLoader NewLoader()
    {
        var obj = new SceneObject("LevelLoader");
        var label = new SceneObject("Message");
        label.Transform.SetParent(obj.Transform);
        label.AddComponent<Text>();
        var bg = new SceneObject("BG");
        bg.Transform.SetParent(obj.Transform);
        bg.AddComponent<Image>();
        var bar = new SceneObject("Progress");
        bar.Transform.SetParent(obj.Transform);
        bar.AddComponent<UISlider>();
        bar.SetActive(false);
        Loader = obj.AddComponent<LevelLoader>();
        Loader.lblMessage = label.AddComponent<UILabel>();
        Loader.BG = bg;
        Loader.progressbar = bar;
        Loader.Links = Links();
        Loader.OnDownloadSongError += e => Seen.Errors.Add(e);
        Loader.OnDownloadSongProgress += p => Seen.Progress.Add(p);
        Loader.OnSongParsed += ok => Seen.Parsed.Add(ok);
        return Loader;
    }

    /// <summary>Makes <paramref name="song"/> the play's song, starts a load and steps until it parsed, failed or
    /// stopped at the popup.</summary>
    protected void Load(ConfigSongDataItem song, double wallSeconds = 30)
    {
        Seen.Clear();
        CurrentSong = song;
        Loader.DownLoadAndCacheSongData(null);
        StepUntil(() => Seen.Parsed.Count > 0 || Seen.Errors.Count > 0 || Seen.Popups.Count > 0, wallSeconds);
        // anything that would come late (a second report) has its chance to show
        Host.Step(3);
    }

    protected static ConfigSongDataItem Song(int id, string midiUrl, string audioUrl, bool builtIn = false, bool crypto = false,
        Difficulty difficulty = Difficulty.SuperEasy) => new()
        {
            id = id, songName = "song " + id, urlNoteData = midiUrl, urlAudioFile = audioUrl, isTraditionalFile = 1,
            isLocalFile = builtIn ? 1 : 0, isCrypto = crypto ? 1 : 0, str_SongClip = "0;2;4", str_SongSpeed = "1;1.1;1.2",
            difficult = difficulty,
        };

    /// <summary>A song of the server's "songs" folder, by the catalogue's placeholder form of its addresses.</summary>
    protected static ConfigSongDataItem ServerSong(int id, string midiName, string audioName = "tone.wav", bool crypto = false) =>
        Song(id, ContentUrls.Placeholder + "/songs/" + midiName, ContentUrls.Placeholder + "/songs/" + audioName, crypto: crypto);

    /// <summary>A built-in song of the content's "local_song" folder.</summary>
    protected static ConfigSongDataItem BuiltInSong(int id, string midiName, string audioName, bool crypto = false) =>
        Song(id, ContentUrls.Placeholder + "/local_song/" + midiName, ContentUrls.Placeholder + "/local_song/" + audioName, builtIn: true, crypto: crypto);

    protected void Serve(string relative, byte[] bytes) => File.WriteAllBytes(Path.Combine(ServerRoot, relative), bytes);

    protected string DataFile(string name) => Path.Combine(Storage.DataPath, name);

    protected string[] DataFiles() => Directory.Exists(Storage.DataPath)
        ? Directory.GetFiles(Storage.DataPath).Select(f => Path.GetFileName(f))
            .Where(n => n.EndsWith(".mid", StringComparison.Ordinal) || n.EndsWith(".wav", StringComparison.Ordinal)).Order().ToArray()
        : Array.Empty<string>();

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

    /// <summary>What the generator makes of the bytes for the song, in the fields the loader must not change.</summary>
    protected static IEnumerable<string> Expected(byte[] midi, ConfigSongDataItem song, float latency = 0f)
    {
        List<NoteData>? notes = null;
        new MidiNoteGenerator(() => song, () => 0.01f, new Random(1), _ => { }).GenerateNotes(midi, song.difficult, OnComplete: n => notes = n);
        return Shape(notes!, -latency);
    }

    protected static IEnumerable<string> Shape(IEnumerable<NoteData> notes, float latency = 0f) => notes.Select(n =>
        FormattableString.Invariant($"{n.noteOrder} {n.timeAppear - latency:R} {n.timeAppearScaleApplied:R} {n.duration:R} {n.type} {n.nodeID} {n.indexTrack} {n.noteEvent} {n.isLastNote} {n.stringIndex}"));

    public sealed class Reports
    {
        public readonly List<string> Errors = new();
        public readonly List<float> Progress = new();
        public readonly List<bool> Parsed = new();
        public readonly List<ProjectConstants.Scenes> Popups = new();

        public void Clear()
        {
            Errors.Clear(); Progress.Clear(); Parsed.Clear(); Popups.Clear();
        }
    }

    /// <summary>The analytics hub's events as "name|key|value" ("name" alone without parameters).</summary>
    public sealed class RecordingHub : IAnalytics
    {
        public readonly List<string> Events = new();

        public void LogEvent(string name, params (string Key, string Value)[] parameters) =>
            Events.Add(parameters.Length == 0 ? name : name + "|" + string.Join("|", parameters.Select(p => p.Key + "|" + p.Value)));

        public void SetUserProperty(string name, string value) { }
        public void LogAttributionEvent(string name) { }
        public void LogAttributionEvent(string name, IReadOnlyDictionary<string, string> parameters) { }
    }
}
