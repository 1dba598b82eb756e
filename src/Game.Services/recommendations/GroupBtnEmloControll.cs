using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Framework;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Recommendations;

/// <summary>What the recommendation buttons open or read above this folder: the battle menu, and the player's
/// rank among friends in the current song.</summary>
public interface IRecommendationScreens
{
    /// <summary>Opens the battle mode's menu (the hub's, at once when the hub is there).</summary>
    void OpenOnlineMode();

    /// <summary>The player's place among friends in the song (0 first, -1 without a ranking of that song); none
    /// while the friend rankings are not loaded.</summary>
    int? FriendRankInSong(int songId);
}

/// <summary>
/// The result screen's recommendation buttons: three of six item buttons placed into the three slots in the order
/// the recommendation client answers, or, without an answer, the screen's older fixed layout. It reports which
/// items were shown and clicked ("result_screen_item") when the screen is left, keeps the leaderboard button's
/// label on the player's friend rank, and hides the remove-ads and VIP buttons once they are bought.
/// </summary>
public class GroupBtnEmloControll : Component
{
    public const int ItemCount = 6;

    /// <summary>The older fixed layout, shown while no list is given.</summary>
    public SceneObject? groupOld;
    /// <summary>The six item buttons, by item index.</summary>
    public List<SceneObject> lstItemBtn = new();
    /// <summary>The three slots, left to right.</summary>
    public List<Transform> lstPos = new();
    public Text? lbLevelRanking, lbRanking;
    public SceneObject? iconFacebook, iconRank;
    public Button? levelRankBtn;

    /// <summary>Report names by item index.</summary>
    public List<string> itemName = new() { "is_FB_login_all", "is_RemoveAds_Purchased", "is_VideoAds_Show", "is_Battle_Mode_play", "is_LeadboardSong_click", "is_Vippass_purchased" };
    /// <summary>Report names of the shown items, in slot order.</summary>
    public List<string> top3ItemName = new();
    /// <summary>The list last given to <see cref="SetupItem"/>.</summary>
    public List<int>? cacheListIndex;
    /// <summary>Report names of the clicked items, each followed by a comma.</summary>
    public string clickItem = "";

    bool _started;

    static PlayerDataService? Profile => PlayerDataService.HasInstance ? PlayerDataService.Instance : null;
    static bool LoggedIn => Profile?.IsLoginedFacebook() ?? false;
    static AnalyticsHelper? Hub => AnalyticsHelper.Instance;

    protected override void Awake()
    {
        this.Listen(MessageBusType.FinishSyncLevelRanking, _ =>
        {
            if (GlobalService.PlayMode is not (GAME_PLAY_MODE.CHALLENGE_BEGINNER or GAME_PLAY_MODE.CHALLENGE_SKILLED or GAME_PLAY_MODE.CHALLENGE_MASTER))
                RefreshLevelRanking();
        });
        this.Listen(MessageBusType.ProductPurchased, _ => OnProductPurchased());
    }

    protected override void OnEnable() => clickItem = "";

    protected override void Start()
    {
        _started = true;
        RefreshLevelRanking();
    }

    /// <summary>Places the buttons of <paramref name="list"/> into the slots; none shows the older layout.</summary>
    public virtual void SetupItem(List<int>? list)
    {
        cacheListIndex = list;
        if (LoggedIn) { if (itemName[0] == "is_FB_login_all") itemName[0] = "is_LeadboardSong_click"; }
        else if (itemName[0] == "is_LeadboardSong_click") itemName[0] = "is_FB_login_all";
        if (list == null)
        {
            SceneObject.SetActive(false);
            groupOld?.SetActive(true);
            return;
        }
        SceneObject.SetActive(true);
        groupOld?.SetActive(false);
        int n = Math.Min(list.Count, lstPos.Count);
        LogV2.Log(LogV2Type.EMLO, " GROUP: count " + n.ToString(CultureInfo.InvariantCulture) + "  lstItemBtn: " + lstItemBtn.Count.ToString(CultureInfo.InvariantCulture)
            + "  lstPos " + lstPos.Count.ToString(CultureInfo.InvariantCulture));
        top3ItemName.Clear();
        foreach (var b in lstItemBtn) b.SetActive(false);
        for (int i = 0; i < n; i++)
        {
            int item = list[i];
            if (item < 0 || item >= lstItemBtn.Count) continue;
            var button = lstItemBtn[item];
            button.Transform.SetParent(lstPos[i], worldPositionStays: false);
            var at = button.Transform.LocalPosition;
            button.Transform.LocalPosition = new Vector3(at.X, 0, at.Z);
            button.SetActive(true);
            top3ItemName.Add(itemName[item]);
        }
        if (_started) RefreshLevelRanking();
    }

    /// <summary>"result_screen_item": the shown items, the clicks in order ("no_click" without one) and the list.</summary>
    public virtual void LogEventWhenLeft()
    {
        string Shown(int i) => i < top3ItemName.Count ? top3ItemName[i] : "";
        var clicked = clickItem.Length == 0 ? "no_click" : clickItem.TrimEnd(',');
        var probs = cacheListIndex == null ? "" : string.Join(",", cacheListIndex.Select(i => i.ToString(CultureInfo.InvariantCulture)));
        Hub?.LogNormalAnalyticMultipleKeyValue("result_screen_item", "item_1", Shown(0), "item_2", Shown(1), "item_3", Shown(2),
            "clicked_item", clicked, "emlo_predicted_probs", probs);
    }

    // ---- the buttons ----

    /// <summary>The song leaderboard once logged in; the Facebook login otherwise.</summary>
    public void ShowLeaderBoard()
    {
        if (LoggedIn)
        {
            Hub?.LogClickItem("leadderboard in RESULT");
            if (SSSceneManager.CanLoad(nameof(Scenes.LevelRanking))) SceneManager.OpenPopup(Scenes.LevelRanking, GlobalService.CurrentSongPlay);
            else Log.Warn("recommendations: the song leaderboard has no screen yet");
            clickItem += "is_LeadboardSong_click,";
        }
        else
        {
            Hub?.LogClickItem("login in RESULT");
            Hub?.LogFBLoginAll("Log in facebook in RESULT");
            GlobalService.LoginFacebook();
            if (lbLevelRanking != null) lbLevelRanking.Value = Localization.Get("166") ?? "166";
            clickItem += "is_FB_login_all,";
        }
    }

    public void OnNoAdsClicked()
    {
        Hub?.LogClickItem("Remove ads in Result game");
        IAPManager.Instance?.BuyRemoveAdsPackage();
        Hub?.LogNormalAnalytic(AnalyticsHelper.RemoveAds_Click, "from", "ResultScene");
        clickItem += "is_RemoveAds_Purchased,";
    }

    public void ShowVideoReward()
    {
        Hub?.LogClickItem("Video reward in RESULT");
        Engine.Services.Get<IResultAds>().ShowRewardedVideoAds(TypeReward.Ruby, "ResultScene", "diamond_result");
        clickItem += "is_VideoAds_Show,";
    }

    public void OpenOnlineMode()
    {
        Engine.Services.Get<IRecommendationScreens>().OpenOnlineMode();
        clickItem += "is_Battle_Mode_play,";
    }

    public void BuyItemVip_Pass()
    {
        SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.VipPass);
        clickItem += "is_Vippass_purchased,";
    }

    // ---- the leaderboard button's label, purchases ----

    /// <summary>Logged in: the friend rank in the current song ("163" first, else "139" with the place); logged out:
    /// "165" with the Facebook icon.</summary>
    public void RefreshLevelRanking()
    {
        if (LoggedIn)
        {
            iconFacebook?.SetActive(false);
            iconRank?.SetActive(true);
            if (GlobalService.CurrentSongPlay is { } song && Engine.Services.Get<IRecommendationScreens>().FriendRankInSong(song.id) is { } rank)
            {
                if (lbLevelRanking != null) lbLevelRanking.Value = Localization.Get(rank == 0 ? "163" : "139") ?? "";
                if (lbRanking != null) lbRanking.Value = (rank + 1).ToString(CultureInfo.InvariantCulture);
            }
        }
        else
        {
            if (lbLevelRanking != null) lbLevelRanking.Value = Localization.Get("165") ?? "165";
            if (lbRanking != null) lbRanking.Value = "";
            iconFacebook?.SetActive(true);
            iconRank?.SetActive(false);
        }
        if (levelRankBtn != null) levelRankBtn.Interactable = true;
    }

    void OnProductPurchased()
    {
        var p = Profile;
        if (p == null) return;
        if (p.GetRemoveAdsNoLimmit() && lstItemBtn.Count > EMLOAnalytics.REMOVE_ADS_INDEX) lstItemBtn[EMLOAnalytics.REMOVE_ADS_INDEX].SetActive(false);
        if (p.GetVipPass() && lstItemBtn.Count > EMLOAnalytics.VIPPASS_INDEX) lstItemBtn[EMLOAnalytics.VIPPASS_INDEX].SetActive(false);
    }
}
