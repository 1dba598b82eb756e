/*
 * Builds and runs a developer screen that plays songs by two routes: a decoded clip handed to
 * BriSoundControl, and a file path handed to the native player behind BriNativeAudio. Build
 * creates the scene objects, wires each button to a method of NativeAudioSamples and sets the
 * first Status. From then on Update turns pointer presses into button actions and rewrites the
 * native readout. Loads finish in callbacks that set Status, whose setter shows or hides the clip
 * playback buttons. LoadNative looks only at the cache path, so the file has to be there already,
 * for example from an earlier LoadFileFromInternet.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Numerics;
using Game.Framework;
using Tessera;

namespace Game.Sound;

/// <summary>
/// The member names reach the screen: the Status setter writes ToString() into the info line, so
/// renaming a member changes the text shown.
/// </summary>
public enum LoadingAudioStatus
{
    Load_StreamingAsset = 1,
    Load_FromInternet = 2,
    Load_Success = 3,
    Load_Fail = 4,
    None = 5,
}

/// <summary>A labelled rectangle that runs an action when pressed (developer scenes).</summary>
public sealed class SampleButton : ScreenRenderer
{
    public string Label = "";
    public Vector2 Position;
    public Vector2 Size = new(240, 44);
    public Action? OnPress;
    public Color Fill = Color.FromHex("#2E3A6E");

    public void Press() => OnPress?.Invoke();

    /// <summary>
    /// Left and top edges count, right and bottom do not: a button at x 20 and 240 wide takes 20 up
    /// to just under 260, so touching buttons never both claim a point.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= Position.X && p.Y >= Position.Y && p.X < Position.X + Size.X && p.Y < Position.Y + Size.Y;

    public override void Draw(IGraphics g, float x0, float y0)
    {
        g.FillRect(x0 + Position.X, y0 + Position.Y, Size.X, Size.Y, Fill);
        const float size = 20;
        // Half of the space left over goes before the text on each axis; with a height of 44 and a
        // text size of 20 the label starts 12 below the top.
        g.DrawText(Label, x0 + Position.X + (Size.X - g.MeasureText(Label, size)) / 2, y0 + Position.Y + (Size.Y - size) / 2, size, Color.White);
    }
}

/// <summary>Developer scene for the native audio bridge and the engine's audio source side by side: loads a
/// song from the built-in content, from a URL (cached) or from the writable folder, plays, stops, pauses and
/// seeks it, and drives the native player (play, pause, seek, rate, pitch keeping, volume) while its position
/// shows live.</summary>
public sealed class NativeAudioSamples : Component
{
    public const string SceneName = "NativeAudioSample";

    /// <summary>Scene settings: the built-in sample song and the sample URL (any song file serves).</summary>
    public string streamingAssetFile = "local_song/twinkle_variations.wav";
    /// <summary>
    /// Empty until Build fills it with the file URL of the built-in sample, so the internet path
    /// can be tried without a server.
    /// </summary>
    public string internetUrl = "";

    /// <summary>
    /// Change it through Status; writing the field directly leaves the info line and the button
    /// group showing the old state.
    /// </summary>
    LoadingAudioStatus status = LoadingAudioStatus.None;
    /// <summary>
    /// Flipped by Pause, and cleared when either of the two clip loads starts.
    /// </summary>
    public bool isPause;
    public SceneObject? groupUIControl;
    public ScreenText? textInfo;
    public ScreenText? nativeInfo;
    /// <summary>
    /// Kept in the order added, which is also the order in which presses are tested.
    /// </summary>
    readonly List<SampleButton> _buttons = new();

    public LoadingAudioStatus Status
    {
        get => status;
        // There is no early return for an equal value: Build assigns None over None just to hide
        // the group and fill in the text.
        set
        {
            status = value;
            groupUIControl?.SetActive(value == LoadingAudioStatus.Load_Success);
            if (textInfo != null) textInfo.Text = value.ToString();
        }
    }

    public IReadOnlyList<SampleButton> Buttons => _buttons;

    /// <summary>The button with that label (scripts and tests press it).</summary>
    public SampleButton Button(string label) => _buttons.First(b => b.Label == label);

    /// <summary>Builds the scene: the controller, its buttons and its text lines.</summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        _ = KeymoorNativeAudio.Instance; // starts the native library
        var bg = new SceneObject("Background").AddComponent<ScreenRect>();
        bg.FullScreen = true;
        bg.Color = Color.FromHex("#14182E");
        var root = new SceneObject("NativeAudioSamples");
        var c = root.AddComponent<NativeAudioSamples>();
        // Uri escapes the path, so a space becomes %20; UrlFileName undoes this when it derives
        // the cache name.
        c.internetUrl = new Uri(Path.Combine(Storage.ContentPath, c.streamingAssetFile)).AbsoluteUri;
        c.textInfo = Text(root, "TextInfo", 24, 20);
        c.nativeInfo = Text(root, "NativeInfo", 64, 18);

        float y = 110;
        c.Add(root, "Load asset", 20, ref y, c.LoadFileFromAssetSteam);
        c.Add(root, "Load internet", 20, ref y, c.LoadFileFromInternet);
        c.Add(root, "Load native", 20, ref y, () => c.LoadNative(c.internetUrl));
        c.Add(root, "Load test.mp3", 20, ref y, c.LoadNativeAudio);
        c.Add(root, "Get info", 20, ref y, c.GetInfo);

        // These four buttons get their own parent so that the Status setter can hide them together
        // while the load and native buttons stay.
        c.groupUIControl = new SceneObject("GroupUIControl", root.Transform);
        float gy = 110;
        c.Add(c.groupUIControl, "Play", 280, ref gy, c.Play);
        c.Add(c.groupUIControl, "Stop", 280, ref gy, c.Stop);
        c.Add(c.groupUIControl, "Pause", 280, ref gy, c.Pause);
        c.Add(c.groupUIControl, "Seek 10", 280, ref gy, c.Seek10);

        // Five load buttons have moved y from 110 to 380, so the native block starts at 410. ny
        // copies that value before the first column advances y, which puts both columns on the
        // same rows.
        y += 30;
        var native = new SceneObject("NativeControls", root.Transform);
        float ny = y;
        c.Add(native, "Native play", 20, ref y, () => c.NativePlay(true));
        c.Add(native, "Native pause", 20, ref y, () => c.NativePlay(false));
        c.Add(native, "Native seek 10", 20, ref y, () => c.NativeSeek(10_000));
        c.Add(native, "Rate 1.3", 280, ref ny, () => c.NativeRate(1.3f));
        c.Add(native, "Rate 1", 280, ref ny, () => c.NativeRate(1f));
        c.Add(native, "Keep pitch", 280, ref ny, () => c.NativeKeepPitch(true));
        c.Add(native, "Pitch follows", 280, ref ny, () => c.NativeKeepPitch(false));
        c.Add(native, "Volume 0.5", 280, ref ny, () => c.NativeVolume(0.5f));
        c.Add(native, "Volume 1", 280, ref ny, () => c.NativeVolume(1f));
        // Comes last because the setter silently skips a group or text line that is not assigned
        // yet.
        c.Status = LoadingAudioStatus.None;
    }

    /// <summary>A mouse press or a touch that begins on a shown button presses it (the buttons are drawn in view
    /// pixels from the top-left; pointers come in screen points).</summary>
    void PressButtonsUnderPointers()
    {
        var pointers = Input.Pointers;
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            // Only the frame in which a pointer begins counts, so holding a button does not repeat
            // its action.
            if (p.Phase != PointerPhase.Began || p.Source == PointerSource.LaneKey) continue;
            var w = Screen.ScreenToWindowPoint(p.Position);
            // Buttons are placed relative to the view's corner, so the view's offset inside the
            // window is taken off before the hit test.
            var local = new Vector2(w.X - Screen.ViewX, w.Y - Screen.ViewY);
            for (int b = 0; b < _buttons.Count; b++)
            {
                var button = _buttons[b];
                if (!button.IsActiveAndEnabled || !button.Contains(local)) continue;
                button.Press();
                // One pointer presses at most one button, the first match in the list.
                break;
            }
        }
    }

    static ScreenText Text(SceneObject parent, string name, float y, float size)
    {
        var t = new SceneObject(name, parent.Transform).AddComponent<ScreenText>();
        t.Position = new Vector2(20, y);
        t.Size = size;
        t.SortingOrder = 2;
        return t;
    }

    /// <summary>
    /// Places a button at y, then moves y on by 54, the default height of 44 plus a gap of 10, so
    /// successive calls stack a column. The parent decides which group the button is shown and
    /// hidden with.
    /// </summary>
    void Add(SceneObject parent, string label, float x, ref float y, Action action)
    {
        var b = new SceneObject(label, parent.Transform).AddComponent<SampleButton>();
        b.Label = label;
        b.Position = new Vector2(x, y);
        b.OnPress = action;
        b.SortingOrder = 1;
        _buttons.Add(b);
        y += 54;
    }

    protected override void Update()
    {
        PressButtonsUnderPointers();
        var audio = KeymoorNativeAudio.Instance;
        var bri = BriNativeAudio.Instance;
        // Checked after the presses, so the buttons still respond when there is no native player
        // to report on.
        if (nativeInfo == null || bri == null || audio == null) return;
        nativeInfo.Text = string.Create(CultureInfo.InvariantCulture,
            $"native: {bri.GetCurrentTimeInClip():0.00} / {bri.GetClipLength():0.00} s, {(bri.IsPlay() ? "playing" : "paused")}, volume {bri.GetCurrentVolume():0.00}");
    }

    static BriSoundControl? Sound => BriSoundControl.Instance;

    // ---- the sample's own buttons ----

    public void LoadFileFromAssetSteam()
    {
        isPause = false;
        // Set before the fetch starts: the callback writes the final status, and assigning this
        // afterwards could overwrite it.
        Status = LoadingAudioStatus.Load_StreamingAsset;
        var url = new Uri(Path.Combine(Storage.ContentPath, streamingAssetFile)).AbsoluteUri;
        AudioServices.Fetch(url, (bytes, _) => OnFetched(bytes, Path.GetFileName(streamingAssetFile)));
    }

    public void LoadFileFromInternet()
    {
        isPause = false;
        Status = LoadingAudioStatus.Load_FromInternet;
        DownloadAndCacheFile(internetUrl, true, bytes => OnFetched(bytes, UrlFileName(internetUrl)));
    }

    /// <summary>
    /// Shared end of both clip loads. Missing bytes and bytes that give no clip both end in
    /// Load_Fail, and then no new clip is handed to the sound control.
    /// </summary>
    void OnFetched(byte[]? bytes, string name)
    {
        var clip = bytes != null ? AudioServices.ClipFromBytes(bytes, name) : null;
        if (clip == null) { Status = LoadingAudioStatus.Load_Fail; return; }
        Sound?.LoadAudioClip(clip);
        Status = LoadingAudioStatus.Load_Success;
    }

    /// <summary>Fetches a URL through the cache file "Data/" + its file name in the writable folder: a cached
    /// copy is read from there, else the download is saved there. Null on error.</summary>
    public void DownloadAndCacheFile(string url, bool useCache, Action<byte[]?> done)
    {
        var cache = CachePath(url);
        // Mere existence is a hit, with no check of age, and done then runs before this method
        // returns. With useCache false the cache is neither read nor written.
        if (useCache && File.Exists(cache))
        {
            done(LocalFiles.TryRead(cache, FileUtilities.MaxFileBytes));
            return;
        }
        AudioServices.Fetch(url, (bytes, error) =>
        {
            if (error.Length != 0 || bytes == null) { done(null); return; }
            // Saved before done runs, so a callback can already look for the file. The outcome of
            // the write is not examined: the caller gets the downloaded bytes either way.
            if (useCache) LocalFiles.TryWriteAtomic(cache, bytes);
            done(bytes);
        });
    }

    /// <summary>
    /// Only the file name counts, so a/song.mp3 and b/song.mp3 share one cached copy.
    /// DownloadAndCacheFile and LoadNative must both use this method to agree on the location.
    /// </summary>
    public static string CachePath(string url) =>
        LocalFiles.ResolveInside(Storage.DataPath, Path.Combine("Data", LocalFiles.SafeName(UrlFileName(url))));

    /// <summary>
    /// For an absolute URL, LocalPath drops the query and decodes escapes, so my%20song.mp3?x=1
    /// gives "my song.mp3". Other text is cut after its last separator and keeps any query.
    /// </summary>
    static string UrlFileName(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? Path.GetFileName(u.LocalPath) : Path.GetFileName(url);

    public void LoadNative(string url)
    {
        var sound = Sound;
        if (sound == null) { Status = LoadingAudioStatus.Load_Fail; return; }
        // Load_Success here also reveals the clip playback buttons, since all loads share one
        // Status.
        sound.LoadNativeFromPersistentPath(CachePath(url), ok => Status = ok ? LoadingAudioStatus.Load_Success : LoadingAudioStatus.Load_Fail);
    }

    /// <summary>
    /// Leaves Status alone, so the result can be seen only in the native readout. The file test.mp3
    /// has to be in the writable folder beforehand.
    /// </summary>
    public void LoadNativeAudio() => BriNativeAudio.Instance?.LoadMusicPlayer(LocalFiles.Resolve(Storage.DataPath, "test.mp3"));

    /// <summary>Shows the native player's raw position (ms), volume and playing flag.</summary>
    public void GetInfo()
    {
        // Borrows the status line, so the text lasts until Status is next set.
        if (textInfo == null) return;
        textInfo.Text = "Info:" + Platform.NativeAudio.NativeAudioPlayer.onCurrentTimeInClip().ToString(CultureInfo.InvariantCulture)
            + "," + Platform.NativeAudio.NativeAudioPlayer.onGetCurrentVolume().ToString(CultureInfo.InvariantCulture)
            + "," + Platform.NativeAudio.NativeAudioPlayer.onIsPlay();
    }

    public void Play() => Sound?.PlaySound(0, 1, 1);
    public void Stop() => Sound?.StopSound();

    public void Pause()
    {
        // Flipped first, then passed on: from false, the first press sends true and the second
        // sends false.
        isPause = !isPause;
        Sound?.SetPause(isPause);
    }

    /// <summary>
    /// Starts playback again with 10 where Play passes 0, instead of moving a running sound.
    /// </summary>
    public void Seek10() => Sound?.PlaySound(10, 1, 1);

    // ---- the native player's controls ----

    public void NativePlay(bool play) => BriNativeAudio.Instance?.SetPlayOrPause(play);
    /// <summary>
    /// Goes straight to the bridge, so the isLoad check in KeymoorNativeAudio does not apply here
    /// or in the neighbouring native controls.
    /// </summary>
    public void NativeSeek(float ms) => BriNativeAudio.Instance?.Seek(ms);
    public void NativeRate(float rate) => BriNativeAudio.Instance?.ChangePitch(rate);
    public void NativeKeepPitch(bool keep) => BriNativeAudio.Instance?.SetOnChangePitch(keep);
    public void NativeVolume(float volume) => BriNativeAudio.Instance?.ChangeVolume(volume);
}
