using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Analytics;
using Game.Framework;
using Game.Navigation;
using Game.PlayerData;
using Game.Quests;
using Game.Texts;
using Game.Widgets;
using Platform.Device;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Gameplay;

/// <summary>
/// The oldest engine's own continue popup, which no screen opens (the oldest play screen opens the current one):
/// an 8 s countdown, the price in diamonds, and a line on how near the player is to the best score or the next
/// star. Continue pays and plays on (or opens the diamond shop); the countdown's end, Finish and the back key open
/// the result screen.
/// </summary>
public sealed class ContinuePopUpController : SSController
{
    public const string PopupName = "ContinuePopUpController";
    public const float CountdownSeconds = 8f;
    public const string CountdownTemplate = "templates/gameplay/older/countdown";

    public CountdownView? countdown;
    public RecordView? starView, crownView;
    public Text? lbSupportiveMessage, lbEncourageMessage, lbPriceToContinue;
    public int priceToContinue;
    public MainGameSceneController? maingame;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (DetectHeadset.Detect())
            Engine.Services.Find<IResultQuests>()?.ReportDailyQuest(new List<ReportQuestModel> { new(DAILYQUEST_PARAM.HEADPHONE, 1) }, false);
        StartCountDown();
    }

    public void StartCountDown() => countdown?.DoCountdown(CountdownSeconds, 1f, FinishGame);

    /// <summary>The play screen whose game is continued: the price, and the line that fits the play.</summary>
    public override void OnSet(object? data)
    {
        maingame = data as MainGameSceneController ?? maingame;
        starView?.SceneObject.SetActive(false);
        crownView?.SceneObject.SetActive(false);
        lbSupportiveMessage?.SceneObject.SetActive(false);
        lbEncourageMessage?.SceneObject.SetActive(false);
        var logic = maingame?.gamelogic;
        if (logic?.ui is { } ui) ui.canTouch = false;
        priceToContinue = logic?.GetPriceForContinuePlaying() ?? 0;
        if (lbPriceToContinue != null) lbPriceToContinue.Value = "x " + priceToContinue.ToString(CultureInfo.InvariantCulture);
        int score = Counter.GetQuantity(Counter.KeyScore);
        int gap = TileChallengeGamePlaySyncOp3.BestScore() - score;
        var record = KeymoorGameplayData.Instance;
        int tiles = record.GetNumTileTillNextStar();
        if (gap < 1) Say(lbEncourageMessage, T("45") + Num(score) + T("46"));
        else if (tiles >= 0 && tiles <= gap && record.star <= 5)
        {
            Say(lbSupportiveMessage, T("47") + Num(tiles) + T("48"));
            int next = record.star + 1;
            var view = next <= 3 ? starView : crownView;
            view?.SceneObject.SetActive(true);
            view?.ShowNumRecord(next <= 3 ? next : record.star - 2, false);
        }
        else Say(lbSupportiveMessage, T("43") + Num(gap) + T("44"));
    }

    static void Say(Text? label, string text)
    {
        if (label == null) return;
        label.SceneObject.SetActive(true);
        label.Value = text;
    }

    static string T(string key) => Localization.Get(key) ?? key;
    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Pays the price and plays on; without the diamonds the shop opens and the countdown stays stopped.</summary>
    public void ContinueGame()
    {
        var player = PlayerDataService.HasInstance ? PlayerDataService.Instance : null;
        if (player == null || player.GetRuby() < priceToContinue)
        {
            countdown?.StopCountdown();
            SceneManager.OpenPopup(Scenes.ShopPopup, OpenShopData.Create(ShopItemType.Diamond, "609"));
            return;
        }
        player.AddRuby(-priceToContinue);
        GameAnalytics.Hub.LogNormalAnalytic("Click", "button", "Continue Game");
        Engine.Services.Find<IEconomyCounters>()?.logRubySpent(priceToContinue, RubySpendType.To_Continue_Game);
        countdown?.StopCountdown();
        SceneManager.CloseScene();
        maingame?.ContinueGame(false);
    }

    /// <summary>The play ends: the result screen.</summary>
    public void FinishGame()
    {
        GameAnalytics.Hub.LogNormalAnalytic("Click", "button", "Finish Game");
        countdown?.StopCountdown();
        SceneManager.CloseScene();
        if (maingame != null) maingame.EndGame();
        else
        {
            SceneManager.OpenScene(Scenes.ResultUI);
            MainGameSceneController.LogSongEnd();
        }
    }

    public override void OnKeyBack()
    {
        if (SSSceneManager.M_IsBusy || SceneManager.GetIsLoadingShield()) return;
        FinishGame();
    }

    // ---- the popup ----

    /// <summary>The popup: a dimmed screen with its panel, countdown, record views, lines, price and buttons.</summary>
    public static void Build(Scene scene)
    {
        _ = scene;
        var root = SceneObject.CreateUI(PopupName);
        root.SetActive(false);
        root.AddComponent<Canvas>().SortingOrder = 300;
        root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        var c = root.AddComponent<ContinuePopUpController>();
        var dim = TopLeftUi.Box(root.Transform, "Dim", 0, 0, 1080, 1920);
        dim.SceneObject.AddComponent<Image>().Color = Color.FromHex("#000000AA");
        // the countdown's ring stands in the screen's middle; the panel holds the rest around it
        var panel = TopLeftUi.Box(root.Transform, "Panel", 90, 300, 900, 1400);
        panel.SceneObject.AddComponent<Image>().Color = Color.FromHex("#1E2A4AF2");
        (c.starView, c.crownView) = RecordViewsIn(panel, 130);
        c.lbEncourageMessage = OldestUi.Label(TopLeftUi.Box(panel, "Encourage", 40, 230, 820, 120), 44);
        c.lbSupportiveMessage = OldestUi.Label(TopLeftUi.Box(panel, "Supportive", 40, 230, 820, 120), 44);
        var cd = Template.Load(CountdownTemplate).Instantiate<CountdownView>();
        cd.Transform.SetParent(root.Transform, false);
        c.countdown = cd;
        c.lbPriceToContinue = OldestUi.Label(TopLeftUi.Box(panel, "Price", 40, 830, 820, 100), 60);
        c.lbPriceToContinue.Color = Color.FromHex("#7FE3FF");
        OldestUi.Button(panel, "Continue", 90, 970, 720, 130, T("PLAY_CONTINUE_DIAMONDS"), Color.FromHex("#3FB56A"), c.ContinueGame);
        OldestUi.Button(panel, "Finish", 90, 1130, 720, 130, T("PLAY_NO_THANKS"), Color.FromHex("#6A7394"), c.FinishGame);
        root.SetActive(true);
    }

    /// <summary>The star and crown views of the record-view template, laid in the panel's middle
    /// <paramref name="y"/> from its top.</summary>
    static (RecordView? Stars, RecordView? Crowns) RecordViewsIn(RectTransform parent, float y)
    {
        var holder = Template.Load(RecordView.TemplatePath).Instantiate();
        holder.Transform.SetParent(parent, false);
        if (holder.Transform is RectTransform rt)
        {
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = new Vector2(0, -y);
        }
        var stars = holder.Find("Stars")?.GetComponent<RecordView>();
        var crowns = holder.Find("Crowns")?.GetComponent<RecordView>();
        stars?.SceneObject.SetActive(false);
        crowns?.SceneObject.SetActive(false);
        return (stars, crowns);
    }
}
