/*
 * Runs the older settings sub-screen, from its slide-in to the popups, links and logins behind its
 * entries. Awake ties message and scene-change handlers to the component's life, and OnEnableFS
 * then refreshes each entry and plays the entrance. Login and purchase messages repeat only the
 * part of that refresh they concern. The stored music choice is read on enable and written back on
 * disable, while the switch itself acts on the audio alone. CloseScene leaves through the hub or
 * the navigator, depending on which one holds the screen.
 */
using System;
using System.Linq;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Hub;
using Game.Messaging;
using Game.Navigation;
using Game.Options;
using Game.PlayerData;
using Game.Sound;
using Game.Widgets;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Brivelo.Keymoors
{
    /// <summary>
    /// The older hub's settings sub-screen: the entries of the live settings screen on the older toolkit. It slides
    /// in with its animator, its music switch only mutes the music, and it has a second remove-ads entry.
    /// </summary>
    public sealed class SettingSceneController : SSController
    {
        public const string TriggerShow = "showtoleft", TriggerHide = "hidetoright";

        public FeedbackDataModel? feedback;
        public FeedbackDataModel? requestSong;
        public SceneObject? FacebookButton;
        public Text? priceAdsRemove;
        public SceneObject? removeAdsActive;
        public SceneObject? tutorialActive;
        public SceneObject? itemCross;
        public SceneObject?[] groupSoundOn = Array.Empty<SceneObject?>();
        public SceneObject?[] groupSoundOff = Array.Empty<SceneObject?>();
        public SceneObject? permissionBtn;
        public SceneObject? TermOfUserGo;
        public SceneObject? PrivatePolicesGo;
        /// <summary>
        /// Holds the stored music choice between OnEnableFS and OnDisable; OnSoundTogglePressed
        /// does not change it.
        /// </summary>
        public bool enableSound;
        public UITable? table;
        public Animator? animator;
        /// <summary>The developer's address label, shown while the remote developer console runs.</summary>
        public SceneObject? lbIpAddress;

        /// <summary>The last trigger given to the animator.</summary>
        public string LastTrigger { get; private set; } = "";

        static IAnalytics Analytics => GameAnalytics.Hub;

        protected override void Awake()
        {
            base.Awake();
            Action<Message> login = _ => CheckLoginFacebook(), ads = _ => RefreshRemoveAds();
            // Each handler is kept in a variable, so the unsubscribe passes the very delegate that
            // was subscribed. A language change runs the login check again. On the way out
            // HasInstance is asked, so a bus that is already gone is left alone.
            foreach (var (type, handler) in new[]
            {
                (MessageBusType.LogedintoServer, login), (MessageBusType.LogedOutServer, login), (MessageBusType.LanguageChanged, login),
                (MessageBusType.PurchaseRemoveAdsFailed, ads), (MessageBusType.ProductPurchased, ads),
            })
                Subscribe(() => { if (MessageBus.Instance != null) MessageBus.Subscribe(type, handler); },
                    () => { if (MessageBus.HasInstance) MessageBus.Unsubscribe(type, handler); });
            Subscribe(() => SceneManager.onSceneChange += OnSceneChange, () => SceneManager.onSceneChange -= OnSceneChange);
        }

        /// <summary>
        /// Whatever scene comes next, the screen slides out; the argument is not read.
        /// </summary>
        void OnSceneChange(Scenes scene) => Trigger(TriggerHide);

        /// <summary>
        /// The name is recorded even when there is no animator, so LastTrigger tells which slide
        /// was last asked for.
        /// </summary>
        void Trigger(string name)
        {
            LastTrigger = name;
            animator?.SetTrigger(name);
        }

        public override void OnEnableFS()
        {
            base.OnEnableFS();
            Trigger(TriggerShow);
            itemCross?.SetActive(false);
            CheckLoginFacebook();
            RefreshRemoveAds();
            tutorialActive?.SetActive(true);
            // the game has no remote developer console
            lbIpAddress?.SetActive(false);
            Analytics.LogNormalAnalytic("Setting_Click", "", "");
            // A missing entry counts as on, and so does any value but 0.
            enableSound = Prefs.GetInt(AudioEffectManager.SOUND_BACKGROUND_KEY, 1) != 0;
            SetSoundOnOff(enableSound);
            // Without a store the label keeps the text it had; whether it is visible is settled by
            // RefreshRemoveAds.
            if (priceAdsRemove != null && IAPManager.Instance is { } store) priceAdsRemove.Value = store.GetCurrentPriceItem("removeAds");
            // The entry is offered only while the storage permission is still missing.
            permissionBtn?.SetActive(!StoragePermission.IsGranted());
            TermOfUserGo?.SetActive(false);
            PrivatePolicesGo?.SetActive(false);
            // laid out once the entries of this run are shown or hidden
            table?.Reposition();
        }

        /// <summary>
        /// Stores the field as 1 or 0, so a stored 5 read on enable comes back as 1. It relies on
        /// OnEnableFS having run before, because the field starts as false.
        /// </summary>
        protected override void OnDisable()
        {
            base.OnDisable();
            Prefs.SetInt(AudioEffectManager.SOUND_BACKGROUND_KEY, enableSound ? 1 : 0);
            Prefs.Save();
        }

        // ---- the entries ----

        /// <summary>The music switch: mutes or unmutes the menu music (the stored choice is the live screen's).</summary>
        public void OnSoundTogglePressed(bool isOn)
        {
            // The event and the mute call use the opposite of the switch: turning it off logs
            // "Mute sound: True" and mutes the music.
            Analytics.LogClickItem("Mute sound: " + (!isOn ? "True" : "False"));
            AudioEffectManager.Instance?.MuteBGSound(!isOn);
        }

        public void OnNoAdsClicked()
        {
            Analytics.LogClickItem("Remove ads in SETTING");
            SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.NoAds);
        }

        /// <summary>
        /// Opens the same shop page as OnNoAdsClicked; the two entries differ in the event they
        /// log.
        /// </summary>
        public void BuyRemoveAdsItem()
        {
            SceneManager.OpenPopup(Scenes.ShopPopup, ShopItemType.NoAds);
            OlderAnalytics.LogNormalAnalytic("RemoveAds_Click", "from", "SettingScene");
        }

        public void OnTutorialClicked()
        {
            // The replay mark is saved before the song is looked up, so it is kept even when the
            // catalogue is empty and no game opens.
            Prefs.SetInt(SettingSceneMerge.PREF_TUTORIAL_REPLAY, 1);
            Prefs.Save();
            Analytics.LogNormalAnalytic("Tutorial_Setting", "", "");
            var song = ConfigManager.Instance.configSongData?.records.FirstOrDefault();
            if (song == null) return;
            SceneManager.tutorialmode = true;
            GlobalService.SetSongToPlay(song, "DEFAULT", GAME_PLAY_MODE.NORMAL);
            // Must follow SetSongToPlay, which was given NORMAL, so that TUTORIAL is the mode
            // named last before the game opens.
            GlobalService.SetPlayMode(GAME_PLAY_MODE.TUTORIAL);
            SceneManager.OpenScene(Scenes.GamePlay, null, false);
        }

        public void OnFeedbackButtonClicked()
        {
            Analytics.LogClickItem("Feedback in SETTING");
            // A new model is made for each opening, and the field keeps the same object the popup
            // receives.
            feedback = FeedbackDataModel.Feedback();
            SceneManager.OpenPopup(Scenes.FeedbackPopup, feedback);
        }

        public void OnRequestButtonClicked()
        {
            Analytics.LogClickItem("Request in SETTING");
            requestSong = FeedbackDataModel.SongRequest();
            SceneManager.OpenPopup(Scenes.FeedbackPopup, requestSong);
        }

        public void OnChooseLanuageClicked()
        {
            Analytics.LogClickItem("ChooseLanguage");
            SceneManager.OpenPopup(Scenes.ChooseLanguagePopUp);
        }

        public void OnFacebookButtonClicked()
        {
            // Only a known login stops here; with no player service the login is still tried.
            if (PlayerDataService.Instance?.IsLoginedFacebook() == true) return;
            Analytics.LogClickItem("Login Facebook in SETTING");
            GlobalService.LoginFacebook();
        }

        /// <summary>
        /// The click is logged at once, the success only when the reply comes back with some text;
        /// a null or empty reply logs nothing more.
        /// </summary>
        public void OnInviteFriend()
        {
            Analytics.LogFBInviteClick(1);
            Engine.Services.Get<ISettingsSocial>().OnInviteFriends(raw =>
            {
                if (!string.IsNullOrEmpty(raw)) Analytics.LogFBInviteSuccess(1);
            });
        }

        public void LikeFanpage()
        {
            // Logged before the address is checked, so the event counts taps and not opened pages.
            Analytics.LogNormalAnalytic("LikeFanpage", "LikeFanpage", "LikeFanpageClicked");
            OlderLinks.Open(ConfigManager.Instance.GameConfigsFrb.FAN_PAGE_URL, "the fan page");
        }

        public void OnClickMoreGames() => SceneManager.OpenPopup(Scenes.CrossPromotionPopup);

        public void OnClickThankPopUp() => SceneManager.OpenPopup(Scenes.ThanksPopUp);

        /// <summary>
        /// The callback goes along as the popup's data. When run, it closes the popup and checks
        /// the permission again, so the entry disappears after a grant and stays after a refusal.
        /// </summary>
        public void OnPermissionBtnClicked() =>
            SceneManager.OpenPopup(Scenes.ComfimPermission, (Action)(() =>
            {
                SceneManager.CloseScene();
                permissionBtn?.SetActive(!StoragePermission.IsGranted());
            }));

        public void OnTermOfUserClicked() => OlderLinks.Open(ConfigManager.Instance.GameConfigsFrb.termsOfUserLinkIOS, "the terms of use");

        public void OnPrivatePolicesClicked() => OlderLinks.Open(ConfigManager.Instance.GameConfigsFrb.privatePolicesIOS, "the privacy policy");

        /// <summary>Closes the sub-screen: the older hub slides it away; opened by the navigator, the navigator closes it.</summary>
        public void CloseScene()
        {
            // Being inside the hub's tree is tested first, because there the hub has to run its
            // own way back. A screen held by neither the hub nor the navigator is left as it is.
            if (MergeSceneUI.Instance is { } hub && SceneObject.Transform.IsChildOf(hub.Transform)) hub.SettingBack();
            else if (OpenedByNavigator) SSSceneManager.Close(this);
        }

        bool OpenedByNavigator => SSSceneManager.OpenEntries.Any(e => e.Controller == this);

        // ---- state ----

        public void CheckLoginFacebook() => FacebookButton?.SetActive(PlayerDataService.Instance?.IsLoginedFacebook() != true);

        /// <summary>
        /// Shows one group and hides the other. It changes only the look: neither the audio nor the
        /// stored choice is touched.
        /// </summary>
        public void SetSoundOnOff(bool enable)
        {
            foreach (var o in groupSoundOn) o?.SetActive(enable);
            foreach (var o in groupSoundOff) o?.SetActive(!enable);
        }

        void RefreshRemoveAds()
        {
            // Without an ad helper the ads count as not removed, so the price shows and the
            // removed mark is hidden.
            bool removed = AdHelper.Instance?.IsVip() ?? false;
            removeAdsActive?.SetActive(removed);
            priceAdsRemove?.SceneObject.SetActive(!removed);
        }
    }
}
