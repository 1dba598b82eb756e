using System;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Analytics;
using Game.Config;
using Game.Framework;
using Game.Navigation;
using Game.PlayerData;
using Game.Quests;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Online;

/// <summary>The oldest battle screen's result panel: the players ranked by score while the room runs ("191") and
/// once it finished ("192", badges); the winner's rubies and quest report, the finish count, and the two ways out.
/// It grants no coins, counts no win or loss and moves no rating.</summary>
public sealed class ResultOnlineController : Component
{
    public List<ResultOnlineItemView> listItem = new();
    public Text? lbStatusGame;
    public SceneObject? btnClose;
    public OlderBattleScreen? olnController;
    public bool onShowClose;

    bool _finished;

    static AvNetworkManager? Session => AvNetworkManager.GetInstance(false);
    static IAnalytics Analytics => GameAnalytics.Hub;

    public bool IsFinished => _finished;

    protected override void OnEnable()
    {
        base.OnEnable();
        SceneManager.needAds = true;
        AdHelper.Instance?.ShowFullAds(ResultSceneController.ShowPromotionPopup, ResultOnlineControllerSyncOp3.Placement);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        SceneManager.needAds = false;
    }

    /// <summary>The panel while the others play on.</summary>
    public void Setup()
    {
        Analytics.LogNormalAnalytic("MP Player Finish", "", "");
        SceneObject.SetActive(true);
        if (lbStatusGame != null) lbStatusGame.Value = OnlineLooks.Text("191");
        HideRowsFrom(Players()?.Count ?? 0);
        RefreshUI();
    }

    /// <summary>The close button (shown once this player does not lead, then for good) and the rows in score order.</summary>
    public void RefreshUI()
    {
        var session = Session;
        var players = Players();
        if (session == null || players == null) return;
        players.Sort(BattleOrder.ComparePlayerWithScore);
        if (!onShowClose)
        {
            bool behind = players.Count > 0 && !string.Equals(players[0]?.sid, session.SID, StringComparison.Ordinal);
            if (behind) onShowClose = true;
            btnClose?.SetActive(behind || _finished);
        }
        for (int i = 0; i < listItem.Count && i < players.Count; i++) listItem[i].RefreshItem(players[i]);
    }

    /// <summary>The room finished: the final rows with their badges, the finish count, and the winner's rubies and
    /// quest report. Acts once, so a second finish grants nothing twice.</summary>
    public void OnFinish()
    {
        if (_finished) return;
        _finished = true;
        SceneObject.SetActive(true);
        if (lbStatusGame != null) lbStatusGame.Value = OnlineLooks.Text("192");
        btnClose?.SetActive(true);
        var session = Session;
        var players = Players();
        if (session == null || players == null) return;
        HideRowsFrom(players.Count);
        players.Sort(BattleOrder.ComparePlayerWithScore);
        for (int i = 0; i < listItem.Count && i < players.Count; i++)
        {
            var row = listItem[i];
            row.RefreshItem(players[i]);
            row.ShowRubyResult();
            // this panel grants no coins: no coin badge either
            if (row.lbCoinShow?.Transform.Parent is { } coinBadge) coinBadge.SceneObject.SetActive(false);
        }
        GlobalService.timeFinishBattle++;
        AnalyticsHelper.Instance?.LogFinish(GlobalService.timeFinishBattle);
        if (Rubies(players, session.SID, ConfigManager.Instance.GameConfigsFrb?.rubyForOnline ?? 1) is > 0 and var rubies)
        {
            PlayerDataService.Instance?.AddRuby(rubies);
            AnalyticsHelper.Instance?.LogBattleModeFinish(true);
            Engine.Services.Get<IResultQuests>().ReportDailyQuest(new List<ReportQuestModel> { new(DAILYQUEST_PARAM.BATTLE_WIN, 1) }, true);
            Analytics.LogNormalAnalytic("MP Player Win", "", "");
        }
        else Analytics.LogNormalAnalytic("MP Player lose", "", "");
        if (session.SyncMeData is { } sent && session.Room != null) AnalyticsHelper.Instance?.LogBattlePointRange(sent.score, session.Room.song_id);
    }

    /// <summary>The rubies of a finish: <paramref name="rubyForOnline"/> for the first of the ranked list when it is
    /// this player with a score above 0, else none.</summary>
    public static int Rubies(List<ServerPlayerView> ranked, string? sid, int rubyForOnline) =>
        OlderBattleScreen.IsWinner(ranked, sid) ? Math.Max(0, rubyForOnline) : 0;

    static List<ServerPlayerView>? Players() => Session?.Room?.list_player_view;

    /// <summary>Rows from <paramref name="count"/> on are hidden; each shows the rank the scene gave it.</summary>
    void HideRowsFrom(int count)
    {
        for (int i = 0; i < listItem.Count; i++)
        {
            listItem[i].SceneObject.SetActive(i < count);
            listItem[i].SetIndex(listItem[i].index);
        }
    }

    public bool CanBack() => btnClose != null && btnClose.ActiveInHierarchy;

    /// <summary>Leaves the room for the hub's online page.</summary>
    public void CloseResult()
    {
        olnController?.LeaveRoom();
        OnlineHandleManager.OpenHubOnline();
        Analytics.LogNormalAnalytic("MP Result Exit", "", "");
    }

    /// <summary>Leaves the room for the room screen, which starts a new match.</summary>
    public void OnReplay()
    {
        olnController?.LeaveRoom();
        // a new match, not the room just left
        if (Session is { } session) session.ReplayInRoom = -1;
        SceneManager.OpenScene(Scenes.RoomPlayer, false);
        Analytics.LogNormalAnalytic("MP Result replay", "", "");
        Analytics.LogNormalAnalytic("MP Player Battle", "From", "Battle_From_Replay");
    }
}
