using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Game.Online;
using Game.PlayerData;
using Game.Sound;
using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>The touch side of the older board: fingers turned into presses on tiles, the start tile and boxes,
/// long tiles held per finger, a tap on an empty lane beside a tile and a tile leaving the board unplayed as the
/// two ways to lose, with their lose routines.</summary>
public partial class InGameUIControllerSyncOp3
{
    /// <summary>Collision layer of tiles, the start tile and boxes.</summary>
    public const int NoteLayer = 11;
    /// <summary>Collision layer of the board's background.</summary>
    public const int BackgroundLayer = 12;
    public const int NoteLayerMask = 1 << NoteLayer;
    public const int BackgroundLayerMask = 1 << BackgroundLayer;
    /// <summary>Fingers past this many are ignored.</summary>
    public const int MaxFingers = 10;

    static event Action? _missed;

    /// <summary>A lose routine begins.</summary>
    public static event Action onMiss { add => _missed += value; remove => _missed -= value; }

    public readonly Dictionary<int, TouchCover> dicTouchCover = new(MaxFingers);
    public readonly Dictionary<int, NoteMultiSyncOp3> dicTouch = new(MaxFingers);
    [NonSerialized] public bool canTouch;
    [NonSerialized] public bool gameStarted;
    readonly BoxCollider2D?[] hitNonAllow = new BoxCollider2D?[1];
    [NonSerialized] public float lastUpdateSync;
    [NonSerialized] public Vector3 lastPressPosition;
    readonly List<int> _released = new(MaxFingers);

    GameState State => gameplay?.CurrentState ?? GameState.Invalid;

    /// <summary>The input step: each finger's record kept and handled; with no finger, finger 0's record exists
    /// for auto play.</summary>
    public void OnProcessInputControl()
    {
        if (!canTouch) return;
        var pointers = Input.Pointers;
        int handled = 0;
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (!dicTouchCover.TryGetValue(p.FingerId, out var touch))
            {
                if (dicTouchCover.Count >= MaxFingers) continue;
                dicTouchCover[p.FingerId] = touch = new TouchCover(p.FingerId);
            }
            touch.position = new Vector3(p.Position, 0f);
            touch.phase = (TouchCoverPhase)(int)p.Phase;
            handled++;
            if (gameStarted) HandleTouch(touch);
        }
        if (handled == 0 && !dicTouchCover.ContainsKey(0)) dicTouchCover[0] = new TouchCover(0);
        for (int i = 0; i < _released.Count; i++) dicTouchCover.Remove(_released[i]);
        _released.Clear();
    }

    void HandleTouch(TouchCover touch)
    {
        switch (touch.phase)
        {
            case TouchCoverPhase.Moved:
            case TouchCoverPhase.Stationary:
                HeldStep(touch);
                break;
            case TouchCoverPhase.Ended:
            case TouchCoverPhase.Canceled:
                Release(touch);
                break;
            case TouchCoverPhase.Began:
                PressStep(touch);
                break;
        }
    }

    /// <summary>A finger down: the tile under it pressed, or the background step.</summary>
    public void PressStep(TouchCover touch)
    {
        if (noteCamera == null) return;
        if (Probe(noteCamera.ScreenToWorldPoint(touch.position), overlapValue, hitNonAllow, NoteLayerMask) is not { } hit)
        {
            BackgroundStep(touch);
            return;
        }
        var perfect = GetPerfectLocation();
        var press = GetRootPositionHit(touch);
        lastPressPosition = press;
        var name = hit.SceneObject.Name;
        var state = State;
        if (state != GameState.Playing && name.Contains("start", StringComparison.OrdinalIgnoreCase))
        {
            hit.SceneObject.GetComponent<NoteBase>()?.Press(touch, 3, noteCamera);
            return;
        }
        if (state is not (GameState.Playing or GameState.Continue or GameState.AutoPlay)) return;
        if (state == GameState.Continue)
        {
            cacheForContinue = true;
            gameplay?.OnStartGame(false);
        }
        var note = hit.SceneObject.GetComponent<NoteBase>();
        if (note == null) return;
        if (name.Contains("simple_", StringComparison.Ordinal) || name.Contains("multi_", StringComparison.Ordinal))
        {
            if (!CanTouchNote(note) || !Config.PERPECT_MODE) return;
            int mode = offPerfect ? 3 : note.GetModePerfect(perfect, press);
            note.Press(touch, mode, noteCamera);
            if (note is NoteMultiSyncOp3 m) m.OnShowUIWhenPress(press);
        }
        else if (name.Contains("bonus", StringComparison.Ordinal)) note.Press(null, 0, noteCamera);
    }

    /// <summary>Whether a tile may be pressed now: the first clickable one, or a silent partner before it.</summary>
    public bool CanTouchNote(NoteBase note) => CanTouchNote(listNoteActive, note);

    /// <summary>Whether <paramref name="note"/> is the first clickable of <paramref name="live"/>, or silent.</summary>
    public static bool CanTouchNote(IReadOnlyList<NoteBase?> live, NoteBase note)
    {
        for (int i = 0; i < live.Count; i++)
        {
            var n = live[i];
            if (n == null || !n.IsClickable()) continue;
            return n == note || note.isSilentNote;
        }
        return false;
    }

    /// <summary>The collider under a world point: a probe 0.001 wide reaching <paramref name="overlap"/> down
    /// from it, so a finger hits one tile and never the one beside it.</summary>
    public static BoxCollider2D? Probe(Vector3 a, float overlap, BoxCollider2D?[] buffer, int mask)
    {
        buffer[0] = null;
        if (Physics2D.OverlapAreaNonAlloc(new Vector2(a.X, a.Y), new Vector2(a.X + 0.001f, a.Y - overlap), buffer, mask) == 0) return null;
        return buffer[0];
    }

    /// <summary>A press on the background: a wrong tap beside a tile loses; in a continue it restarts the play.</summary>
    void BackgroundStep(TouchCover touch)
    {
        if (noteCamera == null) return;
        if (Probe(noteCamera.ScreenToWorldPoint(touch.position), overlapValue, hitNonAllow, BackgroundLayerMask) == null) return;
        var state = State;
        var press = GetRootPositionHit(touch);
        lastPressPosition = press;
        if (state is GameState.Playing or GameState.AutoPlay)
        {
            if (IsPressWrong(press)) LoseByPressWrong(press);
        }
        else if (state == GameState.Continue)
        {
            cacheForContinue = true;
            gameplay?.OnStartGame(false);
        }
    }

    /// <summary>Whether a press at <paramref name="p"/> (board units) beside a tile loses: it must be above the start
    /// tile's reach, at the height of one of the first six tiles, outside its lane, and that tile still unplayed.</summary>
    public bool IsPressWrong(Vector3 p) =>
        IsPressWrong(listNoteActive, startObj != null ? startObj.Transform.LocalPosition.Y : StartTileY, tileWidth, p);

    /// <summary>The wrong-press rule over the live tiles <paramref name="live"/> (oldest first), with the start
    /// tile at <paramref name="startY"/> and lanes <paramref name="laneWidth"/> wide.</summary>
    public static bool IsPressWrong(IReadOnlyList<NoteBase?> live, float startY, int laneWidth, Vector3 p)
    {
        if (p.Y <= startY + NoteBase.TapHeight) return false;
        int n = Math.Min(6, live.Count);
        for (int i = 0; i < n; i++)
        {
            var note = live[i];
            if (note == null) continue;
            float y = note.Transform.LocalPosition.Y;
            if (p.Y < y || p.Y > y + note.height) continue;
            float x = note.Transform.LocalPosition.X;
            if (p.X >= x && p.X <= x + laneWidth) return false;
            return note.IsClickable();
        }
        return false;
    }

    void HeldStep(TouchCover touch)
    {
        if (!dicTouch.TryGetValue(touch.fingerId, out var note)) return;
        if (note.IsMoveCompleted())
        {
            Release(touch);
            return;
        }
        note.OnKeepTouch();
        note.ActiveNotes();
    }

    void Release(TouchCover touch)
    {
        if (dicTouch.Remove(touch.fingerId, out var note)) note.OnKeepTouchEnd();
        _released.Add(touch.fingerId);
    }

    public void ClearCacheTouchForNote(TouchCover touch, NoteMultiSyncOp3 note)
    {
        if (dicTouch.TryGetValue(touch.fingerId, out var held) && held == note) dicTouch.Remove(touch.fingerId);
    }

    /// <summary>A touch's place in board units.</summary>
    public Vector3 GetRootPositionHit(TouchCover touch)
    {
        if (noteCamera == null) return Vector3.Zero;
        var w = noteCamera.ScreenToWorldPoint(touch.position);
        return lineRoot != null ? lineRoot.InverseTransformPoint(w) : w;
    }

    /// <summary>The perfect line in board units.</summary>
    public Vector3 GetPerfectLocation() =>
        perfectRoot != null && lineRoot != null ? lineRoot.InverseTransformPoint(perfectRoot.Position) : Vector3.Zero;

    /// <summary>The missed-note check: the first unplayed tile below its pass height loses the play (true), or,
    /// in auto play and listen mode, is pressed.</summary>
    public bool CheckGameOver(Vector3 bottom)
    {
        bool auto = GameConsts.isPlayAuto || (gameplay?.IsListenMode ?? false);
        for (int i = 0; i < listNoteActive.Count;)
        {
            var n = listNoteActive[i];
            if (n == null || n.IsDestroyed)
            {
                listNoteActive.RemoveAt(i);
                i = 0;
                continue;
            }
            if (n.GetFinish())
            {
                i++;
                continue;
            }
            if (bottom.Y <= n.GetTopHeightForPass()) return false;
            if (!auto)
            {
                gameplay?.ChangeStatusToGameOver();
                StartRoutine(LoseByMiss(n));
                return true;
            }
            if (dicTouchCover.TryGetValue(0, out var finger))
            {
                n.Press(finger, 1, noteCamera);
                if (n is NoteMultiSyncOp3 m) m.OnShowUIWhenPress(Vector3.Zero);
            }
            i++;
        }
        return false;
    }

    /// <summary>The camera's fall when a tile is missed: 720 × min(scale, 1) with the defaults.</summary>
    public static float MissedCameraDrop(float acceptDistance, float screenScale)
    {
        var c = Config;
        float k = MathF.Min(screenScale, 1f);
        return acceptDistance * k + (-c.PERPECT_LOCATION - c.PERPECT_LOCATION_Y_SPRITE - c.NOTE_CENTER) * k;
    }

    void LoseByPressWrong(Vector3 press)
    {
        gameplay?.ChangeStatusToGameOver();
        StartRoutine(PressWrongRoutine(press));
    }

    IEnumerator PressWrongRoutine(Vector3 press)
    {
        ForceStopSound();
        _missed?.Invoke();
        MakeLoseTile(press);
        AudioEffectManager.Instance?.PlayMissNote();
        yield return new WaitForSeconds(0.4f);
        if (listNoteActive.Count > 1 && noteCamera != null)
        {
            NoteBase? first = null;
            foreach (var n in listNoteActive)
                if (n != null && n.IsClickable()) { first = n; break; }
            first ??= listNoteActive[0];
            if (first != null)
            {
                first.isClickable = false;
                var line = perfectRoot != null ? perfectRoot.Position.Y : noteCamera.Transform.Position.Y;
                var cam = noteCamera.Transform.Position;
                float y = first.Transform.Position.Y - (line - (cam.Y + Config.NOTE_CENTER / 100f));
                noteCamera.Transform.TweenMoveY(y, 0.5f);
            }
            yield return new WaitForSeconds(0.8f);
        }
        EndOfPlay();
    }

    /// <summary>The red tile where a wrong tap landed, as high as the tile at that height (destroyed after 2 s).</summary>
    public NoteDie? MakeLoseTile(Vector3 p)
    {
        if (noteDieTemplate == null) return null;
        NoteBase? at = null;
        foreach (var n in listNoteActive)
        {
            if (n == null) continue;
            float y = n.Transform.LocalPosition.Y;
            if (p.Y >= y && p.Y <= y + n.height) at = n;
        }
        var die = SceneObject.Instantiate(noteDieTemplate, lineRoot);
        die.SceneObject.SetActive(true);
        float x = tileWidth * (int)(p.X / tileWidth);
        die.Transform.LocalPosition = at != null ? new Vector3(x, at.Transform.LocalPosition.Y, at.Transform.LocalPosition.Z) : new Vector3(x, p.Y, p.Z);
        die.Transform.LocalScale = Vector3.One;
        die.Setup(at != null ? at.height : p.Y);
        Delayed.Call(2f, () => { if (!die.IsDestroyed) SceneObject.Destroy(die.SceneObject); }, realTime: false);
        return die;
    }

    IEnumerator LoseByMiss(NoteBase note)
    {
        ForceStopSound();
        _missed?.Invoke();
        AudioEffectManager.Instance?.PlayMissNote();
        yield return new WaitForSeconds(0.4f);
        yield return ShowMissedTile(noteCamera, note, MissedCameraDrop(note.GetDistanceAcceptPass(), scale), 0.4f, shownFirst: true);
        yield return new WaitForSeconds(0.5f);
        note.isClickable = false;
        EndOfPlay();
    }

    /// <summary>The camera falls by <paramref name="drop"/> to the missed tile; after <paramref name="settle"/>
    /// seconds the tile blinks eight times, a tenth of a second each, and stays shown.</summary>
    public static IEnumerator ShowMissedTile(Camera? cam, NoteBase note, float drop, float settle, bool shownFirst)
    {
        if (cam != null) cam.Transform.TweenLocalMoveY(cam.Transform.LocalPosition.Y - drop, 0.5f).SetEase(Ease.InOutQuad);
        yield return new WaitForSeconds(settle);
        for (int step = 0; step < 8; step++)
        {
            note.SceneObject.SetActive((step % 2 == 0) == shownFirst);
            yield return new WaitForSeconds(0.1f);
        }
        note.SceneObject.SetActive(true);
    }

    void EndOfPlay()
    {
        if (GlobalService.PlayMode == GAME_PLAY_MODE.ONLINE)
        {
            if (gameplay != null) gameplay.CurrentState = GameState.GameOver;
            MessageBus.Annouce(new Message(MessageBusType.OnMeDieOnline));
            CallSync(2);
            return;
        }
        gameplay?.RaiseGameOver();
        if (gameplay != null) gameplay.CurrentState = GameState.GameOver;
    }

    /// <summary>The player is out of the battle.</summary>
    public void CallMeDieOnline()
    {
        if (gameplay != null) gameplay.CurrentState = GameState.GameOver;
        MessageBus.Annouce(new Message(MessageBusType.OnMeDieOnline));
    }

    /// <summary>In a battle, the progress at most every <c>TIME_SYNC_LIMIT</c> of real time.</summary>
    public void SendOnlineProgress()
    {
        if (GlobalService.PlayMode != GAME_PLAY_MODE.ONLINE) return;
        if (Time.RealTime - lastUpdateSync <= Config.TIME_SYNC_LIMIT) return;
        lastUpdateSync = Time.RealTime;
        CallSync(1);
    }

    /// <summary>Reports the play's score and counts to the battle room through the battle session, only when they
    /// differ from the last report and never after a death report (status 2).</summary>
    public void CallSync(int gameStatus) => SyncProgress(gameStatus);

    /// <summary>The play's score and counts to the battle room, when they changed since the last report.</summary>
    public static void SyncProgress(int gameStatus)
    {
        var session = AvNetworkManager.GetInstance(false);
        if (session == null) return;
        int score = Counter.score, perfect = Counter.pefect, good = Counter.good, bad = Counter.bad;
        if (!session.CheckNewSync(gameStatus, score, perfect, good, bad)) return;
        var memo = session.SyncMeData;
        memo.status = gameStatus;
        memo.score = score;
        memo.perfect = perfect;
        memo.good = good;
        memo.bad = bad;
        AvNetworkManager.SendProgress(gameStatus, perfect, good, bad, score);
    }
}
