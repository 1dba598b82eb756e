using System;
using System.Collections.Generic;
using Game.Config;
using Game.PlayerData;
using Game.Sound;
using Tessera;

namespace Game.Gameplay;

/// <summary>Where the board keeps its "place the music at the next press" flag, which a continue and the tutorial's
/// pause set and the sound control clears.</summary>
public interface IContinueCache
{
    bool cacheForContinue { get; set; }
}

/// <summary>What the older sound control asks of the native song player.</summary>
public interface ISyncSongPlayer
{
    void PlayMuteAtStart();
    /// <summary>The song's length in seconds.</summary>
    float GetClipLength();
    /// <summary>The playback position in seconds.</summary>
    float GetCurrentTimeInClip();
    void SetPlayOrPause(bool isPlay);
    void SetVolume(float volume);
    void PlayChangePitchAndVolume(float volume, float pitch);
    /// <summary>Plays from <paramref name="timeMS"/> milliseconds.</summary>
    void PlayAtPostion(long timeMS, float volume, float pitch);
}

/// <summary>The native song player of the audio bridge, as the older sound control drives it.</summary>
public sealed class NativeSyncSongPlayer : ISyncSongPlayer
{
    static KeymoorNativeAudio? Audio => KeymoorNativeAudio.Instance;

    public void PlayMuteAtStart() => Audio?.PlayMuteAtStart();
    public float GetClipLength() => Audio?.GetClipLength() ?? 1f;
    public float GetCurrentTimeInClip() => Audio?.GetCurrentTimeInClip() ?? 0f;
    public void SetPlayOrPause(bool isPlay) => Audio?.SetPlayOrPause(isPlay);
    public void SetVolume(float volume) => Audio?.ChangeVolume(volume);
    public void PlayChangePitchAndVolume(float volume, float pitch) => Audio?.PlayChangePitchAndVolume(volume, pitch);
    public void PlayAtPostion(long timeMS, float volume, float pitch) => Audio?.PlayAtPostion(timeMS, volume, pitch);
}

/// <summary>
/// The music of the older ("SyncOp3") board, which follows the taps: each pressed tile asks for the music at its
/// place in the song, and the music either goes on (the player is in time) or jumps there. Each press opens a
/// keep-playing window the board and the state machine read; a loop's end fades the music out, a lose stops it.
/// </summary>
/// <remarks>Main thread only. The audio file plays section i at its speed, so a song time in note terms is
/// mapped onto the file through the sections.</remarks>
public sealed class KeymoorSoundControlSyncOp3
{
    /// <summary>The fastest pitch the music is played at.</summary>
    public const float MaxPitch = 3f;
    /// <summary>Seconds of the fade at a loop's end.</summary>
    public const float FadeSeconds = 10f;

    /// <summary>A keep-playing window is open.</summary>
    public bool isPlay;
    /// <summary>Seconds elapsed in the current window.</summary>
    public float timePass;
    /// <summary>Length of the current window in seconds.</summary>
    public float timeEnd;
    /// <summary>The last pitch a continuing press set; -1 after <see cref="Setup"/>.</summary>
    public float speed = -1f;
    /// <summary>The note rate of the press that last placed the music; -1 until the first jump.</summary>
    public float noteSpeed = -1f;
    /// <summary>The loaded song's length, read at <see cref="Setup"/>.</summary>
    public float timeClip;
    public float cacheTime;
    /// <summary>The note of the last press (not owned).</summary>
    public Keymoor.NoteData? noteData;

    readonly ISyncSongPlayer _player;
    readonly IContinueCache _board;
    readonly Func<ConfigSongDataItem?> _currentSong;

    /// <param name="player">The song player (the native one when null).</param>
    /// <param name="board">The board whose continue flag the control reads (a flag of its own when null).</param>
    /// <param name="currentSong">The song whose sections map song times onto the file (the play's current song
    /// when null).</param>
    public KeymoorSoundControlSyncOp3(ISyncSongPlayer? player = null, IContinueCache? board = null, Func<ConfigSongDataItem?>? currentSong = null)
    {
        _player = player ?? new NativeSyncSongPlayer();
        _board = board ?? new OwnFlag();
        _currentSong = currentSong ?? (static () => GlobalService.CurrentSongPlay);
    }

    static GameConfigModel Config => ConfigManager.Instance.GameConfigs;

    /// <summary>Starts the loaded song muted and reads its length, for a new play's data.</summary>
    public void Setup()
    {
        StopFade();
        isPlay = false;
        speed = noteSpeed = -1f;
        _player.PlayMuteAtStart();
        timeClip = _player.GetClipLength();
    }

    /// <summary>Starts the loaded song muted again (after <see cref="Setup"/>, and when the start tile is pressed).</summary>
    public void ResetOnStart() => _player.PlayMuteAtStart();

    /// <summary>The music for one press of <paramref name="data"/> at song time <paramref name="fromTime"/>: it goes
    /// on where it is, or jumps to the note's place in the file, and the keep-playing window grows by the note's
    /// keep time at the press's rate.</summary>
    public void PlaySound(Keymoor.NoteData data, float fromTime, float timeKeepSong, float _speed)
    {
        ArgumentNullException.ThrowIfNull(data);
        noteData = data;
        // a press never places the music before the song's start
        if (!(fromTime >= 0f) || float.IsInfinity(fromTime)) fromTime = 0f;
        float position = PositionInFile(fromTime);
        var config = Config;
        bool continuing = isPlay
            && Math.Abs(GetTimeInPlayNow() - position) <= config.TIME_DELAY_INTERRUPT
            && Math.Abs(timeEnd - timePass) < GetTimeSmoothBegin();
        float pitch = Math.Min(_speed, MaxPitch);
        float rate = pitch * data.speedBegin;
        // a fade of the loop before must not turn down the music of this one
        StopFade();

        bool jump = _board.cacheForContinue;
        if (jump) _board.cacheForContinue = false;
        else if (data.noteOrder != 0 || continuing)
        {
            _player.PlayChangePitchAndVolume(1f, pitch);
            timeEnd = timeKeepSong / rate + (timeEnd - timePass) * noteSpeed / rate;
            timePass = 0f;
            isPlay = true;
            speed = pitch;
            return;
        }

        noteSpeed = rate;
        timePass = 0f;
        timeEnd = timeKeepSong / rate;
        isPlay = true;
        _player.PlayAtPostion((long)Math.Truncate(position * 1000.0), 1f, pitch);
    }

    /// <summary>Advances the keep-playing window by a frame; it closes after its end and the smoothing time.</summary>
    public void ProcessUpdate(float deltaTime)
    {
        if (!isPlay) return;
        timePass += deltaTime;
        if (timePass >= timeEnd + GetTimeSmoothEnd()) isPlay = false;
    }

    public float GetTimeInPlayNow() => _player.GetCurrentTimeInClip();

    public float GetCurrentClipTime() => timeClip;

    public float GetTimeSmoothBegin()
    {
        float begin = Config.TIME_SMOOTH_BEGIN;
        return Math.Max(begin / noteSpeed, begin);
    }

    /// <summary>0 after the song's last note, whose window closes exactly at its end.</summary>
    public float GetTimeSmoothEnd()
    {
        if (noteData is { isLastNote: true }) return 0f;
        float end = Config.TIME_SMOOTH_END;
        return Math.Max(end / noteSpeed, end);
    }

    /// <summary>Turns the music down from 1 to 0 over <see cref="FadeSeconds"/> (a loop's end).</summary>
    public void FadeOutMusic()
    {
        StopFade();
        Tween.Value(1f, 0f, FadeSeconds, v => _player.SetVolume(v)).SetId(this);
    }

    /// <summary>Closes the window and silences the music (a lose; an online play stopped). Failures of the player
    /// reach the caller.</summary>
    public void ForceStopSound()
    {
        StopFade();
        timePass = 0f;
        isPlay = false;
        _player.SetPlayOrPause(false);
        _player.SetVolume(0f);
    }

    /// <summary>Starts the song muted and makes the next press place the music (the tutorial's pause).</summary>
    public void PauseForTutorial()
    {
        _player.PlayMuteAtStart();
        _board.cacheForContinue = true;
    }

    public void SetTempo(float pitch) { }
    public void ChangeVolumForTutorial(float deltaVolum) { }
    public void PlayForTutorial() { }

    /// <summary>Where song time <paramref name="fromTime"/> lies in the audio file: each section before it at its
    /// own speed, then the part of its own.</summary>
    public float PositionInFile(float fromTime) => PositionInFile(_currentSong(), fromTime);

    /// <summary>Where song time <paramref name="fromTime"/> lies in the audio file of <paramref name="song"/>.</summary>
    public static float PositionInFile(ConfigSongDataItem? song, float fromTime)
    {
        var clips = song?.SongTrackClip;
        var speeds = song?.SongTrackSpeed;
        if (clips == null || clips.Count == 0) return fromTime;
        int k = 0;
        for (int i = 0; i < clips.Count; i++)
        {
            if (fromTime >= clips[i]) k = i;
        }
        double position = 0;
        for (int j = 0; j < k; j++) position += (clips[j + 1] - clips[j]) / Speed(speeds!, j);
        position += (fromTime - clips[k]) / Speed(speeds!, k);
        return (float)position;
    }

    // a missing, zero or negative speed plays at 1
    public static float Speed(List<float> speeds, int i) => i < speeds.Count && speeds[i] > 0f && float.IsFinite(speeds[i]) ? speeds[i] : 1f;

    void StopFade() => Tween.Kill(this);

    sealed class OwnFlag : IContinueCache
    {
        public bool cacheForContinue { get; set; }
    }
}
