using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Tests.PlayerData;
using Platform.StoreBilling;
using Tessera;

namespace Game.Tests.Store;

/// <summary>Records the store's analytics events, user properties, attribution events and diamond receipts.</summary>
public sealed class StoreRecorder : IAnalytics, IActionLog, IStoreLinks
{
    public readonly List<string> Events = new();
    public readonly List<string> Attribution = new();
    public readonly Dictionary<string, string> Properties = new();
    public readonly List<string> Receipts = new();
    public readonly List<string> Promotions = new();
    public bool VipDiscount;

    public void LogEvent(string name, params (string Key, string Value)[] parameters)
        => Events.Add(name + string.Concat(parameters.Select(p => " " + p.Key + "=" + p.Value)));
    public void SetUserProperty(string name, string value) => Properties[name] = value;
    public void LogAttributionEvent(string name) => Attribution.Add(name);
    public void LogAttributionEvent(string name, IReadOnlyDictionary<string, string> parameters)
        => Attribution.Add(name + string.Concat(parameters.Select(p => " " + p.Key + "=" + p.Value)));
    public void logRubyReceive(int amount, string source) => Receipts.Add(amount + " " + source);
    public bool IsSafeVippass() => VipDiscount;
    public void CheckAndSentEvent(string promotion) => Promotions.Add(promotion);
}

/// <summary>A profile world with the shipped store catalogue and albums, the store stand-in on the test's data
/// folder answering from a script, and the store's bus messages and analytics recorded.</summary>
public abstract class StoreTestBase : ProfileTestBase
{
    protected readonly StoreRecorder Store = new();
    protected StoreBillingStandIn Billing = null!;
    protected readonly List<string> Failures = new();

    protected StoreTestBase()
    {
        World.OnEnd(() => StoreBillingStandIn.AfterProcessed = null);
        // the store's lines are looked for whatever tags an earlier test left switched on
        World.Set(() => LogV2.isVerbose, v => LogV2.isVerbose = v, true);
        Wire();
        ListenForFailures();
    }

    void ListenForFailures()
    {
        foreach (var t in new[] { MessageBusType.PurchaseFailed, MessageBusType.IAPManagerInitializeFailed })
            MessageBus.Subscribe(t, m => { Bus.Add((m.messageType, m.data)); Failures.Add(m.data as string ?? ""); });
    }

    /// <summary>Puts the run's services in (as after a start of the game).</summary>
    protected void Wire(params string[] answers) => Wire(new StoreBillingSettings
    {
        Sheet = Sheet("USD"),
        PurchaseAnswers = (answers.Length == 0 ? new[] { "buy" } : answers).Select(a => PurchaseAnswer.Parse(a)!.Value).ToList(),
    });

    protected void Wire(StoreBillingSettings settings)
    {
        World.Override<IAnalytics>(Store);
        World.Override<IActionLog>(Store);
        World.Override<IStoreLinks>(Store);
        Billing = new StoreBillingStandIn(settings, Storage.DataPath);
        World.Override<IStoreBilling>(Billing);
        ConfigManager.Instance.configSongPack = ShippedAlbums();
    }

    protected static PriceSheet Sheet(string name) =>
        StoreBillingSettings.ReadSheets(Path.Combine(AppContext.BaseDirectory, StoreBillingSettings.SheetsFileName))[name];

    static ConfigSongPack ShippedAlbums()
    {
        var t = new ConfigSongPack();
        Assert.True(t.LoadFromText(BuiltIn.LoadText("tables/song_pack.tsv")!).HeaderOk);
        return t;
    }

    protected static IAPManager Manager => IAPManager.Instance!;

    /// <summary>Starts the store and waits for its answer.</summary>
    protected void StartStore()
    {
        Manager.Initialize();
        Host.StepUntil(() => Manager.IsInitialized(), 5);
    }

    /// <summary>Buys through <paramref name="buy"/> and steps until the store's answer has been handled.</summary>
    protected List<(MessageBusType Type, object? Data)> Purchase(Action<IAPManager> buy)
    {
        buy(Manager);
        Host.StepUntil(() => !Manager.isBuyItem, 5);
        return Delivered();
    }

    /// <summary>A new start of the game in the same data folder: the engine is cleared, the services wired again,
    /// and the store started (it delivers again what is pending).</summary>
    protected void Restart(params string[] answers)
    {
        World.NewHost();
        Bus.Clear();
        Wire(answers);
        foreach (var t in new[] { MessageBusType.CoinChanged, MessageBusType.DiamondChanged, MessageBusType.LifeChanged,
                     MessageBusType.GachaKeyChange, MessageBusType.ProductPurchased, MessageBusType.DataQuestPopularChange })
            MessageBus.Subscribe(t, m => Bus.Add((m.messageType, m.data)));
        ListenForFailures();
        StartStore();
        Host.Step(3);
    }

    /// <summary>The bus messages as "Type" or "Type payload".</summary>
    protected static string[] Texts(IEnumerable<(MessageBusType Type, object? Data)> messages) =>
        messages.Select(m => m.Data is StorePackage or string ? m.Type + " " + m.Data : m.Type.ToString()).ToArray();

    /// <summary>What the player holds, in one line.</summary>
    protected static string Holdings()
    {
        var p = Profile;
        var albums = string.Join(",", p.SongPackBuy.Keys.Order(StringComparer.Ordinal));
        return $"ruby={p.ruby} coin={p.coin} keys={p.gacha_key} unlimited={p.unlimitedLife} vip={p.isVip} noads={p.remove_ads} " +
               $"starter={p.starter_pack} xmas={p.IsPurchaseHalloween2018} pieces={p.QuestPopularData?.totalPiece ?? 0} albums={albums}";
    }
}
