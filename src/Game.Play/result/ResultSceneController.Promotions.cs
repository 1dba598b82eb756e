using System;
using System.Collections.Generic;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Gameplay;
using Game.Navigation;
using Game.PlayerData;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Brivelo.Keymoors
{
    // What the screen offers after a play: the interstitial at the break, the promotion rotation when no
    // interstitial shows, and the starter-pack and remove-ads buttons.
    public sealed partial class ResultSceneController
    {
        /// <summary>-1 until the first result ever has passed, then 1.</summary>
        public const string PREF_OFF_ADS_TUTORIAL = "OFF_ADS_TUTORIAL";
        /// <summary>The promotion shown last ("" none).</summary>
        public const string PREF_ID_PROMOTION = "pref_id_Promotion";
        /// <summary>How many times in a row it was shown.</summary>
        public const string PREF_COUNT_PROMOTION = "pref_count_Promotion";

        /// <summary>The remove-ads badge inside the starter-pack button.</summary>
        public SceneObject? adsInStarterPack;

        static IResultAds Ads => Engine.Services.Get<IResultAds>();

        // ---- the interstitial ----

        partial void ProgressAdsShow()
        {
            if (SceneManager.BeforeScene != Scenes.GamePlay && !ConfigManager.Instance.GameConfigs.AlwayshowFullAds) return;
            if (Prefs.GetInt(PREF_OFF_ADS_TUTORIAL, -1) != -1)
            {
                ShowFullScreenAds();
                return;
            }
            ABTestShowAdsInTutorial();
            Ads.setWasFinishTutorial();
            Prefs.SetInt(PREF_OFF_ADS_TUTORIAL, 1);
            Prefs.Save();
        }

        /// <summary>The first result ever: an interstitial only as the tutorial-ads test says.</summary>
        public static void ABTestShowAdsInTutorial()
        {
            var global = Remote.globalConfig;
            if (FirstResultShowsAd(AbTestServices.GetOptionAb(ABName.AB_TUTORIAL_ADS), Counter.time_played,
                    Counter.cache_ads_continue, global?.limit_time_show_ad_tutorial ?? 30))
                ShowFullScreenAds();
        }

        /// <summary>Whether the first result ever asks for an interstitial: always in option 0; in option 1 only
        /// after a play longer than the limit that no video continued; never outside the test.</summary>
        public static bool FirstResultShowsAd(int option, float timePlayed, int videoContinues, float limitSeconds) => option switch
        {
            0 => true,
            1 => timePlayed > limitSeconds && videoContinues <= 0,
            _ => false,
        };

        /// <summary>Asks the ad layer for the break's interstitial, with the rotation as its follow-up.</summary>
        public static void ShowFullScreenAds() =>
            Ads.ShowFullAds(ShowPromotionPopup, KeymoorGameplayData.IsChallengeMode() ? "result_challenge" : "result_normal");

        // ---- the promotion rotation ----

        /// <summary>Offers the next promotion of the rotation: the one shown last until it has been shown its
        /// count of times in a row, then the next ones in order, wrapping around.</summary>
        public static void ShowPromotionPopup() => RunRotation(Remote.promotionConfig, showedPopup);

        /// <summary>One turn of the rotation over <paramref name="config"/>, opening through <paramref name="open"/>;
        /// answers the id shown, or null.</summary>
        public static string? RunRotation(PromotionConfig? config, Func<string, bool> open)
        {
            if (config is not { isActive: true, data.Count: > 0 }) return null;
            var entries = config.data;
            string current = Prefs.GetString(PREF_ID_PROMOTION, "");
            int n = Prefs.GetInt(PREF_COUNT_PROMOTION, 0);
            int index = entries.FindLastIndex(e => e?.id == current);
            // nothing shown yet, or an id the configuration no longer lists: the rotation starts again at its top
            if (current.Length == 0 || index < 0)
            {
                n = 0;
                index = 0;
            }
            var candidates = new List<PromotionConfig.Popup?>(entries.Count + 1);
            for (int i = index; i < entries.Count; i++) candidates.Add(entries[i]);
            for (int i = 0; i < index; i++) candidates.Add(entries[i]);
            candidates.Add(entries[index]);

            foreach (var candidate in candidates)
            {
                if (candidate != null && n < candidate.count && open(candidate.id))
                {
                    GameAnalytics.Hub.LogNormalAnalytic("promotion_system_show", "item", candidate.id);
                    PopupShowed.Add(candidate.id);
                    Prefs.SetString(PREF_ID_PROMOTION, candidate.id);
                    Prefs.SetInt(PREF_COUNT_PROMOTION, n + 1);
                    return candidate.id;
                }
                n = 0;
            }
            return null;
        }

        /// <summary>Opens the popup of one promotion; true when one opened.</summary>
        public static bool showedPopup(string? id)
        {
            switch (id)
            {
                case PromotionConfig.PopupId.STARTER_PACK:
                    if (Profile?.GetPlayerData().Starter_pack != 0) return false;
                    SceneManager.OpenPopup(Scenes.StarterPackPopUp);
                    return true;
                case PromotionConfig.PopupId.EVENT_PACK:
                case PromotionConfig.PopupId.CHRISTMAS_SALE:
                    return false;
                case PromotionConfig.PopupId.SPECIAL_GIFT:
                    SceneManager.OpenPopup(Scenes.GiftPopUp, StackPopUpShowFlow.SpecialGift);
                    return true;
                case PromotionConfig.PopupId.FIRST_ADS:
                    SceneManager.OpenPopup(Scenes.DoubleExpRewardPopUp, false);
                    return true;
                case PromotionConfig.PopupId.LOG_IN_FACEBOOK:
                    if (LoggedIn) return false;
                    SceneManager.OpenPopup(Scenes.LoginMessagePopup);
                    return true;
                default:
                    Log.Warn("promotion popup is not support this id: " + id);
                    return false;
            }
        }

        // ---- the starter-pack and remove-ads buttons ----

        partial void OnOffStarterPack()
        {
            // the album card in slot 1 stands where the buttons are
            if (cacheIndexShowed == 1) return;
            Show(starterPackObj, false);
            Show(noAdsObj, false);
            var p = Profile;
            if (p == null) return;
            SceneObject? removeAds;
            if (p.GetPlayerData().SongData.Count >= 2 && p.CanShowBtnStarterPackInSongList())
            {
                Show(starterPackObj, true);
                removeAds = adsInStarterPack;
            }
            else removeAds = noAdsObj;
            Show(removeAds, !p.GetRemoveAdsNoLimmit());
        }

        partial void OnProductPurchased(Message m)
        {
            OnOffStarterPack();
            int slot = -1;
            InitPromoteAlbum(ref slot);
            if (slot != -1) return;
            // the album was bought: its card goes
            foreach (var s in promoteAlbumSlots)
                if (s is { IsDestroyed: false })
                    for (int i = 0; i < s.Transform.ChildCount; i++) s.Transform.GetChild(i).SceneObject.SetActive(false);
        }

        /// <summary>The remove-ads button: the store's purchase of the remove-ads product.</summary>
        public void OnNoAdsClicked()
        {
            GameAnalytics.Hub.LogClickItem("Remove ads in Result game");
            IAPManager.Instance?.BuyRemoveAdsPackage();
            GameAnalytics.Hub.LogNormalAnalytic("RemoveAds_Click", "from", "ResultScene");
        }

        /// <summary>The starter-pack button.</summary>
        public void OpenStarterPack() => SceneManager.OpenPopup(Scenes.StarterPackPopUp);
    }
}
