using System;
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Ads;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Session;
using Tessera;

namespace Game.Saga;

/// <summary>
/// The saga's revive popup (<c>SagaContinue</c>), after a saga play is lost short of its goal: continue for
/// diamonds or a rewarded video while a countdown runs; when it runs out a second, longer offer follows, and when
/// that one runs out too the play ends (the result then spends the ticket). Taps beside the buttons shorten the
/// countdown by a growing step. It answers through the callback of its <see cref="ProgressLose"/>, once.
/// </summary>
/// <remarks>The play screen hands the index of the continue offer (0 for the first); the popup counts continues
/// from 1, so the first loss of a play costs 10 diamonds and the second 15 at the default price.</remarks>
public sealed class SagaRevivePopup : SSController
{
    public const string anim_ticket_active = "anim_ticket_active";
    public const string anim_ticket_deactive = "anim_ticket_deactive";
    public const string anim_ticket_deactive_normal = "anim_ticket_deactive_normal";
    public const string CountdownId = "sagaRevive";
    public const float CountdownStartDelay = 0.2f;

    public Animator? mascot;
    public Image? AB_fillAmount;
    public Transform? AB_flare;
    public Text? txtReasonLose;
    public Text? diamondText;
    public StateSwitcher? continueVState;
    public string rewardedState = "rewarded";
    public string diamondState = "diamond";
    /// <summary>0 the first offer, 1 the second with tickets to spare, 2 the second on the last ticket.</summary>
    public int reviveState;
    public StateSwitcher? reviveVState;
    public List<Animator> tickets = new();

    public int priceToContinue;
    public Action<bool>? progress;
    public int numContinue;
    public bool endGame;
    public bool continueTap;
    public bool calledSecondTimes;
    public float addTimeReduce;
    public float cacheTimeCountdown = 1f;
    public Tweener? tween;
    public string[] localizeProgress = [];

    readonly List<Subscription> _video = new();
    Tweener? _start;
    bool _videoShowing;
    bool _answered;

    static GameConfigFirebase Frb => ConfigManager.Instance.GameConfigsFrb;
    static EventSagaCtrl Ctrl => EventSagaCtrl.Instance;

    protected override void Awake()
    {
        base.Awake();
        localizeProgress = ["715", "716", "717", "718"];
        this.Listen(MessageBusType.RewardForContinueGame, OnRewardForContinue);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        mascot?.Play("sad");
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopCountdown();
        StopListeningVideo();
    }

    public override void OnSet(object? data)
    {
        base.OnSet(data);
        var lose = data as ProgressLose ?? new ProgressLose();
        if (data is not ProgressLose) Log.Warn("saga revive popup opened without its ProgressLose; it cannot answer");
        reviveState = 0;
        calledSecondTimes = false;
        _answered = false;
        progress = lose.callback;
        numContinue = lose.numContinue + 1;
        Counter.continue_count = lose.numContinue;
        Log.Warn("numContinue: " + numContinue.ToString(CultureInfo.InvariantCulture));
        ShowTickets(Tickets - 1);
        PrepareOffer();
        var node = Ctrl.GetCurrentNode() ?? Ctrl.GetCurentNodePlaying();
        if (txtReasonLose != null) txtReasonLose.Value = node == null ? "" : ReasonText(node.type, node.goal, Counter.sagaCurrentPoint);
    }

    static int Tickets => EventSagaCtrl.Record?.curr_tickets ?? 0;

    /// <summary>Why the play was lost: how far the goal still is (the streak's length for a streak).</summary>
    public string ReasonText(string? type, int goal, int point)
    {
        int i = type switch
        {
            SagaGoalTypes.SCORE => 0,
            SagaGoalTypes.STAR_CROWN => 1,
            SagaGoalTypes.PERFECT_COUNT => 2,
            SagaGoalTypes.PERFECT_STREAK => 3,
            _ => -1,
        };
        if (i < 0 || i >= localizeProgress.Length)
        {
            Log.Warn("config.type is not catch " + type);
            return "";
        }
        return EventSagaCtrl.Format(localizeProgress[i], i == 3 ? goal : goal - point);
    }

    /// <summary>The ticket slots with <paramref name="held"/> tickets lit, the next one going out.</summary>
    public void ShowTickets(int held)
    {
        for (int i = 0; i < tickets.Count; i++)
            tickets[i]?.Play(i < held ? anim_ticket_active : i == held ? anim_ticket_deactive : anim_ticket_deactive_normal);
    }

    /// <summary>The diamond price of a continue: the starting price times the play's continue count.</summary>
    public static int PriceFor(int numContinue, int startingPrice) => startingPrice * (numContinue + 1);

    void PrepareOffer()
    {
        StartRoutine(LogShowNextFrame());
        priceToContinue = PriceFor(numContinue, Frb.startingPriceToContinue);
        endGame = false;
        continueTap = false;
        addTimeReduce = 0f;
        cacheTimeCountdown = 1f;
        SetFill(1f);
        StopCountdown();
        _start = Tween.DelayedCall(CountdownStartDelay, () =>
        {
            _start = null;
            if (!IsDestroyed && !endGame && !_answered) CountDownTime(Ctrl.GetReviveTime(!calledSecondTimes));
        }, realTime: true).SetTarget(this);
        if (diamondText != null) diamondText.Value = "x" + priceToContinue.ToString(CultureInfo.InvariantCulture);
        continueVState?.SetState(ContinuePopUpAB_Apr1.ShowsDiamondLook(numContinue) ? diamondState : rewardedState);
        reviveVState?.SetState(reviveState);
    }

    System.Collections.IEnumerator LogShowNextFrame()
    {
        yield return null;
        SagaAnalytics.Log(SagaAnalytics.REVIVEPOPUP_SHOW, Parameters());
    }

    (string, string)[] Parameters() =>
    [
        (SagaAnalytics.STAGE_ID, Ctrl.GetCurrentLevel().ToString(CultureInfo.InvariantCulture)),
        ("ticket_remain", Tickets.ToString(CultureInfo.InvariantCulture)),
        ("popup", calledSecondTimes ? "2" : "1"),
    ];

    // ---- countdown ----

    void CountDownTime(float seconds)
    {
        Tween.Kill(CountdownId);
        tween = Tween.Value(cacheTimeCountdown, 0f, seconds, v =>
        {
            cacheTimeCountdown = v;
            SetFill(v);
        }).SetEase(Ease.Linear).SetId(CountdownId).SetTarget(this).OnComplete(() =>
        {
            tween = null;
            if (!IsDestroyed) FinishGame();
        });
    }

    void StopCountdown()
    {
        _start?.Kill();
        _start = null;
        Tween.Kill(CountdownId);
        tween = null;
    }

    void SetFill(float fill)
    {
        if (AB_fillAmount != null) AB_fillAmount.FillAmount = fill;
        if (AB_flare != null) AB_flare.LocalRotation = 360f * (1f - fill);
    }

    /// <summary>The end of an offer's countdown: the first offer gives way to the second; the second ends the play.</summary>
    public void FinishGame()
    {
        if (continueTap || endGame || _answered) return;
        SagaAnalytics.Log(SagaAnalytics.REVIVEPOPUP_CLOSE, Parameters());
        if (calledSecondTimes)
        {
            endGame = true;
            Answer(false);
            GameAnalytics.Hub.LogClickItem("Finish Game");
            return;
        }
        int t = Tickets;
        calledSecondTimes = true;
        StopCountdown();
        reviveState = t >= 2 ? 1 : 2;
        PrepareOffer();
        ShowTickets(t - 1);
    }

    /// <summary>A tap beside the buttons (and the back key): the time left shrinks by the growing step.</summary>
    public void BackgroundTap()
    {
        if (endGame || _answered) return;
        continueTap = false;
        StopCountdown();
        float total = Ctrl.GetReviveTime(!calledSecondTimes);
        addTimeReduce += Frb.reduceTimeContinue;
        float remaining = total * cacheTimeCountdown - addTimeReduce;
        if (remaining <= 0f)
        {
            cacheTimeCountdown = 0f;
            SetFill(0f);
            FinishGame();
            return;
        }
        cacheTimeCountdown = total > 0 ? remaining / total : 0f;
        SetFill(cacheTimeCountdown);
        CountDownTime(remaining);
    }

    public override void OnKeyBack()
    {
        if (!SSSceneManager.M_IsBusy && !SceneManager.GetIsLoadingShield()) BackgroundTap();
    }

    // ---- diamonds ----

    public void ContinueGame()
    {
        if (endGame || _answered) return;
        continueTap = true;
        StopCountdown();
        SagaAnalytics.Log(SagaAnalytics.REVIVEPOPUP_CLICK, Parameters());
        var profile = PlayerDataService.Instance;
        if (profile == null || profile.GetRuby() < priceToContinue)
        {
            SceneManager.OpenPopup(Game.Framework.ProjectConstants.Scenes.ShopPopup, OpenShopData.Create(ShopItemType.Diamond, EventSagaCtrl.Text("609")));
            continueTap = false;
            return;
        }
        profile.AddRuby(-priceToContinue);
        Answer(true);
        Engine.Services.Get<IEconomyCounters>().logRubySpent(priceToContinue, RubySpendType.To_Continue_Game);
    }

    // ---- video ----

    public void ShowVideoReward()
    {
        if (endGame || _answered || _videoShowing) return;
        continueTap = true;
        StopCountdown();
        _videoShowing = true;
        _video.Add(this.Listen(MessageBusType.ShowRewardTimeOut, OnVideoGone));
        _video.Add(this.Listen(MessageBusType.ShowRewardFail, OnVideoGone));
        _video.Add(this.Listen(MessageBusType.RewardClose, OnVideoGone));
        Engine.Services.Get<IResultAds>().ShowRewardedVideoAds(TypeReward.ContinueGame, "ContinuePopup_Saga", "seasonal");
    }

    // a video that timed out, failed or closed: the countdown stays stopped until a tap beside the buttons
    void OnVideoGone(Message m)
    {
        StopListeningVideo();
        continueTap = false;
    }

    void StopListeningVideo()
    {
        _videoShowing = false;
        foreach (var s in _video) s.Dispose();
        _video.Clear();
    }

    void OnRewardForContinue(Message m)
    {
        if (!_videoShowing || _answered || endGame) return;
        StopListeningVideo();
        GameAnalytics.Hub.LogNormalAnalyticMultipleKeyValue("continue_success", "by", "reward_ads", "count", (numContinue + 1).ToString(CultureInfo.InvariantCulture));
        Answer(true);
        Counter.cache_ads_continue += 1;
    }

    // Closes this popup (not whatever lies over it, such as the shop) and answers once.
    void Answer(bool isContinue)
    {
        _answered = true;
        StopCountdown();
        var callback = progress;
        SSSceneManager.Close(this);
        try { callback?.Invoke(isContinue); }
        catch (Exception e) { Log.Exception(e, "saga revive popup callback"); }
    }
}
