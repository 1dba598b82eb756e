using System;
using System.Collections.Generic;
using System.Numerics;
using Game.Framework;
using Keymoor;

namespace Game.Gameplay;

/// <summary>The states of an older play.</summary>
public enum GameState
{
    Invalid = 0,
    Initialized = 1,
    Playing = 2,
    Paused = 3,
    GameOver = 4,
    Continue = 5,
    AutoPlay = 6,
    Tutorial = 7,
}

/// <summary>What a battle screen asks of either older engine's state machine around a lost play: its game-over
/// event, whether the player only listens, whether a continue is allowed, and the continue.</summary>
public interface IOlderEngine
{
    event Action OnGameOver;
    bool IsListenMode { get; }
    bool CanContinue();
    void ContinueGame(bool afterPausing);
}

/// <summary>What the older board asks of the game state machine that drives it: the next tile, the score of a
/// press, the start of a play, a new game after a tile-set change, whether the player only listens, the state,
/// and the end of a play.</summary>
public interface ISyncOp3GamePlay
{
    bool IsListenMode { get; }
    GameState CurrentState { get; set; }
    /// <summary>The play is lost: the state is GameOver and touches are off.</summary>
    void ChangeStatusToGameOver();
    /// <summary>Raises the state machine's game-over event.</summary>
    void RaiseGameOver();
    /// <summary>Shows the star or crown just earned (the record's <c>star</c>).</summary>
    void EffectStar();
    void GenerateNextTile2();
    void IncreaseAndShowScore(int mode, int points);
    void OnStartGame(bool fromContinue);
    void PrepareNewGame();
}

/// <summary>What the older board asks of its touch and lose rules each frame: whether a note was lost (the frame
/// step then ends), the online progress, and the finger that pressed a long note.</summary>
public interface ISyncOp3TouchSide
{
    bool CheckLose(InGameUIControllerSyncOp3 board, Vector3 bottom);
    void SendOnlineProgress(InGameUIControllerSyncOp3 board);
    void CacheTouchForNote(TouchCover touch, NoteBase note);
}

/// <summary>What the older board asks of its progress rules: a counted press, the press's place for the drift
/// correction, and the wait at a loop's end.</summary>
public interface ISyncOp3ProgressSide
{
    void IncreasePressSuccess(NoteData data);
    void IncreasePressSuccessSync(NoteData data, Vector3 touchWorld);
    void StartLoopWait(NoteBase lastNote);
}

/// <summary>A state machine that only records what the board asked of it.</summary>
public sealed class RecordingSyncOp3GamePlay : ISyncOp3GamePlay
{
    public bool IsListenMode { get; set; }
    public GameState CurrentState { get; set; } = GameState.Playing;
    public int generated, starts, prepares, gameOvers, gameOverEvents;
    public readonly List<(int Mode, int Points)> scores = new();

    public void GenerateNextTile2() => generated++;
    public void IncreaseAndShowScore(int mode, int points) => scores.Add((mode, points));
    public void OnStartGame(bool fromContinue) => starts++;
    public void PrepareNewGame() => prepares++;
    public void ChangeStatusToGameOver()
    {
        gameOvers++;
        CurrentState = GameState.GameOver;
        if (InGameUIControllerSyncOp3.Instance is { } b) b.canTouch = false;
    }
    public void RaiseGameOver() => gameOverEvents++;
    public readonly List<int> stars = new();
    public void EffectStar() => stars.Add(KeymoorGameplayData.Instance.star);
}

/// <summary>The board's own touch and lose rules: a note that leaves the board unplayed loses (or, in auto play
/// and listen mode, is pressed), the online progress is reported in a battle, and each long note's finger is
/// kept by the board.</summary>
public sealed class SyncOp3TouchRules : ISyncOp3TouchSide
{
    public bool CheckLose(InGameUIControllerSyncOp3 board, Vector3 bottom) => board.CheckGameOver(bottom);
    public void SendOnlineProgress(InGameUIControllerSyncOp3 board) => board.SendOnlineProgress();
    public void CacheTouchForNote(TouchCover touch, NoteBase note) { }
}

/// <summary>Touch rules that lose nothing and only record the long notes' fingers.</summary>
public sealed class RecordingSyncOp3TouchSide : ISyncOp3TouchSide
{
    public int progressReports;
    public readonly List<(int Finger, NoteBase Note)> held = new();

    public bool CheckLose(InGameUIControllerSyncOp3 board, Vector3 bottom) => false;
    public void SendOnlineProgress(InGameUIControllerSyncOp3 board) => progressReports++;
    public void CacheTouchForNote(TouchCover touch, NoteBase note) => held.Add((touch.fingerId, note));
}

/// <summary>Progress rules that only record the presses and loop ends they are told of.</summary>
public sealed class RecordingSyncOp3ProgressSide : ISyncOp3ProgressSide
{
    public readonly List<NoteData> pressed = new();
    public readonly List<Vector3> syncPositions = new();
    public int loopWaits;

    public void IncreasePressSuccess(NoteData data) => pressed.Add(data);
    public void IncreasePressSuccessSync(NoteData data, Vector3 touchWorld) => syncPositions.Add(touchWorld);
    public void StartLoopWait(NoteBase lastNote) => loopWaits++;
}
