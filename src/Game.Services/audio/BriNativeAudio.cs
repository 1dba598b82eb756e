using System;
using System.Globalization;
using System.IO;
using Game.Framework;
using Platform.NativeAudio;

namespace Game.Sound;

/// <summary>Thin bridge to the native audio library's entry points. Positions and lengths cross the library
/// in milliseconds and are seconds here; every playback call is skipped while no song is loaded.</summary>
public sealed class BriNativeAudio : MonoSingleton<BriNativeAudio>
{
    public const string IMPORT = "NativeAudio";

    /// <summary>Path (or shipped song name) of what the library holds.</summary>
    public string fullFilePath = "";
    public bool isLoad;
    public bool hasInited;
#if DEBUG
    public bool isLog = true;
#else
    public bool isLog;
#endif

    /// <summary>Creates the library's player for the device's output rate and buffer size, once.</summary>
    public void Init()
    {
        if (hasInited) return;
        int sampleRate = 44100, bufferSize = 512;
        if (GetSDKLevel() > 16)
        {
            var rate = AppActivity.AudioServiceProperty(AppActivity.OutputSampleRateProperty);
            var frames = AppActivity.AudioServiceProperty(AppActivity.OutputFramesPerBufferProperty);
            if (rate != null && frames != null
                && int.TryParse(rate, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) && r > 0
                && int.TryParse(frames, NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0)
            {
                sampleRate = r;
                bufferSize = f;
            }
            try
            {
                GameAnalytics.Hub.LogEvent("event_audio_device_info", ("sample_rate", rate ?? ""), ("buffer_size", frames ?? ""));
            }
            catch (Exception) { /* analytics must not stop the audio from starting */ }
        }
        NativeAudioPlayer.SuperpoweredExample(sampleRate, bufferSize);
        NativeAudioPlayer.onSetChangePitch(false);
        hasInited = true;
    }

    /// <summary>The platform's API level.</summary>
    public int GetSDKLevel() => AppActivity.SdkLevel;

    public void SetActiveLog(bool isLog) => this.isLog = isLog;

    public void ShowLog(string text, int type = 0) { }

    public bool IsLoadedSP() => isLoad;

    /// <summary>Opens a song file in the library; the same path again is not reopened.</summary>
    public bool LoadMusicPlayer(string filePath)
    {
        if (filePath == fullFilePath && !string.IsNullOrEmpty(filePath)) return true;
        isLoad = false;
        // A failed load forgets the old key too, so that asking for the old song again really loads it
        // instead of answering true with nothing loaded.
        fullFilePath = "";
        long size;
        try
        {
            if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath)) return false;
            size = new FileInfo(filePath).Length;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        if (size <= 0 || size > int.MaxValue) return false;
        NativeAudioPlayer.onSettingMusicPlayer(filePath, 0, (int)size);
        // A file that exists but does not decode leaves nothing open: report it rather than play silence.
        if (NativeAudioPlayer.onClipLength() <= 0) return false;
        isLoad = true;
        fullFilePath = filePath;
        return true;
    }

    public void ReleaseOldData() => NativeAudioPlayer.onReleaseData();

    public float GetClipLength() => isLoad ? NativeAudioPlayer.onClipLength() / 1000f : 1f;

    public float GetCurrentTimeInClip() => isLoad ? NativeAudioPlayer.onCurrentTimeInClip() / 1000f : 0f;

    public float GetCurrentVolume() => isLoad ? NativeAudioPlayer.onGetCurrentVolume() : 1f;

    public bool IsPlay() => isLoad && NativeAudioPlayer.onIsPlay();

    public void SetPlayOrPause(bool isPlay)
    {
        if (isLoad) NativeAudioPlayer.onPlayPause(isPlay);
    }

    public void PlayMuteAtStart()
    {
        if (isLoad) NativeAudioPlayer.onPlayAtPosition(0, 0f, 1f);
    }

    public void PlayAtPostion(long timeMS, float volume, float pitch)
    {
        if (!isLoad) return;
        NativeAudioPlayer.onPlayAtPosition(timeMS, volume, pitch);
        NativeAudioPlayer.onChangeVolume(volume);
    }

    public void ChangeVolume(float volume)
    {
        if (isLoad) NativeAudioPlayer.onChangeVolume(volume);
    }

    public void PlayChangePitchAndVolume(float volume, float pitch)
    {
        if (isLoad) NativeAudioPlayer.onChangeVolumeAndPitch(volume, pitch);
    }

    public void ChangePitch(float pitch)
    {
        if (isLoad) NativeAudioPlayer.onChangePitch(pitch);
    }

    /// <summary>True: later rate changes keep the musical pitch; false: the pitch follows the rate.</summary>
    public void SetOnChangePitch(bool onNoChange)
    {
        if (isLoad) NativeAudioPlayer.onSetChangePitch(onNoChange);
    }

    /// <summary>Moves the playback position; <paramref name="position"/> is in milliseconds.</summary>
    public void Seek(float position)
    {
        if (isLoad) NativeAudioPlayer.onSeek(position);
    }

    /// <summary>Plays from <paramref name="position"/> (ms), that sample heard at <paramref name="heardAt"/> on the
    /// audio device's clock.</summary>
    public void PlayAtClock(float position, double heardAt)
    {
        if (isLoad) NativeAudioPlayer.onPlayAtClock(position, heardAt);
    }

    /// <summary>Which position of the song (seconds) the device last reported heard when.</summary>
    public Tessera.AudioReading GetReading() => isLoad ? NativeAudioPlayer.onReading() : default;
}
