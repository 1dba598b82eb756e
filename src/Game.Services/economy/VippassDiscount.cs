using System;
using System.IO;
using System.Text.Json;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Framework;
using Game.Messaging;
using Game.PlayerData;
using Tessera;
using Bus = Brivelo.Utils.MessageBus.MessageBus;

namespace Game.Economy;

/// <summary>The saved state of the VIP-pass discount.</summary>
public sealed class VippassDiscountModel
{
    public bool actived;
    public bool completed;
    /// <summary>End of the discount, device-clock ticks.</summary>
    public long longTimeLimmitDiscount;
    public int rollingOpenGame;
    /// <summary>The last counted opening, device-clock ticks (0 before the first).</summary>
    public long lastTimeOpenGame;
}

/// <summary>The password of the discount's local file: a setting (settings file "vipDiscountPassword", environment
/// TESSERA_VIP_DISCOUNT_PASSWORD), never logged.</summary>
public sealed class VippassDiscountSettings
{
    const string DefaultPassword = "@tt@tiles";

    public string Password { get; }
    public VippassDiscountSettings(string password) => Password = string.IsNullOrEmpty(password) ? DefaultPassword : password;

    /// <summary>The settings in force, as the composition root registered them (a test overrides them).</summary>
    public static VippassDiscountSettings Current => Engine.Services.Get<VippassDiscountSettings>();

    public static VippassDiscountSettings Load()
    {
        string value = DefaultPassword;
        try
        {
            var file = FileCryptoSettings.SettingsFilePath;
            if (File.Exists(file))
            {
                using var doc = JsonDocument.Parse(Tessera.BoundedFile.ReadAllBytes(file, Tessera.BoundedFile.SmallFileMaxBytes), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("vipDiscountPassword", out var v) && v.ValueKind == JsonValueKind.String)
                    value = v.GetString()!;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warn("settings: settings file not read for the VIP discount: " + e.GetType().Name);
        }
        var env = Environment.GetEnvironmentVariable("TESSERA_VIP_DISCOUNT_PASSWORD");
        if (!string.IsNullOrEmpty(env)) value = env;
        return new VippassDiscountSettings(value);
    }

    public override string ToString() => "VippassDiscountSettings(password hidden)";
}

/// <summary>
/// The VIP-pass discount: a player without VIP who opens the game on three separate days (each counted opening a
/// day after the last) gets the cheaper VIP pass for <c>secondsDiscountVippass</c> seconds, once per device. The
/// state lives in an enciphered file of the data folder; the seconds left go out on the bus.
/// </summary>
public sealed class VippassDiscount : Component
{
    public const string FileName = "vippass_discount.dat";

    VippassDiscountModel? vippassModel;
    double lastUpdateTime = double.NegativeInfinity;
    readonly Message timeCountDownMessage = new(MessageBusType.TimeDiscountVippassCountDown, 0);
    bool activePopUp;
    bool canShow;
    bool isInit;
    Subscription? _purchases;

    public VippassDiscountModel? VippassModel => vippassModel;
    public bool IsInit => isInit;

    public bool ActivePopUp
    {
        get => activePopUp;
        set
        {
            if (vippassModel == null) return;
            activePopUp = value && vippassModel.actived && !vippassModel.completed && canShow;
        }
    }

    public bool CanShow { get => canShow; set => canShow = value; }

    static bool IsVip() => PlayerDataService.Instance?.GetVipPass() == true;

    /// <summary>The discount runs.</summary>
    public bool IsSafe() => isInit && !IsVip() && vippassModel is { actived: true, completed: false };

    /// <summary>The bookkeeping of one run: counts this opening when a day has passed since the last counted one,
    /// and starts the discount at the third.</summary>
    public void InitVippassDiscount()
    {
        if (IsVip()) { isInit = true; return; }
        vippassModel = LoadVippasInLocal();
        var m = vippassModel;
        if (m.completed) return;
        var now = GameClock.Current.DeviceLocalNow;
        if (m.actived)
        {
            if (now.Ticks >= m.longTimeLimmitDiscount)
            {
                m.completed = true;
                SaveVippasInLocal();
                return;
            }
        }
        else if (TimeHelper.GetDifferenceDayBetweenTimestampsWithNow(m.lastTimeOpenGame) >= 1)
        {
            m.rollingOpenGame++;
            m.lastTimeOpenGame = now.Ticks;
            if (m.rollingOpenGame > 2)
            {
                m.actived = true;
                m.longTimeLimmitDiscount = TimeHelper.AddClamped(now,
                    TimeHelper.SpanOfSeconds(ConfigManager.Instance.GameConfigs.secondsDiscountVippass)).Ticks;
                canShow = true;
            }
            SaveVippasInLocal();
        }
        isInit = true;
        _purchases ??= Subscribe(() => Bus.Subscribe(MessageBusType.ProductPurchased, ProductPurchased),
            () => Bus.Unsubscribe(MessageBusType.ProductPurchased, ProductPurchased), SubscriptionLife.UntilDestroyed);
    }

    public VippassDiscountModel LoadVippasInLocal() =>
        FileUtilities.DeserializeObjectFromFile<VippassDiscountModel>(FileName, VippassDiscountSettings.Current.Password) ?? new VippassDiscountModel();

    public void SaveVippasInLocal()
    {
        if (vippassModel == null) return;
        if (FileUtilities.SerializeObjectToFile(vippassModel, FileName, VippassDiscountSettings.Current.Password) == null)
            Log.Warn("VIP discount: its state was not written");
    }

    /// <summary>Any VIP pass bought ends the discount for good.</summary>
    public void ProductPurchased(Message message)
    {
        if (vippassModel == null || message.data?.ToString()?.Contains("AB_VIP", StringComparison.Ordinal) != true) return;
        vippassModel.completed = true;
        SaveVippasInLocal();
    }

    protected override void Update() => CountDownStep();

    /// <summary>Announces the whole seconds left, at most once per 0.8 s of real time.</summary>
    public void CountDownStep()
    {
        if (!isInit || vippassModel is not { actived: true, completed: false } m) return;
        double t = GameClock.Current.RealTimeSinceStartup;
        if (t - lastUpdateTime <= 0.8) return;
        lastUpdateTime = t;
        long nowTicks = GameClock.Current.DeviceLocalNow.Ticks;
        long s = m.longTimeLimmitDiscount / TimeSpan.TicksPerSecond - nowTicks / TimeSpan.TicksPerSecond;
        if (nowTicks >= m.longTimeLimmitDiscount || s < 0 || IsVip())
        {
            m.completed = true;
            timeCountDownMessage.data = 0;
        }
        else timeCountDownMessage.data = (int)Math.Min(s, int.MaxValue);
        Bus.Annouce(timeCountDownMessage);
    }
}
