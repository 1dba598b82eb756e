using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.StoreBilling;

/// <summary>How the store stand-in answers a purchase.</summary>
public enum PurchaseAnswerKind
{
    /// <summary>The purchase panel asks the player (Buy, Cancel, Fail).</summary>
    Panel,
    Buy,
    Cancel,
    Fail,
    /// <summary>No answer ever comes.</summary>
    None,
}

/// <summary>One scripted answer to a purchase; a failure carries its reason.</summary>
public readonly record struct PurchaseAnswer(PurchaseAnswerKind Kind, PurchaseFailureReason Reason = PurchaseFailureReason.PaymentDeclined)
{
    /// <summary>"panel", "buy", "cancel", "none", "fail" or "fail:Reason" (a <see cref="PurchaseFailureReason"/> name); null
    /// for anything else.</summary>
    public static PurchaseAnswer? Parse(string text)
    {
        var t = text.Trim();
        var colon = t.IndexOf(':');
        var head = (colon < 0 ? t : t[..colon]).ToLowerInvariant();
        return head switch
        {
            "panel" => new PurchaseAnswer(PurchaseAnswerKind.Panel),
            "buy" => new PurchaseAnswer(PurchaseAnswerKind.Buy),
            "cancel" => new PurchaseAnswer(PurchaseAnswerKind.Cancel),
            "none" => new PurchaseAnswer(PurchaseAnswerKind.None),
            "fail" when colon < 0 => new PurchaseAnswer(PurchaseAnswerKind.Fail),
            "fail" when Enum.TryParse<PurchaseFailureReason>(t[(colon + 1)..].Trim(), ignoreCase: false, out var r) && Enum.IsDefined(r)
                => new PurchaseAnswer(PurchaseAnswerKind.Fail, r),
            _ => null,
        };
    }
}

/// <summary>One currency's prices: the price text pattern and the price of each product id.</summary>
public sealed class PriceSheet
{
    public string Currency { get; init; } = "USD";
    /// <summary>The price text, with {0} for the number ("${0}", "{0} ₫").</summary>
    public string Pattern { get; init; } = "{0}";
    public int Decimals { get; init; } = 2;
    public string GroupSeparator { get; init; } = ",";
    public string DecimalSeparator { get; init; } = ".";
    public IReadOnlyDictionary<string, decimal> Prices { get; init; } = new Dictionary<string, decimal>();
    /// <summary>The title the store shows for each product id.</summary>
    public IReadOnlyDictionary<string, string> Titles { get; init; } = new Dictionary<string, string>();

    /// <summary>The store's title of a product: its title, else its id.</summary>
    public string TitleOf(string id) => Titles.TryGetValue(id, out var t) && !string.IsNullOrWhiteSpace(t) ? t : id;

    /// <summary>The localised price text of <paramref name="price"/>, written with the sheet's own separators.</summary>
    public string Format(decimal price)
    {
        var nf = new NumberFormatInfo { NumberGroupSeparator = GroupSeparator, NumberDecimalSeparator = DecimalSeparator, NegativeSign = "-" };
        return Pattern.Replace("{0}", price.ToString("N" + Decimals.ToString(CultureInfo.InvariantCulture), nf), StringComparison.Ordinal);
    }
}

/// <summary>
/// The store stand-in's settings: the price sheet (a currency), how the start answers ("ok", a failure reason, or
/// "none" for no answer), the answers to purchases in order (the last repeats; "panel" asks the player through the
/// purchase panel) and the store whose product ids are used. Each comes from the environment, then the game's
/// settings file in the user's config folder, then the default here. The sheets are the shipped
/// <c>store_price_sheets.default.json</c> beside the binaries.
/// </summary>
public sealed class StoreBillingSettings
{
    public const string PriceSheetEnv = "TESSERA_STORE_PRICE_SHEET";
    public const string InitEnv = "TESSERA_STORE_INIT";
    public const string PurchaseEnv = "TESSERA_STORE_PURCHASE";
    public const string StoreNameEnv = "TESSERA_STORE_NAME";
    public const string SheetsFileName = "store_price_sheets.default.json";

    public PriceSheet Sheet { get; init; } = new();
    /// <summary>Null: the start succeeds.</summary>
    public InitializationFailureReason? InitFailure { get; init; }
    /// <summary>The start is never answered.</summary>
    public bool InitNoAnswer { get; init; }
    /// <summary>Answers to purchases in order; the last one repeats.</summary>
    public IReadOnlyList<PurchaseAnswer> PurchaseAnswers { get; init; } = new[] { new PurchaseAnswer(PurchaseAnswerKind.Panel) };
    /// <summary>"GooglePlay" or "AppleAppStore": whose store-specific ids the products carry.</summary>
    public string StoreName { get; init; } = "GooglePlay";

    /// <summary>The settings of this run, as the composition root registered them (a test overrides them).</summary>
    public static StoreBillingSettings Current => Tessera.Engine.Services.Get<StoreBillingSettings>();

    public static StoreBillingSettings Load(Func<string, string?>? env = null, string? userConfigDir = null, string? sheetsFile = null)
    {
        var s = new SettingsLayers(env, userConfigDir);
        var sheets = ReadSheets(sheetsFile ?? Path.Combine(AppContext.BaseDirectory, SheetsFileName));
        var name = (s.Text(PriceSheetEnv, "storePriceSheet") ?? "USD").ToUpperInvariant();
        if (!sheets.TryGetValue(name, out var sheet))
        {
            if (name != "USD") Tessera.Log.Warn("store: no price sheet '" + name + "'; the USD sheet stands");
            sheet = sheets.GetValueOrDefault("USD") ?? new PriceSheet();
        }
        var init = (s.Text(InitEnv, "storeInit") ?? "ok").Trim();
        InitializationFailureReason? failure = null;
        bool noAnswer = init.Equals("none", StringComparison.OrdinalIgnoreCase);
        if (!noAnswer && !init.Equals("ok", StringComparison.OrdinalIgnoreCase))
        {
            if (Enum.TryParse<InitializationFailureReason>(init, false, out var r) && Enum.IsDefined(r)) failure = r;
            else Tessera.Log.Warn("store: unknown start answer '" + init + "'; the start succeeds");
        }
        var answers = new List<PurchaseAnswer>();
        foreach (var piece in (s.Text(PurchaseEnv, "storePurchase") ?? "panel").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (PurchaseAnswer.Parse(piece) is { } a) answers.Add(a);
            else Tessera.Log.Warn("store: unknown purchase answer '" + piece + "' skipped");
        }
        if (answers.Count == 0) answers.Add(new PurchaseAnswer(PurchaseAnswerKind.Panel));
        var store = s.Text(StoreNameEnv, "storeName") ?? "GooglePlay";
        return new StoreBillingSettings { Sheet = sheet, InitFailure = failure, InitNoAnswer = noAnswer, PurchaseAnswers = answers, StoreName = store };
    }

    /// <summary>The sheets of a sheets file by upper-case name; empty when the file is missing or unreadable.</summary>
    public static Dictionary<string, PriceSheet> ReadSheets(string path)
    {
        var result = new Dictionary<string, PriceSheet>(StringComparer.Ordinal);
        JsonObject? doc;
        try
        {
            if (!File.Exists(path)) return result;
            doc = JsonNode.Parse(Tessera.BoundedFile.ReadAllBytes(path, Tessera.BoundedFile.SmallFileMaxBytes), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Tessera.Log.Warn("store: price sheets unreadable: " + e.Message);
            return result;
        }
        if (doc == null) return result;
        var titles = new Dictionary<string, string>(StringComparer.Ordinal);
        if (doc["titles"] is JsonObject t)
            foreach (var (id, v) in t)
                if (v is JsonValue tv && tv.TryGetValue<string>(out var title)) titles[id] = title;
        foreach (var (name, node) in doc)
        {
            if (node is not JsonObject o || name == "titles") continue;
            var prices = new Dictionary<string, decimal>(StringComparer.Ordinal);
            if (o["prices"] is JsonObject p)
                foreach (var (id, v) in p)
                    if (v is JsonValue jv && jv.TryGetValue<decimal>(out var d) && d >= 0) prices[id] = d;
            result[name.ToUpperInvariant()] = new PriceSheet
            {
                Currency = Str(o, "currency", name.ToUpperInvariant()),
                Pattern = Str(o, "pattern", "{0}"),
                Decimals = o["decimals"] is JsonValue dv && dv.TryGetValue<int>(out var n) ? Math.Clamp(n, 0, 4) : 2,
                GroupSeparator = Str(o, "groupSeparator", ","),
                DecimalSeparator = Str(o, "decimalSeparator", "."),
                Prices = prices,
                Titles = titles,
            };
        }
        return result;
    }

    static string Str(JsonObject o, string key, string fallback) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : fallback;
}
