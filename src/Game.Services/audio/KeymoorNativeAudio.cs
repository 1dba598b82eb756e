using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Platform.NativeAudio;

namespace Game.Sound;

/// <summary>The song player the engine, the level loader and the harness call. Loads go through the app
/// activity (on the desktop, the same in-process native player); playback goes through
/// <see cref="BriNativeAudio"/>. Lengths and positions are seconds, seeks milliseconds. Every call except the
/// loading and notification ones does nothing (or answers its default) while no song is loaded.</summary>
public sealed class KeymoorNativeAudio : MonoSingleton<KeymoorNativeAudio>
{
    /// <summary>Handle of the app activity (the desktop stand-in needs none).</summary>
    public object? mainActivity;
    /// <summary>Key of the song loaded: its name for a shipped song, else its path.</summary>
    public string fullFilePath = "";
    public bool isLoad;

    static BriNativeAudio? Bridge => BriNativeAudio.Instance;

    protected override void Awake()
    {
        base.Awake();
#if DEBUG
        Bridge?.SetActiveLog(true);
#else
        Bridge?.SetActiveLog(false);
#endif
        Bridge?.Init();
    }

    /// <summary>Loads a song: a shipped one by <paramref name="songName"/> when <paramref name="isLocal"/>,
    /// else the file at <paramref name="filePath"/>. The same key again makes no second load. The sample rate
    /// is not used.</summary>
    public bool LoadMusicPlayer(string filePath, bool isLocal, string songName, int sampleRate)
    {
        _ = sampleRate;
        var key = (isLocal ? songName : filePath) ?? "";
        if (key != fullFilePath || key.Length == 0)
        {
            bool loaded;
            try { loaded = AppActivity.AppLoadMusicPlayer(filePath ?? "", isLocal, songName ?? ""); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                loaded = false;
            }
            isLoad = loaded;
            var bridge = Bridge;
            if (loaded)
            {
                fullFilePath = key;
                if (bridge != null) bridge.fullFilePath = key;
            }
            else
            {
                // Forget the old key: the player may no longer hold that song.
                fullFilePath = "";
                if (bridge != null) bridge.fullFilePath = "";
            }
        }
        else isLoad = true;
        var b = Bridge;
        if (b != null) b.isLoad = isLoad;
        return isLoad;
    }

    public bool IsLoadedSP() => isLoad;

    public float GetClipLength() => isLoad && Bridge is { } b ? b.GetClipLength() : 1f;

    public float GetCurrentTimeInClip() => isLoad && Bridge is { } b ? b.GetCurrentTimeInClip() : 0f;

    public float GetCurrentVolume() => isLoad && Bridge is { } b ? b.GetCurrentVolume() : 1f;

    public bool IsPlay() => isLoad && Bridge is { } b && b.IsPlay();

    public void SetPlayOrPause(bool isPlay)
    {
        if (isLoad) Bridge?.SetPlayOrPause(isPlay);
    }

    /// <summary>Moves the playback position; <paramref name="position"/> is in milliseconds.</summary>
    public void Seek(float position)
    {
        if (isLoad) Bridge?.Seek(position);
    }

    public void ChangePitch(float pitch)
    {
        if (isLoad) Bridge?.ChangePitch(pitch);
    }

    /// <summary>Plays from <paramref name="position"/> (ms) with that sample heard at <paramref name="heardAt"/> on
    /// the audio device's clock, so that a clock standing at the position keeps to the music from its first sample.</summary>
    public void PlayAtClock(float position, double heardAt)
    {
        if (isLoad) Bridge?.PlayAtClock(position, heardAt);
    }

    /// <summary>The device's last report of the song: the position (seconds) heard at a moment of its clock.</summary>
    public Tessera.AudioReading GetReading() => isLoad && Bridge is { } b ? b.GetReading() : default;

    /// <summary>True: later rate changes keep the musical pitch; false: the pitch follows the rate.</summary>
    public void SetOnChangePitch(bool onNoChange)
    {
        if (isLoad) Bridge?.SetOnChangePitch(onNoChange);
    }

    public void ChangeVolume(float volume)
    {
        if (isLoad) Bridge?.ChangeVolume(volume);
    }

    public void PlayChangePitchAndVolume(float volume, float pitch)
    {
        if (isLoad) Bridge?.PlayChangePitchAndVolume(volume, pitch);
    }

    /// <summary>Starts the loaded song muted at its beginning.</summary>
    public void PlayMuteAtStart()
    {
        if (isLoad) AppActivity.AppPlayMuteAtStart();
    }

    public void PlayAtPostion(long timeMS, float volume, float pitch)
    {
        if (!isLoad) return;
        AppActivity.AppPlayAtPostion(timeMS, volume, pitch);
        Bridge?.ChangeVolume(volume);
    }

    public void ReleaseOldData()
    {
        if (isLoad) Bridge?.ReleaseOldData();
    }

    public void OnReleaseData() { }

    public void OnAVRestart() { }

    /// <summary>Whether the user allows notifications.</summary>
    public bool EnableNotifyPremission()
    {
        try { return AppActivity.CheckEnableNotification(); }
        catch (Exception) { return false; }
    }

    /// <summary>Ids of the delivered local notifications, or null when there are none or the call fails.</summary>
    public List<int>? GetNotifyDelivery()
    {
        try
        {
            var text = AppActivity.GetPrefNotify();
            if (string.IsNullOrEmpty(text)) return null;
            var ids = new List<int>();
            foreach (var piece in text.Split('_'))
                if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && id != -1) ids.Add(id);
            return ids;
        }
        catch (Exception) { return null; }
    }

    /// <summary>Id of the notification that opened the app; -1 when the call fails.</summary>
    public int NotifyTapped()
    {
        try { return AppActivity.LinkedNotify(); }
        catch (Exception) { return -1; }
    }
}
