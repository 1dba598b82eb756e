/*
 * Drives the choice of what to offer after a play at three levels. Whole results opened by
 * OpenResult or Play show when the break asks for an ad and which buttons appear. RunRotation is
 * called directly with a scripted opener to check the order, and showedPopup is called to check
 * each promotion's own conditions. The rotation keeps its place in Prefs between calls, and the
 * promotions shown are remembered in PopupShowed, which decides whether a later purchase counts as
 * a success. Tests that buy something call StartStore first.
 */
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.PlayerData;
using Platform.StoreBilling;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Session.Result;

/// <summary>What the result screen offers after a play: the break's interstitial (through the game's own ad
/// policy), the promotion rotation that stands in when none is ready, and the starter-pack and remove-ads buttons,
/// pressed through the input and bought through the store's stand-in.</summary>
public sealed class ResultPromotionTests : ResultTestBase
{
    readonly ScriptedInput _fingers = new();
    /// <summary>
    /// Filled by the log sink the constructor installs; entries are added under a lock on the list.
    /// </summary>
    readonly List<string> _warnings = new();

    public ResultPromotionTests()
    {
        // The previous sink is kept in a local so that each line still reaches it. Calling
        // Log.Sink from inside the new one would call itself without end.
        var sink = Log.Sink;
        World.Set(() => Log.Sink, v => Log.Sink = v, (level, text) =>
        {
            if (level == Log.Level.Warning) lock (_warnings) _warnings.Add(text);
            sink(level, text);
        });
    }

    /// <summary>
    /// Looked up at each use, so it follows the current configuration instance.
    /// </summary>
    static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;
    void Tap(SceneObject o) => UiPress.Tap(Host, _fingers, o);

    /// <summary>Opens the result screen as after a play (or, with <paramref name="fromPlay"/> false, from the hub).</summary>
    ResultSceneController OpenResult(bool fromPlay, float timePlayed = 40, int videoContinues = 0)
    {
        // Without a play the hub is opened first, and the same hits and counters are set either
        // way, so the two cases differ in where the result was opened from.
        if (fromPlay) StartPlay(1);
        else
        {
            SceneManager.OpenScene(Scenes.MergeSceneUI_1, null, false, true);
            Host.Step(2);
        }
        Hits(10, 0, 0, 30, 1);
        // Both counters are set before EndPlay, because the break is decided when the result
        // opens. The default of 40 seconds is above the 30 that option 1 asks for.
        Counter.time_played = timePlayed;
        Counter.cache_ads_continue = videoContinues;
        var r = EndPlay();
        Settle(r);
        return r;
    }

    /// <summary>(after a play, always-show switch, "OFF_ADS_TUTORIAL", tutorial-ads option, seconds played, videos
    /// that continued the play, ads removed) → what the break shows. The ad network has nothing ready here, so an
    /// interstitial asked for is followed by the rotation's first promotion, the starter pack.</summary>
    [Theory]
    [InlineData(true, false, 1, -1, 10f, 0, false, "promotion")]     // a later result asks every time
    [InlineData(false, false, 1, -1, 10f, 0, false, "none")]         // not after a play
    [InlineData(false, true, 1, -1, 10f, 0, false, "promotion")]     // ... unless the local switch says always
    [InlineData(true, false, -1, -1, 90f, 0, false, "none")]         // the first result, outside the test
    [InlineData(true, false, -1, 0, 5f, 0, false, "promotion")]      // option 0 asks whatever the play
    [InlineData(true, false, -1, 1, 31f, 0, false, "promotion")]     // option 1: a play longer than 30 s
    [InlineData(true, false, -1, 1, 20f, 0, false, "none")]          // ... a 20-second play shows none
    [InlineData(true, false, -1, 1, 90f, 1, false, "none")]          // ... nor one a video continued
    [InlineData(true, false, 1, -1, 10f, 0, true, "none")]           // ads removed: neither ad nor promotion
    public void The_break_shows_an_interstitial_or_the_promotion_only_as_the_rule_says(bool fromPlay, bool always, int offAdsTutorial,
        int option, float played, int videoContinues, bool adsRemoved, string expected)
    {
        // With an interval of 0, waiting time between ads does not decide the outcome.
        Remote.adsInterval = 0;
        ConfigManager.Instance.GameConfigs.AlwayshowFullAds = always;
        Experiments.Options[ABName.AB_TUTORIAL_ADS] = option;
        // For -1 the key stays missing, which is how the very first result is recognised.
        if (offAdsTutorial != -1) Prefs.SetInt(ResultSceneController.PREF_OFF_ADS_TUTORIAL, offAdsTutorial);
        if (adsRemoved) Service.SetRemoveAds(1);
        // This is static, so a placement left by an earlier result would spoil the check below.
        AdHelper.fullads_call_from_scene = "";

        OpenResult(fromPlay, played, videoContinues);

        bool promoted = OpenPopups.Contains(nameof(Scenes.StarterPackPopUp));
        Assert.Equal(expected, promoted ? "promotion" : "none");
        // The placement is noted when an ad is asked for, so an empty one shows that the break did
        // not even ask.
        Assert.Equal(promoted ? "result_normal" : "", AdHelper.fullads_call_from_scene);
        Assert.Equal(promoted, Analytics.Events.Contains("promotion_system_show item=starter_pack"));
        // the first result after a play passes the tutorial once, whatever it showed
        bool firstPassed = fromPlay || always;
        // The tutorial passes even when nothing was offered: a first result after a 90-second play
        // outside the test shows none and still stores 1.
        Assert.Equal(firstPassed || offAdsTutorial == 1 ? 1 : -1, Prefs.GetInt(ResultSceneController.PREF_OFF_ADS_TUTORIAL, -1));
        if (offAdsTutorial == -1 && firstPassed) Assert.True(AdHelper.Instance!.isWasFinshTut);
    }

    /// <summary>
    /// Same break as after a normal play, but the ad request must name the challenge placement.
    /// </summary>
    [Fact]
    public void A_challenge_result_asks_for_its_own_placement()
    {
        Remote.adsInterval = 0;
        Prefs.SetInt(ResultSceneController.PREF_OFF_ADS_TUTORIAL, 1);
        ChallengeList.currentTotalUser = 10;
        StartPlay(1, GAME_PLAY_MODE.CHALLENGE_SKILLED);
        Hits(10, 0, 0, 30, 1);
        Settle(EndPlay());
        Assert.Equal("result_challenge", AdHelper.fullads_call_from_scene);
    }

    /// <summary>The rotation run over scripted results: (which promotions open, the rotation, the ids shown).</summary>
    [Theory]
    [InlineData("all", "", "starter_pack special_gift first_ads log_in_facebook starter_pack special_gift")]
    [InlineData("special_gift first_ads", "", "special_gift first_ads special_gift first_ads")]        // pack owned, logged in
    [InlineData("all", "first_ads:2 special_gift:1", "first_ads first_ads special_gift first_ads first_ads special_gift")]
    [InlineData("none", "", "- - -")]
    [InlineData("all", "off", "- -")]
    [InlineData("all", "empty", "- -")]
    public void The_rotation_shows_the_last_one_up_to_its_count_then_moves_on_wrapping_around(string opening, string rotation, string shown)
    {
        // The number of ids expected is also the number of calls, and a dash stands for null, when
        // no promotion opened. With first_ads:2 and special_gift:1 the calls give first_ads twice,
        // special_gift once, and then start over. An opener that refuses an id makes the same call
        // go on to the next one.
        var config = Rotation(rotation);
        Func<string, bool> open = opening switch
        {
            "all" => id => id is not ("event_pack" or "christmas_sale"),
            "none" => _ => false,
            _ => id => opening.Split(' ').Contains(id),
        };
        var seen = new List<string>();
        for (int i = 0; i < shown.Split(' ').Length; i++) seen.Add(ResultSceneController.RunRotation(config, open) ?? "-");
        Assert.Equal(shown, string.Join(" ", seen));
        foreach (var id in seen.Where(s => s != "-").Distinct())
        {
            Assert.Contains(id, ResultSceneController.PopupShowed);
            Assert.Contains("promotion_system_show item=" + id, Analytics.Events);
        }
    }

    /// <summary>
    /// An empty text gives the default rotation, "off" switches it off and "empty" leaves it
    /// without entries. Anything else is a list of id:count pairs separated by spaces, and each
    /// pair needs its count, or the lookup of the second part throws.
    /// </summary>
    static PromotionConfig Rotation(string text)
    {
        var config = new PromotionConfig();
        if (text == "off") config.isActive = false;
        else if (text == "empty") config.data.Clear();
        else if (text.Length > 0)
            config.data = text.Split(' ').Select(e => e.Split(':')).Select(p => new PromotionConfig.Popup { id = p[0], count = int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture) }).ToList();
        return config;
    }

    /// <summary>
    /// The stored count of 5 belongs to summer_sale and must not carry over: after the restart
    /// starter_pack is stored with a count of 1.
    /// </summary>
    [Fact]
    public void A_stored_promotion_the_configuration_no_longer_lists_restarts_the_rotation_at_its_top()
    {
        Prefs.SetString(ResultSceneController.PREF_ID_PROMOTION, "summer_sale");
        Prefs.SetInt(ResultSceneController.PREF_COUNT_PROMOTION, 5);
        Assert.Equal("starter_pack", ResultSceneController.RunRotation(new PromotionConfig(), _ => true));
        Assert.Equal(("starter_pack", 1), (Prefs.GetString(ResultSceneController.PREF_ID_PROMOTION), Prefs.GetInt(ResultSceneController.PREF_COUNT_PROMOTION)));
    }

    /// <summary>
    /// The stored id makes the rotation begin at mystery_box. The real opener does not know it, so
    /// the same call warns, goes on to special_gift and opens that popup with its own data.
    /// </summary>
    [Fact]
    public void An_unknown_promotion_is_warned_about_once_and_the_next_one_is_tried()
    {
        Profile.starter_pack = 1;
        var config = Rotation("mystery_box:1 special_gift:1");
        Prefs.SetString(ResultSceneController.PREF_ID_PROMOTION, "mystery_box");
        Assert.Equal("special_gift", ResultSceneController.RunRotation(config, ResultSceneController.showedPopup));
        Assert.Single(_warnings, w => w == "promotion popup is not support this id: mystery_box");
        Host.Step(2);
        Assert.Equal(StackPopUpShowFlow.SpecialGift, Probe(Scenes.GiftPopUp)!.LastData);
    }

    /// <summary>(promotion, starter pack owned, logged in) → the popup it opens and its data, or none.</summary>
    [Theory]
    [InlineData("starter_pack", false, false, "StarterPackPopUp null")]
    [InlineData("starter_pack", true, false, "none")]
    [InlineData("event_pack", false, false, "none")]
    [InlineData("christmas_sale", false, false, "none")]
    [InlineData("special_gift", true, true, "GiftPopUp SpecialGift")]
    [InlineData("first_ads", true, true, "DoubleExpRewardPopUp False")]
    [InlineData("log_in_facebook", false, false, "LoginMessagePopup null")]
    [InlineData("log_in_facebook", false, true, "none")]
    public void Each_promotion_opens_its_popup_when_it_may(string id, bool owned, bool loggedIn, string expected)
    {
        // The special_gift and first_ads rows run with the pack owned and the player logged in,
        // which shows that neither stops them. The event_pack and christmas_sale rows stay closed
        // although nothing is owned.
        Profile.starter_pack = owned ? 1 : 0;
        if (loggedIn)
        {
            World.Override<ISocialNetwork>(new LoggedIn());
            Profile.facebook_id = "100001";
        }
        bool opened = ResultSceneController.showedPopup(id);
        Host.Step(2);
        // Throws if more than one popup is open, so each row also proves that a single call opens
        // one at most.
        var popup = OpenPopups.SingleOrDefault();
        Assert.Equal(expected, popup == null ? "none" : popup + " " + (Probe(Enum.Parse<Scenes>(popup))!.LastData?.ToString() ?? "null"));
        Assert.Equal(expected != "none", opened);
    }

    sealed class LoggedIn : ISocialNetwork
    {
        public bool IsLogin() => true;
        /// <summary>
        /// Answers at once, within the call.
        /// </summary>
        public void FBLogin(Action<int> answer) => answer(1);
    }

    // ---- the buttons ----

    StoreBillingStandIn StartStore()
    {
        // The billing service must be in place before Initialize, which connects the purchase
        // manager to it. Four "buy" answers are queued, so the purchases made in a test succeed
        // without a dialog.
        var billing = new StoreBillingStandIn(new StoreBillingSettings
        {
            Sheet = StoreBillingSettings.ReadSheets(Path.Combine(AppContext.BaseDirectory, StoreBillingSettings.SheetsFileName))["USD"],
            PurchaseAnswers = Enumerable.Repeat(PurchaseAnswer.Parse("buy")!.Value, 4).ToList(),
        }, Storage.DataPath);
        World.Override<IStoreBilling>(billing);
        IAPManager.Instance!.Initialize();
        Host.StepUntil(() => IAPManager.Instance!.IsInitialized(), 5, "the store");
        return billing;
    }

    /// <summary>
    /// With one song in the profile the screen offers NO ADS and hides the starter pack. The
    /// purchase is answered some frames later, so the test steps until the button has gone and then
    /// checks that ads are really removed.
    /// </summary>
    [Fact]
    public void One_song_played_shows_NO_ADS_whose_purchase_takes_it_away()
    {
        StartStore();
        var r = Play(1, 10, 0, 0, 30, 1);
        Assert.True(r.noAdsObj!.ActiveInHierarchy);
        Assert.False(r.starterPackObj!.ActiveSelf);
        Assert.Contains("result_removeads_imp", Analytics.Events);

        Tap(r.noAdsObj);
        Host.StepUntil(() => !r.noAdsObj.ActiveSelf, 5, "NO ADS to go after its purchase");
        Assert.True(Service.GetRemoveAdsNoLimmit());
        Assert.Contains("click Remove ads in Result game", Analytics.Events);
        Assert.Contains("RemoveAds_Click from=ResultScene", Analytics.Events);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The second song switches the offer from NO ADS to the starter pack. The popup that the
    /// rotation opened is closed first, so that the buttons can be checked and tapped.
    /// </summary>
    [Fact]
    public void Two_songs_played_show_STARTER_PACK_with_its_no_ads_badge_and_a_shown_pack_counts_its_purchase()
    {
        StartStore();
        Play(1, 10, 0, 0, 30, 1);
        // the second result asks for an interstitial; none is ready, and the rotation offers the starter pack
        Remote.adsInterval = 0;
        var r = Play(2, 10, 0, 0, 30, 1);
        Assert.Equal(2, Profile.SongData.Count);
        Assert.Contains(nameof(Scenes.StarterPackPopUp), OpenPopups);
        Assert.Contains("starter_pack", ResultSceneController.PopupShowed);
        SceneManager.CloseScene();
        Host.Step(3);
        Assert.True(r.starterPackObj!.ActiveInHierarchy);
        Assert.True(r.adsInStarterPack!.ActiveInHierarchy);
        Assert.False(r.noAdsObj!.ActiveSelf);
        Assert.Contains("result_starterpack_imp", Analytics.Events);

        Tap(r.starterPackObj);
        Host.Step(2);
        Assert.Equal(nameof(Scenes.StarterPackPopUp), OpenPopups.Single());
        SceneManager.CloseScene();
        Host.Step(3);

        // Tapping the button opens the popup and buys nothing, so the purchase is made directly.
        // It counts as a promotion success because the rotation showed starter_pack before.
        IAPManager.Instance!.BuyStarterPack();
        Host.StepUntil(() => !r.starterPackObj.ActiveSelf, 5, "STARTER PACK to go after its purchase");
        Assert.False(r.noAdsObj.ActiveSelf);
        Assert.Contains("promotion_system_success item=starter_pack", Analytics.Events);
    }

    /// <summary>
    /// The position counts from 1, so position 3 fills slot index 2, while cacheIndexShowed keeps
    /// the 3.
    /// </summary>
    [Fact]
    public void A_purchase_places_the_album_card_again_and_takes_it_away_once_the_album_is_bought()
    {
        var packs = new ConfigSongPack();
        Assert.True(packs.LoadFromText(BuiltIn.LoadText("tables/song_pack.tsv")!).HeaderOk);
        ConfigManager.Instance.configSongPack = packs;
        Remote.listPromoteAlbumResult = [new PromoteAlbumResult { songId = 1, albumId = 2, position = 3 }];
        var r = Play(1, 10, 0, 0, 30, 1);
        var card = r.promoteAlbumSlots[2].Transform.GetChild(0).SceneObject;
        Assert.True(card.ActiveSelf);
        Assert.Equal(3, r.cacheIndexShowed);

        // a purchase of something else: the card stays in its slot
        MessageBus.Annouce(new Message(MessageBusType.ProductPurchased, StorePackage.tier1DiamondPackage));
        Host.Step(2);
        Assert.True(card.ActiveSelf);

        // Ownership is written before the message is sent, because the screen looks it up when the
        // message arrives. The earlier, unrelated purchase runs the same steps and leaves the card
        // in place.
        Profile.SongPackBuy["2"] = 1;
        MessageBus.Annouce(new Message(MessageBusType.ProductPurchased, StorePackage.songpack1_purchased));
        Host.Step(2);
        Assert.False(card.ActiveSelf);
    }

    /// <summary>
    /// This is the counterpart of the purchase after a shown pack: the first result offers no
    /// promotion, so the same purchase still grants the pack but logs no success. The three extra
    /// steps give a late event time to appear.
    /// </summary>
    [Fact]
    public void A_purchase_of_a_promotion_the_screen_did_not_show_is_no_success_of_it()
    {
        StartStore();
        Play(1, 10, 0, 0, 30, 1);
        IAPManager.Instance!.BuyStarterPack();
        Host.StepUntil(() => Service.GetPlayerData().starter_pack == 1, 5, "the starter pack");
        Host.Step(3);
        Assert.DoesNotContain(Analytics.Events, e => e.StartsWith("promotion_system_success", StringComparison.Ordinal));
    }
}
