/*
 * Shows today's quests on a popup and on two hub strips, and pays their claims. Each view reads
 * the day from DailyQuestService and turns a quest and its table row into text and a bar through
 * the shared QuestProgress helpers. A claim is marked in the service first, paid next and
 * announced last as OnClaimQuest, which makes the subscribed views redraw from the record. While
 * no headset is detected, a view can run a polling routine that later reports one and calls that
 * view's redraw.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Assets;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Texts;
using Game.Widgets;
using Platform.Device;
using Tessera;

namespace Game.Quests;

/// <summary>How a quest's progress reads and fills, the same on the popup's rows and on the hub's strips.</summary>
public static class QuestProgress
{
    /// <summary>The progress text ("3/50", "1/1"): a yes/no quest (its cell "ONE", exactly) shows 0 or 1; a count
    /// shows its value while running, 0 while locked and the target once finished.</summary>
    public static string Text(ConfigDailyQuestItem row, QuestElementModel q)
    {
        bool done = q.status is DailyQuestStatus.Finished or DailyQuestStatus.Claimed;
        if (row.typeShowUI == "ONE") return done ? "1/1" : "0/1";
        var target = Num(row.paramValue);
        // An added-up value can pass its target: 45 plus a report of 10 finishes a target of 50 at
        // 55. The last arm therefore prints the target twice, "50/50", for finished and claimed
        // quests instead of the stored value.
        return q.status switch
        {
            DailyQuestStatus.Running => Num(q.value) + "/" + target,
            DailyQuestStatus.Lock => "0/" + target,
            _ => target + "/" + target,
        };
    }

    /// <summary>The bar's fill, 0 to 1; a target of 0 is reached at once.</summary>
    public static float Fill(ConfigDailyQuestItem row, QuestElementModel q)
    {
        if (row.typeShowUI == "ONE") return q.status is DailyQuestStatus.Finished or DailyQuestStatus.Claimed ? 1f : 0f;
        // Must come before the division: 0/0 in float is NaN, which Clamp passes through.
        if (row.paramValue <= 0) return 1f;
        // The cast makes this a float division: 3 of 50 gives 0.06, where integers would give 0.
        // The clamp holds an overshoot such as 55 of 50 at 1.
        return Math.Clamp((float)q.value / row.paramValue, 0f, 1f);
    }

    public static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Fills a bar: its image's fill when it is a filled image, else its width within its parent.</summary>
    public static void SetBar(Image? bar, float progress)
    {
        if (bar == null) return;
        progress = Math.Clamp(progress, 0f, 1f);
        if (bar.Type == ImageType.Filled) { bar.FillAmount = progress; return; }
        // The width is computed from the parent's size at the moment of the call, so 0.06 of a
        // parent 200 wide gives 12. A parent not yet laid out gives a wrong width, which is why
        // AchivementItem waits for the end of the frame.
        if (bar.RectTransform is { } rt && rt.Parent is RectTransform parent)
        {
            rt.SetWidth(parent.Width * progress);
            rt.SetHeight(parent.Height);
        }
    }

    /// <summary>Claims a finished quest and pays it: its diamonds, then its experience, whose level reached opens
    /// the level-up popup (which pays the level's own reward). A quest not finished pays nothing.</summary>
    public static bool Claim(ConfigDailyQuestItem row, int position)
    {
        var service = DailyQuestService.Instance;
        // OnClaim is the gate against paying twice: it moves the quest from Finished to Claimed
        // before anything is paid, so a second tap finds it Claimed and returns false here.
        if (!service.OnClaim(row.id))
        {
            Log.Warn("daily quests: quest " + Num(row.id) + " is not finished; its claim pays nothing");
            return false;
        }
        var profile = PlayerDataService.Instance;
        // The amounts are looked up by id through today's record, and an id the day or the table
        // lacks gives 0.
        int ruby = service.GetRubyReward(row.id);
        profile?.AddRuby(ruby, false);
        // Without a profile the list is empty, so the level-up popup stays shut.
        var levels = profile?.GetPlayerData().AddExpLevel(service.GetExpReward(row.id), false, false) ?? new List<int>();
        if (levels.Count > 0) SceneManager.OpenPopup(ProjectConstants.Scenes.LevelUpPopUp, levels);
        // The position counts from 0, so the first row is logged as "1", the number the player
        // sees on it.
        GameAnalytics.Hub.LogEvent("Quest_Claimed", ("Quest_Claimed", Num(position + 1)));
        Engine.Services.Get<IActionLog>().logRubyReceive(ruby, nameof(RubyReceiveType.From_Quest));
        // Announced after the status change and the payment, because subscribers redraw from the
        // record and must find the quest Claimed.
        MessageBus.Annouce(new Message(MessageBusType.OnClaimQuest));
        return true;
    }

    /// <summary>The headset watch: asks until a headset answers, then reports it as a new session and refreshes.</summary>
    public static IEnumerator WatchHeadset(Action refresh)
    {
        while (!DetectHeadset.Detect()) yield return new WaitForSeconds(2f);
        yield return new WaitForSeconds(0.5f);
        // Starting a new session zeroes the completion count first, so the per-session limit
        // cannot turn this report away. It still counts only when the current quest measures
        // HEADPHONE.
        DailyQuestService.Instance.ReportDailyQuest(new List<ReportQuestModel> { new(DAILYQUEST_PARAM.HEADPHONE, 1) }, true);
        refresh();
    }
}

/// <summary>The daily quests popup (screen 18): every quest of today with its progress, and a claim on each
/// finished one. Opening it reports the headset.</summary>
public sealed class AchivementController : SSController
{
    public const string TemplatePath = "templates/quests/daily_quests";

    public DailyQuestModel? dailyQuests;
    public ScrollView? scroll;
    public Transform? questContent;
    public SceneObject? itemPref;
    /// <summary>
    /// Row i shows quest i of the day; HandleQuest rebuilds the list when the counts differ.
    /// </summary>
    public List<AchivementItem>? items;

    Routine? _watch;

    protected override void Awake()
    {
        base.Awake();
        Action<Message> claimed = OnClaim;
        Subscribe(() => MessageBus.Subscribe(MessageBusType.OnClaimQuest, claimed), () => MessageBus.Unsubscribe(MessageBusType.OnClaimQuest, claimed));
    }

    public override void OnEnableFS()
    {
        base.OnEnableFS();
        items ??= new List<AchivementItem>();
        // An earlier watch is stopped first, so that enabling the popup again does not leave two
        // routines reporting the headset.
        StopRoutine(_watch);
        _watch = null;
        // A headset already present is reported before ResetQuest draws, so the first draw
        // includes its progress. Otherwise the watch reports later and redraws through
        // HandleQuest.
        if (DetectHeadset.Detect())
            DailyQuestService.Instance.ReportDailyQuest(new List<ReportQuestModel> { new(DAILYQUEST_PARAM.HEADPHONE, 1) }, true);
        else _watch = StartRoutine(QuestProgress.WatchHeadset(HandleQuest));
        ResetQuest();
    }

    public void ResetQuest()
    {
        dailyQuests = DailyQuestService.Instance.GetDailyQuest();
        if (dailyQuests.quest_data.Count == 0) return;
        HandleQuest();
    }

    public void HandleQuest()
    {
        // Read again on each redraw, because the service replaces the record when the date
        // changes.
        dailyQuests = DailyQuestService.Instance.GetDailyQuest();
        items ??= new List<AchivementItem>();
        int n = dailyQuests.quest_data.Count;
        // Rows are reused while the count stays the same. Going from 3 quests to 4 recycles all 3
        // and spawns 4.
        if (items.Count != n)
        {
            foreach (var row in items) if (!row.IsDestroyed) row.SceneObject.Recycle();
            items.Clear();
            for (int i = 0; i < n; i++) SpawnQuest();
        }
        InitQuestItemUI();
        // Runs on each redraw, so a claim also resets the scroll position.
        if (scroll != null) scroll.NormalizedPosition = new System.Numerics.Vector2(0, 1);
    }

    void SpawnQuest()
    {
        // Without the prefab or its parent no row is added, so the count still differs and the
        // next HandleQuest tries again.
        if (itemPref == null || questContent == null) return;
        var o = itemPref.Spawn(questContent);
        o.Transform.LocalScale = System.Numerics.Vector3.One;
        o.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        if (o.GetComponent<AchivementItem>() is { } row) items!.Add(row);
    }

    void InitQuestItemUI()
    {
        // Bounded by both counts, since SpawnQuest can leave fewer rows than there are quests.
        for (int i = 0; i < items!.Count && i < dailyQuests!.quest_data.Count; i++) items[i].ResetUI(dailyQuests.quest_data[i], i);
    }

    void OnClaim(Message _) => HandleQuest();

    public void ClosePopUp() => SSSceneManager.Close(this);

    public override void OnClose() => ClosePopUp();

    public override void OnKeyBack() => ClosePopUp();
}

/// <summary>One quest of the popup: its number, text, rewards, progress and the look of its state.</summary>
public sealed class AchivementItem : Component
{
    public Text? lbIndex, lbTitle, lbEXPReward, lbRubyReward, lbProgress;
    public Image? imgFillProgress;
    public SceneObject? lockState, inRunningState, finishState, claimedState, RubyObj;
    public ConfigDailyQuestItem? quest;
    public int m_index;

    public void ResetUI(QuestElementModel qModel, int index)
    {
        quest = qModel.Row;
        // With its table row gone, the item keeps its previous look, and the null quest makes
        // ClaimQuest do nothing.
        if (quest == null) return;
        m_index = index;
        Set(lbIndex, QuestProgress.Num(index + 1));
        Set(lbTitle, Localization.Get(quest.description) ?? "");
        Set(lbEXPReward, "+" + QuestProgress.Num(quest.expReward) + " EXP");
        Set(lbRubyReward, "+" + QuestProgress.Num(quest.rubyReward));
        Set(lbProgress, QuestProgress.Text(quest, qModel));
        // Only an active item starts the routine that waits for layout; an inactive one sets its
        // bar at once.
        if (IsActiveAndEnabled) StartRoutine(setProgress(QuestProgress.Fill(quest, qModel)));
        else QuestProgress.SetBar(imgFillProgress, QuestProgress.Fill(quest, qModel));
        var s = qModel.status;
        // Each of the four state objects is active for exactly one status, so a new status needs
        // its own object or the item shows none.
        inRunningState?.SetActive(s == DailyQuestStatus.Running);
        finishState?.SetActive(s == DailyQuestStatus.Finished);
        claimedState?.SetActive(s == DailyQuestStatus.Claimed);
        lockState?.SetActive(s == DailyQuestStatus.Lock);
        RubyObj?.SetActive(s != DailyQuestStatus.Lock);
        lbEXPReward?.SceneObject.SetActive(s != DailyQuestStatus.Lock);
    }

    /// <summary>The bar, once the frame's layout has given it its parent's size.</summary>
    IEnumerator setProgress(float progress)
    {
        yield return WaitForEndOfFrame.Instance;
        QuestProgress.SetBar(imgFillProgress, progress);
    }

    /// <summary>The claim of a finished row.</summary>
    public void ClaimQuest()
    {
        // May be called in any state, because OnClaim refuses a quest that is not finished. The
        // redraw comes back through the OnClaimQuest message.
        if (quest != null) QuestProgress.Claim(quest, m_index);
    }

    public void OpenPopupLevelUp(List<int> listLevelUp) => SceneManager.OpenPopup(ProjectConstants.Scenes.LevelUpPopUp, listLevelUp);

    static void Set(Text? t, string value) { if (t != null) t.Value = value; }
}

/// <summary>The hub's quest strip: the current quest, its progress, and a badge counting the quests to claim; a
/// tap opens the quests popup. Hidden once every quest of the day is claimed.</summary>
public sealed class AchivementInHomeItemUGUI : Component
{
    public Text? lbTitle, lbEXP, lbRuby, lbProgress;
    public Image? fillImg;
    public SceneObject? notifi;
    public Text? numNotifiCanClaim;
    public MyContent? parentTable;
    public QuestElementModel? qModel;
    public ConfigDailyQuestItem? quest;

    /// <summary>
    /// Stays set after the routine ends. The watch's own final ResetQuest therefore does not start
    /// another, which would otherwise repeat the report while a HEADPHONE quest stays current.
    /// </summary>
    Routine? _watch;

    protected override void Awake()
    {
        base.Awake();
        // Held in a local so that subscribing and unsubscribing pass the same delegate; a second
        // lambda would not match the first.
        Action<Message> claimed = _ => ResetQuest();
        Subscribe(() => MessageBus.Subscribe(MessageBusType.OnClaimQuest, claimed), () => MessageBus.Unsubscribe(MessageBusType.OnClaimQuest, claimed));
        Action relocalize = ResetQuest;
        Subscribe(() => Localization.OnLocalize += relocalize, () => Localization.OnLocalize -= relocalize);
    }

    protected override void Start()
    {
        // An empty day also counts as fully claimed, since TrueForAll is true on an empty list, so
        // the strip hides then too.
        if (DailyQuestService.Instance.GetDailyQuest().IsClaimedAllQuest())
        {
            SceneObject.SetActive(false);
            parentTable?.RefeshUI();
        }
    }

    protected override void OnEnable()
    {
        // Cleared before ResetQuest, whose null check would otherwise refuse to start a new watch.
        _watch = null;
        ResetQuest();
    }

    public void ResetQuest()
    {
        var service = DailyQuestService.Instance;
        var day = service.GetDailyQuest();
        int toClaim = day.quest_data.Count(q => q.status == DailyQuestStatus.Finished);
        // The badge is set ahead of the early returns below, so claiming the last quest still
        // clears it.
        notifi?.SetActive(toClaim > 0);
        if (numNotifiCanClaim != null) numNotifiCanClaim.Value = QuestProgress.Num(toClaim);
        if (day.IsClaimedAllQuest())
        {
            parentTable?.RefeshUI();
            return;
        }
        // The strip moves on as soon as a link is done: with link 0 finished and link 1 running,
        // it shows link 1 while the badge reads 1.
        qModel = service.GetCurrentQuest();
        if (qModel == null) return;
        quest = qModel.Row;
        if (quest == null) return;
        if (quest.paramEffect.ToUpperInvariant() == nameof(DAILYQUEST_PARAM.HEADPHONE) && _watch == null && IsActiveAndEnabled)
            _watch = StartRoutine(QuestProgress.WatchHeadset(ResetQuest));
        Fill(quest, qModel);
    }

    void Fill(ConfigDailyQuestItem row, QuestElementModel q)
    {
        if (lbTitle != null) lbTitle.Value = Localization.Get(row.description) ?? "";
        if (lbEXP != null) lbEXP.Value = "+" + QuestProgress.Num(row.expReward) + " EXP";
        if (lbRuby != null) lbRuby.Value = "+" + QuestProgress.Num(row.rubyReward);
        if (lbProgress != null) lbProgress.Value = QuestProgress.Text(row, q);
        QuestProgress.SetBar(fillImg, QuestProgress.Fill(row, q));
    }

    /// <summary>The strip's tap.</summary>
    public void ShowPopUpQuest() => SceneManager.OpenPopup(ProjectConstants.Scenes.DailyAchivement);
}

/// <summary>The older hub's quest strip: as the current one, on the older toolkit's table.</summary>
public sealed class AchivementInHomeItem : Component
{
    public Text? lbTitle, lbEXP, lbRuby, lbProgress;
    public Image? fillImg;
    public SceneObject? notifi;
    public Text? numNotifiCanClaim;
    public Widgets.UITable? parentTable;

    Routine? _watch;

    protected override void Awake()
    {
        base.Awake();
        Action<Message> claimed = _ => ResetQuest();
        Subscribe(() => MessageBus.Subscribe(MessageBusType.OnClaimQuest, claimed), () => MessageBus.Unsubscribe(MessageBusType.OnClaimQuest, claimed));
        Action relocalize = ResetQuest;
        Subscribe(() => Localization.OnLocalize += relocalize, () => Localization.OnLocalize -= relocalize);
    }

    protected override void Start()
    {
        if (!DailyQuestService.Instance.GetDailyQuest().IsClaimedAllQuest()) return;
        SceneObject.SetActive(false);
        // Set after the strip is hidden, so the table lays itself out without it.
        if (parentTable != null) parentTable.repositionNow = true;
    }

    protected override void OnEnable()
    {
        _watch = null;
        ResetQuest();
    }

    public void ResetQuest()
    {
        var service = DailyQuestService.Instance;
        var day = service.GetDailyQuest();
        // The pattern covers both a missing quest and a missing table row; the texts then stay as
        // they were, while the badge below is still updated. A fully claimed day does not return
        // early here: the chain's last quest is drawn as complete.
        if (service.GetCurrentQuest() is { Row: { } row } q)
        {
            if (row.paramEffect.ToUpperInvariant() == nameof(DAILYQUEST_PARAM.HEADPHONE) && _watch == null && IsActiveAndEnabled)
                _watch = StartRoutine(QuestProgress.WatchHeadset(ResetQuest));
            if (lbTitle != null) lbTitle.Value = Localization.Get(row.description) ?? "";
            if (lbEXP != null) lbEXP.Value = "+" + QuestProgress.Num(row.expReward) + " EXP";
            if (lbRuby != null) lbRuby.Value = "+" + QuestProgress.Num(row.rubyReward);
            if (lbProgress != null) lbProgress.Value = QuestProgress.Text(row, q);
            QuestProgress.SetBar(fillImg, QuestProgress.Fill(row, q));
        }
        int toClaim = day.quest_data.Count(x => x.status == DailyQuestStatus.Finished);
        notifi?.SetActive(toClaim > 0);
        if (numNotifiCanClaim != null) numNotifiCanClaim.Value = QuestProgress.Num(toClaim);
    }

    public void ShowPopUpQuest() => SceneManager.OpenPopup(ProjectConstants.Scenes.DailyAchivement);
}
