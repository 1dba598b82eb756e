using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Ads;
using Game.Analytics;
using Game.Config;
using Game.Economy;
using Game.Framework;
using Game.Gameplay;
using Game.Navigation;
using Game.PlayerData;
using Game.Quests;
using Game.Sharing;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Online;

/// <summary>The battle's result panel: the players in the server's order while the room runs ("191") and once it
/// finished ("192", badges, share), the battle's song to buy or play alone, and the ways out. The win or loss,
/// rewards and rating are recorded once, at the finish or at the first way out, whichever comes first.</summary>
public sealed class ResultOnlineControllerSyncOp3 : Component
{
    public const string Placement = "result_online";
    public const string PrefTimeMp = "INC_TIME_GAMEPLAY_MP";
    public const float GoToGameDelay = 0.1f;

    public List<ResultOnlineItemView> listItem = new();
    public Text? lbStatusGame, songLable, lbprice, lbTitle;
    public SceneObject? btnClose;
    public OnlineHandleManager? olnController;
    public SceneObject? btnShare;
    public SceneObject? songObj, buySongObj, playSongObj;
    public SceneObject? ruby, coin;
    public bool isFinishRoom, isSetup, recorded, onShowClose;

    bool _leaving, _asking;
    Routine? _masterTimer;

    public bool IsSetUp => isSetup;
    public bool IsFinished => isFinishRoom;

    static AvNetworkManager? Session => AvNetworkManager.GetInstance(false);
    static PlayerDataService? Profile => PlayerDataService.HasInstance ? PlayerDataService.Instance : null;
    static GameConfigFirebase? Remote => ConfigManager.Instance.GameConfigsFrb;
    static IAnalytics Analytics => GameAnalytics.Hub;
    static ConfigSongDataItem? Song => GlobalService.CurrentSongPlay;
    bool RoomFinished => isFinishRoom || Session?.IsFinishRoom == true;

    protected override void OnEnable()
    {
        base.OnEnable();
        SceneManager.needAds = true;
        AdHelper.Instance?.ShowFullAds(ResultSceneController.ShowPromotionPopup, Placement);
        var play = KeymoorGameplayData.Instance;
        float t = Prefs.GetFloat(PrefTimeMp, 1f) + play.timeInGamePlay;
        play.timeInGamePlay = 0;
        Prefs.SetFloat(PrefTimeMp, t);
        Analytics.SetUserProperty("TimeMP", t.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        SceneManager.needAds = false;
        if (AdHelper.HasInstance && AdHelper.Instance is { } ads) ads.cacheAdsShowForLogOnline = false;
    }

    // ---- the waiting state ----

    /// <summary>The panel over the board while the others still play; later calls only refresh the rows.</summary>
    public void Setup()
    {
        var session = Session;
        if (session?.Room == null) return;
        if (isSetup)
        {
            RefreshUI();
            return;
        }
        if (ConfigManager.Instance.GameConfigs?.isEnableMakingOnline != false && !session.IsCustomMatch)
            Analytics.LogEvent("MP_quickmatch_end");
        InitSongInfo();
        SceneObject.SetActive(true);
        if (lbStatusGame != null) lbStatusGame.Value = OnlineLooks.Text("191");
        int players = session.Room.list_player_view?.Count ?? 0;
        for (int i = 0; i < listItem.Count; i++)
        {
            listItem[i].SceneObject.SetActive(i < players);
            listItem[i].SetIndex(i + 1);
        }
        RefreshUI();
        isSetup = true;
        Engine.Services.Get<IResultQuests>().CountSong();
    }

    /// <summary>The rows from the room's list in the server's order, and the close button: shown once this player
    /// does not lead, then for good, so a leader cannot leave before the finish.</summary>
    public void RefreshUI(List<ServerPlayerView>? players = null)
    {
        var session = Session;
        if (session?.Room == null) return;
        players ??= session.Room.list_player_view;
        if (players == null) return;
        if (!onShowClose)
        {
            bool behind = players.Count > 0 && !string.Equals(players[0]?.sid, session.SID, StringComparison.Ordinal);
            if (behind) onShowClose = true;
            btnClose?.SetActive(behind || isFinishRoom);
        }
        for (int i = 0; i < listItem.Count && i < players.Count; i++) listItem[i].RefreshItem(players[i]);
    }

    public bool CanBack() => btnClose != null && btnClose.ActiveInHierarchy;

    // ---- the finish ----

    /// <summary>The room finished: the final rows with their badges, the recording, and in a custom room the
    /// master's stay limit. Acts once.</summary>
    public void OnFinish()
    {
        if (isFinishRoom) return;
        Setup();
        isFinishRoom = true;
        btnShare?.SetActive(true);
        SceneObject.SetActive(true);
        if (listItem.Count > 0) listItem[0].ResetMeForFinishGame();
        if (lbStatusGame != null) lbStatusGame.Value = OnlineLooks.Text("192");
        btnClose?.SetActive(true);
        var session = Session;
        if (session?.Room?.list_player_view is { } players)
        {
            for (int i = 0; i < listItem.Count; i++)
            {
                var row = listItem[i];
                if (i >= players.Count)
                {
                    row.SceneObject.SetActive(false);
                    continue;
                }
                row.SceneObject.SetActive(true);
                row.RefreshItem(players[i]);
                row.ShowRubyResult();
            }
        }
        RecordAndSaveDataOnline(PlayerList());
        if (session is { IsCustomMatch: true, IsMater: true } && !_leaving) _masterTimer = StartRoutine(DisconnectMasterIfThrow());
    }

    // ---- recording ----

    /// <summary>The room's list when it has players, else the players of the rows. Before the finish the server's
    /// live list is in seat order, so a copy is ranked first: who leaves early counts from the place it holds.</summary>
    List<ServerPlayerView?> PlayerList()
    {
        var list = Session?.Room?.list_player_view;
        var players = list is { Count: > 0 } ? new List<ServerPlayerView?>(list) : ResultOnlineItemView.PlayersOf(listItem);
        if (!RoomFinished) players.Sort(BattleOrder.ComparePlayerWithScore);
        return players;
    }

    /// <summary>Records, then runs <paramref name="onYes"/>; before the finish, while a player below this one still
    /// runs, asks first ("496"): No changes nothing.</summary>
    public void OnProgressRecordWinLose(Action? onYes)
    {
        var list = PlayerList();
        if (!RoomFinished && !recorded && AnyRunningBelowMe(list))
        {
            if (_asking) return;
            _asking = true;
            SceneManager.OpenPopup(Scenes.MessageBoxPopupNew, new MessageBoxDataModel
            {
                title = OnlineLooks.Text("364"),
                message = OnlineLooks.Text("496"),
                messageYes = OnlineLooks.Text("265"),
                messageNo = OnlineLooks.Text("264"),
                OnYesButtonClicked = () =>
                {
                    _asking = false;
                    RecordAndSaveDataOnline(PlayerList());
                    onYes?.Invoke();
                },
                OnNoButtonClicked = () => _asking = false,
            });
            return;
        }
        RecordAndSaveDataOnline(list);
        onYes?.Invoke();
    }

    bool AnyRunningBelowMe(List<ServerPlayerView?> list)
    {
        var sid = Session?.SID;
        int me = list.FindIndex(p => p != null && string.Equals(p.sid, sid, StringComparison.Ordinal));
        if (me < 0) return false;
        for (int i = me + 1; i < list.Count; i++)
            if (list[i]?.game_status == (int)PLAYER_VIEW_STATUS.RUNNING) return true;
        return false;
    }

    /// <summary>The win or loss, its rewards and the rating, once per panel.</summary>
    public void RecordAndSaveDataOnline(List<ServerPlayerView?> list)
    {
        if (recorded) return;
        recorded = true;
        var profile = Profile;
        if (profile == null) return;
        var sid = Session?.SID;
        bool won = BattleRewards.HasWon(list, sid);
        if (won) SetUpForWinUser(profile);
        else SetUpForLoseUser(profile, list);
        profile.AddWinLoseOnlineResult(won);
        ProgressEloWhenLeave(profile, list);
        profile.Flush();
    }

    void SetUpForWinUser(PlayerDataService profile)
    {
        int rubies = Remote?.rubyForOnline ?? 1;
        if (rubies > 0)
        {
            profile.AddRuby(rubies);
            Engine.Services.Get<IActionLog>().logRubyReceive(rubies, nameof(RubyReceiveType.From_Online));
        }
        var coins = Remote?.coinForOnlie;
        profile.AddCoin(coins is { Count: > 0 } ? Math.Max(0, coins[0]) : 0);
        Analytics.LogEvent("PlayerWin", ("Quantity", "1"));
        AnalyticsHelper.Instance?.LogBattleModeFinish(true);
        Engine.Services.Get<IResultQuests>().ReportDailyQuest(new List<ReportQuestModel> { new(DAILYQUEST_PARAM.BATTLE_WIN, 1) }, true);
    }

    void SetUpForLoseUser(PlayerDataService profile, List<ServerPlayerView?> list)
    {
        var remote = Remote;
        var session = Session;
        if (remote == null || session == null) return;
        int coins = BattleRewards.LoserCoins(list, session.SID, remote.coinForOnlie, isFinishRoom);
        if (coins >= 1) profile.AddCoin(coins);
        Analytics.LogEvent("PlayerLose", ("Quantity", "1"));
        AnalyticsHelper.Instance?.LogBattleModeFinish(false);
    }

    void ProgressEloWhenLeave(PlayerDataService profile, List<ServerPlayerView?> list)
    {
        var session = Session;
        if (session == null || session.IsCustomMatch) return;
        int k = BattleRewards.RatingPosition(list, session.SID, RoomFinished);
        if (list.Count == 0 || k < 0 || k >= list.Count) return;
        int points = BattleRewards.RatingPoints(BattleRewards.RatingChange(k, list));
        if (points > 0) profile.AddEloSystem(points);
        else profile.MinusEloSystem(-points);
    }

    // ---- the ways out ----

    /// <summary>Records (asking first when the room still runs below this player), then takes the one way out.</summary>
    void Exit(Action action)
    {
        if (_leaving) return;
        OnProgressRecordWinLose(() =>
        {
            if (_leaving) return;
            _leaving = true;
            StopMasterTimer();
            action();
        });
    }

    void StopMasterTimer()
    {
        if (_masterTimer != null) StopRoutine(_masterTimer);
        _masterTimer = null;
    }

    /// <summary>The close button and the back key: the room left, then the room screen (custom) or the hub's
    /// online page after the fade.</summary>
    public void CloseResult() => Exit(() =>
    {
        olnController?.LeaveRoom();
        var session = Session;
        if (session is { IsCustomMatch: true })
        {
            session.ReplayInRoom = -1;
            SceneManager.OpenScene(Scenes.RoomPlayer, true);
        }
        else OnlineHandleManager.OpenHubOnline();
    });

    /// <summary>Again: a new match, or in a finished custom room the same room (its master stays connected).</summary>
    public void OnReplay()
    {
        var session = Session;
        if (session is { IsCustomMatch: true } && !RoomFinished)
        {
            SceneManager.OpenPopup(Scenes.MessageOnlinePopup, OnlineLooks.Text("439"));
            return;
        }
        bool custom = session is { IsCustomMatch: true };
        // a quick match's replay is a new match, whatever the recording asks first
        if (!custom && session != null && !_leaving) session.ReplayInRoom = -1;
        Exit(() =>
        {
            if (custom)
            {
                if (session is { IsMater: false }) olnController?.LeaveRoom();
                SceneManager.OpenScene(Scenes.RoomPlayer, true);
                return;
            }
            olnController?.LeaveRoom();
            SceneManager.OpenScene(Scenes.RoomPlayer, false);
        });
    }

    /// <summary>The battle's song alone: the room left, normal mode, and the play 0.1 s later.</summary>
    public void PlaySongWithNormal() => Exit(() =>
    {
        olnController?.LeaveRoom();
        GlobalService.SetPlayMode(GAME_PLAY_MODE.NORMAL);
        StartRoutine(GoToGameLater());
    });

    IEnumerator GoToGameLater()
    {
        yield return new WaitForSeconds(GoToGameDelay);
        GoToGame();
    }

    public void GoToGame()
    {
        SmoothSwichScene.MoveToGamePlay();
        GlobalService.SetSongToPlay(Song, "DEFAULT", GAME_PLAY_MODE.NORMAL);
    }

    /// <summary>A custom room's master may stay on the panel only so long: then the room is left with "190".</summary>
    IEnumerator DisconnectMasterIfThrow()
    {
        yield return new WaitForSeconds(ConfigManager.Instance.GameConfigs?.throwTimeOnline ?? 40f);
        _masterTimer = null;
        if (_leaving) yield break;
        _leaving = true;
        olnController?.LeaveRoom();
        RecordAndSaveDataOnline(PlayerList());
        if (Session is { } session) session.ReplayInRoom = -1;
        MultiPlayerJoinRoomHandler.ShowMessage(OnlineLooks.Text("190"), () =>
        {
            SceneManager.CloseScene();
            SceneManager.OpenScene(Scenes.RoomPlayer, true);
        });
    }

    // ---- the song block ----

    /// <summary>The battle's song: its place and name, and to buy or to play alone.</summary>
    public void InitSongInfo()
    {
        var song = Song;
        if (songLable != null)
            songLable.Value = song == null ? "" : OnlineLooks.Number(ConfigManager.Instance.configSongData?.GetIndexSong(song.id) ?? 0) + ". " + song.songName;
        ResetStatusSong();
    }

    public static bool IsFree(ConfigSongDataItem song) => song.priceRuby <= 0 && song.priceCoin <= 0;

    /// <summary>Bought, opened by the player's level, or a VIP's song to unlock by level or video.</summary>
    public static bool IsOwned(ConfigSongDataItem song, PlayerDataService? profile)
    {
        if (profile == null) return false;
        if (profile.IsSongPurchased(song)) return true;
        if (song.levelUnlock > 0 && profile.GetPlayerData().level >= song.levelUnlock) return true;
        return profile.GetVipPass() && (song.levelUnlock < 0 || song.UnlockWithVideo);
    }

    public void ResetStatusSong()
    {
        var song = Song;
        if (song == null || IsFree(song))
        {
            songObj?.SetActive(false);
            return;
        }
        songObj?.SetActive(true);
        bool owned = IsOwned(song, Profile);
        buySongObj?.SetActive(!owned);
        playSongObj?.SetActive(owned);
        if (lbTitle != null) lbTitle.Value = OnlineLooks.Text(owned ? "492" : "491");
        if (owned) return;
        bool coins = song.priceRuby <= 0;
        ruby?.SetActive(!coins);
        coin?.SetActive(coins);
        if (lbprice != null) lbprice.Value = OnlineLooks.Number(coins ? song.priceCoin : song.GetPriceWithOffer());
    }

    /// <summary>Buys the battle's song with rubies, or with coins when it has no ruby price; short of either, the
    /// shop opens on its section.</summary>
    public void BuySong()
    {
        var song = Song;
        var profile = Profile;
        if (song == null || profile == null) return;
        if (song.priceRuby <= 0) BuyWithCoins(song, profile);
        else BuyWithRubies(song, profile);
    }

    void BuyWithRubies(ConfigSongDataItem song, PlayerDataService profile)
    {
        var discounts = DiscountSongsService.Instance;
        int needed = discounts?.RequestPriceSong(song) ?? song.GetPriceWithOffer();
        if (profile.GetRuby() < needed)
        {
            SceneManager.OpenPopup(Scenes.ShopPopup, OpenShopData.Create(ShopItemType.Diamond, OnlineLooks.Text("609")));
            return;
        }
        if (profile.IsSongPurchased(song)) return;
        bool today = discounts != null && song.id == discounts.IdSongDiscount;
        int price = today ? discounts!.SafeSong(song.priceRuby) : song.GetPriceWithOffer();
        bool discounted = today || price < song.priceRuby;
        profile.GetPlayerData().SongBuy[OnlineLooks.Number(song.id)] = DateTime.Now.Ticks;
        profile.AddRuby(-Math.Min(price, profile.GetRuby()));
        Analytics.LogNormalSongPurchase(song.songName, discounted, "OnlineResult", true);
        discounts?.CheckSongBuyWithSongDiscount(song.id);
        var counters = Engine.Services.Get<IEconomyCounters>();
        counters.logRubySpent(song.priceRuby, RubySpendType.To_Purchase_Song);
        counters.LogUserAddPremiumSong(song.songName);
        if (MyOfferWall.HasInstance) MyOfferWall.Instance?.CheckShowOfferWall();
        ResetStatusSong();
    }

    void BuyWithCoins(ConfigSongDataItem song, PlayerDataService profile)
    {
        if (profile.GetCoin() < song.priceCoin)
        {
            SceneManager.OpenPopup(Scenes.ShopPopup, OpenShopData.Create(ShopItemType.Coin, OnlineLooks.Text("610")));
            return;
        }
        if (profile.IsSongPurchased(song)) return;
        profile.GetPlayerData().SongBuy[OnlineLooks.Number(song.id)] = DateTime.Now.Ticks;
        profile.AddCoin(-song.priceCoin);
        Analytics.LogNormalSongPurchase(song.songName, false, "OnlineResult", false);
        ResetStatusSong();
    }

    // ---- sharing ----

    /// <summary>The rows' players as a "multiplayerResult" share, filled up to four.</summary>
    public void ShareScreenShot()
    {
        var sharing = Engine.Services.Get<IResultSharing>();
        if (!sharing.IsNetworkReachable)
        {
            sharing.ShowpopUpResultShare(OnlineLooks.Text("405"), SceneManager.CloseScene);
            return;
        }
        var request = BuildShare(listItem, Session?.SID, Profile?.GetPlayerData());
        if (request == null)
        {
            sharing.ShowpopUpResultShare(OnlineLooks.Text("404"), SceneManager.CloseScene);
            return;
        }
        sharing.ShareScreenshot(request);
    }

    /// <summary>One entry per active row with its shown score, this player's marked; null when no row is active.</summary>
    public static ShareDataRepones? BuildShare(IReadOnlyList<ResultOnlineItemView> rows, string? sid, PlayerDataModel? me)
    {
        var request = new ShareDataRepones { typeScene = nameof(TYPESCENESHARE.multiplayerResult) };
        foreach (var row in rows)
        {
            if (!row.SceneObject.ActiveSelf || row.M_player is not { } p) continue;
            var entry = new RawDataUserShare { score = row.cacheScore == int.MinValue ? p.score : row.cacheScore };
            if (string.Equals(p.sid, sid, StringComparison.Ordinal))
            {
                entry.me = true;
                bool social = !string.IsNullOrEmpty(me?.FacebookId);
                entry.name = social && !string.IsNullOrEmpty(p.user_name) ? p.user_name : "ME";
                if (!OnlineLooks.IsGuest(p.user_id)) entry.fbId = p.user_id;
            }
            else entry.name = ShareRows.ParseNameUserToShare(p.user_name);
            request.rawDataUser.Add(entry);
        }
        if (request.rawDataUser.Count == 0) return null;
        while (request.rawDataUser.Count < 4)
            request.rawDataUser.Add(new RawDataUserShare(true) { rank = request.rawDataUser.Count + 1 });
        return request;
    }
}
