using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Game.PlayerData;
using Game.Sound;
using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>
/// The older board's progress rules for counted presses: each pressed note counted once into the play-state
/// record, notes skipped before it counted first, the speed changed at a later loop's first note and at each
/// section start, stars and crowns at section ends, and the music faded out after a loop's last note.
/// </summary>
public sealed class SyncOp3ProgressRules : ISyncOp3ProgressSide
{
    readonly InGameUIControllerSyncOp3 _board;
    readonly ISyncOp3ProgressSide? _rest;

    /// <summary>Orders counted in this loop.</summary>
    public readonly List<int> LProgressNoteEvent = new(1000);

    /// <param name="rest">What is not built here yet (the drift correction and the loop wait): told as well.</param>
    public SyncOp3ProgressRules(InGameUIControllerSyncOp3 board, ISyncOp3ProgressSide? rest = null)
    {
        _board = board;
        _rest = rest;
    }

    static KeymoorGameplayData Record => KeymoorGameplayData.Instance;

    public void IncreasePressSuccess(NoteData data)
    {
        Count(data);
        _rest?.IncreasePressSuccess(data);
    }

    void Count(NoteData data)
    {
        var record = Record;
        if (!LProgressNoteEvent.Contains(data.noteOrder))
        {
            if (LProgressNoteEvent.Count > 0 && data.noteOrder >= LProgressNoteEvent[^1] + 2)
            {
                var notes = record.notesData;
                int before = data.noteOrder - 1;
                if (notes != null && before >= 0 && before < notes.Count) Count(notes[before]);
                else Log.Warn($"older board: note order {data.noteOrder} lies outside the {notes?.Count ?? 0} notes; no gap is filled");
            }
            LProgressNoteEvent.Add(data.noteOrder);
        }
        record.InGamePointPress++;
        int e = data.noteEvent;
        if (e <= 0) return;
        if (e == 1)
        {
            if (record.InGameTrack >= 1 && GlobalService.CurrentSongPlay is { } song)
            {
                record.Speed = song.GetSpeedinGameTrack(record.InGameTrack);
                record.SetCameraSpeed();
            }
            return;
        }
        if (e % 2 == 1)
        {
            record.SetCameraSpeed();
            return;
        }
        if (e >= 6)
        {
            LProgressNoteEvent.Clear();
            _board.StartRoutine(FadeAfter(data));
        }
        record.InGameTrack++;
        if (record.Star > 5 || KeymoorGameplayData.IsChallengeMode()) return;
        int track = record.InGameTrack;
        int? star = track <= 4 ? track : track == 6 ? 5 : track == 9 ? 6 : null;
        if (star is not { } s) return;
        record.Star = s;
        _board.gameplay?.EffectStar();
    }

    /// <summary>After a loop's last note has played, the music goes silent.</summary>
    static IEnumerator FadeAfter(NoteData last)
    {
        float speed = Record.Speed > 0f ? Record.Speed : 1f;
        float wait = (last.duration > 0f ? last.duration : 0.5f) / speed - 0.1f;
        if (wait > 0f) yield return new WaitForSeconds(wait);
        KeymoorNativeAudio.Instance?.PlayChangePitchAndVolume(0f, 1f);
    }

    public void IncreasePressSuccessSync(NoteData data, Vector3 touchWorld) => _rest?.IncreasePressSuccessSync(data, touchWorld);

    public void StartLoopWait(NoteBase lastNote) => _rest?.StartLoopWait(lastNote);
}
