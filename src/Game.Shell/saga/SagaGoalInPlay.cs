using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Brivelo.Keymoors;
using Game.Config;
using Game.Gameplay;
using Game.PlayerData;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Saga;

/// <summary>The goal bar's target look: a goal of n segments not reached yet, segment k reached, or the play lost.</summary>
public enum StateTargetProgressBar
{
    TARGET_OFF_0, TARGET_OFF_1, TARGET_OFF_2, TARGET_OFF_3, TARGET_OFF_4, TARGET_OFF_5, TARGET_OFF_6,
    TARGET_ON_0, TARGET_ON_1, TARGET_ON_2, TARGET_ON_3, TARGET_ON_4, TARGET_ON_5, TARGET_ON_6,
    GAME_OVER,
}

/// <summary>
/// Measures the goal of the saga node being played: the point the engine's counters give for its goal type, the
/// bar's segments (one per star or crown of a "star_crown" goal, one for the other goals) and the fill between
/// them, and the goal completed once per play. It tells the bar through its static events and the board and the
/// play screen through <see cref="BoardServices.RaiseSagaGoalCompleted"/>.
/// </summary>
/// <remarks>The bar and the success sign subscribe before this starts (the play template places them first).</remarks>
public sealed class ProgressBarEventSagaLogic : Component
{
    public const float PauseAfterComplete = 2.5f;

    public static event Action<StateTargetProgressBar> onChangeTarget = static _ => { };
    public static event Action<int, List<float>> onInitUI = static (_, _) => { };
    public static event Action<float> onChangePercentProgress = static _ => { };

    static ProgressBarEventSagaLogic() => Engine.Resetting += static () =>
    {
        onChangeTarget = static _ => { };
        onInitUI = static (_, _) => { };
        onChangePercentProgress = static _ => { };
    };

    public SagaNodeConfig? sagaNodeConfig;
    /// <summary>Tiles hit since the last star.</summary>
    public int totalRemovedTiles;
    public int currentStar;
    public StateTargetProgressBar currentState;
    public int totalSegment;
    public List<float> percentSegments = new();
    public bool isCompleteEvent;

    GamePlayCore? _core;

    string Type => sagaNodeConfig?.type ?? "";
    int Goal => sagaNodeConfig?.goal ?? 0;

    // Heard from creation: the level may be set up before the first frame of the screen.
    protected override void Awake()
    {
        var node = EventSagaCtrl.Instance.GetCurentNodePlaying();
        if (GlobalService.PlayMode != GAME_PLAY_MODE.EVENTSAGA || node == null) return;
        sagaNodeConfig = node;
        const SubscriptionLife life = SubscriptionLife.UntilDestroyed;
        Subscribe(h => StarCrownManager.onTileRemoved += h, h => StarCrownManager.onTileRemoved -= h, (Action)OnTileRemoved, life);
        Subscribe(h => StarCrownManager.onTileRemovedForSync += h, h => StarCrownManager.onTileRemovedForSync -= h, (Action)OnTileRemovedForSync, life);
        Subscribe(h => StarCrownManager.onStarChange += h, h => StarCrownManager.onStarChange -= h, (Action<int>)OnStarChange, life);
        _core = GamePlayCore.GetInstance(false);
        if (_core is not { } core) return;
        Subscribe(h => core.OnGameSetUp += h, h => core.OnGameSetUp -= h, (Action)OnGameSetUp, life);
        Subscribe(h => core.OnContinueGame += h, h => core.OnContinueGame -= h, (Action)OnContinueGame, life);
    }

    protected override void Start()
    {
        if (sagaNodeConfig != null) SetUpSegments();
    }

    protected override void OnDestroy()
    {
        if (sagaNodeConfig != null)
        {
            // the result reads the point after the play is gone: keep its last value, drop the getter
            _ = Counter.sagaCurrentPoint;
            Counter.SetSagaPointSource(null);
        }
        base.OnDestroy();
    }

    /// <summary>The bar's segments: the goal's stars and crowns for "star_crown", else one; each marker at its share.</summary>
    public void SetUpSegments()
    {
        totalSegment = Type == SagaGoalTypes.STAR_CROWN ? Math.Clamp(Goal, 1, Counter.maxSegenment) : 1;
        currentState = (StateTargetProgressBar)totalSegment;
        onChangeTarget(currentState);
        percentSegments = Segments(totalSegment, Counter.maxSegenment);
        onInitUI(totalSegment, percentSegments);
    }

    /// <summary>Entry i is (i + 1) / <paramref name="total"/> while i is below it, then the last one repeated.</summary>
    public static List<float> Segments(int total, int count)
    {
        var list = new List<float>(count);
        for (int i = 0; i < count; i++) list.Add(i < total ? (i + 1) / (float)total : list[^1]);
        return list;
    }

    void OnGameSetUp()
    {
        isCompleteEvent = false;
        Counter.sagaGoalReached = false;
        Counter.SetSagaPointSource(PointOf(Type));
        if (sagaNodeConfig != null) SceneManager.OpenPopup(Scenes.InfoEventSagaPopup, sagaNodeConfig);
    }

    /// <summary>Where a goal type's point is read during the play; none for a word none of the four.</summary>
    public static Func<int>? PointOf(string type) => type switch
    {
        SagaGoalTypes.STAR_CROWN => static () => Counter.star,
        SagaGoalTypes.SCORE => static () => Counter.GetQuantity(Counter.KeyScore),
        SagaGoalTypes.PERFECT_COUNT => static () => Counter.pefect,
        SagaGoalTypes.PERFECT_STREAK => static () => Counter.current_perfect_streak,
        _ => null,
    };

    void OnStarChange(int star)
    {
        totalRemovedTiles = 0;
        currentStar = star;
        if (Type == SagaGoalTypes.STAR_CROWN)
        {
            currentState = (StateTargetProgressBar)(star + (int)StateTargetProgressBar.TARGET_ON_0);
            onChangeTarget(currentState);
        }
        ProgressStep();
    }

    void OnTileRemoved()
    {
        ProgressStep();
        if (sagaNodeConfig != null && Counter.sagaCurrentPoint >= Goal) Complete();
    }

    void OnTileRemovedForSync() => totalRemovedTiles -= 1;

    void OnContinueGame() => onChangeTarget(currentState);

    /// <summary>The fill towards the goal after a tile or a star.</summary>
    public void ProgressStep()
    {
        if (percentSegments.Count == 0) return;
        float b;
        if (Type == SagaGoalTypes.STAR_CROWN)
        {
            var points = StarCrownManager.GetInstance(false)?.pointToNextStar;
            if (points == null || currentStar + 1 >= points.Length) return;
            totalRemovedTiles += 1;
            int span = points[currentStar + 1] - points[currentStar];
            // two stars on one tile: that segment is full at once
            b = span > 0 ? totalRemovedTiles / (float)span : 1f;
        }
        else b = Goal > 0 ? Counter.sagaCurrentPoint / (float)Goal : 1f;
        onChangePercentProgress(Fill(Type, currentStar, b, percentSegments));
    }

    /// <summary>The bar's fill for a progress <paramref name="b"/> within the segment after star <paramref name="star"/>.</summary>
    public static float Fill(string type, int star, float b, IReadOnlyList<float> segments)
    {
        float f = Math.Clamp(b, 0f, 1f);
        if (type != SagaGoalTypes.STAR_CROWN || star < 1) return f * segments[0];
        int k = Math.Clamp(star - 1, 0, 4);
        return segments[k] + (segments[k + 1] - segments[k]) * f;
    }

    void Complete()
    {
        if (isCompleteEvent) return;
        isCompleteEvent = true;
        Counter.sagaGoalReached = true;
        if (Type != SagaGoalTypes.STAR_CROWN) onChangeTarget(StateTargetProgressBar.TARGET_ON_1);
        BoardServices.RaiseSagaGoalCompleted(Counter.sagaCurrentPoint);
        StartRoutine(PauseLater());
    }

    IEnumerator PauseLater()
    {
        yield return new WaitForSeconds(PauseAfterComplete);
        if (_core is { IsDestroyed: false } core) core.Pause();
    }
}

/// <summary>The saga goal bar across the top of the board: the fill towards the goal, a marker per segment, the
/// target's look and the goal type's picture. Inert unless the remote switch allows it in a saga play.</summary>
public sealed class ProgressBarEventSagaView : Component
{
    public List<SpriteRenderer> listTargetSprite = new();
    public List<ParticleSystem> listParticleGameover = new();
    public StateSwitcher? targetActiveState;
    public StateSwitcher? modeEventState;
    public Camera? TargetCamera;
    public SpriteRenderer? currentProgress;
    public SpriteRenderer? fullProgress;
    public Transform? trailProgressEffect;
    public Transform? headProgressEffect;
    public Transform? transStarEffect;
    public Transform? transCrownEffect;
    /// <summary>What shows and hides with the bar (the view itself stays, listening).</summary>
    public SceneObject? bar;

    GamePlayCore? _core;

    protected override void Awake()
    {
        bar?.SetActive(false);
        bool on = ConfigManager.Instance.GameConfigsFrb.enableStarCrownBar
            && GlobalService.PlayMode == GAME_PLAY_MODE.EVENTSAGA && !GlobalService.IsChallengeMode();
        if (!on) return;
        const SubscriptionLife life = SubscriptionLife.UntilDestroyed;
        Subscribe(h => ProgressBarEventSagaLogic.onChangeTarget += h, h => ProgressBarEventSagaLogic.onChangeTarget -= h, (Action<StateTargetProgressBar>)OnChangeTarget, life);
        Subscribe(h => ProgressBarEventSagaLogic.onChangePercentProgress += h, h => ProgressBarEventSagaLogic.onChangePercentProgress -= h, (Action<float>)OnChangePercent, life);
        Subscribe(h => ProgressBarEventSagaLogic.onInitUI += h, h => ProgressBarEventSagaLogic.onInitUI -= h, (Action<int, List<float>>)OnInitUI, life);
        _core = GamePlayCore.GetInstance(false);
        if (_core is not { } core) return;
        Subscribe(h => core.OnGameSetUp += h, h => core.OnGameSetUp -= h, (Action)ShowBar, life);
        Subscribe(h => core.OnGameStart += h, h => core.OnGameStart -= h, (Action<int>)(_ => ShowBar()), life);
        Subscribe(h => core.OnLoseGame += h, h => core.OnLoseGame -= h, (Action)OnLose, life);
        Subscribe(h => core.OnEndGame += h, h => core.OnEndGame -= h, (Action)HideBar, life);
    }

    /// <summary>Sizes the bar to the board and places the markers: segment markers along the fill, the rest off it.</summary>
    public void OnInitUI(int totalSegment, List<float> percentSegments)
    {
        float w = 9.8f;
        var core = _core ?? GamePlayCore.GetInstance(false);
        if (core?.left != null && core.right != null) w = MathF.Abs(core.right.Position.X - core.left.Position.X) - 1f;
        float fillW = w - 0.25f;
        float x = fillW * -0.5f + 0.125f;
        if (fullProgress != null) fullProgress.Size = new Vector2(w, fullProgress.Size.Y);
        Vector3 at = Vector3.Zero;
        if (currentProgress != null)
        {
            currentProgress.Size = new Vector2(fillW, currentProgress.Size.Y);
            var t = currentProgress.Transform;
            t.LocalPosition = new Vector3(x, 0, 0);
            t.LocalScale = new Vector3(0, 1, 1);
            at = t.LocalPosition;
        }
        if (headProgressEffect != null) SetX(headProgressEffect, x);
        if (trailProgressEffect != null) SetX(trailProgressEffect, fillW);
        for (int i = 0; i < listTargetSprite.Count; i++)
        {
            int m = i < totalSegment ? i + 1 : totalSegment + 5;
            var p = new Vector3(fillW * m / Math.Max(1, totalSegment) + at.X, at.Y, at.Z);
            if (listTargetSprite[i] is { } marker) marker.Transform.LocalPosition = new Vector3(p.X, p.Y, marker.Transform.LocalPosition.Z);
            if (i < listParticleGameover.Count && listParticleGameover[i] is { } burst) burst.Transform.LocalPosition = new Vector3(p.X, p.Y, burst.Transform.LocalPosition.Z);
        }
    }

    static void SetX(Transform t, float x)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    public void OnChangeTarget(StateTargetProgressBar state)
    {
        targetActiveState?.SetState((int)state);
        int k = (int)state - (int)StateTargetProgressBar.TARGET_ON_0;
        if (state is >= StateTargetProgressBar.TARGET_ON_1 and <= StateTargetProgressBar.TARGET_ON_6 && k - 1 < listTargetSprite.Count
            && listTargetSprite[k - 1] is { } marker)
        {
            var p = marker.Transform.Position;
            if (transStarEffect != null) transStarEffect.Position = new Vector3(p.X, p.Y, transStarEffect.Position.Z);
            if (transCrownEffect != null) transCrownEffect.Position = new Vector3(p.X, p.Y, transCrownEffect.Position.Z);
        }
    }

    public void OnChangePercent(float f)
    {
        if (currentProgress == null) return;
        var t = currentProgress.Transform;
        Tween.Kill(t);
        t.TweenScaleX(f, 0.1f).SetTarget(t);
    }

    void ShowBar()
    {
        if (GlobalService.IsChallengeMode())
        {
            bar?.SetActive(false);
            return;
        }
        bar?.SetActive(true);
        if (EventSagaCtrl.Instance.GetCurentNodePlaying() is { } node) modeEventState?.SetState(node.type);
    }

    void OnLose()
    {
        if (TargetCamera != null) TargetCamera.Depth = 20;
        targetActiveState?.SetState(nameof(StateTargetProgressBar.GAME_OVER));
    }

    void HideBar() => bar?.SetActive(false);
}

/// <summary>The success sign over the board once the saga goal is reached.</summary>
public sealed class EventSagaView : Component
{
    public SceneObject? goSuccess;

    protected override void Awake()
    {
        goSuccess?.SetActive(false);
        Subscribe(h => BoardServices.SagaGoalCompleted += h, h => BoardServices.SagaGoalCompleted -= h, (Action<int>)OnComplete, SubscriptionLife.UntilDestroyed);
    }

    void OnComplete(int point) => goSuccess?.SetActive(true);
}
