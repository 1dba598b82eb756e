/*
 * Runs the daily login reward popup and its day cells. OnSet resets the day's state through
 * PlayerDataService and calls InitUI, which reads the player's record, works out the day to
 * collect, fills the cells from the config rows, sets the claim button and starts the countdown.
 * Each cell compares its own day with the active one to pick its look, and fetches sprites by name
 * through the popup's static instance, so that must be set before the cells are drawn. When the
 * countdown runs out it calls OnSet again, which redraws the popup for the new day.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Config;
using Game.Framework;
using Game.Navigation;
using Game.PlayerData;
using Tessera;

namespace Game.Levels;

/// <summary>The daily login reward (screen 44): the cycle's days, the ones collected, the one to collect today and
/// those ahead; the claim takes today's reward, then a countdown runs to the next local day. Opened by itself, it
/// counts as seen for the day when it closes.</summary>
public sealed class DailyRewardPopUp : SSController
{
    public const string TemplatePath = "templates/levels/daily_reward";

    public List<DailyRewardItemView> listDailyItem = new();
    public Transform? tb;
    /// <summary>
    /// One more than the record's currentClaimed. With 3 claimed it is 4: days 1 to 3 draw as
    /// collected, 4 as today's, and 5 onward as ahead.
    /// </summary>
    public int dayActiveReward;
    public Button? btnClaim;
    public Image? btnClaimImg;
    public Color inActive = new(0.45f, 0.45f, 0.5f);
    public Color active = Color.White;
    public bool isAuto;
    public List<Sprite> listSprite = new();
    /// <summary>
    /// InitUI runs again when the countdown ends; this flag keeps the show event from being logged
    /// a second time.
    /// </summary>
    public bool eventAnalytic;
    public Text? lbHours, lbMin, lbSec;

    /// <summary>The popup that is open; its cells take their sprites from it.</summary>
    public static DailyRewardPopUp? instance { get; private set; }

    /// <summary>
    /// A static reference would outlive an engine reset and keep pointing at the old popup.
    /// </summary>
    static DailyRewardPopUp() => Engine.Resetting += static () => instance = null;

    Routine? _countdown;

    public override void OnEnableFS()
    {
        base.OnEnableFS();
        instance = this;
    }

    public override void OnSet(object? data)
    {
        // Set before InitUI, because the cells look up their sprites through it and keep their old
        // ones when it is null.
        instance = this;
        // Data that is not a bool, null included, leaves isAuto as it was, so the countdown's
        // OnSet(null) does not lose it.
        if (data is bool auto) isAuto = auto;
        PlayerDataService.Instance?.ResetDailyRewardState();
        InitUI();
    }

    public void InitUI()
    {
        if (listDailyItem.Count == 0) initMenucontext();
        var profile = PlayerDataService.Instance;
        var record = profile?.GetUserDailyReward() ?? new DailyRewardNormalUserClaimed();
        var rows = ConfigManager.Instance.Config_daily_reward?.GetRewardsAsShown(record.loop) ?? new List<ConfigDailyRewardModel>();
        dayActiveReward = record.currentClaimed + 1;
        // the cells show the rows the table has; cells past them stay hidden
        for (int i = 0; i < listDailyItem.Count; i++)
        {
            bool has = i < rows.Count;
            listDailyItem[i].SceneObject.SetActive(has);
            if (has) listDailyItem[i].InitUI(rows[i], dayActiveReward);
        }
        if (isAuto && !eventAnalytic)
        {
            eventAnalytic = true;
            var day = Num(dayActiveReward);
            GameAnalytics.Hub.LogEvent("Dailyreward_show", ("day", day));
            GameAnalytics.Hub.LogAttributionEvent("Dailyreward_show", new Dictionary<string, string> { ["day"] = day });
        }
        SetStateClaimBtn();
        StopRoutine(_countdown);
        // The previous routine is stopped first, so two countdowns never write the same labels.
        _countdown = IsActiveAndEnabled ? StartRoutine(CountDown()) : null;
    }

    public void initMenucontext()
    {
        listDailyItem.Clear();
        if (tb == null) return;
        // Child order decides which config row a cell shows; children without the component are
        // skipped.
        for (int i = 0; i < tb.ChildCount; i++)
            if (tb.GetChild(i).SceneObject.GetComponent<DailyRewardItemView>() is { } cell) listDailyItem.Add(cell);
    }

    public Sprite? GetSprite(string name) => listSprite.Find(s => s != null && s.Name == name);

    /// <summary>
    /// No profile counts as claimed, which keeps the button closed and makes a claim return early.
    /// </summary>
    bool Claimed => PlayerDataService.Instance?.GetUserDailyReward().claimed ?? true;

    public void SetStateClaimBtn()
    {
        bool open = !Claimed;
        if (btnClaim != null) btnClaim.Interactable = open;
        if (btnClaimImg != null)
        {
            btnClaimImg.RaycastTarget = open;
            btnClaimImg.Color = open ? active : inActive;
        }
    }

    /// <summary>The claim button: today's reward, once.</summary>
    public void OnClaimDailyRewardItem()
    {
        if (Claimed) return;
        // Copied before the popup closes, so the update and the event use the same day.
        int day = dayActiveReward;
        SSSceneManager.Close(this);
        PlayerDataService.Instance?.UpdateDayClaimDailyReward(day);
        GameAnalytics.Hub.LogEvent("Dailyreward_claim", ("day", Num(day)));
    }

    public override void OnKeyBack() => SceneManager.CloseScene();

    public override void OnClose() => SSSceneManager.Close(this);

    public override void OnHide()
    {
        base.OnHide();
        // Must run before isAuto is cleared: only a popup opened by itself stamps the time of its
        // closing.
        if (isAuto) PlayerDataService.Instance?.GetPlayerData().ResetTimeDailyReward(TimeHelper.DeviceTime().Ticks);
        isAuto = false;
        StopRoutine(_countdown);
        _countdown = null;
        // Another popup may have registered itself meanwhile; its reference is left alone.
        if (instance == this) instance = null;
    }

    /// <summary>Once today's reward is taken: the time left to 00:00:01 of the next local day; then the next day.</summary>
    IEnumerator CountDown()
    {
        // The dashes stay on the labels while today's reward is still uncollected, as the routine
        // ends just below.
        Show("- -", "- -", "- -");
        var profile = PlayerDataService.Instance;
        if (profile == null || !profile.GetUserDailyReward().claimed) yield break;
        var opened = TimeHelper.ParseLongToDateTime(profile.GetUserDailyReward().timeOpen);
        // A timeOpen of 14:30 gives 00:00:01 on the following day; at 22:00:01 the labels then
        // read 02, 00 and 00.
        var target = opened.Date.AddDays(1).AddSeconds(1);
        var wait = new WaitForSecondsRealtime(1f);
        while (true)
        {
            // Worked out from the clock on each pass, so late wake-ups do not add up to an error.
            var left = target - TimeHelper.DeviceTime();
            if (left <= TimeSpan.Zero) break;
            Show(Two((int)left.TotalHours), Two(left.Minutes), Two(left.Seconds));
            yield return wait;
        }
        // Forgotten before OnSet, since InitUI would otherwise stop the very routine that is
        // calling it.
        _countdown = null;
        OnSet(null);
    }

    void Show(string h, string m, string s)
    {
        if (lbHours != null) lbHours.Value = h;
        if (lbMin != null) lbMin.Value = m;
        if (lbSec != null) lbSec.Value = s;
    }

    static string Two(int v) => v.ToString("00", CultureInfo.InvariantCulture);
    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>One day of the daily reward: its number, its look (collected, today's, ahead, or a highlighted day
/// ahead) and the reward it shows.</summary>
public sealed class DailyRewardItemView : Component
{
    public Text? lbIndexItemWait, lbIndexItemActive, rewardValue;
    public Image? smallCoin, bigCoin, diamond, song, bg;
    public SceneObject? dayActive, dayWait, tick;
    public ConfigDailyRewardModel? model;
    public int indexActive;

    public string bgHideItem = "12", bgClaimed = "10", bgHightlight = "13", bgActive = "11";

    /// <summary>The background the cell shows.</summary>
    public string Background { get; private set; } = "";

    public void InitUI(ConfigDailyRewardModel _model, int _indexRewardActive)
    {
        model = _model;
        indexActive = _indexRewardActive;
        ShowTypeRewardIcon();
    }

    public void ShowTypeRewardIcon()
    {
        if (model == null) return;
        // Everything is hidden first, because a cell is redrawn in place and could still show
        // parts of its earlier state.
        foreach (var icon in new[] { smallCoin, bigCoin, diamond, song }) icon?.SceneObject.SetActive(false);
        dayActive?.SetActive(false);
        dayWait?.SetActive(false);
        tick?.SetActive(false);
        rewardValue?.SceneObject.SetActive(false);
        var day = model.day.ToString(CultureInfo.InvariantCulture);
        if (model.day < indexActive)
        {
            SetBackground(bgClaimed);
            tick?.SetActive(true);
        }
        else if (model.day == indexActive)
        {
            SetBackground(bgActive);
            dayActive?.SetActive(true);
            if (lbIndexItemActive != null) lbIndexItemActive.Value = day;
        }
        else
        {
            // The choice also decides whether the reward is shown: with bgHideItem,
            // ShowItemHightlight leaves the icon and the amount hidden.
            SetBackground(model.hightlight > 0 ? bgHightlight : bgHideItem);
            dayWait?.SetActive(true);
            if (lbIndexItemWait != null) lbIndexItemWait.Value = day;
        }
        ShowItemHightlight();
    }

    public void ShowItemHightlight()
    {
        // Reads the Background chosen just before, so it has to run after SetBackground.
        if (model == null || Background == bgHideItem) return;
        rewardValue?.SceneObject.SetActive(true);
        bool collected = model.day < indexActive;
        // The first match wins, so a row shows one reward only. 100 coins with 5 diamonds shows
        // the small coin and "+100"; 101 coins shows the big coin; diamonds appear only without
        // coins.
        if (model.coin > 0 && model.coin <= 100) Icon(smallCoin, collected ? "5" : "4", model.coin);
        else if (model.coin > 100) Icon(bigCoin, collected ? "9" : "8", model.coin);
        else if (model.diamond > 0) Icon(diamond, collected ? "6" : "7", model.diamond);
        else if (model.continue_item > 0) Icon(smallCoin, collected ? "5" : "4", ConfigManager.Instance.GameConfigsFrb.coinRewardWhenOffContinueItemInDailyBonus);
        else Icon(song, collected ? "14" : "15", model.song);
    }

    void Icon(Image? icon, string sprite, int value)
    {
        if (icon != null)
        {
            icon.SceneObject.SetActive(true);
            if (DailyRewardPopUp.instance?.GetSprite(sprite) is { } s) icon.Sprite = s;
        }
        if (rewardValue != null) rewardValue.Value = "+" + value.ToString(CultureInfo.InvariantCulture);
    }

    void SetBackground(string name)
    {
        // Recorded even when the image or the sprite is missing, because ShowItemHightlight
        // decides by this name.
        Background = name;
        if (bg != null && DailyRewardPopUp.instance?.GetSprite(name) is { } s) bg.Sprite = s;
    }
}
