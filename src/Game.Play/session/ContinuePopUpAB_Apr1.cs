using System;
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Economy;
using Game.Framework;
using Game.Gameplay;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Sound;
using Tessera;

namespace Game.Session;

/// <summary>The continue popup (<c>ContinuePopupABApr1</c>): after a lose it offers to continue for a rewarded
/// video or for diamonds while a countdown runs; the end of the countdown, or a close, ends the play. It answers
/// through the callback of its <see cref="ProgressLose"/> and never touches the engine.</summary>
/// <remarks>A video being shown holds the popup: background taps and the back key wait for its outcome, and
/// only the outcome of a video this popup asked for is taken. The callback is made once per offer.</remarks>
public class ContinuePopUpAB_Apr1 : SSController
{
    public const float CountdownStartDelay = 0.2f;
    public const float PitchFull = 1f;
    public const float PitchEmpty = 1.4f;

    public Image? fillImg;
    public Text? lbDiamond;
    public int priceToContinue;
    public ProgressLose progress = new();
    public bool endGame;
    public bool continueTap;
    public AudioSource? auEffect;
    public AudioClip? clipAudioEffect;
    public SceneObject? xBtn;
    public SceneObject? videoContinueObj;
    public SceneObject? chartcontinueObj;
    public int numContinue;
    public StateSwitcher? visualState;
    public string stateNormal = "normal";
    public string stateCircle = "circle";
    public Image? AB_fillAmount;
    public Transform? AB_flare;
    public SceneObject[] closeButtons = Array.Empty<SceneObject>();
    public Text? diamondText;
    public StateSwitcher? continueVState;
    public string rewardedState = "rewarded";
    public string diamondState = "diamond";
    public float addTimeReduce;
    public Tweener? tween;
    public float cacheTimeCountdown = 1f;
    public float cachePitch = -1f;

    /// <summary>Raised when the popup has been set up.</summary>
    public static event Action? OnShowPopup;

    static ContinuePopUpAB_Apr1() => Engine.Resetting += () => OnShowPopup = null;

    readonly List<Subscription> _video = new();
    Tweener? _countdownStart;
    bool _circle;
    bool _videoShowing;
    bool _answered;
    string CloseButtonsCallId => "__continue.close#" + GetHashCode().ToString(CultureInfo.InvariantCulture);

    static GameConfigFirebase Frb => ConfigManager.Instance.GameConfigsFrb;

    /// <summary>A video asked for by this popup has not answered yet.</summary>
    public bool IsVideoShowing => _videoShowing;

    protected override void Awake()
    {
        base.Awake();
        this.Listen(MessageBusType.RewardForContinueGame, ShowVideoRewardSuccess);
        if (auEffect != null && clipAudioEffect == null) clipAudioEffect = ContinueTickSound.Clip;
    }

    public override void OnSet(object? data)
    {
        base.OnSet(data);
        if (data is ProgressLose p) progress = p;
        else
        {
            Log.Warn("continue popup opened without its ProgressLose; it cannot answer");
            progress = new ProgressLose();
        }
        numContinue = progress.numContinue;
        Counter.continue_count = numContinue;
        InitPriceForContinue();
        OnShowPopup?.Invoke();
        PlayLayerServices.RaiseContinuePopupShown();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        GameAnalytics.Hub.LogNormalAnalytic("ContinuePopup_show", "", "");
        if (AbTestServices.GetOptionAb(ABName.AB_CONTINUE_V2) is 1 or 3)
            gc.Async.Call(() => { if (!IsDestroyed && IsActiveAndEnabled) foreach (var b in closeButtons) b?.SetActive(true); },
                Frb.globalConfig.ContinueCloseBtnShowAfterTime, CloseButtonsCallId);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Nothing of this popup stays on the bus or the clock once it is gone.
        StopListeningVideo();
        KillCountdown();
        gc.Async.Kill(CloseButtonsCallId);
        auEffect?.Stop();
        KeymoorNativeAudio.Instance?.OnAVRestart();
    }

    public override void OnKeyBack()
    {
        if (!SSSceneManager.M_IsBusy && !SceneManager.GetIsLoadingShield()) BackgroundTap();
    }

    protected override void Update()
    {
        if (cacheTimeCountdown == cachePitch) return;
        if (auEffect != null) auEffect.Pitch = PitchEmpty - (PitchEmpty - PitchFull) * cacheTimeCountdown;
        cachePitch = cacheTimeCountdown;
    }

    // ---- set-up ----

    /// <summary>The diamond price of continue <paramref name="numContinue"/> (0 for the first).</summary>
    public static int PriceFor(int numContinue, int startingPrice) => startingPrice * (numContinue + 1);

    /// <summary>Which continue buttons show (video, diamond) for the <c>AB_CONTINUE_OCT3</c> option and the
    /// continue index.</summary>
    public static (bool video, bool diamond) GetOptionShowBtn(int option, int numContinue) => option switch
    {
        < 0 => (numContinue < 2, true),
        0 => (numContinue < 2, numContinue >= 2),
        1 => (numContinue < 2, numContinue >= 1),
        2 => (true, false),
        _ => (true, true),
    };

    /// <summary>A player of high value sees the diamond look.</summary>
    public static bool IsHighValueUser()
    {
        var c = Frb.highValueUserContinueConfig;
        if (c == null || !c.isActive) return false;
        var p = PlayerDataService.Instance;
        return p != null && (p.GetVipPass() || p.GetRemoveAds() || p.GetRuby() >= c.minDiamond);
    }

    /// <summary>The continue panel shows the diamond look (else the video look).</summary>
    public static bool ShowsDiamondLook(int numContinue) =>
        IsHighValueUser()
        || AbTestServices.GetOptionAb(ABName.AB_CONTINUE_CIRCLE2) == 1 && numContinue > 1
        || VipSubcriptionCtrl.Instance.CanShowContinueByDiamond();

    /// <summary>The rectangular look (else the circular one).</summary>
    public static bool UsesNormalLook() => AbTestServices.GetOptionAb(ABName.AB_CONTINUE_V2) is 0 or 1;

    void InitPriceForContinue()
    {
        priceToContinue = PriceFor(numContinue, Frb.startingPriceToContinue);
        if (lbDiamond != null) lbDiamond.Value = "x " + priceToContinue.ToString(CultureInfo.InvariantCulture);
        _circle = !UsesNormalLook();
        ResetDataAndEffect();
        KillCountdown();
        _countdownStart = Tween.DelayedCall(CountdownStartDelay, () =>
        {
            _countdownStart = null;
            if (!IsDestroyed) CountDownTime(Frb.countdownTimeContinue);
        }, realTime: false).SetTarget(this);
        if (diamondText != null) diamondText.Value = "x" + priceToContinue.ToString(CultureInfo.InvariantCulture);
        visualState?.SetState(_circle ? stateCircle : stateNormal);
        continueVState?.SetState(ShowsDiamondLook(numContinue) ? diamondState : rewardedState);
    }

    void ResetDataAndEffect()
    {
        xBtn?.SetActive(false);
        foreach (var b in closeButtons) b?.SetActive(false);
        endGame = false;
        continueTap = false;
        _answered = false;
        StopListeningVideo();
        cacheTimeCountdown = 1f;
        setFillAmount(1f);
        addTimeReduce = 0f;
        cachePitch = 1f;
        if (auEffect != null) auEffect.Pitch = PitchFull;
        var (video, diamond) = GetOptionShowBtn(AbTestServices.GetOptionAb(ABName.AB_CONTINUE_OCT3), numContinue);
        videoContinueObj?.SetActive(video);
        chartcontinueObj?.SetActive(diamond);
        if (auEffect != null && clipAudioEffect != null)
        {
            auEffect.Clip = clipAudioEffect;
            auEffect.Loop = true;
            auEffect.Play();
        }
    }

    // ---- countdown ----

    void CountDownTime(float seconds)
    {
        KillCountdown();
        tween = Tween.Value(cacheTimeCountdown, 0f, seconds, v =>
        {
            cacheTimeCountdown = v;
            setFillAmount(v);
        }).SetEase(Ease.Linear).SetTarget(this).OnComplete(() =>
        {
            tween = null;
            if (!IsDestroyed) FinishGame();
        });
    }

    void KillCountdown()
    {
        if (_countdownStart != null) { _countdownStart.Kill(); _countdownStart = null; }
        if (tween != null) { tween.Kill(); tween = null; }
    }

    void setFillAmount(float fill)
    {
        if (!_circle)
        {
            if (fillImg != null) fillImg.FillAmount = fill;
            return;
        }
        if (AB_fillAmount != null) AB_fillAmount.FillAmount = fill;
        if (AB_flare != null) AB_flare.LocalRotation = 360f * (1f - fill);
    }

    /// <summary>A tap outside the panel (and the back key): the time left shrinks by a growing step.</summary>
    public void BackgroundTap()
    {
        if (endGame || _answered || _videoShowing) return;
        continueTap = false;
        KillCountdown();
        addTimeReduce += Frb.reduceTimeContinue;
        float total = Frb.countdownTimeContinue;
        float remaining = total * cacheTimeCountdown - addTimeReduce;
        if (remaining <= 0f)
        {
            cacheTimeCountdown = 0f;
            setFillAmount(0f);
            FinishGame();
            return;
        }
        cacheTimeCountdown = total > 0 ? remaining / total : 0f;
        setFillAmount(cacheTimeCountdown);
        CountDownTime(remaining);
    }

    public void OnClose_Click()
    {
        if (AbTestServices.GetOptionAb(ABName.AB_CONTINUE_V2) == 0) BackgroundTap();
        else FinishGame();
    }

    void StopCountdown()
    {
        KillCountdown();
        xBtn?.SetActive(true);
        auEffect?.Stop();
    }

    // ---- video ----

    public void ShowVideoReward()
    {
        if (endGame || _answered || _videoShowing) return;
        continueTap = true;
        StopCountdown();
        _videoShowing = true;
        _video.Add(this.Listen(MessageBusType.ShowRewardTimeOut, showRewardTimeOut));
        _video.Add(this.Listen(MessageBusType.ShowRewardFail, showRewardTimeOut));
        _video.Add(this.Listen(MessageBusType.RewardClose, showRewardTimeOut));
        Engine.Services.Get<IResultAds>().ShowRewardedVideoAds(TypeReward.ContinueGame, "ContinuePopup", "reborn");
        GameAnalytics.Hub.LogNormalAnalyticMultipleKeyValue("continue_click", "by", "reward_ads", "count", Count);
    }

    void StopListeningVideo()
    {
        _videoShowing = false;
        foreach (var sub in _video) sub.Dispose();
        _video.Clear();
    }

    /// <summary>A video that timed out, failed or was closed without reward: the popup waits, stopped.</summary>
    void showRewardTimeOut(Message message)
    {
        StopListeningVideo();
        continueTap = false;
    }

    /// <summary>The continue video paid.</summary>
    void ShowVideoRewardSuccess(Message message)
    {
        if (!_videoShowing || _answered || endGame) return;
        StopListeningVideo();
        GameAnalytics.Hub.LogNormalAnalyticMultipleKeyValue("continue_success", "by", "reward_ads", "count", Count);
        Answer(true);
        Counter.cache_ads_continue += 1;
    }

    // ---- diamonds ----

    public void ContinueGame()
    {
        if (endGame || _answered || _videoShowing) return;
        continueTap = true;
        StopCountdown();
        GameAnalytics.Hub.LogNormalAnalyticMultipleKeyValue("continue_click", "by", "diamond", "count", Count);
        var profile = PlayerDataService.Instance;
        if (profile == null || profile.GetPlayerData().Ruby < priceToContinue)
        {
            SessionServices.OpenDiamondShop(SessionServices.Text("609"));
            continueTap = false;
            return;
        }
        profile.AddRuby(-priceToContinue);
        GameAnalytics.Hub.LogNormalAnalyticMultipleKeyValue("continue_success", "by", "diamond", "count", Count);
        Answer(true);
        Engine.Services.Get<IEconomyCounters>().logRubySpent(priceToContinue, RubySpendType.To_Continue_Game);
    }

    // ---- the end ----

    public void FinishGame()
    {
        if (continueTap || endGame || _answered) return;
        endGame = true;
        Answer(false);
        GameAnalytics.Hub.LogNormalAnalytic("Continue_Close", "", "");
        GameAnalytics.Hub.LogClickItem("Finish Game");
    }

    // Closes this popup (not whatever lies on top of it, such as the shop) and answers once.
    void Answer(bool isContinue)
    {
        _answered = true;
        KillCountdown();
        var callback = progress.callback;
        SSSceneManager.Close(this);
        try { callback(isContinue); }
        catch (Exception e) { Log.Exception(e, "continue popup callback"); }
    }

    string Count => (numContinue + 1).ToString(CultureInfo.InvariantCulture);
}

/// <summary>The countdown's tick: a short click twice a second, looped; the popup raises its pitch as time runs out.</summary>
public static class ContinueTickSound
{
    static AudioClip? _clip;

    static ContinueTickSound() => Engine.Resetting += () => _clip = null;

    public static AudioClip Clip => _clip ??= Make();

    static AudioClip Make()
    {
        const int rate = 22050;
        var samples = new float[rate / 2];
        const int click = rate * 30 / 1000;
        for (int i = 0; i < click; i++)
        {
            float t = i / (float)rate;
            float env = MathF.Exp(-t * 160f);
            samples[i] = 0.5f * env * MathF.Sin(2 * MathF.PI * 1200f * t);
        }
        return AudioClip.FromSamples(samples, 1, rate, "continue_tick");
    }
}
