using System;
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Economy;
using Game.Menu;
using Game.Messaging;
using Game.PlayerData;
using Game.Texts;
using Tessera;

namespace Game.Songs;

/// <summary>A level-reward row of the SONGS tab.</summary>
public class LevelRewardDataInSongList : DataItemSongList
{
    /// <summary>The reward level the row offers.</summary>
    public int levelFocus;

    public LevelRewardDataInSongList() : base(ItemSongType.GIFT) { }
    public LevelRewardDataInSongList(int level) : base(ItemSongType.GIFT) => levelFocus = level;
}

/// <summary>
/// The entries behind the four tabs of the song list, and the one rule that says whether a song is locked for
/// the player. Song entries are the catalogue's own records; only the special rows are made here.
/// </summary>
public sealed class SongListDataMgr : Component
{
    public delegate void OnLoadDataFinish();

    static SongListDataMgr? instance;
    /// <summary>Build steps finished in this run (the splash's progress).</summary>
    public static int songlistDataStep;

    static SongListDataMgr() => Engine.Resetting += () => { instance = null; songlistDataStep = 0; EntryModelStepped = null; };

    public List<DataItemSongList> mItemDataSongsList = new();
    public List<DataItemSongList> mItemDataFavoriteList = new();
    public List<ConfigSongPackItem> mItemDataAlbumList = new();
    public List<ConfigSongDataItem> mItemDataChartList = new();

    /// <summary>Raised once the first build has finished.</summary>
    public OnLoadDataFinish? onLoadDataFinish;
    /// <summary>Raised after each rebuild on a purchase or a login.</summary>
    public OnLoadDataFinish? onBuyAlbumFinish;

    readonly Dictionary<SongListTabType, bool> haveDataChange = new();
    bool hasInited;
    /// <summary>Album songs at the head of the SONGS list after the last build.</summary>
    public int itemSongpackCount;

    /// <summary>The hub's entry model: the cached one, else the one found in the loaded scenes.</summary>
    public static SongListDataMgr? Get()
    {
        if (instance == null || instance.IsDestroyed) instance = SceneObject.FindObjectOfType<SongListDataMgr>(includeInactive: true);
        return instance;
    }

    /// <summary>Steps done over five (the splash clamps it).</summary>
    public static float songlistDataProgress() => songlistDataStep / 5f;

    /// <summary>The entry model took a build step (the splash recomputes its bar).</summary>
    public static event Action? EntryModelStepped;

    public bool HasInited() => hasInited;

    public int TotalItemSongsCount() => mItemDataSongsList.Count;
    public int TotalItemFavoriteCount() => mItemDataFavoriteList.Count;
    public int TotalItemAlbumCount() => mItemDataAlbumList.Count;
    public int TotalItemChartCount() => mItemDataChartList.Count;

    public DataItemSongList? GetItemSongDataByIndex(int index) => At(mItemDataSongsList, index);
    public DataItemSongList? GetItemFavoriteDataByIndex(int index) => At(mItemDataFavoriteList, index);
    public ConfigSongDataItem? GetItemChartDataByIndex(int index) => At(mItemDataChartList, index);
    public ConfigSongPackItem? GetItemDataSongPackByIndex(int index) => At(mItemDataAlbumList, index);

    static T? At<T>(List<T> list, int index) where T : class => index >= 0 && index < list.Count ? list[index] : null;

    public void SetDataChange(SongListTabType tab, bool changed) => haveDataChange[tab] = changed;
    public bool GetDataChange(SongListTabType tab) => haveDataChange.TryGetValue(tab, out var v) && v;

    // ---- the world the lists are built from ----

    static ConfigManager Config => ConfigManager.Instance;
    static PlayerDataService? Service => PlayerDataService.Instance;
    static PlayerDataModel? Profile => Service?.GetPlayerData();
    static int PlayerLevel => Profile?.Level ?? 1;
    static bool HoldsVipPass => Service?.GetVipPass() ?? false;
    static string Text(int id) => id.ToString(CultureInfo.InvariantCulture);

    // ---- building ----

    protected override void Awake()
    {
        if (instance == null || instance.IsDestroyed) instance = this;
        Subscribe(() => MessageBus.Subscribe(MessageBusType.ProductPurchased, ProductPurchased), () => MessageBus.Unsubscribe(MessageBusType.ProductPurchased, ProductPurchased));
        Subscribe(() => MessageBus.Subscribe(MessageBusType.OnPurchasedAlbum, ProductPurchased), () => MessageBus.Unsubscribe(MessageBusType.OnPurchasedAlbum, ProductPurchased));
        Subscribe(() => MessageBus.Subscribe(MessageBusType.LogedintoServer, OnReciveMsgBusType), () => MessageBus.Unsubscribe(MessageBusType.LogedintoServer, OnReciveMsgBusType));
        // the chart comes in after the first build: its tab follows it
        Subscribe(() => ChartRankingManager.onCallbackGetCharSong += ResetItemChart, () => ChartRankingManager.onCallbackGetCharSong -= ResetItemChart);
    }

    // The frame-stepped build: one step a frame, from Start on. It is driven by Update rather than a routine so
    // that a hub hidden in the middle of it carries on where it stopped once it shows again.
    Action[]? _steps;
    int _nextStep, _steppedFrame;

    protected override void Start()
    {
        if (GameSettingInitial.isRunAsyncLoadingScreen)
        {
            _steps = BuildSteps();
            Step();
        }
        else
        {
            foreach (var step in BuildSteps()) step();
            FinishFirstBuild();
        }
    }

    protected override void Update()
    {
        if (_steps != null && Time.FrameCount != _steppedFrame) Step();
    }

    void Step()
    {
        _steppedFrame = Time.FrameCount;
        if (_nextStep == _steps!.Length)
        {
            _steps = null;
            FinishFirstBuild();
            return;
        }
        _steps[_nextStep++]();
        songlistDataStep++;
        EntryModelStepped?.Invoke();
    }

    Action[] BuildSteps() =>
    [
        AddItemsCustom,
        addDataFavorite,
        ResetItemChart,
        () => Config.configSongPack?.SortPosition(),
        ReadAlbums,
        AddItemAlbumSong,
    ];

    void FinishFirstBuild()
    {
        hasInited = true;
        onLoadDataFinish?.Invoke();
    }

    void ReadAlbums() => mItemDataAlbumList = Config.configSongPack?.GetAllPacks() ?? new List<ConfigSongPackItem>();

    public void RefeshSongs() => AddItemsCustom();
    public void RefeshFavorite() => addDataFavorite();

    /// <summary>The SONGS list: the catalogue's songs with the special rows after their song numbers, the level
    /// rewards after the songs their levels open, then a cross-promotion row and, without the pass, the VIP pass row.</summary>
    public void AddItemsCustom()
    {
        var songs = Config.configSongData?.GetSongListFilter(SongListTabType.SONGS, -2) ?? new List<ConfigSongDataItem>();
        mItemDataSongsList = new List<DataItemSongList>(songs.Count + 8);
        int leaderBoard = Config.GameConfigsFrb.idxLeaderBoard;
        var game = Config.GameConfigs;
        int online = game.idxOnlineMode, tapjoy = game.indextapjoy, cross = game.indexCrossPromotion;
        var claimed = Profile?.level_reward_claimed ?? new List<int>();
        int clamp = Config.Config_Level_Reward?.GetIndexBycacheLevelItemRewardShow(PlayerLevel, claimed) ?? int.MaxValue;
        var rewardLevels = Config.Config_Level_Reward?.GetDataLevel() ?? new List<int>();

        int specials = 0, gifts = 0;
        for (int i = 0; i < songs.Count; i++)
        {
            var song = songs[i];
            int n = i + 1;
            song.SetIndexSong(n);
            song.indexInList = i + specials + gifts;
            mItemDataSongsList.Add(song);

            if (i > 0 && rewardLevels.Contains(song.levelUnlock))
            {
                var state = Service?.GetStateLevelReward(song.levelUnlock) ?? RewardLevelState.Lock;
                if (!(gifts < clamp && state == RewardLevelState.Claimed))
                {
                    mItemDataSongsList.Add(new LevelRewardDataInSongList(song.levelUnlock));
                    gifts++;
                }
            }

            if (n < 2) continue;
            if (n == leaderBoard) { mItemDataSongsList.Add(new DataItemSongList(ItemSongType.LEADERBOARD)); specials++; }
            if (n == online) { mItemDataSongsList.Add(new DataItemSongList(ItemSongType.BTN_ONLINE)); specials++; }
            if (n == tapjoy) { mItemDataSongsList.Add(new DataItemSongList(ItemSongType.TAPJOY)); specials++; }
            if (n == cross) { mItemDataSongsList.Add(new DataItemSongList(ItemSongType.CROSS)); specials++; }
        }
        RecountLevelRewards();

        mItemDataSongsList.Add(new DataItemSongList(ItemSongType.CROSS));
        if (!HoldsVipPass) mItemDataSongsList.Add(new DataItemSongList(ItemSongType.VIPASS));
    }

    /// <summary>Runs after each SONGS build so that the level-reward badge is counted again.</summary>
    public static void RecountLevelRewards() => NotificationsManager.Instance?.CheckNotifi(NotificationType.G1_levelUpReward);

    /// <summary>With the album-songs perk on, the listed songs of owned albums lead the SONGS list, numbered
    /// -k .. -1 so that a song's row is its <c>indexInList</c> plus <see cref="itemSongpackCount"/>.</summary>
    public void AddItemAlbumSong()
    {
        itemSongpackCount = 0;
        if (!VipSubcriptionCtrl.Instance.CanAddAlbumToSong()) return;
        var catalogue = Config.configSongData;
        if (catalogue == null) return;
        bool everyAlbum = VipSubcriptionCtrl.Instance.CanUnlockPack() && HoldsVipPass;
        var owned = new HashSet<int>();
        foreach (var album in mItemDataAlbumList)
            if (everyAlbum || (SongPackBought(Text(album.id)) && album.TypeP != TypesPack.FREE))
                owned.UnionWith(album.SongIDs);

        var head = new List<ConfigSongDataItem>();
        foreach (var id in Config.GameConfigsFrb.vipsubConfig.addAlbumToSong)
            if (owned.Contains(id) && catalogue.GetSongDataItemById(id) is { } song) head.Add(song);
        int k = head.Count;
        for (int j = 0; j < k; j++) head[j].indexInList = j - k;
        itemSongpackCount = k;
        mItemDataSongsList.InsertRange(0, head);
    }

    /// <summary>The FAVORITE list: the favourite songs, a cross-promotion row and the VIP pass row.</summary>
    public void addDataFavorite()
    {
        var songs = Config.configSongData?.GetSongListFilter(SongListTabType.FARIVOTE, -2) ?? new List<ConfigSongDataItem>();
        mItemDataFavoriteList = new List<DataItemSongList>(songs.Count + 2);
        mItemDataFavoriteList.AddRange(songs);
        mItemDataFavoriteList.Add(new DataItemSongList(ItemSongType.CROSS));
        mItemDataFavoriteList.Add(new DataItemSongList(ItemSongType.VIPASS));
    }

    /// <summary>The CHART list: the chart's songs with the first one again at both ends, where the banners go.</summary>
    public void ResetItemChart()
    {
        var chart = Config.configSongData?.GetSongListFilter(SongListTabType.CHART, -2) ?? new List<ConfigSongDataItem>();
        if (chart.Count > 0)
        {
            chart.Insert(0, chart[0]);
            chart.Add(chart[0]);
        }
        mItemDataChartList = chart;
    }

    public void SortAlbum()
    {
        Config.configSongPack?.SortPosition();
        ReadAlbums();
    }

    // ---- rebuilds ----

    /// <summary>An album or VIP pass purchase rebuilds the SONGS list; other products change nothing here.</summary>
    public void ProductPurchased(Message message)
    {
        var text = message.data?.ToString();
        if (text == null) return;
        if (text.Contains("songpack", StringComparison.Ordinal) || text.Contains("VIP", StringComparison.Ordinal)) OnReciveMsgBusType(message);
    }

    public void OnReciveMsgBusType(Message message)
    {
        _ = message;
        ReadAlbums();
        AddItemsCustom();
        AddItemAlbumSong();
        onBuyAlbumFinish?.Invoke();
    }

    // ---- the lock rule and the first-scroll positions ----

    public bool IsBought(string idText) => SongLock.IsBought(idText);
    public bool SongPackBought(string albumIdText) => SongLock.SongPackBought(albumIdText);
    public bool CheckLockSongsBox(ConfigSongDataItem song) => SongLock.CheckLockSongsBox(song);
    public bool CheckLevelUnlock(ConfigSongDataItem song) => SongLock.CheckLevelUnlock(song);
    public bool CheckLockFlowLevel(ConfigSongDataItem song) => SongLock.IsLocked(song);

    /// <summary>SONGS index of the first song that the level opens at or after <paramref name="level"/>, else 0.</summary>
    public int GetIndenItemByLevel(int level)
    {
        for (int i = 0; i < mItemDataSongsList.Count; i++)
            if (mItemDataSongsList[i] is ConfigSongDataItem s && s.levelUnlock >= level) return i;
        return 0;
    }

    /// <summary><c>indexInList</c> of the first song not bought that a video, coins or diamonds open, else 0.</summary>
    public int GetIndexRewardSong()
    {
        foreach (var e in mItemDataSongsList)
            if (e is ConfigSongDataItem s && s.Types_S is SongTypes.UNLOCK_BY_VIDEO or SongTypes.COIN or SongTypes.RUBY && !IsBought(Text(s.id)))
                return s.indexInList;
        return 0;
    }

    /// <summary><c>indexInList</c> of the first song neither played nor locked; else the last played one; else 0.</summary>
    public int GetIndexSongStillNotPlay()
    {
        var played = Profile?.song_data;
        int answer = 0;
        foreach (var e in mItemDataSongsList)
        {
            if (e is not ConfigSongDataItem s) continue;
            if (played != null && played.ContainsKey(s.id)) { answer = s.indexInList; continue; }
            if (!CheckLockFlowLevel(s)) return s.indexInList;
        }
        return answer;
    }
}
