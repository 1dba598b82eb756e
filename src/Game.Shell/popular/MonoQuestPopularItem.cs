using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Game.Navigation;
using Game.Online;
using Game.PlayerData;
using Game.Songs;
using Game.Texts;
using Game.Widgets;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Popular;

/// <summary>
/// One row of the popular popup's list: a quest with its progress and a go or claim button, a store row that
/// sells pieces, or the row that opens a popular song's music-store link.
/// </summary>
public sealed class MonoQuestPopularItem : Component
{
    public const string RandomUse = "popular quest song";

    public TypeQuestPopular type;
    public Text? txtMessage;
    /// <summary>"x " and the pieces the row pays.</summary>
    public Text? txtPieceBonus;
    /// <summary>Progress "/" goal.</summary>
    public Text? txtProgress;
    public UISlider? progressBar;
    public Text? txtBtnGo;
    /// <summary>The row's claim badge.</summary>
    public SceneObject? notifi;
    /// <summary>Where the flying piece starts.</summary>
    public Transform? ticket;
    public bool inited;
    public QuestPopularItem? dataCurr;
    /// <summary>State 0 in progress, state 1 claimable.</summary>
    public StateSwitcher? state;
    /// <summary>The layout's piece flight, from the row's <see cref="ticket"/>.</summary>
    public Action<Transform?>? _onCollectQuest;
    /// <summary>The step the row shows.</summary>
    public int currentLevelQuest;
    /// <summary>Cleared by the first play started from the row: two taps start one play.</summary>
    public bool ShouldProcessSongItemClick = true;

    static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);

    protected override void Awake() => this.Listen(MessageBusType.ProductPurchased, ProductPurchased);

    /// <summary>Fills a quest row from the player's progress in the quest's type.</summary>
    public void Init(QuestPopularItem quest)
    {
        dataCurr = quest;
        type = quest.GetQuestType();
        var progress = PlayerDataService.Instance?.GetPlayerData().FindProgressQuestPopular(type);
        int value = progress?.valueCurr ?? 0;
        currentLevelQuest = progress?.indexCurr ?? 0;
        int goal = quest.GoalAt(currentLevelQuest);
        if (txtMessage != null) txtMessage.Value = (Localization.Get(quest.message) ?? "").Replace("{1}", Dec(goal), StringComparison.Ordinal);
        if (txtPieceBonus != null) txtPieceBonus.Value = "x " + Dec(quest.BonusAt(currentLevelQuest));
        if (txtProgress != null) txtProgress.Value = Dec(value) + "/" + Dec(goal);
        if (progressBar != null && goal != 0) progressBar.value = (float)value / goal;
        bool claimable = value >= goal;
        state?.SetState(claimable ? 1 : 0);
        if (txtBtnGo != null) txtBtnGo.Value = Localization.Get(claimable ? "474" : "379") ?? "";
        notifi?.SetActive(claimable);
        inited = true;
    }

    /// <summary>Fills a store row of a piece pack.</summary>
    public void initIap(QuestPopularItem quest)
    {
        dataCurr = quest;
        type = quest.GetQuestType();
        var (pieces, product) = type switch
        {
            TypeQuestPopular.IAP_PACK1 => ("25", StorePackage.piece_pack1),
            TypeQuestPopular.IAP_PACK2 => ("35", StorePackage.piece_pack2),
            _ => ("", StorePackage.none),
        };
        if (product == StorePackage.none) return;
        if (txtMessage != null) txtMessage.Value = (Localization.Get("584") ?? "").Replace("{1}", pieces, StringComparison.Ordinal);
        if (txtPieceBonus != null) txtPieceBonus.Value = "x " + pieces;
        if (txtBtnGo != null) txtBtnGo.Value = IAPManager.Instance?.GetCurrentPriceItem(product.ToString()) ?? "";
        inited = true;
    }

    /// <summary>The quest row's button: go to the quest's activity while its step is not reached, else claim it.
    /// A finished quest's button does nothing.</summary>
    public void OnClickButton()
    {
        if (dataCurr == null || PlayerDataService.Instance is not { } service) return;
        var profile = service.GetPlayerData();
        var progress = profile.GetProgressQuestPopularData(type);
        if (dataCurr.IsFinishedAt(progress.indexCurr)) return;
        if (progress.valueCurr < dataCurr.GoalAt(progress.indexCurr)) GoToQuest();
        else Collect(progress, profile);
    }

    /// <summary>The claim: the step's pieces, the next step, and the piece's flight to the counter.</summary>
    public void Collect(ProgressQuestPopular progress, PlayerDataModel profile)
    {
        _ = progress;
        if (dataCurr != null && PopularQuests.Claim(profile, dataCurr)) _onCollectQuest?.Invoke(ticket);
    }

    /// <summary>Leaves the popup for the quest's activity; the hub opens the popup again on the way back.</summary>
    public void GoToQuest()
    {
        ClosePopup();
        string? from = null;
        switch (type)
        {
            case TypeQuestPopular.WIN_ONLINE:
                if (AvNetworkManager.Instance is { } battle) battle.IsCustomMatch = false;
                SceneManager.OpenScene(Scenes.RoomPlayer, false);
                from = "online";
                break;
            case TypeQuestPopular.GACHA_KEY:
                SceneManager.OpenScene(Scenes.GachaController, true);
                from = "key";
                break;
            case TypeQuestPopular.CROWN:
                PlayRamdomSong();
                from = "crown";
                break;
        }
        if (from != null) GameAnalytics.Hub.LogEvent("popular_quest_go", ("from", from), ("level", Dec(currentLevelQuest + 1)));
        SceneManager.fromPopular = true;
    }

    void ClosePopup()
    {
        if (SceneObject.GetComponentInParent<PopularPopup>() is { } popup) SSSceneManager.Close(popup);
        else SceneManager.CloseScene();
    }

    /// <summary>One of the songs the player may play, each as likely.</summary>
    public void PlayRamdomSong()
    {
        var songs = ConfigManager.Instance.configSongData?.GetAllSongCollected();
        if (songs is not { Count: > 0 }) return;
        PlaySong(songs[GameRandom.Of(RandomUse).Next(songs.Count)]);
    }

    /// <summary>The lives gate, then one ordinary play.</summary>
    public void PlaySong(ConfigSongDataItem song)
    {
        if (!SongPlayStart.CanPlay())
        {
            SongPlayStart.SuggestRecharge();
            return;
        }
        if (!ShouldProcessSongItemClick) return;
        if (SongPlayStart.StartOrdinary(song, SceneObject.Name.Contains("ItemSongChart", StringComparison.Ordinal))) ShouldProcessSongItemClick = false;
    }

    /// <summary>The store row's button: its piece pack.</summary>
    public void buyPackage()
    {
        var (product, size) = type switch
        {
            TypeQuestPopular.IAP_PACK1 => (StorePackage.piece_pack1, "small"),
            TypeQuestPopular.IAP_PACK2 => (StorePackage.piece_pack2, "large"),
            _ => (StorePackage.none, ""),
        };
        if (product == StorePackage.none) return;
        IAPManager.Instance?.BuyPackage(product, "");
        GameAnalytics.Hub.LogEvent("popular_ticketiap_click", ("for", size));
    }

    // the store granted the pieces; the row of that pack shows them flying to the counter
    void ProductPurchased(Message m)
    {
        if (m.data is not StorePackage bought) return;
        string? size = (bought, type) switch
        {
            (StorePackage.piece_pack1, TypeQuestPopular.IAP_PACK1) => "small",
            (StorePackage.piece_pack2, TypeQuestPopular.IAP_PACK2) => "large",
            _ => null,
        };
        if (size == null) return;
        _onCollectQuest?.Invoke(ticket);
        GameAnalytics.Hub.LogEvent("popular_ticketiap_purchase", ("for", size));
    }

    /// <summary>The music-store row: the first popular song's link, as an outside address.</summary>
    public void OpenAppleLinkMusic()
    {
        var song = ConfigManager.Instance.configSongData?.GetPopularSongs().FirstOrDefault();
        if (song != null && !string.IsNullOrEmpty(song.appleLink) && !Browser.OpenUrl(song.appleLink))
            Log.Warn("popular: the song's music-store link is not a web address; not opened");
    }
}
