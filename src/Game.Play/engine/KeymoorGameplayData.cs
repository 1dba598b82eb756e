using System;
using System.Collections.Generic;
using System.Numerics;
using Game.Config;
using Game.Framework;
using Game.PlayerData;
using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>The visual theme of an older-generation play, as the shared play-state record forwards to it (the
/// older themes implement it; each operation does nothing by default).</summary>
public interface IActionPhaseTheme
{
    /// <summary>Whether the theme's scene object is gone (a gone theme counts as none).</summary>
    bool IsGone { get; }
    void OnChangeCameraSpeed(float speed) { }
    void NoteTouched(bool touchOn, bool endRoundMidi) { }
    void NoteTouched(Vector3 wPos, int tileIndex, bool isLongNote) { }
    void NoteTouched(Transform target, int tileIndex, bool isLongNote) { }
    void NoteEnded(int tileIndex) { }
}

/// <summary>The older board's bonus boxes, which a new older-generation play switches on.</summary>
public interface IOlderBonusBoxes
{
    void ActiveBonusBoxEvent();
}

/// <summary>
/// The record of the play in progress that every engine generation shares: the difficulty the loaders generate at,
/// the last note list, the play time, the counted notes, passed sections, stars, speed and camera speed, the star
/// table, and the older generation's attached theme. One for the run (<see cref="Keymoor.Singleton{T}.Instance"/>);
/// values carry over from one play to the next until an operation resets them. Main thread only.
/// </summary>
public sealed class KeymoorGameplayData : Keymoor.Singleton<KeymoorGameplayData>
{
    /// <summary>The difficulty of the song being loaded: the loaders copy the song's here, and their note
    /// generators read it back.</summary>
    public Difficulty difficult = Difficulty.Advanced;

    /// <summary>The notes the last level load made, shared with its loader; null before the first.</summary>
    public List<NoteData>? notesData;

    /// <summary>Seconds of play since the play-time logs last took them.</summary>
    public float timeInGamePlay;

    /// <summary>The attached older theme, not owned; null when none.</summary>
    public IActionPhaseTheme? currentThemes;

    public int inGamePointPress;
    public int inGameTrack;
    public int star;
    public float speed;
    public float cameraSpeed;
    /// <summary>The note counts at which the next star is due.</summary>
    public int[] pointToNextStar = new int[7];

    /// <summary>Whether a challenge play runs (modes 1, 2 and 3).</summary>
    public static bool IsChallengeMode() => GlobalService.IsChallengeMode();

    public int InGamePointPress { get => inGamePointPress; set => inGamePointPress = value; }
    public int InGameTrack { get => inGameTrack; set => inGameTrack = value; }
    public float Speed { get => speed; set => speed = value; }

    /// <summary>Stars and crowns: at most 6 (no lower bound).</summary>
    public int Star { get => star; set => star = value > 6 ? 6 : value; }

    public float CameraSpeed
    {
        get => cameraSpeed;
        set
        {
            cameraSpeed = value;
            OnChangeCameraSpeed(value);
        }
    }

    /// <summary>The tiles of the loaded level: 2 for a dual note, 1 for any other.</summary>
    public int GetTotalNote()
    {
        if (notesData == null) return 0;
        int total = 0;
        foreach (var n in notesData) total += n.type is NoteDataType.Dual_Single or NoteDataType.Dual_Multi ? 2 : 1;
        return total;
    }

    /// <summary>Notes still to count before the next star; -1 past the table.</summary>
    public int GetNumTileTillNextStar()
    {
        if (star < 0 || star >= pointToNextStar.Length - 1) return -1;
        return pointToNextStar[star + 1] - inGamePointPress;
    }

    /// <summary>The star table itself (not a copy).</summary>
    public int[] PointToNextStart() => pointToNextStar;

    /// <summary>The lane of a dual note's second tile.</summary>
    public static int GetIndexOfCouple(int index) => index switch
    {
        0 => 2,
        1 => 3,
        2 => 0,
        _ => 1,
    };

    /// <summary>A new older-generation play: points, sections, stars and play time start again; outside the
    /// challenge modes the star table comes from the level's section ends (and a play that is not a battle
    /// switches the bonus boxes on); the speed and camera speed start from the song's.</summary>
    public void ResetNewGame()
    {
        star = 0;
        timeInGamePlay = 0;
        inGamePointPress = 0;
        inGameTrack = 0;
        if (!IsChallengeMode())
        {
            FillStarTable();
            if (GlobalService.PlayMode != GAME_PLAY_MODE.ONLINE)
            {
                Engine.Services.Get<IOlderBonusBoxes>().ActiveBonusBoxEvent();
                GlobalService.BoxEventInGame = 0;
            }
        }
        speed = GlobalService.CurrentSongPlay?.gameSpeedBegin ?? 1f;
        SetCameraSpeed();
    }

    // stars 1 to 3 at the ends of the first loop's three sections, the crowns in the loops after
    void FillStarTable()
    {
        var ends = new List<int>(3);
        if (notesData != null)
            for (int i = 0; i < notesData.Count; i++)
                if (notesData[i].noteEvent >= 2 && notesData[i].noteEvent % 2 == 0) ends.Add(i);
        if (ends.Count != 3)
        {
            Log.Warn($"play-state record: the level has {ends.Count} section ends, not 3; "
                + (ends.Count > 3 ? "the first three are used" : "the missing ones fall on the last note"));
            int last = Math.Max(0, (notesData?.Count ?? 0) - 1);
            while (ends.Count < 3) ends.Add(last);
        }
        int e1 = ends[0], e2 = ends[1], e3 = ends[2];
        pointToNextStar[0] = 0;
        pointToNextStar[1] = e1;
        pointToNextStar[2] = e2;
        pointToNextStar[3] = e3;
        pointToNextStar[4] = e1 + e3;
        pointToNextStar[5] = 2 * e3;
        pointToNextStar[6] = 3 * e3;
    }

    /// <summary>The camera speed of the current section on this screen's shape, handed to the theme.</summary>
    public void SetCameraSpeed()
    {
        var song = GlobalService.CurrentSongPlay;
        float ratio = Screen.Height > 0 ? Screen.Width / (float)Screen.Height / 0.5625f : 1f;
        float factor = MathF.Abs(ratio - 1f) <= float.Epsilon ? 1f : 1f / ratio;
        cameraSpeed = factor * SectionSpeed(song) * ((song?.beginDistanceBySecond ?? 0f) * speed);
        OnChangeCameraSpeed(cameraSpeed);
    }

    /// <summary>The current section's speed multiplier times the play's speed.</summary>
    public float GetSpeedSoundTrack() => SectionSpeed(GlobalService.CurrentSongPlay) * speed;

    bool _warnedNoSpeeds;

    // a song without speed entries plays at 1, said once
    float SectionSpeed(ConfigSongDataItem? song)
    {
        var speeds = song?.SongTrackSpeed;
        if (speeds is not { Count: > 0 })
        {
            if (!_warnedNoSpeeds)
            {
                _warnedNoSpeeds = true;
                Log.Warn("play-state record: the song has no section speeds; 1 is used");
            }
            return 1f;
        }
        return speeds[((inGameTrack % speeds.Count) + speeds.Count) % speeds.Count];
    }

    // ---- forwarding to the attached theme ----

    IActionPhaseTheme? Theme => currentThemes is { IsGone: false } t ? t : null;

    public void OnChangeCameraSpeed(float speed) => Theme?.OnChangeCameraSpeed(speed);
    public void NoteTouch(bool touchOn, bool endRoundMidi) => Theme?.NoteTouched(touchOn, endRoundMidi);
    public void NoteTouch(Vector3 wPos, int tileIndex, bool isLongNote) => Theme?.NoteTouched(wPos, tileIndex, isLongNote);
    public void NoteTouch(Transform wPos, int tileIndex, bool isLongNote) => Theme?.NoteTouched(wPos, tileIndex, isLongNote);
    public void NoteEnded(int tileIndex) => Theme?.NoteEnded(tileIndex);
}
