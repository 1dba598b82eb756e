/*
 * Runs the chest screen as a repeating cycle of routines. RefreshGachaAnimation starts SetUp,
 * which resets the chests and unlocks them 1.8 seconds later; a chest's tap then calls
 * GachaItemOpen, which locks the chests, draws a reward, spends the free chest or a key and has
 * the chest play its opening. That animation's callback shows the dialog, DialogOkeBtnTap grants
 * the reward, and Reveal shows the missed ones before it starts the next cycle. The static
 * instance lets the dialog and the chests look up reward pictures, and quitting, disabling or
 * destroying the screen grants a reward still pending.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Economy;
using Game.Framework;
using Game.Menu;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Sound;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Chests;

/// <summary>
/// The treasure-chest screen: a row of closed chests, one opened with the day's free chest or a key. A tap draws
/// one reward by weight, the chest opens, the reward shows in the dialog and is granted on confirm, the other
/// chests reveal what they held, and five seconds later the chests close for the next opening.
/// </summary>
public sealed class GachaController : SSController
{
    /// <summary>
    /// Preference key of the first-opening mark: a missing or negative value means that no chest
    /// has paid out yet.
    /// </summary>
    public const string FIRST_PICK_CHESTS = "FIRST_PICK_CHESTS";
    /// <summary>Each shows what a chest would have given; named after the reward's image id.</summary>
    public List<Sprite> rewardIcon = new();
    public static GachaController? instance { get; private set; }
    public List<ConfigGachaModel> listAvaiableGacha = new();
    public List<TreasureChestItem> listTreasureChestItem = new();
    public DialogRewardItemController? dialogReward;
    public StateSwitcher? stateGoogleFeature;
    public Text? lbKeyQuatity;
    /// <summary>
    /// Objects hidden from the tap until the reward is confirmed; OnKeyBack reads the first one to
    /// tell whether leaving is allowed.
    /// </summary>
    public List<SceneObject> listsOff = new();
    /// <summary>
    /// Taken once per opening, so the same answer picks the reward table and decides whether the
    /// free chest or a key is spent.
    /// </summary>
    public bool isFreeOpenCheck;
    /// <summary>
    /// The id of the drawn reward, which Reveal needs to choose the missed ones; -1 between
    /// openings.
    /// </summary>
    public int idChestReward = -1;
    /// <summary>
    /// Set when a key change arrives with true as its data; the next opening paid with a key logs
    /// itself as a watched video and clears it.
    /// </summary>
    public bool ads;
    public bool isFirst;
    public Text? lbCountDown;
    public bool fromScialScene;
    public ConfigGachaModel? gachaReward;
    public float sizeMove = 90f;
    public RectTransform? scroll;

    /// <summary>
    /// Each handle is stopped before the same routine starts again, so that no second copy of it
    /// runs alongside.
    /// </summary>
    Routine? _setUp, _countDown, _reveal;
    /// <summary>
    /// Chests whose tap event is already wired to GachaItemOpen, since SetUp runs again every
    /// cycle.
    /// </summary>
    readonly HashSet<TreasureChestItem> _attached = new();

    /// <summary>The cycles completed since the screen opened (a new cycle counts once its chests can open).</summary>
    public int Cycles { get; private set; }

    static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;

    protected override void Awake()
    {
        base.Awake();
        Subscribe(h => MessageBus.Subscribe(MessageBusType.GachaKeyChange, h),
            h => MessageBus.Unsubscribe(MessageBusType.GachaKeyChange, h), (Action<Message>)GachaKeyChange);
        Subscribe(h => AppLifetime.QuitRequested += h, h => AppLifetime.QuitRequested -= h, (Action)OnQuit);
    }

    // quitting while the reward shows grants it, as confirming would: the key is spent already
    void OnQuit()
    {
        if (dialogReward is not { IsPending: true }) return;
        dialogReward.AddRewardItemToDataUser();
        dialogReward.Profile?.Flush();
    }

    /// <summary>
    /// Only a boxed true counts as coming from the social screen; null or anything else means the
    /// result screen, and OnExitTap picks the tab to return to by it.
    /// </summary>
    public override void OnSet(object? data)
    {
        fromScialScene = data is true;
        GameAnalytics.Hub.LogNormalAnalytic("Gacha_Click", "from", fromScialScene ? "Social" : "Result");
        instance = this;
        if (Remote.globalConfig.turnOnGoogleFeature && stateGoogleFeature != null) stateGoogleFeature.SetState(1);
    }

    public override void OnEnableFS()
    {
        base.OnEnableFS();
        RefreshGachaAnimation();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // leaving while the reward shows grants it too
        if (dialogReward is { IsPending: true }) dialogReward.AddRewardItemToDataUser();
        SceneManager.ChangeStateMenuForScene(Scenes.GachaController, MainMenuState.ShowTopBar);
    }

    /// <summary>
    /// A reward already granted in OnDisable is no longer pending, so it is not granted twice. The
    /// instance is cleared only if it is still this one, which keeps a newer screen's registration
    /// intact.
    /// </summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (dialogReward is { IsPending: true }) dialogReward.AddRewardItemToDataUser();
        if (instance == this) instance = null;
    }

    // ---- the candidates ----

    /// <summary>The premium songs of every category.</summary>
    public static List<ConfigSongDataItem> PremiumSongs() =>
        ConfigManager.Instance.configSongData?.GetSongListFilter(SongListTabType.PREMIUM, -2) ?? new List<ConfigSongDataItem>();

    /// <summary>
    /// Also true without a profile or with an empty song list, as TrueForAll holds for no elements;
    /// song rewards then stay out of the draw, because they would have nothing to give.
    /// </summary>
    public static bool IsBuyAllPremiumSong()
    {
        var profile = PlayerDataService.Instance;
        return profile == null || PremiumSongs().TrueForAll(profile.IsSongPurchased);
    }

    /// <summary>
    /// Fills the list to draw from, leaving out kinds the player can no longer use. It runs at each
    /// opening rather than at the start of a cycle, so purchases made while the chests stood closed
    /// count.
    /// </summary>
    public void DetectGachaTierForOpen()
    {
        var excluded = new List<GACHA_TYPE>();
        var profile = PlayerDataService.Instance;
        if (profile != null)
        {
            if (profile.GetVipPassNoLimmit()) { excluded.Add(GACHA_TYPE.VIP); excluded.Add(GACHA_TYPE.SONG); }
            if (profile.GetUnlimitlifeNoLimmit()) { excluded.Add(GACHA_TYPE.UNLIMITED_LIFE); excluded.Add(GACHA_TYPE.LIFE); }
            // A timed unlimited life makes single lives pointless but can still be followed by
            // another, so only LIFE goes; the permanent one above removes both kinds.
            if (profile.GetUnlimitlife() && !excluded.Contains(GACHA_TYPE.LIFE)) excluded.Add(GACHA_TYPE.LIFE);
            if (profile.GetRemoveAdsNoLimmit()) excluded.Add(GACHA_TYPE.REMOVE_ADS);
            var levels = ConfigManager.Instance.configUserLevel;
            // At the highest configured level experience has nowhere to go, so its rewards leave
            // the draw.
            if (levels != null && profile.GetPlayerData().Level >= levels.GetMaxLevelInConfig()) excluded.Add(GACHA_TYPE.EXP);
        }
        if (IsBuyAllPremiumSong()) excluded.Add(GACHA_TYPE.SONG);
        isFreeOpenCheck = GachaService.Instance?.CanOpenChestWithFreeKey() == true;
        NotificationsManager.Instance?.CheckNotifi(NotificationType.G2_treasureHunt);
        isFirst = Prefs.GetInt(FIRST_PICK_CHESTS, -1) < 0;
        var table = ConfigManager.Instance.Config_Gacha;
        // Without a table the list is empty rather than null, and GachaItemOpen can handle an
        // opening with nothing to win.
        listAvaiableGacha = table?.GetAvaiableGacha(excluded, isFreeOpenCheck, isFirst) ?? new List<ConfigGachaModel>();
        // While a double-experience value is saved, rewards with "x2 EXP" in their name are
        // dropped; the match is case-sensitive.
        if (!string.IsNullOrEmpty(Prefs.GetString(ResultSceneController.PREF_CACHE_DOUBLE_EXP_MAR1, "")))
            listAvaiableGacha.RemoveAll(r => r.name.Contains("x2 EXP", StringComparison.Ordinal));
    }

    // ---- an opening ----

    public void GachaItemOpen(TreasureChestItem chest)
    {
        foreach (var o in listsOff) o.SetActive(false);
        DetectGachaTierForOpen();
        // Locks the whole row, the tapped chest included, so a second tap cannot spend another key
        // before SetUp unlocks the chests.
        CanOpenItemChest(false);
        SceneManager.ChangeStateMenuForScene(Scenes.GachaController, MainMenuState.HideTopBar);
        SceneManager.SetMenuState(MainMenuState.HideTopBar);
        gachaReward = null;

        // the draw comes first: with nothing to win, nothing is spent and the chests close again
        gachaReward = GachaService.PickWeighted(listAvaiableGacha, GameRandom.Of(GameRandom.Chests));
        if (gachaReward == null)
        {
            Log.Warn("chests: an opening found no reward to draw; nothing was spent");
            foreach (var o in listsOff) o.SetActive(true);
            SceneManager.ChangeStateMenuForScene(Scenes.GachaController, MainMenuState.ShowTopBar);
            SceneManager.SetMenuState(MainMenuState.ShowTopBar);
            // The chests were locked above and only a new SetUp unlocks them, so returning without
            // this call would leave the screen stuck.
            RefreshGachaAnimation();
            return;
        }
        idChestReward = gachaReward.id;

        AudioEffectManager.Instance?.PlayOpenChestTap();
        // The callback runs about 0.85 seconds later and must show this draw, so it captures a
        // local instead of the field, which another opening overwrites.
        var won = gachaReward;
        chest.RewardCheckActive(() =>
        {
            dialogReward?.ShowGachaItemReward(won);
            AudioEffectManager.Instance?.PlayOpenChestEffect();
        }, won);

        // Marked only after a successful draw, so an opening that found nothing still leaves the
        // next one the first.
        if (isFirst)
        {
            Prefs.SetInt(FIRST_PICK_CHESTS, 1);
            Prefs.Save();
        }
        if (isFreeOpenCheck)
        {
            GachaService.Instance?.CacheLastOpenFreeChest();
            // the free chest is spent: its countdown runs again at once, not after the reveal
            StopRoutine(_countDown);
            _countDown = StartRoutine(CountDown());
            GameAnalytics.Hub.LogNormalAnalytic("Gacha_Openby_Free", "", "");
        }
        else
        {
            PlayerDataService.Instance?.AddGachaKey(-1);
            GameAnalytics.Hub.LogNormalAnalytic(ads ? "Gacha_watch_video" : "Gacha_Openby_key", "", "");
            ads = false;
        }
        // Reached by free and key openings alike, so both advance the quest by one.
        if (!Remote.OffPopularSongs3) PlayerDataService.Instance?.GetPlayerData().AddValueQuestPopular(TypeQuestPopular.GACHA_KEY, 1);
    }

    public void CanOpenItemChest(bool can)
    {
        foreach (var c in listTreasureChestItem) c.CanOpen(can);
    }

    // ---- confirm and reveal ----

    public void DialogOkeBtnTap()
    {
        // The grant works once per showing, so a repeated confirm adds nothing and only restarts
        // the reveal.
        dialogReward?.AddRewardItemToDataUser();
        foreach (var o in listsOff) o.SetActive(true);
        StopRoutine(_reveal);
        _reveal = StartRoutine(Reveal());
    }

    IEnumerator Reveal()
    {
        yield return WaitForEndOfFrame.Instance;
        dialogReward?.SceneObject.SetActive(false);
        SceneManager.ChangeStateMenuForScene(Scenes.GachaController, MainMenuState.ShowTopBar);
        SceneManager.SetMenuState(MainMenuState.ShowTopBar);
        // Must be read before RefreshGachaAnimation sets the id back to -1.
        var missed = ConfigManager.Instance.Config_Gacha?.GetGachaByShowItemMiss(idChestReward, GameRandom.Of(GameRandom.Chests)) ?? new List<ConfigGachaModel>();
        Shuffle(ref missed);
        // Counts only the chests not picked, so no missed reward is skipped. With three chests and
        // the second picked, the first takes missed[0] and the third missed[1]; if only one was
        // missed, the third gets null and shows no picture.
        int j = 0;
        foreach (var chest in listTreasureChestItem)
        {
            if (chest.isPick) chest.effectOpen?.SetActive(true);
            else
            {
                chest.ShowAllReward(j < missed.Count ? missed[j].imageid : null);
                j++;
            }
        }
        yield return new WaitForSeconds(5f);
        _reveal = null;
        RefreshGachaAnimation();
    }

    public void DialogShareBtnTap() { }

    // ---- a new cycle ----

    public void RefreshGachaAnimation()
    {
        idChestReward = -1;
        StopRoutine(_setUp);
        _setUp = StartRoutine(SetUp());
        StopRoutine(_countDown);
        _countDown = StartRoutine(CountDown());
        GachaKeyChange(null);
    }

    IEnumerator SetUp()
    {
        yield return WaitForEndOfFrame.Instance;
        foreach (var chest in listTreasureChestItem)
        {
            // Add returns false for a chest wired in an earlier cycle; a second subscription would
            // make one tap open, and pay, twice.
            if (_attached.Add(chest)) chest.openTreasureChest += GachaItemOpen;
            chest.CanOpen(false);
            chest.ResetCheckForOpen();
        }
        // Longer than the chest's own 1.2-second reset, so a chest cannot be tapped while it is
        // still closing.
        yield return new WaitForSeconds(1.8f);
        CanOpenItemChest(true);
        Cycles++;
    }

    /// <summary>
    /// Rewrites the label every second and ends once the free chest is ready, so spending that
    /// chest has to start it again.
    /// </summary>
    IEnumerator CountDown()
    {
        while (CountDownTimeFreeChest()) yield return new WaitForSeconds(1f);
    }

    /// <summary>The free-chest countdown into <paramref name="label"/>; false (with <paramref name="readyKey"/>'s
    /// text) when the free chest is ready.</summary>
    public static bool CountDownText(Text? label, string readyKey)
    {
        // Without the service the span is zero, which reads as ready and stops the caller's loop.
        var span = GachaService.Instance?.GetTimeForFreeOpenCountDown() ?? TimeSpan.Zero;
        if (span.TotalSeconds <= 0)
        {
            if (label != null) label.Value = Localization.Get(readyKey) ?? readyKey;
            return false;
        }
        if (label != null)
        {
            label.SceneObject.SetActive(true);
            label.Value = (Localization.Get("451") ?? "451") + CountDownNumbers(span);
        }
        return true;
    }

    /// <summary>Hours (of the day), minutes and seconds without padding, with the units of the player's language:
    /// "5h 3m 9s".</summary>
    public static string CountDownNumbers(TimeSpan span)
    {
        var format = Localization.Get(CountDownFormatKey);
        // before the tables are read a key stands for itself
        if (string.IsNullOrEmpty(format) || format == CountDownFormatKey) format = "{0}h {1}m {2}s";
        return string.Format(CultureInfo.InvariantCulture, format, span.Hours, span.Minutes, span.Seconds);
    }

    const string CountDownFormatKey = "CHEST_COUNTDOWN_TIME";

    public bool CountDownTimeFreeChest() => CountDownText(lbCountDown, "488");

    /// <summary>
    /// Called by the message bus and, with null, by each refresh; null rewrites the label without
    /// touching the ads mark. Zero keys show the text of "469", three keys the text of "630"
    /// followed by ": 3".
    /// </summary>
    public void GachaKeyChange(Message? message)
    {
        if (message?.data is true) ads = true;
        int keys = PlayerDataService.Instance?.GetGachaKey() ?? 0;
        if (lbKeyQuatity != null)
            lbKeyQuatity.Value = keys <= 0
                ? (Localization.Get("469", toUpper: true) ?? "469")
                : (Localization.Get("630", toUpper: true) ?? "630") + ": " + keys.ToString(CultureInfo.InvariantCulture);
        NotificationsManager.Instance?.CheckNotifi(NotificationType.G2_treasureHunt);
    }

    // ---- navigation ----

    public void OnExitTap() =>
        SceneManager.OpenScene(Scenes.MergeSceneUI_1, fromScialScene ? MergeSceneType.SOCIAL : MergeSceneType.SONGLIST);

    /// <summary>
    /// While the dialog is up, back confirms the reward. Otherwise it leaves only when the hidden
    /// objects are back, so during an opening it does nothing.
    /// </summary>
    public override void OnKeyBack()
    {
        if (dialogReward != null && dialogReward.SceneObject.ActiveSelf) DialogOkeBtnTap();
        else if (listsOff.Count > 0 && listsOff[0].ActiveSelf) OnExitTap();
    }

    public void OnGetKeyTap() => SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.Key);

    public void MoveScroll(bool toRight)
    {
        if (scroll == null) return;
        var rect = scroll;
        // The target is measured from the position at the time of the call: from X 0 with a
        // sizeMove of 90 it is 90 or -90, reached in 0.2 seconds.
        float to = rect.AnchoredPosition.X + (toRight ? sizeMove : -sizeMove);
        Tween.To(() => rect.AnchoredPosition.X, x => rect.AnchoredPosition = new System.Numerics.Vector2(x, rect.AnchoredPosition.Y), to, 0.2f);
    }

    public void MoveScrollRight() => MoveScroll(true);
    public void MoveScrollLeft() => MoveScroll(false);

    /// <summary>
    /// Matches the sprite's exact name and gives null when none fits.
    /// </summary>
    public Sprite? GetIconReward(string? name) => name == null ? null : rewardIcon.Find(s => s.Name == name);

    /// <summary>Fisher–Yates in place.</summary>
    public static List<T> Shuffle<T>(ref List<T> list)
    {
        if (list.Count < 2) return list;
        var random = Rng.Create();
        for (int i = list.Count - 1; i > 0; i--)
        {
            // The upper bound is exclusive, so i + 1 lets an element stay where it is. For three
            // elements j comes from 0 to 2, then from 0 to 1.
            int j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }

    /// <summary>Developer: the share of each reward over 10,000 simulated picks.</summary>
    public string GMTestGacha()
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var random = Rng.Create();
        for (int i = 0; i < 10000; i++)
            if (GachaService.PickWeighted(listAvaiableGacha, random) is { } r) counts[r.name] = counts.GetValueOrDefault(r.name) + 1;
        return string.Join("\n", counts.Select(kv => $"{kv.Key}: {kv.Value}"));
    }
}
