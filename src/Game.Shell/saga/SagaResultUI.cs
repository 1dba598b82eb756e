/*
 * Settles one finished saga attempt and fills the result screen from it. Opening goes through
 * OnSet, which runs Settle only when the controller's SettledPlay differs from
 * GlobalService.SongsSet, so a reopened result neither records nor charges again. Settle reads the
 * node, the player's record and the point counters, applies the win or the loss to the record, and
 * only then draws texts, tickets, buttons and the node strip from it. The gifts follow a frame
 * later in a coroutine, because they are placed by the strip's markers.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Ads;
using Game.Config;
using Game.Navigation;
using Game.PlayerData;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Saga;

/// <summary>The outcome of a saga attempt as the result screen shows it.</summary>
public sealed class SagaResultData
{
    public bool isCompleteTask;
    public string songName = "";
    public int currentNodeIndex;
    public int preNodeBeforePlay;
    public int preTicket;
    /// <summary>
    /// Read after the attempt is settled, so a loss is already charged.
    /// </summary>
    public int curTicket;
    public SagaEventConfig? eventConfig;
}

/// <summary>
/// The result of a saga play (<c>SagaResultUI</c>), in place of the ordinary result screen. It settles the attempt
/// once: a reached goal records the node as won and grants its reward the first time, a missed one costs a ticket.
/// Then it shows the outcome, the tickets, the strip of nodes with the gifts left, and the way on: the next node,
/// a retry, or the map.
/// </summary>
public sealed class SagaResultUI : SSController
{
    public const string TicketActive = "anim_ticket_active";
    public const string TicketDeactiveNormal = "anim_ticket_deactive_normal";
    public const string TicketDeactive = "anim_ticket_deactive";
    /// <summary>
    /// An animator bool rather than a state to play; ShowTickets sets it on the slot just lost.
    /// </summary>
    public const string MoveToNormal = "moveToNormal";
    public const string MascotHappy = "happy";
    public const string MascotSad = "sad";

    public Text? txtProgress;
    public Text? txtLevel;
    public Text? txtSongName;
    public Text? txtResultState;
    public StateSwitcher? vsResultState;
    public StateSwitcher? vsBtnResultState;
    public StateSwitcher? vsTicksState;
    public Image? imgProgress;
    public Animator? mascot;
    public List<StateSwitcher> nodesProgressView = new();
    public List<Gift> nodesGiftView = new();
    public Transform? progressContainner;
    public Transform? progressGift;
    public List<Animator> tickets = new();
    public string[] localizeProgress = [];
    public bool isCompleteNode;
    /// <summary>
    /// The record's level from before this attempt was applied; ButtonLayout judges a win by it.
    /// </summary>
    public int preLevel;

    /// <summary>The attempt as settled (null before the first opening).</summary>
    public SagaResultData? Result { get; private set; }


    protected override void Awake()
    {
        base.Awake();
        // The order is fixed by ProgressText, which indexes by goal type: score, stars or crowns,
        // perfect count, perfect streak.
        localizeProgress = ["719", "720", "721", "722"];
    }

    protected override void Start()
    {
        base.Start();
        // each opening is a screen of its own play
        IsCache = false;
        SmoothSwichScene.Show(false, 0.5f);
        AdHelper.Instance?.ShowFullAds(null, "result_seasonal");
    }

    /// <summary>
    /// The data passed in is not read here; the attempt comes from the controller and the Counter
    /// values.
    /// </summary>
    public override void OnSet(object? data)
    {
        base.OnSet(data);
        // an attempt is settled once, however often its result is opened
        var ctrl = EventSagaCtrl.Instance;
        if (ctrl.SettledPlay == GlobalService.SongsSet) return;
        // Marked before Settle runs, so a settlement that throws halfway is not repeated for the
        // same play.
        ctrl.SettledPlay = GlobalService.SongsSet;
        Settle();
    }

    void Settle()
    {
        var ctrl = EventSagaCtrl.Instance;
        var node = ctrl.GetCurentNodePlaying();
        var record = ctrl.GetEventUserModel();
        var ev = ctrl.GetCurrentEvent(false);
        if (node == null || record == null)
        {
            Log.Warn("saga result: no node was played");
            // Without a node or a record nothing is won or charged and Result is left as it was;
            // layout 2 leaves only the way to the map.
            vsBtnResultState?.SetState(2);
            return;
        }
        var song = ConfigManager.Instance.configSongData?.GetSongDataItemById(node.songId);
        int point = Counter.sagaCurrentPoint;
        // Meeting the goal exactly wins, so 50 points against a goal of 50 is enough; the flag
        // alone also wins, whatever the points say.
        isCompleteNode = Counter.sagaGoalReached || point >= node.goal;
        // Must be read before UpdateEventProgress, which records the win.
        preLevel = record.curr_level;
        Prefs.SetInt(EventSagaCtrl.PrefStartPlay, 0);
        Prefs.Save();

        if (isCompleteNode)
        {
            // Checked before the win is recorded; winning again a node whose reward is already
            // claimed opens no reward popup.
            if (ctrl.isCurrentNodeHaveGift() && !record.checkClaimpedReward(node.noteIndex))
                SceneManager.OpenPopup(Scenes.EvenSagaRewardPopup, node);
            ctrl.UpdateEventProgress(node.noteIndex);
        }
        else record.SpentTicket();

        Result = new SagaResultData
        {
            isCompleteTask = isCompleteNode, songName = song?.songName ?? "", currentNodeIndex = node.noteIndex,
            curTicket = record.curr_tickets, eventConfig = ev,
        };

        if (txtProgress != null)
        {
            // The point against the goal is shown for a loss only.
            txtProgress.SceneObject.SetActive(!isCompleteNode);
            txtProgress.Value = isCompleteNode ? "" : ProgressText(node.type, point, node.goal);
        }
        if (txtResultState != null) txtResultState.Value = EventSagaCtrl.Text(isCompleteNode ? "711" : "724");
        mascot?.Play(isCompleteNode ? MascotHappy : MascotSad);
        if (txtLevel != null) txtLevel.Value = EventSagaCtrl.Format("731", node.noteIndex);
        if (txtSongName != null) txtSongName.Value = Result.songName;
        ShowTickets(record.curr_tickets, !isCompleteNode);
        vsResultState?.SetState(isCompleteNode ? 1 : 0);
        // With a last node of 10, a win from level 9 gives layout 1 and a win from level 10 gives
        // 2. The tickets are those left after the charge, so losing the last one also gives 2.
        vsBtnResultState?.SetState(ButtonLayout(isCompleteNode, preLevel, LastNodeNumber(ev), record.curr_tickets));
        // A lost node does not count as reached: losing node 5 fills the strip up to 4.
        int reached = isCompleteNode ? node.noteIndex : node.noteIndex - 1;
        ShowStrip(ev, reached);
        StartRoutine(ShowGiftsNextFrame(ev, record));

        SagaAnalytics.Log(SagaAnalytics.SONGEND_FINISH, (SagaAnalytics.STAGE_ID, Dec(node.noteIndex)), ("result", isCompleteNode ? "win" : "lose"));
        // Paid for a win and a loss alike; being inside Settle, it falls under the once-per-play
        // check in OnSet.
        if (GlobalService.CoinBonusPerfectStreak > 0) PlayerDataService.Instance?.AddCoin(GlobalService.CoinBonusPerfectStreak);
    }

    static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);

    static int LastNodeNumber(SagaEventConfig ev)
    {
        // Takes the highest number, so the order of the nodes does not matter; an event without
        // nodes gives 0.
        int last = 0;
        foreach (var n in ev.Nodes) last = Math.Max(last, n.noteIndex);
        return last;
    }

    /// <summary>The point reached against the goal, in the goal type's words; empty for a word none of the four.</summary>
    public string ProgressText(string type, int point, int goal)
    {
        int i = type switch
        {
            SagaGoalTypes.SCORE => 0,
            SagaGoalTypes.STAR_CROWN => 1,
            SagaGoalTypes.PERFECT_COUNT => 2,
            SagaGoalTypes.PERFECT_STREAK => 3,
            _ => -1,
        };
        // The length check also covers a call before Awake has filled the ids, when the array is
        // still empty.
        return i < 0 || i >= localizeProgress.Length ? "" : EventSagaCtrl.Format(localizeProgress[i], point, goal);
    }

    /// <summary>Buttons: won → next node (1) while nodes remain, else the map only (2); lost → retry (0) while
    /// tickets remain, else the map only.</summary>
    public static int ButtonLayout(bool won, int preLevel, int lastNode, int ticketsNow) =>
        won ? preLevel < lastNode ? 1 : 2 : ticketsNow > 0 ? 0 : 2;

    /// <summary>The ticket slots: the tickets held lit, the one just lost going out, the rest dark.</summary>
    public void ShowTickets(int held, bool lost)
    {
        for (int i = 0; i < tickets.Count; i++)
        {
            var a = tickets[i];
            if (a == null) continue;
            // If a loss leaves 2 tickets, slots 0 and 1 are lit, slot 2 plays going out and later
            // slots are dark; after a win slot 2 is dark as well.
            if (i < held) a.Play(TicketActive);
            else if (i == held && lost)
            {
                a.SetBool(MoveToNormal, true);
                a.Play(TicketDeactive);
            }
            else a.Play(TicketDeactiveNormal);
        }
    }

    void ShowStrip(SagaEventConfig ev, int reached)
    {
        int count = ev.GetMaxLevelNode();
        // Reaching 3 of 12 gives 0.25. The cast avoids integer division, and an event with no
        // levels gives 0 instead of dividing by zero.
        float share = count > 0 ? reached / (float)count : 0f;
        if (imgProgress != null)
        {
            // Clamped so that the bar's right edge stays within its parent.
            imgProgress.RectTransform!.AnchorMax = new Vector2(Math.Clamp(share, 0f, 1f), 1f);
            imgProgress.FillAmount = share;
        }
        // The first marker serves as the template for new ones, so an empty list leaves nothing to
        // copy.
        if (progressContainner == null || nodesProgressView.Count == 0) return;
        int i = 0;
        foreach (var node in ev.Nodes)
        {
            // Child i belongs to the i-th node of the event; ShowGiftsNextFrame relies on this
            // pairing to find a node's marker.
            var marker = getItem(progressContainner, i++, nodesProgressView[0]);
            marker.SetState(reached >= node.noteIndex ? 1 : 0);
            marker.SceneObject.SetActive(true);
            if (marker.SceneObject.GetComponentInChildren<Text>() is { } number) number.Value = Dec(node.noteIndex);
        }
        // Continues from the last node's index to hide markers beyond the event's nodes.
        for (; i < progressContainner.ChildCount; i++) progressContainner.GetChild(i).SceneObject.SetActive(false);
    }

    IEnumerator ShowGiftsNextFrame(SagaEventConfig ev, EventSagaUserData record)
    {
        // Lets a frame pass before the markers' positions are read, since ShowStrip may only just
        // have created them.
        yield return null;
        if (progressGift == null || progressContainner == null || nodesGiftView.Count == 0) yield break;
        int shown = 0, index = 0;
        foreach (var node in ev.Nodes)
        {
            // Advances for skipped nodes too, while shown counts gifts only: if just the third and
            // sixth nodes have gifts, these use gift children 0 and 1 but stand at markers 2 and
            // 5.
            int at = index++;
            // A negative reward id counts as no gift, and a claimed reward is no longer shown.
            if (!node.HasReward || node.rewardConfig!.rewardId < 0 || record.checkClaimpedReward(node.noteIndex)) continue;
            var gift = getItem(progressGift, shown++, nodesGiftView[0]);
            gift.SceneObject.SetActive(true);
            gift.Init(node.rewardConfig.rewardId);
            if (at < progressContainner.ChildCount)
            {
                // Only X follows the marker; the gift keeps its own Y and Z.
                var x = progressContainner.GetChild(at).Position.X;
                var p = gift.Transform.Position;
                gift.Transform.Position = new Vector3(x, p.Y, p.Z);
            }
        }
        for (int i = shown; i < progressGift.ChildCount; i++) progressGift.GetChild(i).SceneObject.SetActive(false);
    }

    /// <summary>The <typeparamref name="T"/> of child <paramref name="index"/> of <paramref name="container"/>, or a new
    /// copy of <paramref name="template"/> added to it.</summary>
    public static T getItem<T>(Transform container, int index, T template) where T : Component
    {
        // A child without a T counts as missing and leads to a new copy. Callers activate what
        // they get, as a reused child may have been hidden by an earlier fill.
        if (index < container.ChildCount && container.GetChild(index).SceneObject.GetComponent<T>() is { } held) return held;
        return SceneObject.Instantiate(template.SceneObject, container).GetComponent<T>()!;
    }

    /// <summary>
    /// The level is read at the click, after Settle has recorded the win.
    /// </summary>
    public void OnNextNode_Click() => EventSagaCtrl.Instance.EventSagaPlay(EventSagaCtrl.Instance.GetCurrentLevel());

    /// <summary>
    /// The same call as for the next node; only a win runs UpdateEventProgress, so a loss has not
    /// recorded the node as passed.
    /// </summary>
    public void OnRetry_Click() => EventSagaCtrl.Instance.EventSagaPlay(EventSagaCtrl.Instance.GetCurrentLevel());

    public void OnBackToMap_Click() => SmoothSwichScene.ShowFunc(static () => SceneManager.OpenScene(Scenes.EventSagaMap));

    public override void OnKeyBack()
    {
        // The key is ignored while a scene change is busy or the loading shield is up, so it
        // cannot start a second one on top.
        if (!SSSceneManager.M_IsBusy && !SceneManager.GetIsLoadingShield()) OnBackToMap_Click();
    }

    public void GetFreeDiamond() => Engine.Services.Get<IResultAds>().ShowRewardedVideoAds(TypeReward.Ruby, "SagaResultScene", "seasonal");
}
