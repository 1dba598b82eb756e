using System;
using System.Collections;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Menu;
using Game.Messaging;
using Game.PlayerData;
using Tessera;

namespace Game.Popular;

/// <summary>
/// One album's layout in the popular popup: the album card, the piece counter and the list of quest rows, which
/// only holds the rows in view. A claimed piece flies from its row to the counter, and only then does the counter
/// show the new total.
/// </summary>
public sealed class PopularControll : Component
{
    public const string QuestRow = "itemQuest", PieceRow = "itemIapPiece", AppleLinkRow = "itemAppleLink";

    public ListView? mLoopListView_Quest;
    /// <summary>The rows the list shows.</summary>
    public List<QuestPopularItem> dataQuestConfig = new(50);
    public PopularItemSong? songPopular2;
    /// <summary>The piece counter.</summary>
    public SceneObject? localTotalTicket;
    /// <summary>The counter's text: pieces held / the album's price in pieces.</summary>
    public Text? txtTotalTicket;
    /// <summary>The piece that flies from a row to the counter.</summary>
    public SceneObject? objTicket;
    public bool initListView_Quest;
    public ConfigSongPackItem? configPack;

    Routine? _badge;

    static PlayerDataModel? Profile => PlayerDataService.Instance?.GetPlayerData();

    protected override void Awake()
    {
        this.Listen(MessageBusType.DataQuestPopularChange, DataQuestPopularChange);
        this.Listen(MessageBusType.LogedintoServer, DataQuestPopularChange);
    }

    protected override void OnEnable()
    {
        DataQuestPopularChange(null);
        StopRoutine(_badge);
        _badge = StartRoutine(RecountBadge());
    }

    protected override void OnDisable() => Tween.Kill(this, complete: true);

    static IEnumerator RecountBadge()
    {
        yield return new WaitForSeconds(2f);
        NotificationsManager.Instance?.CheckNotifi(NotificationType.quest_popular);
    }

    /// <summary>Builds the rows and starts the list.</summary>
    public void Init()
    {
        if (Profile is { } profile) PopularQuests.FillRows(dataQuestConfig, profile);
        mLoopListView_Quest?.InitListView(dataQuestConfig.Count, OnGetItemQuestByIndex);
        initListView_Quest = mLoopListView_Quest != null;
    }

    /// <summary>The album on show and its lead song, into the card and the counter.</summary>
    public void InitPopularSongs(ConfigSongDataItem? song, ConfigSongPackItem pack)
    {
        configPack = pack;
        if (txtTotalTicket != null) txtTotalTicket.Value = PopularAlbum.PieceTotal(Profile, pack);
        songPopular2?.Init(song, pack);
    }

    /// <summary>The row of an index: a store row for the piece packs, the music-store row, or a quest row.</summary>
    public ListViewItem? OnGetItemQuestByIndex(ListView list, int index)
    {
        if (index < 0 || index >= dataQuestConfig.Count) return null;
        var quest = dataQuestConfig[index];
        var type = quest.GetQuestType();
        if (type.ToString().Contains("IAP", StringComparison.Ordinal))
        {
            var iap = list.NewListViewItem(PieceRow);
            if (iap.GetComponent<MonoQuestPopularItem>() is { } row)
            {
                row.initIap(quest);
                row._onCollectQuest = OnCollectQuestItem;
            }
            return iap;
        }
        if (type == TypeQuestPopular.APPLE_LINK) return list.NewListViewItem(AppleLinkRow);
        var item = list.NewListViewItem(QuestRow);
        if (item.GetComponent<MonoQuestPopularItem>() is { } q)
        {
            q.Init(quest);
            q._onCollectQuest = OnCollectQuestItem;
        }
        return item;
    }

    /// <summary>The quests or the pieces changed: the rows are built again and the shown ones refilled.</summary>
    public void DataQuestPopularChange(Message? _)
    {
        if (!initListView_Quest || mLoopListView_Quest == null || Profile is not { } profile) return;
        PopularQuests.FillRows(dataQuestConfig, profile);
        mLoopListView_Quest.SetListItemCount(dataQuestConfig.Count, false);
        mLoopListView_Quest.RefreshAllShownItem();
    }

    /// <summary>The piece flies from the row to the counter, which swells, and then shows the new total.</summary>
    public void OnCollectQuestItem(Transform? ticket)
    {
        if (objTicket == null || localTotalTicket == null) return;
        Tween.Kill(this, complete: true);
        if (ticket != null) objTicket.Transform.Position = ticket.Position;
        objTicket.SetActive(true);
        var counter = localTotalTicket.Transform;
        Tween.Sequence()
            .Append(objTicket.Transform.TweenMove(counter.Position, 0.5f))
            .AppendCallback(() => objTicket.SetActive(false))
            .Append(counter.TweenScale(1.2f, 0.25f))
            .Append(counter.TweenScale(1f, 0.25f))
            .AppendCallback(() =>
            {
                if (txtTotalTicket != null) txtTotalTicket.Value = PopularAlbum.PieceTotal(Profile, configPack);
            })
            .SetTarget(this);
    }

    /// <summary>Whether the player owns the album.</summary>
    public static bool SongPackBought(string packId) => PopularItemSong.IsBought(packId);
}
