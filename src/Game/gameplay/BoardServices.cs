using Tessera;

/// <summary>What the board needs of the song player (the game's native audio bridge); positions cross in
/// milliseconds going in and seconds coming out, as the bridge has them.</summary>
public interface IBoardSongPlayer
{
    void SetPlayOrPause(bool isPlay);
    void Seek(float positionMs);
    float GetClipLength();
    float GetCurrentTimeInClip();
    void ChangeVolume(float volume);
    void SetOnChangePitch(bool onNoChange);
    void ChangePitch(float pitch);
    void OnReleaseData();
}

/// <summary>A song player that makes no sound: it keeps the state the board sets. With no clip length it
/// behaves as an empty player (every call ignored, length 1 s).</summary>
public sealed class SilentSongPlayer : IBoardSongPlayer
{
    /// <summary>Length of the loaded song in seconds; null: nothing loaded.</summary>
    public float? ClipLength;
    public bool IsPlaying;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool KeepPitch;
    /// <summary>Position of the last seek in milliseconds (-1: none).</summary>
    public float LastSeekMs = -1f;
    public int SeekCount;

    bool Loaded => ClipLength != null;

    public void SetPlayOrPause(bool isPlay) { if (Loaded) IsPlaying = isPlay; }
    public void Seek(float positionMs) { if (Loaded) { LastSeekMs = positionMs; SeekCount++; } }
    public float GetClipLength() => ClipLength ?? 1f;
    public float GetCurrentTimeInClip() => Loaded && LastSeekMs >= 0 ? LastSeekMs / 1000f : 0f;
    public void ChangeVolume(float volume) { if (Loaded) Volume = volume; }
    public void SetOnChangePitch(bool onNoChange) { if (Loaded) KeepPitch = onNoChange; }
    public void ChangePitch(float pitch) { if (Loaded) Pitch = pitch; }
    public void OnReleaseData() { }
}

/// <summary>The board's hooks into services other subsystems own (song player, current song, sound effects,
/// A/B option, analytics, saga goal, bonus boxes). Each defaults to the least that keeps the board honest; the
/// owning subsystem points it at the real service. A reset of the engine puts the defaults back.</summary>
public static class BoardServices
{
    /// <summary>The song player of the play.</summary>
    public static IBoardSongPlayer SongPlayer = new SilentSongPlayer();

    /// <summary>The song of the current play (the global service's current song); null: none chosen.</summary>
    public static Func<ConfigSongDataItem?> CurrentSongPlay = static () => null;

    /// <summary>The player's option in the hit-box growth A/B test, -1 when outside it.</summary>
    public static Func<int> HitBoxTileAbOption = static () => -1;

    /// <summary>The sound for entering endless play.</summary>
    public static Action PlayEndLess = static () => { };

    /// <summary>The sound of a missed note.</summary>
    public static Action PlayMissNote = static () => { };

    /// <summary>An analytics event with one parameter (name, key, value).</summary>
    public static Action<string, string, string> LogNormalAnalytic = static (_, _, _) => { };

    /// <summary>A bonus box was pressed (the bonus-box manager announces it).</summary>
    public static Action<TileBonus> TileBonusHit = static _ => { };

    /// <summary>The saga goal of the play was reached, with the saga point (raised by the saga progress bar).</summary>
    public static event Action<int>? SagaGoalCompleted;

    public static void RaiseSagaGoalCompleted(int point) => SagaGoalCompleted?.Invoke(point);

    /// <summary>The speed increase of each new loop for the current song (0 when no song is chosen).</summary>
    public static float GetGameSpeedIncrease() => CurrentSongPlay()?.GetGameSpeedIncrease() ?? 0f;

    static BoardServices() => Engine.Resetting += Reset;

    static void Reset()
    {
        SongPlayer = new SilentSongPlayer();
        CurrentSongPlay = static () => null;
        HitBoxTileAbOption = static () => -1;
        PlayEndLess = static () => { };
        PlayMissNote = static () => { };
        LogNormalAnalytic = static (_, _, _) => { };
        TileBonusHit = static _ => { };
        SagaGoalCompleted = null;
    }
}
