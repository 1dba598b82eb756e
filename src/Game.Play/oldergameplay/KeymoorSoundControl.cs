using System;
using Game.Config;
using Game.Experiments;
using Game.PlayerData;
using Tessera;

namespace Game.Gameplay;

/// <summary>
/// The music of the oldest board, played in slices: each pressed tile plays the song from its place for its keep
/// time, so the song goes on only while the player keeps tapping. A press while a slice still plays and the player
/// is in time only changes pitch and volume and lengthens the slice; otherwise the music jumps to the tile.
/// </summary>
/// <remarks>Main thread only. Song times are mapped onto the audio file through the song's sections, as the
/// SyncOp3 control does.</remarks>
public sealed class KeymoorSoundControl
{
    public bool isPlay;
    public float timePass, timeEnd;
    public float speed = -1f, noteSpeed = -1f;
    public float timeClip;
    public float cacheTime;
    public Keymoor.NoteData? noteData;
    /// <summary>The smoothness option of the play (option 2 keeps slices open and waits for the first tile).</summary>
    public int currOP;
    public float cacheVolume = 1f;
    /// <summary>The next slice waits until the board lets the first tile start the music.</summary>
    public bool waitForFirstNotes;

    readonly ISyncSongPlayer _player;
    readonly Func<ConfigSongDataItem?> _currentSong;
    readonly Func<int> _option;
    (Keymoor.NoteData Data, float From, float Keep, float Speed, float PosY)? _waiting;

    /// <param name="player">The song player (the native one when null).</param>
    /// <param name="currentSong">The song whose sections place the slices (the play's song when null).</param>
    /// <param name="smoothOption">The smoothness option (the A/B manager's when null).</param>
    public KeymoorSoundControl(ISyncSongPlayer? player = null, Func<ConfigSongDataItem?>? currentSong = null, Func<int>? smoothOption = null)
    {
        _player = player ?? new NativeSyncSongPlayer();
        _currentSong = currentSong ?? (static () => GlobalService.CurrentSongPlay);
        _option = smoothOption ?? (static () => (int)(ABSmoothnessManager.Instance?.GetCurrOptionSmoothness() ?? ABSmoothnessManager.SmoothnessOption.CURRENT));
    }

    static GameConfigModel Config => ConfigManager.Instance.GameConfigs;

    /// <summary>A new play: the song started muted, its length read, no slice.</summary>
    public void Setup()
    {
        currOP = _option();
        isPlay = false;
        timePass = timeEnd = 0f;
        speed = noteSpeed = -1f;
        noteData = null;
        _waiting = null;
        _player.PlayMuteAtStart();
        timeClip = _player.GetClipLength();
    }

    /// <summary>The song muted at its start; with option 2 the first tile's slice waits for the board.</summary>
    public void ResetOnStart()
    {
        _player.PlayMuteAtStart();
        waitForFirstNotes = currOP == 2;
        _waiting = null;
    }

    /// <summary>One tile's slice: <paramref name="fromTime"/> is the tile's song time, <paramref name="timeKeepSong"/>
    /// how long it plays at speed 1, <paramref name="posYForVolume"/> where the volume curve is read.</summary>
    public void PlaySound(Keymoor.NoteData data, float fromTime, float timeKeepSong, float _speed, float posYForVolume, bool firstNotes)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (waitForFirstNotes && currOP == 2)
        {
            _waiting = (data, fromTime, timeKeepSong, _speed, posYForVolume);
            return;
        }
        var config = Config;
        float from = config.AUDIO_DELAY_PLAY + fromTime;
        if (!float.IsFinite(from) || from < 0f) from = 0f;
        float position = KeymoorSoundControlSyncOp3.PositionInFile(_currentSong(), from);
        float pitch = Math.Min(_speed, KeymoorSoundControlSyncOp3.MaxPitch);
        if (!(pitch > 0f)) pitch = 1f;
        float rate = pitch * (data.speedBegin > 0f ? data.speedBegin : 1f);
        float volume = VolumeAt(posYForVolume);
        bool extend = isPlay && noteSpeed > 0f && (currOP == 2
            || (timeEnd - timePass < GetTimeSmoothBegin() && Math.Abs(GetTimeInPlayNow() - position) <= config.TIME_DELAY_INTERRUPT));
        noteData = data;
        cacheVolume = volume;
        speed = pitch;
        if (extend)
        {
            _player.PlayChangePitchAndVolume(volume, pitch);
            timeEnd = timeKeepSong / rate + Math.Max(0f, timeEnd - timePass) * noteSpeed / rate;
            timePass = 0f;
            noteSpeed = rate;
            return;
        }
        noteSpeed = rate;
        timePass = 0f;
        timeEnd = timeKeepSong / rate;
        isPlay = true;
        cacheTime = position;
        _player.PlayAtPostion((long)Math.Truncate(position * 1000.0), volume, pitch);
        _player.SetVolume(volume);
    }

    /// <summary>The board lets the first tile start the music: the slice it asked for plays now.</summary>
    public void ReleaseFirstNotes()
    {
        waitForFirstNotes = false;
        if (_waiting is not { } w) return;
        _waiting = null;
        PlaySound(w.Data, w.From, w.Keep, w.Speed, w.PosY, false);
    }

    float VolumeAt(float posY) =>
        currOP is 2 or 3 && ABSmoothnessManager.Instance is { } ab ? ab.GetRealVolume(posY) : 1f;

    /// <summary>A frame of the slice: it ends after its time and the smoothing end (never with option 2); the
    /// song's last note plays to the song's end.</summary>
    public void ProcessUpdate(float deltaTime)
    {
        if (!isPlay) return;
        timePass += deltaTime;
        if (noteData is { isLastNote: true })
        {
            if (GetTimeInPlayNow() >= timeClip) Stop();
            return;
        }
        if (currOP != 2 && timePass >= timeEnd + GetTimeSmoothEnd()) Stop();
    }

    void Stop()
    {
        isPlay = false;
        timePass = 0f;
        _player.PlayMuteAtStart();
    }

    /// <summary>Ends the slice and silences the music (a lose, a loop's wait, a pause).</summary>
    public void ForceStopSound()
    {
        isPlay = false;
        timePass = 0f;
        _waiting = null;
        _player.SetPlayOrPause(false);
        _player.SetVolume(0f);
    }

    public float GetTimeInPlayNow() => _player.GetCurrentTimeInClip();
    public float GetCurrentClipTime() => timeClip;

    public float GetTimeSmoothBegin()
    {
        float begin = Config.TIME_SMOOTH_BEGIN;
        return noteSpeed > 0f ? Math.Max(begin / noteSpeed, begin) : begin;
    }

    /// <summary>The smoothing after a slice; for the song's last note its duration at the play's speed.</summary>
    public float GetTimeSmoothEnd()
    {
        if (noteData is { isLastNote: true } last)
        {
            float s = KeymoorGameplayData.Instance.Speed;
            return last.duration / (s > 0f ? s : 1f);
        }
        float end = Config.TIME_SMOOTH_END;
        return noteSpeed > 0f ? Math.Max(end / noteSpeed, end) : end;
    }

    public void SetTempo(float pitch) { }
    public void ChangeVolumForTutorial(float deltaVolum) { }
    public void PlayForTutorial() { }
}
