/*
 * Shows the reward of a level in the song lists and grants it when the player collects it.
 * LevelRewards holds the shared part: it looks up a level's reward and state, and its Collect
 * checks the state again right before granting. Both row classes fill their texts and looks from
 * that state, run a short routine after an accepted tap, call Collect and refill themselves from
 * the state that results. LevelRewardItemUGUI may first wait for a rewarded video, and it reports
 * an unlocked reward as seen once the row has moved; LevelRewardItem animates its gift in a loop
 * while shown.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Menu;
using Game.Messaging;
using Game.PlayerData;
using Game.Songs;
using Game.Texts;
using Game.Widgets;
using Tessera;

namespace Game.Levels;

/// <summary>What the level-reward rows share: the reward of a level, its state for the player, and its grant.</summary>
public static class LevelRewards
{
    public const string SeenEvent = "LevelReward_Seen", ClaimEvent = "LevelReward_Claim";

    public static ConfigLevelRewardModel? RewardOf(int level) => ConfigManager.Instance.Config_Level_Reward?.GetLevelRewardByLevel(level);

    /// <summary>
    /// Without a profile each level counts as locked, so rows draw as locked and taps do nothing.
    /// </summary>
    public static RewardLevelState StateOf(int level) => PlayerDataService.Instance?.GetStateLevelReward(level) ?? RewardLevelState.Lock;

    /// <summary>The text of a locked reward: "Unlocks at level N", or "Reach level N to collect" without that text.</summary>
    public static string LockedText(int level)
    {
        var n = level.ToString(CultureInfo.InvariantCulture);
        var text = Localization.Get(out bool found, "636", false, false, "[level]", n);
        // A lookup that gives back the key itself counts as missing. The text is then built around
        // the number: for level 7, text 538, "7", text 539.
        if (found && text != null && text != "636") return text;
        return Localization.Get("538") + n + Localization.Get("539");
    }

    /// <summary>Grants a reached, uncollected level's reward and recounts the badge; anything else grants nothing.</summary>
    public static bool Collect(ConfigLevelRewardModel reward)
    {
        var profile = PlayerDataService.Instance;
        if (profile == null) return false;
        // Checked here as well as at the tap, because the rows wait in between; a reward collected
        // during that wait is not granted twice.
        if (StateOf(reward.level) != RewardLevelState.Unlock)
        {
            Log.Warn("level rewards: level " + reward.level.ToString(CultureInfo.InvariantCulture) + " is not ready to collect; nothing granted");
            return false;
        }
        profile.AddLevelRewardForUser(reward);
        // Comes after the grant, so that the badge is counted from the new state.
        NotificationsManager.Instance?.CheckNotifi(NotificationType.G1_levelUpReward);
        GameAnalytics.Hub.LogEvent(ClaimEvent, ("level", reward.level.ToString(CultureInfo.InvariantCulture)));
        return true;
    }

    /// <summary>The video variant runs for this player.</summary>
    public static bool WithVideo() => Engine.Services.Get<IAbOptions>().GetOptionAb(ABName.AB_TEST_GET_LEVELREAWRD_WITH_ADS_AUG2) != -1;
}

/// <summary>The song list's level-reward row: the reward of one level, locked, ready to collect or collected. Under
/// the video test a rewarded video pays first; a row waits only for the video it asked for.</summary>
public sealed class LevelRewardItemUGUI : ItemInSongList, ILevelRewardContent
{
    public Text? lbDiamonds, lbCoins, lbLevelUnlock;
    public SceneObject? openObj, tipsLocksObj, txtOpen, txtOpenWithAds;
    /// <summary>The gift closed, then opened.</summary>
    public Sprite?[] stateGift = [];
    public RewardLevelState currentStateReward;
    /// <summary>Dimmed together for a collected reward; the second shows the gift.</summary>
    public List<Image> opacity = new();
    public bool isInitData;
    public Animator? claimAnm;
    public SceneObject? notifiObj;
    public ConfigLevelRewardModel? rewardModel;
    /// <summary>
    /// The row's position when the scroll watch starts; WatchScroll measures movement from here.
    /// </summary>
    public Vector2 cacheShowDistan;
    /// <summary>
    /// True once the seen check is settled for the current level, either by logging the event or
    /// because the reward was not ready to collect.
    /// </summary>
    public bool checkedEvent;

    int _level;
    bool _waitingForVideo;
    /// <summary>
    /// Subscriptions of the current video wait; StopWaiting disposes them, so none is left to react
    /// to another row's video.
    /// </summary>
    readonly List<Subscription> _video = new();
    /// <summary>
    /// Set while the scroll watch runs, which keeps CheckSeen from starting a second one.
    /// </summary>
    Routine? _seen;

    /// <summary>The level this row shows.</summary>
    public int Level => _level;

    /// <summary>The row waits for its video to pay.</summary>
    public bool WaitingForVideo => _waitingForVideo;

    public override void InitDataForGift(int level) => InitUIWithLevel(level);

    public void InitUIWithLevel(int level)
    {
        // A refill with the same level keeps the seen state, so refreshing a row does not log the
        // event again.
        if (level != _level) ForgetSeen();
        _level = level;
        // Stays false when the level has no reward, and then taps and the seen check do nothing.
        isInitData = false;
        rewardModel = LevelRewards.RewardOf(level);
        if (rewardModel == null) return;
        Set(lbDiamonds, "+" + Num(rewardModel.diamond));
        Set(lbCoins, "+" + Num(rewardModel.coin));
        UpdateUIWithStateReward(level);
        isInitData = true;
        // Last, because it reads both isInitData and the state set above.
        CheckSeen();
    }

    public void UpdateUIWithStateReward(int level)
    {
        currentStateReward = LevelRewards.StateOf(level);
        // Back to the closed gift first, as a reused row may still show the opened one; the
        // claimed case then replaces it.
        if (opacity.Count > 1 && stateGift.Length > 0) opacity[1].Sprite = stateGift[0];
        switch (currentStateReward)
        {
            case RewardLevelState.Claimed:
                if (opacity.Count > 1 && stateGift.Length > 1) opacity[1].Sprite = stateGift[1];
                ApplyBG(0.7f);
                openObj?.SetActive(false);
                tipsLocksObj?.SetActive(false);
                Set(lbLevelUnlock, Localization.Get("541") ?? "");
                notifiObj?.SetActive(false);
                break;
            case RewardLevelState.Unlock:
                openObj?.SetActive(true);
                tipsLocksObj?.SetActive(true);
                checkAndSetStateABTestButton();
                ApplyBG(1f);
                Set(lbLevelUnlock, Localization.Get("540") ?? "");
                notifiObj?.SetActive(true);
                break;
            default:
                openObj?.SetActive(false);
                tipsLocksObj?.SetActive(true);
                ApplyBG(1f);
                Set(lbLevelUnlock, LevelRewards.LockedText(level));
                notifiObj?.SetActive(false);
                break;
        }
    }

    public void ApplyBG(float a)
    {
        // Only the alpha changes; each image keeps its own colour.
        foreach (var img in opacity)
            if (img != null) img.Color = img.Color with { A = a };
    }

    public void checkAndSetStateABTestButton()
    {
        bool video = LevelRewards.WithVideo();
        txtOpenWithAds?.SetActive(video);
        txtOpen?.SetActive(!video);
    }

    /// <summary>The collect control.</summary>
    public void ClaimBtnTap()
    {
        // The state is asked for again, since currentStateReward is only as fresh as the last
        // fill.
        if (!isInitData || LevelRewards.StateOf(_level) != RewardLevelState.Unlock) return;
        if (_waitingForVideo)
        {
            Log.Warn("level rewards: level " + Num(_level) + " waits for its video already; the tap grants nothing");
            return;
        }
        if (LevelRewards.WithVideo())
        {
            // The flag and the subscriptions are in place before the video is requested, so an
            // answer sent during that call is not missed.
            _waitingForVideo = true;
            Listen(MessageBusType.ClaimLevelReward, OnClaimLevelReward);
            // a video that cannot show, times out or is closed unpaid ends the wait: a later video is another row's
            Listen(MessageBusType.ShowRewardFail, StopWaiting);
            Listen(MessageBusType.ShowRewardTimeOut, StopWaiting);
            Listen(MessageBusType.RewardClose, StopWaiting);
            AdHelper.Instance?.ShowRewardedVideoAds(TypeReward.AbLevelReward, "HomeScene", "Levelreward");
            return;
        }
        openObj?.SetActive(false);
        StartRoutine(ClaimReward());
    }

    void Listen(MessageBusType type, Action<Message> handler) =>
        _video.Add(Subscribe(() => MessageBus.Subscribe(type, handler), () => MessageBus.Unsubscribe(type, handler), SubscriptionLife.UntilDestroyed));

    void StopWaiting(Message _) => StopWaiting();

    /// <summary>
    /// Can be called with no wait running: the flag is already false and the list empty. OnDisable
    /// relies on this.
    /// </summary>
    void StopWaiting()
    {
        _waitingForVideo = false;
        foreach (var s in _video) s.Dispose();
        _video.Clear();
    }

    /// <summary>The video this row asked for has paid.</summary>
    public void OnClaimLevelReward(Message _)
    {
        // A payment message that arrives when this row is not waiting belongs to another request
        // and is ignored.
        if (IsDestroyed || !_waitingForVideo) return;
        // Ended before the grant, so a second payment message finds the flag false and does
        // nothing.
        StopWaiting();
        openObj?.SetActive(false);
        // An inactive row skips the routine and grants at once, refilling only if the grant went
        // through.
        if (IsActiveAndEnabled) StartRoutine(ClaimReward());
        else if (rewardModel != null && LevelRewards.Collect(rewardModel)) InitUIWithLevel(_level);
    }

    IEnumerator ClaimReward()
    {
        // Held in a local, so a refill with another level during the wait does not change which
        // reward is granted.
        var reward = rewardModel;
        if (reward == null) yield break;
        yield return new WaitForSeconds(0.1f);
        if (IsDestroyed) yield break;
        LevelRewards.Collect(reward);
        InitUIWithLevel(reward.level);
    }

    /// <summary>
    /// A row filled while inactive had its seen check turned away; enabling it runs the check
    /// again.
    /// </summary>
    protected override void OnEnable() => CheckSeen();

    protected override void OnDisable()
    {
        StopWaiting();
        // The seen state goes with the row's visibility: after being enabled again, an unlocked
        // reward can be logged once more.
        ForgetSeen();
    }

    // ---- seen ----

    void ForgetSeen()
    {
        checkedEvent = false;
        StopRoutine(_seen);
        _seen = null;
    }

    void CheckSeen()
    {
        if (!isInitData || checkedEvent || _seen != null || !IsActiveAndEnabled) return;
        // A locked or collected reward has nothing to report, so the check is settled without an
        // event.
        if (currentStateReward != RewardLevelState.Unlock) { checkedEvent = true; return; }
        // Level 3 counts as seen without any movement the first time, while the global flag is
        // false; after that it needs the scroll watch like other levels.
        if (_level == 3 && !GlobalService.isSeenLevelReward3)
        {
            GlobalService.isSeenLevelReward3 = true;
            Seen();
            return;
        }
        cacheShowDistan = Where();
        _seen = StartRoutine(WatchScroll());
    }

    Vector2 Where() => new(Transform.Position.X, Transform.Position.Y);

    IEnumerator WatchScroll()
    {
        var wait = new WaitForSeconds(0.5f);
        while (!checkedEvent)
        {
            yield return wait;
            // Checked every half second against the starting position, in any direction: a shift
            // of 0.5 is ignored, one of 0.7 counts. Seen sets checkedEvent, which ends the loop.
            if (Vector2.Distance(Where(), cacheShowDistan) > 0.6f) Seen();
        }
        _seen = null;
    }

    void Seen()
    {
        checkedEvent = true;
        GameAnalytics.Hub.LogEvent(LevelRewards.SeenEvent, ("level", Num(_level)));
    }

    /// <summary>A development aid: the collect animation.</summary>
    public void testAnimation() => claimAnm?.SetTrigger("claim");

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    static void Set(Text? t, string v) { if (t != null) t.Value = v; }
}

/// <summary>The older song list's level-reward row: the reward, a continue item while the remote switch is on, and
/// a collect control that plays the gift's animation before it grants.</summary>
public sealed class LevelRewardItem : OlderListRow
{
    public Text? lbDiamonds, lbCoins, lbContinue, lbLevelUnlock;
    public SceneObject? continueObj, openObj, circleEffect;
    public List<Image> opacity = new();
    public Animator? claimAnm;
    public TweenPosition? tweenPos;
    /// <summary>The gift's glow, faded in again with each bob.</summary>
    public Image? tweenAlpha;
    public ConfigLevelRewardModel? rewardModel;
    public bool isInitData;

    int _level;
    /// <summary>
    /// True from the tap until the refill about 4 seconds later. It blocks further taps and keeps
    /// the collect control hidden if the row is refilled in between.
    /// </summary>
    bool _collecting;
    Routine? _idle;

    public int Level => _level;

    public override void InitDataForGift(int level)
    {
        base.InitDataForGift(level);
        _level = level;
        isInitData = false;
        rewardModel = LevelRewards.RewardOf(level);
        if (rewardModel == null) return;
        Set(lbDiamonds, "+" + Num(rewardModel.diamond));
        Set(lbCoins, "+" + Num(rewardModel.coin));
        bool continueItem = ConfigManager.Instance.GameConfigsFrb.isContinueByContinueItem;
        // Needs both the remote switch and an amount above zero.
        continueObj?.SetActive(continueItem && rewardModel.continue_item > 0);
        Set(lbContinue, "+" + Num(rewardModel.continue_item));
        var state = LevelRewards.StateOf(level);
        ShowBoxState(state == RewardLevelState.Lock);
        float alpha = state == RewardLevelState.Claimed ? 0.7f : 1f;
        foreach (var img in opacity)
            if (img != null) img.Color = img.Color with { A = alpha };
        circleEffect?.SetActive(state != RewardLevelState.Claimed);
        openObj?.SetActive(state == RewardLevelState.Unlock && !_collecting);
        Set(lbLevelUnlock, state switch
        {
            RewardLevelState.Claimed => Localization.Get("541") ?? "",
            RewardLevelState.Unlock => Localization.Get("540") ?? "",
            _ => Localization.Get("538") + Num(level) + Localization.Get("539"),
        });
        isInitData = true;
        // The row may be filled before or after it is enabled. Both places try to start the loop,
        // and the _idle check keeps it to one.
        if (_idle == null && IsActiveAndEnabled) _idle = StartRoutine(Idle());
    }

    public void ShowBoxState(bool isLock) => claimAnm?.SetTrigger(isLock ? "start" : "claimed");

    /// <summary>The collect control.</summary>
    public void ClaimBtnTap()
    {
        // _collecting covers the half second in which the animation plays but the state is still
        // Unlock.
        if (!isInitData || _collecting || rewardModel == null || LevelRewards.StateOf(_level) != RewardLevelState.Unlock) return;
        _collecting = true;
        openObj?.SetActive(false);
        claimAnm?.SetTrigger("claim");
        StartRoutine(Collect(rewardModel));
    }

    IEnumerator Collect(ConfigLevelRewardModel reward)
    {
        yield return new WaitForSeconds(0.5f);
        // Granted 0.5 seconds into the animation; the remaining 3.5 seconds delay only the redraw.
        LevelRewards.Collect(reward);
        yield return new WaitForSeconds(3.5f);
        // Cleared before the refill, which reads it: if the grant was refused and the reward is
        // still unlocked, the collect control comes back.
        _collecting = false;
        InitDataForGift(reward.level);
    }

    protected override void OnEnable()
    {
        if (isInitData && _idle == null) _idle = StartRoutine(Idle());
    }

    protected override void OnDisable()
    {
        // Clearing the handle lets OnEnable start a new loop.
        _idle = null;
        // A row hidden in the middle of a collect does not come back blocked; the reward's state
        // still decides whether a tap is accepted.
        _collecting = false;
    }

    // the gift bobs now and then while the row is shown
    IEnumerator Idle()
    {
        var random = Engine.Services.Get<GameRandom>().For(GameRandom.GiftRowBob);
        while (true)
        {
            // From 3 up to just under 6 seconds: a draw of 0.5 gives 4.5. The delay is drawn anew
            // for each bob.
            yield return new WaitForSeconds(3f + (float)random.NextDouble() * 3f);
            if (tweenPos != null)
            {
                // Put back at the tween's start, so each bob begins from the same place.
                tweenPos.Transform.LocalPosition = tweenPos.from;
                tweenPos.PlayForward();
            }
            if (tweenAlpha != null)
            {
                // Made fully transparent first, so the fade to 1 over 0.3 seconds is visible each
                // time.
                tweenAlpha.Color = tweenAlpha.Color with { A = 0 };
                tweenAlpha.TweenFade(1f, 0.3f);
            }
        }
    }

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    static void Set(Text? t, string v) { if (t != null) t.Value = v; }
}
