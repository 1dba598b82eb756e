using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Game.Config;
using Game.PlayerData;
using Tessera;

namespace Game.Gameplay;

/// <summary>The in-level progress bar across the top: a fill that grows with the presses towards the next
/// star or crown, and a mark for each of them that lights up when it is reached.</summary>
public class StarCrownBar : Component
{
    public const float TIME_MOVEDOWN_TOPBAR = 2.0f;
    public const float TIME_MOVEUP_TOPBAR = 1.0f;
    /// <summary>Local height of the bar over the continue popup, and its resting height.</summary>
    public const float REVIVE_Y = 4.5f;
    public const float REST_Y = 9.25f;
    const int MarksOfStars = 3;

    public SpriteRenderer? FillProgress;
    public SpriteRenderer? BackgroundProgress;
    public List<SpriteRenderer> StarPoints = new();
    public List<ParticleSystem> RemainEffects = new();
    public ParticleSystem? ReachStarEffect;
    public ParticleSystem? ReachCrownEffect;
    public SceneObject? HeadProgressEffect;
    public SceneObject? TrailProgressEffect;
    public Camera? TargetCamera;
    public Sprite? NormalStar;
    public Sprite? ActiveStar;
    public Sprite? NormalCrown;
    public Sprite? ActiveCrown;
    public int currentStar;
    /// <summary>Presses since the last star.</summary>
    public int totalRemovedTiles;
    public List<float> percentSegments = new();
    public bool opReviveScreen;

    GamePlayCore? _core;

    protected override void Start()
    {
        bool on = ConfigManager.Instance.GameConfigsFrb.enableStarCrownBar
          && GlobalService.PlayMode != GAME_PLAY_MODE.EVENTSAGA && !GlobalService.IsChallengeMode();
        if (!on)
        {
            SceneObject.SetActive(false);
            return;
        }
        opReviveScreen = AbTestServices.GetOptionAb(ABName.AB_UPDATE_REVIVE_SCREEN) == 0;
        Listen();
        WarmEffects();
        Layout();
    }

    // held until the bar is destroyed: the bar hides itself between plays and must still hear the board
    void Listen()
    {
        const SubscriptionLife life = SubscriptionLife.UntilDestroyed;
        Subscribe(h => StarCrownManager.onTileRemoved += h, h => StarCrownManager.onTileRemoved -= h, (Action)ProgressStep, life);
        Subscribe(h => StarCrownManager.onTileRemovedForSync += h, h => StarCrownManager.onTileRemovedForSync -= h, (Action)OnTileRemovedForSync, life);
        Subscribe(h => StarCrownManager.onStarChange += h, h => StarCrownManager.onStarChange -= h, (Action<int>)OnStarReached, life);
        Subscribe(h => PlayLayerServices.ContinuePopupShown += h, h => PlayLayerServices.ContinuePopupShown -= h, (Action)OnContinuePopupShown, life);
        _core = GamePlayCore.GetInstance(false);
        if (_core is not { } core) return;
        Subscribe(h => core.OnGameSetUp += h, h => core.OnGameSetUp -= h, (Action)ShowBar, life);
        Subscribe(h => core.OnGameStart += h, h => core.OnGameStart -= h, (Action<int>)(_ => ShowBar()), life);
        Subscribe(h => core.OnLoseGame += h, h => core.OnLoseGame -= h, (Action)OnLose, life);
        Subscribe(h => core.OnEndGame += h, h => core.OnEndGame -= h, (Action)HideBar, life);
        Subscribe(h => core.OnContinueGame += h, h => core.OnContinueGame -= h, (Action)OnContinue, life);
    }

    /// <summary>Sizes the bar to the board and places one mark per star and crown along the fill.</summary>
    public void Layout()
    {
        SceneObject.SetActive(false);
        ReachStarEffect?.SceneObject.SetActive(false);
        ReachCrownEffect?.SceneObject.SetActive(false);
        foreach (var r in RemainEffects) r?.SceneObject.SetActive(false);

        float w = 9.8f;
        var core = _core ?? GamePlayCore.GetInstance(false);
        if (core?.left != null && core.right != null) w = MathF.Abs(core.right.Position.X - core.left.Position.X) - 1f;
        float fillW = w - 0.25f;
        float fillX = fillW * -0.5f + 0.125f;
        if (BackgroundProgress != null) BackgroundProgress.Size = new Vector2(w, BackgroundProgress.Size.Y);
        float fillY = 0f;
        if (FillProgress != null)
        {
            FillProgress.Size = new Vector2(fillW, FillProgress.Size.Y);
            var t = FillProgress.Transform;
            t.LocalPosition = new Vector3(fillX, 0, t.LocalPosition.Z);
            t.LocalScale = new Vector3(0, 1, 1);
            fillY = t.LocalPosition.Y;
        }
        if (HeadProgressEffect != null) SetLocalXY(HeadProgressEffect.Transform, fillX, 0);
        if (TrailProgressEffect != null) SetLocalXY(TrailProgressEffect.Transform, fillW, 0);

        int n = StarPoints.Count;
        percentSegments.Clear();
        for (int k = 1; k <= n; k++) percentSegments.Add((float)k / n);
        for (int k = 1; k <= n; k++)
        {
            var mark = StarPoints[k - 1];
            if (mark == null) continue;
            bool star = k <= MarksOfStars;
            mark.Sprite = star ? NormalStar : NormalCrown;
            SetLocalXY(mark.Transform, fillX + fillW * k / n, fillY + (star ? 0f : 0.07f));
        }
    }

    static void SetLocalXY(Transform t, float x, float y)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(x, y, p.Z);
    }

    public void ShowBar()
    {
        if (!GlobalService.IsChallengeMode()) SceneObject.SetActive(true);
    }

    public void HideBar() => SceneObject.SetActive(false);

    void OnTileRemovedForSync() => totalRemovedTiles -= 1;

    /// <summary>Star or crown <paramref name="s"/> reached: its mark lights up with a burst.</summary>
    public void OnStarReached(int s)
    {
        currentStar = s;
        totalRemovedTiles = 0;
        bool isStar = s <= MarksOfStars;
        var effect = isStar ? ReachStarEffect : ReachCrownEffect;
        var mark = s >= 1 && s <= StarPoints.Count ? StarPoints[s - 1] : null;
        if (effect != null && mark != null)
        {
            var e = effect.Transform;
            e.Position = new Vector3(mark.Transform.Position.X, mark.Transform.Position.Y, e.Position.Z);
            effect.SceneObject.SetActive(true);
            effect.Play();
            if (IsActiveAndEnabled) _hideReachIn = effect.Duration;
            else HideReachEffectsNow();
        }
        if (mark != null) mark.Sprite = isStar ? ActiveStar : ActiveCrown;
        if (s >= StarCrownManager.MAX_STAR) TrailProgressEffect?.SetActive(false);
        ProgressStep();
    }

    // Seconds until the burst of the last mark reached goes away (a timer of the bar's own: a routine would
    // allocate at each mark).
    float _hideReachIn = -1f;

    /// <summary>Plays every burst of the bar once, out of sight, while the level loads: a particle system's first
    /// play sizes its buffers, which would otherwise stall the frame of the first star.</summary>
    public void WarmEffects()
    {
        void Warm(ParticleSystem? p)
        {
            if (p == null) return;
            bool was = p.SceneObject.ActiveSelf;
            p.SceneObject.SetActive(true);
            p.Play();
            p.Simulate(0.1f);
            p.Stop(clear: true);
            p.SceneObject.SetActive(was);
        }
        Warm(ReachStarEffect);
        Warm(ReachCrownEffect);
        foreach (var r in RemainEffects) Warm(r);
    }

    void HideReachEffectsNow()
    {
        ReachStarEffect?.SceneObject.SetActive(false);
        ReachCrownEffect?.SceneObject.SetActive(false);
    }

    /// <summary>One press more towards the next star: the fill's target between the marks around it.</summary>
    public void ProgressStep()
    {
        if (currentStar + 1 > StarCrownManager.MAX_STAR) return;
        totalRemovedTiles += 1;
        if (FillProgress == null || percentSegments.Count == 0) return;
        var manager = StarCrownManager.GetInstance(false);
        var p = manager != null ? manager.pointToNextStar : null;
        float span = p != null ? p[currentStar + 1] - p[currentStar] : 0f;
        // Two star points on the same tile (a level with few section ends): the segment is already full.
        float f = span > 0 ? Math.Clamp(totalRemovedTiles / span, 0f, 1f) : 1f;
        float target;
        if (currentStar <= 0) target = f * percentSegments[0];
        else
        {
            int n = percentSegments.Count;
            int i = Math.Clamp(currentStar - 1, 0, Math.Max(n - 2, 0));
            float next = i + 1 < n ? percentSegments[i + 1] : percentSegments[i];
            target = percentSegments[i] + (next - percentSegments[i]) * f;
        }
        // The fill eases to its target in the bar's own frame step: a tween made at every press would cost the play
        // an allocation a hit.
        var t = FillProgress.Transform;
        Tween.Kill(t);
        _fillFrom = t.LocalScale.X;
        _fillTarget = target;
        _fillElapsed = 0f;
    }

    public const float FILL_TIME = 0.1f;
    float _fillFrom, _fillTarget, _fillElapsed = FILL_TIME;

    protected override void Update()
    {
        if (_hideReachIn >= 0f)
        {
            _hideReachIn -= Time.DeltaTime;
            if (_hideReachIn < 0f) HideReachEffectsNow();
        }
        if (_fillElapsed >= FILL_TIME || FillProgress == null) return;
        _fillElapsed = MathF.Min(FILL_TIME, _fillElapsed + Time.DeltaTime);
        float k = Easing.Evaluate(Ease.OutQuad, _fillElapsed / FILL_TIME);
        var t = FillProgress.Transform;
        var s = t.LocalScale;
        t.LocalScale = new Vector3(_fillFrom + (_fillTarget - _fillFrom) * k, s.Y, s.Z);
    }

    /// <summary>The play was lost: the bar comes in front, and the marks still to win sparkle.</summary>
    public void OnLose()
    {
        if (TargetCamera != null) TargetCamera.Depth = 20;
        for (int i = 0; i < RemainEffects.Count; i++)
        {
            var r = RemainEffects[i];
            if (r == null) continue;
            if (i < currentStar || i >= StarPoints.Count || StarPoints[i] == null)
            {
                r.SceneObject.SetActive(false);
                continue;
            }
            var m = StarPoints[i].Transform.Position;
            r.Transform.Position = new Vector3(m.X, m.Y, r.Transform.Position.Z);
            r.SceneObject.SetActive(true);
            r.Play();
        }
    }

    public void OnContinuePopupShown()
    {
        if (!opReviveScreen) return;
        Tween.Kill(Transform);
        Transform.TweenLocalMoveY(REVIVE_Y, TIME_MOVEDOWN_TOPBAR).SetEase(Ease.OutQuint);
    }

    public void OnContinue()
    {
        foreach (var r in RemainEffects) r?.SceneObject.SetActive(false);
        if (!opReviveScreen) return;
        Tween.Kill(Transform);
        Transform.TweenLocalMoveY(REST_Y, TIME_MOVEUP_TOPBAR).SetEase(Ease.OutQuint);
    }
}
