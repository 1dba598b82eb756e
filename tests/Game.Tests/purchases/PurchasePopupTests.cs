/*
 * Drives the purchase popups in a fully booted game: a test brings up the hub, opens a popup with
 * a payload, presses its buttons and checks the scene, the open popups, the preferences and the
 * player profile afterwards. BootToHub has to come first, because it also stores the song counter
 * that SongsSet is measured against. Open hands back a controller that is started and on top, so a
 * tap right after it reaches the popup. Scenes, services, preferences and texts are reached
 * through statics, so a test sets the values it depends on before the step that reads them.
 */
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Purchases;
using Game.Tests.Startup;
using Platform.Ads;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Purchases;

/// <summary>The song-purchased popup, the invitation to buy a premium song and the special gift in the game
/// `./run.sh` starts, pressed through the scripted pointer and keys.</summary>
public sealed class PurchasePopupTests : ShippedGameTest
{
    /// <summary>
    /// The counter is a static running total, so its value once the hub is ready is kept here and
    /// the tests look at the growth since then.
    /// </summary>
    int _songsBefore;
    /// <summary>
    /// With a counter of 3 at the hub and 4 after a play has started, this gives 1.
    /// </summary>
    int SongsSet => GlobalService.SongsSet - _songsBefore;

    static PlayerDataService Profile => PlayerDataService.Instance!;
    static ConfigSongDataItem Song(int id) => ConfigManager.Instance.configSongData!.GetSongDataItemById(id)!;

    // a player past the first-run onboarding starts on the hub
    void BootToHub(AdsSettings? ads = null)
    {
        // The ad settings go in before the boot, so whatever the boot builds from them already
        // sees the overridden values.
        if (ads != null) World.Override(ads);
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        Prefs.Save();
        BootShipped(replace: () =>
        {
            // a shop that shows what it was opened with
            SSSceneManager.Register(Scenes.ShopPopup, PlaceholderScreen.Builder(Scenes.ShopPopup, "Shop"));
        });
        // Confirms that the preference written above did lead past the onboarding; the waits that
        // follow make sense only on the hub scene.
        Assert.Equal(Scenes.MergeSceneUI_1, Entered);
        WaitForHub();
        // Taken after the hub has settled, so a song set while the game starts does not count
        // towards the test.
        _songsBefore = GlobalService.SongsSet;
    }

    /// <summary>
    /// The current scene alone is not enough to start tapping. The scene manager must be idle, the
    /// song list must have its data and be done with its cached tab, and the fade must be both
    /// transparent and open to input, or it could swallow the first press.
    /// </summary>
    void WaitForHub() =>
        WaitFor(() => SceneManager.CurrentScene == Scenes.MergeSceneUI_1 && !SSSceneManager.M_IsBusy
            && SceneObject.FindObjectOfType<SongListGUI>() is { InitedData: true, LoadingCachedTab: false }
            && SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the hub's song list");

    /// <summary>Opens the popup as its openers do and waits until it takes presses.</summary>
    T Open<T>(Scenes popup, object? payload) where T : SSController
    {
        SceneManager.OpenPopup(popup, payload);
        // The controller's type is part of the condition, so the cast below is reached only when
        // the open popup really is a T. Being started, the manager being idle and the popup being
        // topmost are all needed before a press can count on reaching it.
        WaitFor(() => SSSceneManager.FindOpenPopup(popup.ToString())?.Controller is T { IsStarted: true } && !SSSceneManager.M_IsBusy
            && SSSceneManager.Top?.Name == popup.ToString(), popup + " to open");
        return (T)SSSceneManager.FindOpenPopup(popup.ToString())!.Controller!;
    }

    void PressKey(Key key)
    {
        // Key down and key up are separated by a step, so the game sees one frame with the key
        // pressed and another with it released.
        Fingers.KeyDown(key);
        Host.Step();
        Fingers.KeyUp(key);
        Host.Step();
    }

    /// <summary>Two fingers on the button at once, lifted in the same frame.</summary>
    void DoubleTap(SceneObject button)
    {
        // The centre is read once, before anything is pressed, so both fingers land on and leave
        // the same point even if the button moves.
        var p = CentreOf(button);
        Fingers.Press(p, 1);
        Fingers.Press(p, 2);
        // Both presses are queued before this single step and both releases before the next one.
        // The button therefore gets two taps within one frame, and a guard that takes effect a
        // frame later would not stop the second.
        Host.Step();
        Fingers.Release(1, p);
        Fingers.Release(2, p);
        Host.Step();
    }

    void WaitForPlayOf(ConfigSongDataItem song)
    {
        WaitFor(() => SceneManager.CurrentScene == Scenes.GamePlay && !SSSceneManager.M_IsBusy, "the play screen");
        // Compares by reference: the song being played must be the very item from the config
        // table, not an equal one.
        Assert.Same(song, GlobalService.CurrentSongPlay);
        Assert.Equal(GAME_PLAY_MODE.NORMAL, GlobalService.PlayMode);
        // The theme name is expected trimmed and in upper case, so a phase written as " Day " in
        // the table would have to arrive as "DAY".
        Assert.Equal(song.ActionPhase.Trim().ToUpperInvariant(), GlobalService.actionPhaseThemes);
    }

    /// <summary>
    /// A wrong path or an object without a text throws here instead of giving an empty label that
    /// might match by chance.
    /// </summary>
    static string Label(SSController popup, string path) => popup.SceneObject.Find(path)!.GetComponent<Text>()!.Value;

    // ---- the song-purchased popup ----

    [Theory]
    [InlineData("a bought song: its name in bold in the headline, the lines from the text", 5, 1, null,
        "Unlock <b>{song}</b> for good", "Buy it once", "play it forever")]
    [InlineData("no song: only the popup's own texts", 0, 1, null, "Unlocked for good", "It is yours now", "play it any time")]
    [InlineData("a line text without a dash leaves the popup's own lines", 5, 2, "Yours to keep",
        "Unlock <b>{song}</b> for good", "It is yours now", "play it any time")]
    [InlineData("a line text with three parts: the first two", 13, -1, "Once-twice-thrice",
        "Unlock <b>{song}</b> for good", "Once", "twice")]
    public void The_song_purchased_popup_fills_its_lines_from_the_song_and_ends_the_tutorial(string what, int songId, int tutorial,
        string? lines, string headline, string line1, string line2)
    {
        BootToHub();
        // Keeps the text of key 318 as the game ships it, because some rows replace it and the
        // finally block has to put it back.
        string shipped = Localization.Get("318")!;
        // A dash parts the text into lines: "Once-twice-thrice" yields "Once" and "twice", while
        // "Yours to keep" has no dash and leaves the popup's own two lines in place.
        if (lines != null) Assert.True(Localization.LoadCSV(System.Text.Encoding.UTF8.GetBytes($"KEY,English\n318,{lines}\n"), true));
        try
        {
            // The rows start from 1, 2 and -1, so the 0 checked at the end must have been written
            // by the popup.
            Prefs.SetInt(SongpurchasedPopup.TUTORIAL_BUY_PREMIUM_SONG, tutorial);
            // An id of 0 stands for a popup opened without a song, which must keep its own texts
            // even though key 318 holds a usable line.
            var song = songId > 0 ? Song(songId) : null;
            var popup = Open<SongpurchasedPopup>(Scenes.SongPurchasedPopup, song);
            // Assert.True is used so that a failure prints the row's description.
            Assert.True(headline.Replace("{song}", song?.songName ?? "", StringComparison.Ordinal) == Label(popup, "Panel/Headline"), what);
            Assert.Equal(line1, Label(popup, "Panel/Line1"));
            Assert.Equal(line2, Label(popup, "Panel/Line2"));
            // The default of -1 makes a missing key fail instead of passing for 0.
            Assert.Equal(0, Prefs.GetInt(SongpurchasedPopup.TUTORIAL_BUY_PREMIUM_SONG, -1));
        }
        finally
        {
            // The texts are shared static state, so the shipped one is restored even when an
            // assertion above fails.
            Localization.LoadCSV(System.Text.Encoding.UTF8.GetBytes($"KEY,English\n318,{shipped}\n"), true);
        }
    }

    /// <summary>
    /// One tap and a double tap must each start the play exactly once, and having no lives leads to
    /// the shop. The other three close the popup and leave the player on the hub with no song set.
    /// </summary>
    public enum PlayCase { OneTap, DoubleTap, NoSong, NoLives, BackKey, CloseButton }

    [Theory]
    [InlineData(PlayCase.OneTap)]
    [InlineData(PlayCase.DoubleTap)]
    [InlineData(PlayCase.NoSong)]
    [InlineData(PlayCase.NoLives)]
    [InlineData(PlayCase.BackKey)]
    [InlineData(PlayCase.CloseButton)]
    public void The_song_purchased_popups_buttons(PlayCase c)
    {
        BootToHub();
        var song = Song(5);
        // The lives are emptied before the popup opens, so it makes no difference whether they are
        // read on opening or on the press.
        if (c == PlayCase.NoLives) Profile.GetPlayerData().Life = 0;
        var popup = Open<SongpurchasedPopup>(Scenes.SongPurchasedPopup, c == PlayCase.NoSong ? null : song);
        var play = popup.SceneObject.Find("Panel/Play")!;
        switch (c)
        {
            case PlayCase.OneTap:
                Tap(play);
                WaitForPlayOf(song);
                Assert.Equal(1, SongsSet);
                break;
            case PlayCase.DoubleTap:
                DoubleTap(play);
                WaitForPlayOf(song);
                // Gives a second start caused by the other finger time to show up before the count
                // is checked.
                Settle(30);
                Assert.Equal(1, SongsSet);
                break;
            case PlayCase.NoSong:
                Tap(play);
                WaitFor(() => !IsOpen(Scenes.SongPurchasedPopup) && !SSSceneManager.M_IsBusy, "the popup to close");
                // The play button without a song acts as a close button; the settling would let a
                // delayed scene change appear before the hub is confirmed.
                Settle(30);
                Assert.Equal(Scenes.MergeSceneUI_1, SceneManager.CurrentScene);
                Assert.Equal(0, SongsSet);
                break;
            case PlayCase.NoLives:
                Tap(play);
                WaitFor(() => IsOpen(Scenes.ShopPopup), "the shop");
                // The placeholder registered at boot keeps the payload it was opened with, which
                // shows that the shop was asked for lives and not merely opened.
                Assert.Equal(ShopItemType.Lives, ((PlaceholderScreen)SSSceneManager.FindOpenPopup(nameof(Scenes.ShopPopup))!.Controller!).Payload);
                Settle(30);
                Assert.Equal(0, SongsSet);
                Assert.Equal(Scenes.MergeSceneUI_1, SceneManager.CurrentScene);
                break;
            case PlayCase.BackKey:
                // The back key must close the popup in the same way as its close button, without
                // setting a song.
                PressKey(Key.Escape);
                WaitFor(() => !IsOpen(Scenes.SongPurchasedPopup) && !SSSceneManager.M_IsBusy, "the popup to close");
                Assert.Equal(0, SongsSet);
                break;
            case PlayCase.CloseButton:
                Tap(popup.SceneObject.Find("Panel/Close")!);
                WaitFor(() => !IsOpen(Scenes.SongPurchasedPopup) && !SSSceneManager.M_IsBusy, "the popup to close");
                Settle(30);
                Assert.Equal(Scenes.MergeSceneUI_1, SceneManager.CurrentScene);
                Assert.Equal(0, SongsSet);
                break;
        }
    }

    // ---- the invitation to buy a premium song ----

    [Theory]
    [InlineData(0, false, "")]
    [InlineData(-7, false, "")]
    [InlineData(40, true, "Only <color=#00A2F4FF><b>40</b></color> diamonds")]
    public void The_invitation_names_an_amount_only_when_it_is_given_one(int payload, bool amountShown, string amountText)
    {
        BootToHub();
        var popup = Open<MessageBuyNewSongPopup>(Scenes.MessageBuyNewSongPopup, payload);
        // The amount and the invitation exclude each other. A payload of 40 shows the amount,
        // while 0 and -7 both count as no amount and show the invitation.
        Assert.Equal(amountShown, popup.SceneObject.Find("Panel/Amount")!.ActiveInHierarchy);
        Assert.Equal(!amountShown, popup.SceneObject.Find("Panel/Invitation")!.ActiveInHierarchy);
        // The text matters only while the amount is visible, so the other rows leave it empty and
        // it is not compared.
        if (amountShown) Assert.Equal(amountText, Label(popup, "Panel/Amount"));

        Tap(popup.SceneObject.Find("Panel/Close")!);
        WaitFor(() => !IsOpen(Scenes.MessageBuyNewSongPopup) && !SSSceneManager.M_IsBusy, "the invitation to close");
        Assert.Equal(Scenes.MergeSceneUI_1, SceneManager.CurrentScene);
    }

    /// <summary>Starts the play from its start tile, lets a tile go by and lets the continue offer run out.</summary>
    void LoseToTheResultScreen()
    {
        // Looked up afresh on each call, because the controller may not exist yet when the waiting
        // begins.
        static GamePlaySceneController? PlayScreen() => SceneObject.FindObjectOfType<GamePlaySceneController>();
        // The start tile can be pressed only after the theme and the tile exist; its position is
        // read right after this.
        WaitFor(() => PlayScreen() is { currentTheme: not null } p && p.startTile != null, "the play to be set up");
        // The tile's position belongs to the play board, so the board's input converts it to the
        // screen point a finger would touch.
        var at = SceneObject.FindObjectOfType<PlayBoardInput>()!.WorldToScreen(PlayScreen()!.startTile!.Transform.Position);
        Fingers.Press(at);
        Host.Step();
        Fingers.Release(Input.MouseFinger, at);
        // Nothing more is pressed from here on: the missed tile ends the play and the unanswered
        // continue offer expires, which brings up the result screen.
        WaitFor(() => SceneManager.CurrentScene == Scenes.ResultUI && !SSSceneManager.M_IsBusy, "the result screen", 90);
    }

    [Fact]
    public void A_bought_song_plays_from_the_popup_and_the_result_screens_invitation_leads_to_the_song_list()
    {
        BootToHub();
        var p = Profile.GetPlayerData();
        p.level = 20;
        // Exactly the price of the cheapest song, the smallest balance that can still buy one.
        p.ruby = ConfigManager.Instance.configSongData!.GetMinimumPriceSong();
        var song = Song(1);
        var purchased = Open<SongpurchasedPopup>(Scenes.SongPurchasedPopup, song);
        Tap(purchased.SceneObject.Find("Panel/Play")!);
        WaitForPlayOf(song);

        // a player who reached the onboarding level with diamonds for a premium song is invited after the play
        Prefs.SetInt(SongpurchasedPopup.TUTORIAL_BUY_PREMIUM_SONG, 2);
        // The tutorial key is set to 2 only now because opening the purchased popup earlier wrote
        // 0 to it, which would have undone an earlier value.
        LoseToTheResultScreen();
        WaitFor(() => IsOpen(Scenes.MessageBuyNewSongPopup) && SSSceneManager.Top?.Name == nameof(Scenes.MessageBuyNewSongPopup)
            && !SSSceneManager.M_IsBusy && SmoothSwichScene.Alpha == 0f && !SmoothSwichScene.BlocksInput, "the invitation over the result screen");
        // Showing the invitation moves the key from 2 to 1.
        Assert.Equal(1, Prefs.GetInt(SongpurchasedPopup.TUTORIAL_BUY_PREMIUM_SONG, -1));
        // An empty path gives the popup's root object, from which the panel's parts are found.
        var invitation = Find(Scenes.MessageBuyNewSongPopup, "");
        // The visible invitation text shows that the result screen opened the popup without a
        // positive amount.
        Assert.True(invitation.Find("Panel/Invitation")!.ActiveInHierarchy);
        Tap(invitation.Find("Panel/Ok")!);
        WaitForHub();
        // Reaching the hub is not enough: the Ok button must also have selected the song list tab.
        Assert.Equal(MergeSceneType.SONGLIST, MergeSceneUGUI.Instance!.CurrenTab);
        Assert.False(IsOpen(Scenes.MessageBuyNewSongPopup));
    }

    // ---- the special gift ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_gifts_video_pays_the_gift_amount_outside_the_daily_video_cap(bool shownFromResult)
    {
        BootToHub(new AdsSettings
        {
            IronSource = new AdNetworkSettings { AppKey = "3b0e91fa", FillRate = 1, LatencySeconds = 0.3f, RewardedSeconds = 1, Seed = 5 },
            Ogury = new AdNetworkSettings { AppKey = "531804", FillRate = 0, LatencySeconds = 0.3f, Seed = 6 },
        });
        // With a fill rate of 1 against 0, the video has to come from the first network. The gift
        // popup is opened only once that video is cached.
        WaitFor(() => bri.AdsV2.Api?.GetAdsNetwork(bri.AdsV2_IronSrc.ID)?.RewardAds_HasCached == true, "a rewarded video");
        // This entry is the only difference between the two rows, and it decides whether the
        // promotion event is expected at the end.
        if (shownFromResult) ResultSceneController.PopupShowed.Add(SpecialGiftPopUp.PromotionItem);
        // the gift's own amount, unlike the ordinary diamond video's
        const int gift = 17;
        ConfigManager.Instance.GameConfigsFrb.videoAdsSpecialGiftRuby = gift;
        // If the two amounts were equal, paying the ordinary reward by mistake would go unnoticed.
        Assert.NotEqual(gift, ConfigManager.Instance.GameConfigsFrb.videoAdsRewardRuby);
        // The day is set along with the count, so the count of 0 belongs to today and is not taken
        // for an older day's leftover.
        Prefs.SetInt(AdHelper.LIMIT_VIDEO_DAY, GameClock.Current.Now.Day);
        Prefs.SetInt(AdHelper.LIMIT_VIDEO_COUNT, 0); // no ordinary diamond video left today
        int before = Profile.GetRuby();

        var popup = Open<SpecialGiftPopUp>(Scenes.GiftPopUp, null);
        Tap(popup.SceneObject.Find("Panel/GetIt")!);
        WaitFor(() => AdOverlay.IsShowing, "the video");
        // The gift popup must be gone by the time the video shows, not after it.
        Assert.False(IsOpen(Scenes.GiftPopUp));
        var ad = AdOverlay.Current!.SceneObject;
        // The close button becomes active when the video has run to its end, so the tap on it ends
        // a fully watched video.
        WaitFor(() => ad.Find("Close")!.ActiveInHierarchy, "the end of the video");
        Tap(ad.Find("Close")!);
        WaitFor(() => Profile.GetRuby() != before, "the gift");
        Assert.Equal(before + gift, Profile.GetRuby());
        // The count is still 0, so the gift was paid although the daily videos were used up, and
        // it did not change their count.
        Assert.Equal(0, Prefs.GetInt(AdHelper.LIMIT_VIDEO_COUNT, -1));
        // The event must be recorded exactly when the popup was marked as shown from the result
        // screen, and must be absent otherwise.
        Assert.Equal(shownFromResult, Engine.Services.Get<AnalyticsRecorder>().Events.Any(e => e.Name == "promotion_system_success"
            && e.Parameters.Contains(("item", SpecialGiftPopUp.PromotionItem))));
    }
}
