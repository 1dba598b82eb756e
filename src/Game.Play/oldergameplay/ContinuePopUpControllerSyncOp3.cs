using System;
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Gameplay;
using Game.Messaging;
using Game.Navigation;
using Game.PlayerData;
using Game.Quests;
using Game.Session;
using Game.Texts;
using Game.Widgets;
using Platform.Device;
using Tessera;

namespace Brivelo.Keymoors;

/// <summary>
/// The older generation's continue popup over its play screen: an 8-second countdown, the diamond price of this
/// continue, a rewarded-video alternative, and a message about the best score or the next star. It answers the
/// play screen it was opened with (continue or end); opened with anything else it only closes.
/// </summary>
public class ContinuePopUpControllerSyncOp3 : SSController
{
    public const string ScreenName = "ContinuePopUpSyncOp3";
    public const string TemplatePath = "templates/gameplay/older/continue_popup";
    public const string CountdownTemplate = "templates/gameplay/older/countdown";
    public const float CountdownSeconds = 8f;
    public const float CountdownStep = 1f;

    public CountdownView? countdown;
    public SceneObject? option1, option2;
    public RecordView? starView, crownView;
    public UILabel? lbSupportiveMessage, lbEncourageMessage;
    public Text? lbPriceToContinue, lbPriceToContinueOp2;
    /// <summary>The price on the reminder page.</summary>
    public Text? lbPriceRemind;
    public int priceToContinue;
    public MainGameSceneControllerSyncOp3? maingame;
    public bool endGame, continueTap;
    public SceneObject? objPup1, objPup2;
    public Animator? animationController;
    public string animationShow = "Show";
    public int turnClick;
    /// <summary>Where the builder puts the countdown and the record rows.</summary>
    public Transform? countdownParent, recordParent;

    static GameConfigFirebase Frb => ConfigManager.Instance.GameConfigsFrb;
    static bool Improve => Frb.improveContinue;

    protected override void Awake()
    {
        base.Awake();
        this.Listen(MessageBusType.RewardForContinueGame, ShowVideoRewardSuccess);
    }

    protected override void Start()
    {
        base.Start();
        IsCache = false;
    }

    // ---- opening ----

    public override void OnSet(object? data)
    {
        maingame = data as MainGameSceneControllerSyncOp3;
        starView?.SceneObject.SetActive(false);
        crownView?.SceneObject.SetActive(false);
        lbSupportiveMessage?.SceneObject.SetActive(false);
        lbEncourageMessage?.SceneObject.SetActive(false);
        if (maingame == null)
        {
            Log.Warn("older continue popup: opened without its play screen; it closes");
            countdown?.StopCountdown();
            SSSceneManager.Close(this);
            return;
        }
        if (maingame.board != null) maingame.board.canTouch = false;
        var logic = maingame.gamelogic;
        int used = logic?.GetNumContinue() ?? 0;
        var record = KeymoorGameplayData.Instance;
        ShowFullOption(used < 2);
        priceToContinue = logic?.GetPriceForContinuePlaying() ?? 0;
        var price = "x " + priceToContinue.ToString(CultureInfo.InvariantCulture);
        if (option1 is { ActiveSelf: true } && lbPriceToContinue != null) lbPriceToContinue.Value = price;
        else if (lbPriceToContinueOp2 != null) lbPriceToContinueOp2.Value = price;
        if (lbPriceRemind != null) lbPriceRemind.Value = price;
        ShowMessage(Message(record.star, Counter.score, BestScore(), record.GetNumTileTillNextStar()));
    }

    /// <summary>What the popup says: the best-score message (keys "45"/score/"46" or "43"/left/"44"), the
    /// next-star message ("47"/tiles/"48") with the stars or crowns within reach, or nothing.</summary>
    public readonly record struct Said(string? Encourage, string? Supportive, int Stars, int Crowns);

    /// <summary>The message for <paramref name="star"/> stars, the play's score, the best and the tiles to the
    /// next star.</summary>
    public static Said Message(int star, int score, int best, int toStar)
    {
        long remaining = (long)best - score;
        if (remaining <= 0) return new(Text("45") + N(score) + Text("46"), null, 0, 0);
        if (remaining >= toStar)
        {
            if (star > 5) return new(null, null, 0, 0);
            var supportive = Text("47") + N(toStar) + Text("48");
            return star + 1 > 3 ? new(null, supportive, 0, star - 2) : new(null, supportive, star + 1, 0);
        }
        return new(Text("43") + N(remaining) + Text("44"), null, 0, 0);
    }

    void ShowMessage(Said said)
    {
        if (said.Encourage != null && lbEncourageMessage != null)
        {
            lbEncourageMessage.SceneObject.SetActive(true);
            lbEncourageMessage.text = said.Encourage;
        }
        if (said.Supportive != null && lbSupportiveMessage != null)
        {
            lbSupportiveMessage.SceneObject.SetActive(true);
            lbSupportiveMessage.text = said.Supportive;
        }
        if (said.Crowns > 0 && crownView != null)
        {
            crownView.SceneObject.SetActive(true);
            crownView.ShowNumRecord(said.Crowns, true);
        }
        else if (said.Stars > 0 && starView != null)
        {
            starView.SceneObject.SetActive(true);
            starView.ShowNumRecord(said.Stars, true);
        }
    }

    static int BestScore()
    {
        var song = GlobalService.CurrentSongPlay;
        var p = PlayerDataService.HasInstance ? PlayerDataService.Instance?.GetPlayerData() : null;
        return song != null && p != null && p.SongData.TryGetValue(song.id, out var s) && s != null ? s.score : 0;
    }

    /// <summary>The full set of choices (the first two continues) or the reduced one.</summary>
    public void ShowFullOption(bool full)
    {
        option1?.SetActive(full);
        option2?.SetActive(!full);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        turnClick = 0;
        if (Improve)
        {
            objPup1?.SetActive(true);
            objPup2?.SetActive(false);
        }
        endGame = continueTap = false;
        if (DetectHeadset.Detect())
            Engine.Services.Find<IResultQuests>()?.ReportDailyQuest(new List<ReportQuestModel> { new(DAILYQUEST_PARAM.HEADPHONE, 1) }, false);
        StartCountDown();
        if (Improve) GameAnalytics.Hub.LogNormalAnalytic("ContinuePopup_show", "", "");
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        countdown?.StopCountdown();
    }

    public void StartCountDown() => countdown?.DoCountdown(CountdownSeconds, CountdownStep, FinishGame);

    /// <summary>Replays the popup's show animation.</summary>
    public void RefeshPoup() => animationController?.Play(animationShow);

    // ---- the back key ----

    /// <summary>Without the reminder the back key ends the play; with it the first press turns to the reminder
    /// page (no countdown there) and the second ends the play.</summary>
    public override void OnKeyBack()
    {
        if (SSSceneManager.M_IsBusy || SceneManager.GetIsLoadingShield()) return;
        if (!Improve || turnClick != 0)
        {
            FinishGame();
            return;
        }
        RefeshPoup();
        countdown?.StopCountdown();
        turnClick++;
        objPup1?.SetActive(false);
        objPup2?.SetActive(true);
        GameAnalytics.Hub.LogNormalAnalytic("Continue_Remind", "", "");
    }

    // ---- the choices ----

    public void FinishGame()
    {
        if (continueTap || endGame) return;
        if (Improve) GameAnalytics.Hub.LogNormalAnalytic("Continue_Close", "", "");
        endGame = true;
        GameAnalytics.Hub.LogClickItem("Finish Game");
        countdown?.StopCountdown();
        var game = maingame;
        SSSceneManager.Close(this);
        if (game != null && !game.IsDestroyed) game.EndGame();
    }

    /// <summary>The diamond continue: the diamond shop (the popup stays, stopped) when the player is short.</summary>
    public void ContinueGame()
    {
        if (endGame || continueTap) return;
        var profile = PlayerDataService.Instance;
        if (profile == null || profile.GetPlayerData().Ruby < priceToContinue)
        {
            countdown?.StopCountdown();
            SessionServices.OpenDiamondShop(SessionServices.Text("609"));
            return;
        }
        profile.AddRuby(-priceToContinue);
        GameAnalytics.Hub.LogNormalAnalytic("Continue Game", "", "");
        countdown?.StopCountdown();
        continueTap = true;
        Continue();
        Engine.Services.Find<IEconomyCounters>()?.logRubySpent(priceToContinue, RubySpendType.To_Continue_Game);
        if (Improve) GameAnalytics.Hub.LogNormalAnalytic("Continue_UseDiamond", "", "");
    }

    public void ShowVideoReward()
    {
        if (endGame || continueTap) return;
        countdown?.StopCountdown();
        Engine.Services.Find<IResultAds>()?.ShowRewardedVideoAds(TypeReward.ContinueGame, "ContinuePopup", "reborn");
    }

    /// <summary>The continue video paid.</summary>
    public void ShowVideoRewardSuccess(Message? m)
    {
        if (endGame || continueTap || maingame == null) return;
        GameAnalytics.Hub.LogNormalAnalytic("Continue By RewardVideo", "", "");
        continueTap = true;
        Continue();
        if (Improve) GameAnalytics.Hub.LogNormalAnalytic("Continue_UseRewardAds", "", "");
    }

    void Continue()
    {
        var game = maingame;
        SSSceneManager.Close(this);
        if (game != null && !game.IsDestroyed) game.ContinueGame(false);
    }

    static string Text(string key) => Localization.Get(key) ?? key;
    static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    // ---- the scene ----

    /// <summary>The popup from its template, with the countdown and the record rows put in.</summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        var root = Template.Load(TemplatePath).Instantiate();
        var c = root.GetComponent<ContinuePopUpControllerSyncOp3>()!;
        if (c.countdownParent != null) c.countdown = Template.Load(CountdownTemplate).Instantiate<CountdownView>(c.countdownParent);
        if (c.recordParent != null)
        {
            var records = Template.Load(RecordView.TemplatePath).Instantiate(c.recordParent);
            c.starView = records.Find("Stars")?.GetComponent<RecordView>();
            c.crownView = records.Find("Crowns")?.GetComponent<RecordView>();
        }
        root.SetActive(true);
    }
}
