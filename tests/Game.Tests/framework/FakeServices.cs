namespace Game.Tests;

/// <summary>A/B options a test gives the game: the option of each test by a function, and its data.</summary>
public sealed class FakeAbOptions(Func<ABName, int> options, Func<ABName, string?>? data = null) : IAbOptions
{
    public int GetOptionAb(ABName name) => options(name);
    public string? GetAbData(ABName name) => data?.Invoke(name);
}

/// <summary>What the catalogue asks of the profile and of the chart, answered by a test's functions.</summary>
public sealed class FakeCatalogueLinks : IProfileCatalogue, IChartCatalogue
{
    public Func<IReadOnlyCollection<int>?> Favorites = static () => null;
    public Func<ConfigSongDataItem, bool> Collected = static _ => false;
    public Func<ConfigSongPackItem, bool> Owned = static _ => false;
    public Action PopularChanged = static () => { };
    public Func<IReadOnlyList<ChartDataParseItem>?> Chart = static () => null;
    public Func<ConfigSongDataItem, float?> Discount = static _ => null;

    public IReadOnlyCollection<int>? FavoriteIds => Favorites();
    public bool IsSongCollected(ConfigSongDataItem song) => Collected(song);
    public bool IsPackOwned(ConfigSongPackItem pack) => Owned(pack);
    public void OnPopularChanged() => PopularChanged();
    public IReadOnlyList<ChartDataParseItem>? CurrentChart() => Chart();
    public float? DiscountFor(ConfigSongDataItem song) => Discount(song);

    /// <summary>Answers the catalogue's chart questions for the rest of the test (the profile still answers its own).</summary>
    public FakeCatalogueLinks InstallChart(TestWorld world)
    {
        world.Override<IChartCatalogue>(this);
        return this;
    }

    /// <summary>Answers the catalogue for the rest of the test.</summary>
    public FakeCatalogueLinks Install(TestWorld world)
    {
        world.Override<IProfileCatalogue>(this);
        world.Override<IChartCatalogue>(this);
        return this;
    }
}

/// <summary>The saga's node as a test sets it.</summary>
public sealed class FakeSaga : ISagaLinks
{
    public int? Goal;
    public object? UserModel;
    public string? NodeIndex, NodeType;
    public bool RefillDue;
    public int Refills, Promotions;

    public int? CurrentNodeGoal() => Goal;
    public object? GetEventUserModel() => UserModel;
    public string? CurrentSagaNodeIndex() => NodeIndex;
    public string? SagaNodeType() => NodeType;
    public bool SagaRefillDue() => RefillDue;
    public void SagaRefill() => Refills++;
    public void OfferSagaPromotion() => Promotions++;
}

/// <summary>The mediation core a test builds itself.</summary>
public sealed class FakeAdsCore(Func<bri.AdsV2?> create) : IAdsCoreFactory
{
    public bri.AdsV2? Create() => create();
}

/// <summary>The player's friend rank on each song, as a test gives it.</summary>
public sealed class FakeLevelRankings(Func<int, int> rank) : ILevelRankings
{
    public int RankMeBySong(int songId) => rank(songId);
}

/// <summary>The global ranking request answered as a test says.</summary>
public sealed class FakeGlobalRanking(Action<Action<bool>> send) : IGlobalRankingRequest
{
    public void Send(Action<bool> done) => send(done);
}

/// <summary>The popular song's offer due as a test says.</summary>
public sealed class FakePopularOffer(Func<bool> due) : IPopularSongOffer
{
    public bool PopularSongDue() => due();
}

/// <summary>The session's hub-theme variant as a test sets it.</summary>
public sealed class FakeSceneThemes(ABSceneThemesAug2 themes) : ISceneThemes
{
    public ABSceneThemesAug2 CurrentSceneThemes => themes;
}

/// <summary>The widgets' links as a test sets them.</summary>
public sealed class FakeWidgetLinks(bool op4) : IWidgetLinks
{
    public readonly List<string> Logins = new();
    public bool HubThemeIsOp4() => op4;
    public void LoginFacebook(string from) => Logins.Add(from);
}

/// <summary>Resource paths of the prefab loaders as a test gives them.</summary>
public sealed class FakePrefabPaths(Func<string?, string?> find) : IPrefabPaths
{
    public string? Find(string? name) => find(name);
}
