using System;
using System.IO;
using Game.Framework;
using Tessera;

namespace Game.Sound;

public enum BriSoundStatus
{
    NOT_READY = 1,
    READY = 2,
    PLAYING = 3,
    PAUSE = 4,
    PAUSE_BY_BACKGROUND = 5,
    STOP = 6,
    UNKNOWN = 7,
}

/// <summary>Sound wrapper of the native audio sample scene: the engine's own audio source beside the native
/// player's loads.</summary>
public sealed class BriSoundControl : Keymoor.SingletonMono<BriSoundControl>
{
    internal ISoundSource? audioSource;
    public AudioClip? mainClip;
    public BriSoundStatus audioStatus = BriSoundStatus.UNKNOWN;
    /// <summary>Length of <see cref="mainClip"/> in seconds; 1 without a clip.</summary>
    public float timeClip = 1f;

    ISoundSource Source => audioSource ??= AudioServices.CreateSource(SceneObject, "audioSource");

    protected override void Start() => _ = Source;

    public BriSoundStatus GetStatus() => audioStatus;
    public void Init() { }
    public void ShowLog(string text) { }
    protected override void OnApplicationPause(bool paused) { }

    /// <summary>Loads a song for the native player from a path: a packaged ("jar:file://") path is copied to
    /// the writable folder first, under "Bri_Native_" + its file name; any other path is taken to be there
    /// already.</summary>
    public void LoadNativeMusicFromPath(string path, Action<bool>? done)
    {
        audioStatus = BriSoundStatus.UNKNOWN;
        var fileName = Path.GetFileName(path ?? "");
        var cacheName = "Bri_Native_" + fileName;
        if (path == null || !path.Contains("jar:file://", StringComparison.Ordinal))
        {
            LoadNativeFromPersistentPath(Writable(fileName), done);
            return;
        }
        var cachePath = Writable(cacheName);
        if (File.Exists(cachePath))
        {
            LoadNativeFromPersistentPath(cachePath, done);
            return;
        }
        AudioServices.Fetch(path, (bytes, error) =>
        {
            if (bytes != null) LocalFiles.TryWriteAtomic(cachePath, bytes);
            gc.Async.Call(() =>
            {
                if (error.Length == 0 && bytes != null) LoadNativeFromPersistentPath(cachePath, done);
                else done?.Invoke(false);
            }, 0.1f);
        });
    }

    public void LoadNativeFromPersistentPath(string path, Action<bool>? done)
    {
        bool ok = BriNativeAudio.Instance?.LoadMusicPlayer(path) ?? false;
        if (ok)
        {
            audioStatus = BriSoundStatus.READY;
            SetupInfo();
            SetupForReduceLatency();
        }
        done?.Invoke(ok);
    }

    public void LoadAudioClip(AudioClip? clip)
    {
        mainClip = clip;
        Source.Clip = clip;
        SetupInfo();
        SetupForReduceLatency();
    }

    public void SetupInfo()
    {
        Source.Clip = mainClip;
        timeClip = mainClip != null ? (float)mainClip.Length : 1f;
    }

    /// <summary>A silent warm-up: the source plays at volume 0.</summary>
    public void SetupForReduceLatency()
    {
        Source.Volume = 0f;
        Source.Play();
    }

    public void PlaySound(float fromTime, float speed, float volume)
    {
        audioStatus = BriSoundStatus.PLAYING;
        var s = Source;
        s.Pitch = speed;
        s.Position = fromTime;
        s.Volume = volume;
        if (!s.IsPlaying) s.Play();
    }

    /// <summary>Silences the source; it keeps running.</summary>
    public void StopSound()
    {
        audioStatus = BriSoundStatus.STOP;
        Source.Volume = 0f;
    }

    public void SetPause(bool isPause)
    {
        var s = Source;
        if (isPause && s.IsPlaying) s.Pause();
        else if (!isPause && !s.IsPlaying) s.UnPause();
    }

    public bool IsPlaying() => Source.IsPlaying;
    public float GetTimeInPlayNow() => (float)Source.Position;
    public float GetCurrentClipLength() => timeClip;

    static string Writable(string name) => LocalFiles.Resolve(Storage.DataPath, name);
}
