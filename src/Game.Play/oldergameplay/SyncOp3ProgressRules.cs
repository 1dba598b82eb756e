using System;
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
        if (StarOfSection(track) is not { } s) return;
        record.Star = s;
        // the result screen takes the play's stars and crowns from the per-play counters
        Counter.star = record.Star;
        _board.gameplay?.EffectStar();
    }

    /// <summary>The star value a section end gives: sections up to 4 their number, 6 five, 9 six, others none.</summary>
    public static int? StarOfSection(int track) => track <= 4 ? track : track == 6 ? 5 : track == 9 ? 6 : null;

    /// <summary>After a loop's last note has played, the music goes silent.</summary>
    static IEnumerator FadeAfter(NoteData last)
    {
        float speed = Record.Speed > 0f ? Record.Speed : 1f;
        float wait = (last.duration > 0f ? last.duration : 0.5f) / speed - 0.1f;
        if (wait > 0f) yield return new WaitForSeconds(wait);
        KeymoorNativeAudio.Instance?.PlayChangePitchAndVolume(0f, 1f);
    }

    // ---- the drift correction ----

    /// <summary>Where the player's taps are anchored, in board units. The anchor rides with the camera, as the
    /// player's finger does: a tap is compared with the first one at the same place on the screen.</summary>
    public Vector3 pointStart;
    float _anchorCameraY;
    public Vector3 referenceMarker, touchMarker;
    public int tileOderSync;
    public readonly int[] listUp = new int[4], listDown = new int[4];
    public int cacheSyncFalseMaxCount;
    public float cacheLastPosLimit;
    /// <summary>Hidden notes a downward shift dropped and replaced.</summary>
    public int dropped;
    readonly List<NoteBase> _visible = new(64), _hidden = new(64);

    /// <summary>The highest band whose bound the deviation reaches, -1 below the first.</summary>
    public static int Band(float delta, IReadOnlyList<int> bounds)
    {
        int band = -1;
        for (int i = 0; i < bounds.Count; i++)
            if (MathF.Abs(delta) >= bounds[i]) band = i;
        return band;
    }

    /// <summary>A press's place against the anchor: after enough consistent deviations in a band the hidden notes
    /// move so that the board follows the player.</summary>
    public void IncreasePressSuccessSync(NoteData data, Vector3 touchWorld)
    {
        _rest?.IncreasePressSuccessSync(data, touchWorld);
        var board = _board;
        var touch = board.lineRoot != null ? board.lineRoot.InverseTransformPoint(touchWorld) : touchWorld;
        float cameraY = CameraY();
        pointStart.Y += cameraY - _anchorCameraY;
        _anchorCameraY = cameraY;
        referenceMarker = pointStart;
        tileOderSync = data.noteOrder;
        touchMarker = touch;
        if (data.noteOrder == 0 || board.cacheForContinue)
        {
            pointStart = touch;
            board.distanTouchFalse = 0f;
            ShowStartLine();
            return;
        }
        float delta = touchMarker.Y - referenceMarker.Y;
        int band = Band(delta, board.listDistanSyncConfig);
        Widest(band);
        if (band < 0)
        {
            Array.Clear(listUp);
            Array.Clear(listDown);
            return;
        }
        if (delta > 0f) ShiftUp(band, delta);
        else ShiftDown(band, delta);
    }

    // the camera's height on the board; a board without a camera keeps its anchor still
    float CameraY()
    {
        var cam = _board.noteCamera;
        if (cam == null) return 0f;
        var p = cam.Transform.Position;
        return (_board.lineRoot != null ? _board.lineRoot.InverseTransformPoint(p) : p).Y;
    }

    void ShowStartLine()
    {
        if (_board.smoothOption != 2 || _board.startLine?.GetComponentInChildren<SpriteRenderer>(true) is not { } line) return;
        _board.startLine.SetActive(true);
        line.Alpha = 0f;
        line.TweenFade(0.4f, 0.3f);
    }

    void Widest(int band)
    {
        var board = _board;
        int last = board.listDistanSyncConfig.Count - 1;
        if (band == last) cacheSyncFalseMaxCount++;
        else
        {
            if (cacheSyncFalseMaxCount > 3) cacheSyncFalseMaxCount = 3;
            cacheSyncFalseMaxCount = Math.Max(0, cacheSyncFalseMaxCount - 1);
        }
        if (last < 0 || board.configuredTouchFalseUp.Count <= last || board.configuredTouchFalseUp[last] > 1) return;
        if (cacheSyncFalseMaxCount >= 2) board.listlimitTouchFalseUp[last] = board.listlimitTouchFalseDown[last] = 1;
        else if (cacheSyncFalseMaxCount == 0) board.listlimitTouchFalseUp[last] = board.listlimitTouchFalseDown[last] = 0;
    }

    void Reanchor(float delta)
    {
        ShowStartLine();
        referenceMarker = touchMarker;
        pointStart = referenceMarker;
        _board.distanTouchFalse += delta;
    }

    void ShiftUp(int band, float delta)
    {
        var board = _board;
        Array.Clear(listDown);
        if (listUp[band] < board.listlimitTouchFalseUp[band])
        {
            for (int i = 0; i <= band; i++) listUp[i]++;
            return;
        }
        Array.Clear(listUp);
        Reanchor(delta);
        float top = board.GetTopPositionY().Y;
        foreach (var n in board.listNoteActive)
        {
            if (n == null) continue;
            var p = n.Transform.LocalPosition;
            if (p.Y < top) n.isNotSyncNote = true;
            else if (n.IsClickable()) n.Transform.LocalPosition = p + new Vector3(0f, delta, 0f);
        }
    }

    void ShiftDown(int band, float delta)
    {
        var board = _board;
        Array.Clear(listUp);
        if (listDown[band] < board.listlimitTouchFalseDown[band])
        {
            for (int i = 0; i <= band; i++) listDown[i]++;
            return;
        }
        Array.Clear(listDown);
        Reanchor(delta);
        float top = board.GetTopPositionY().Y;
        _visible.Clear();
        _hidden.Clear();
        foreach (var n in board.listNoteActive)
        {
            if (n == null) continue;
            if (n.Transform.LocalPosition.Y < top)
            {
                n.isNotSyncNote = true;
                _visible.Add(n);
            }
            else if (n.IsClickable()) _hidden.Add(n);
        }
        board.listNoteActive.Clear();
        foreach (var n in _visible) board.listNoteActive.Add(n);
        var last = _visible.Count > 0 ? _visible[^1] : null;
        cacheLastPosLimit = last == null ? top : last.Transform.LocalPosition.Y + last.height;
        if (last is NoteMultiSyncOp3 longNote && cacheLastPosLimit - top > 10f)
        {
            float cut = MathF.Min(cacheLastPosLimit - top, MathF.Abs(delta));
            float length = MathF.Max(longNote.height - cut, 750f);
            longNote.ForceCut(length);
            if (longNote.dual_note_referen is NoteMultiSyncOp3 partner) partner.ForceCut(length);
            cacheLastPosLimit = longNote.Transform.LocalPosition.Y + longNote.height;
        }
        int drops = 0;
        foreach (var n in _hidden)
        {
            var p = n.Transform.LocalPosition;
            if (p.Y + delta < cacheLastPosLimit - 50f)
            {
                if (n.data is { noteEvent: > 5 })
                {
                    n.isNotSyncNote = true;
                    board.listNoteActive.Add(n);
                }
                else
                {
                    board.PushToPool(n);
                    drops++;
                }
                continue;
            }
            if (last != null) Relane(n, last);
            n.Transform.LocalPosition = new Vector3(n.indexColumn * board.tileWidth, p.Y + delta, p.Z);
            board.listNoteActive.Add(n);
            last = n;
        }
        dropped += drops;
        for (int i = 0; i < drops; i++) board.gameplay?.GenerateNextTile2();
    }

    // a moved note takes the mirrored lane when it would stand in the lane of the note below it (or its partner)
    void Relane(NoteBase n, NoteBase last)
    {
        var lp = last.dual_note_referen;
        var np = n.dual_note_referen;
        if (lp != null && lp != n)
        {
            if (n.indexColumn == lp.indexColumn || n.indexColumn == last.indexColumn)
            {
                Flip(n);
                if (np != null) Flip(np);
            }
        }
        else if (lp == null && np != null)
        {
            if (n.indexColumn == last.indexColumn || np.indexColumn == last.indexColumn)
            {
                Flip(n);
                Flip(np);
            }
        }
        else if (lp == null && np == null && n.indexColumn == last.indexColumn) Flip(n);
    }

    void Flip(NoteBase n)
    {
        n.indexColumn = 3 - n.indexColumn;
        var p = n.Transform.LocalPosition;
        n.Transform.LocalPosition = new Vector3(n.indexColumn * _board.tileWidth, p.Y, p.Z);
    }

    // ---- loops ----

    /// <summary>Seconds the board stands at a loop's end, before and after the next loop is prepared.</summary>
    public const float LoopPause = 0.2f, LoopRestart = 1.5f;

    /// <summary>The song's last tile has left the board: a short pause, then the next loop, faster.</summary>
    public void StartLoopWait(NoteBase lastNote)
    {
        _rest?.StartLoopWait(lastNote);
        _board.StartRoutine(LoopWait());
    }

    IEnumerator LoopWait()
    {
        if (_board.gameplay != null) _board.gameplay.CurrentState = GameState.Paused;
        yield return new WaitForSeconds(LoopPause);
        MainThread.Post(ResetForNewLoop);
        yield return new WaitForSeconds(LoopRestart);
        if (_board.gameplay is { CurrentState: GameState.Paused } play) play.CurrentState = GameState.Playing;
    }

    /// <summary>The next loop: the anchor forgotten, the loop's speed taken, the song restarted muted at that pitch
    /// and the shifted tiles put back.</summary>
    public void ResetForNewLoop()
    {
        tileOderSync = 0;
        _board.distanTouchFalse = 0f;
        var record = Record;
        if (GlobalService.CurrentSongPlay is { } song) record.Speed = song.GetSpeedinGameTrack(record.InGameTrack);
        var audio = KeymoorNativeAudio.Instance;
        audio?.PlayMuteAtStart();
        audio?.ChangePitch(record.Speed);
        ResetPosContinue();
    }

    /// <summary>Every tile back at its spawn height; the camera follows the first unplayed one, so it keeps its
    /// place on the screen.</summary>
    public void ResetPosContinue()
    {
        float offset = 0f;
        bool first = true;
        foreach (var n in _board.listNoteActive)
        {
            if (n == null) continue;
            n.isNotSyncNote = false;
            var p = n.Transform.LocalPosition;
            if (first && n.IsClickable())
            {
                offset = n.posNative.Y - p.Y;
                first = false;
            }
            n.Transform.LocalPosition = new Vector3(p.X, n.posNative.Y, p.Z);
            n.distanTouchFalse = 0f;
        }
        if (_board.noteCamera != null) _board.noteCamera.Transform.LocalPosition += new Vector3(0f, offset, 0f);
    }
}
