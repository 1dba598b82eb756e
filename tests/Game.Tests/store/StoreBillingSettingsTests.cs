/*
 * Checks how the store's billing settings are put together from environment values and an optional
 * settings.json, and that the price sheets format and cover the catalogue's products. Load passes
 * the environment as a lookup function, so the tests never touch the process's real variables. The
 * sheet tests read the sheets file from the program's own folder, and the last one compares it
 * with the shipped product table.
 */
using Platform.StoreBilling;

namespace Game.Tests.Store;

public sealed class StoreBillingSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps a settings.json
    /// written by one case out of the others.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-store-settings", Guid.NewGuid().ToString("N"));

    public StoreBillingSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A name missing from the dictionary comes back as null, like an unset variable. Without a
    /// file argument nothing is written, but a file from an earlier call in the same test stays in
    /// the folder.
    /// </summary>
    StoreBillingSettings Load(Dictionary<string, string> env, string? file = null)
    {
        if (file != null) File.WriteAllText(Path.Combine(_dir, "settings.json"), file);
        return StoreBillingSettings.Load(k => env.GetValueOrDefault(k), _dir);
    }

    /// <summary>
    /// The rows also fix the parsing: "vnd" matches in any case, the blank after a comma is
    /// ignored, and "fail" without a reason means PaymentDeclined. In the last row neither purchase
    /// entry is known, so the whole list falls back to Panel.
    /// </summary>
    [Theory]
    //          sheet  init                    purchase answers              → currency init failure          no answer  answers
    [InlineData(null, null, null, "USD", null, false, "Panel")]
    [InlineData("vnd", "none", "buy, cancel", "VND", null, true, "Buy,Cancel")]
    [InlineData("EUR", "AppNotKnown", "fail:UserCancelled,fail,none", "EUR", "AppNotKnown", false, "Fail:UserCancelled,Fail:PaymentDeclined,None")]
    [InlineData("GBP", "later", "refund,fail:Nonsense", "USD", null, false, "Panel")]   // unknown values fall back
    public void Settings_from_the_environment(string? sheet, string? init, string? purchase, string currency, string? failure, bool noAnswer, string answers)
    {
        var env = new Dictionary<string, string>();
        if (sheet != null) env[StoreBillingSettings.PriceSheetEnv] = sheet;
        if (init != null) env[StoreBillingSettings.InitEnv] = init;
        if (purchase != null) env[StoreBillingSettings.PurchaseEnv] = purchase;
        var s = Load(env);
        Assert.Equal(currency, s.Sheet.Currency);
        Assert.Equal(failure, s.InitFailure?.ToString());
        Assert.Equal(noAnswer, s.InitNoAnswer);
        Assert.Equal(answers, string.Join(",", s.PurchaseAnswers.Select(a => a.Kind == PurchaseAnswerKind.Fail ? "Fail:" + a.Reason : a.Kind.ToString())));
    }

    [Fact]
    public void The_settings_file_picks_the_sheet_and_the_environment_wins()
    {
        const string file = """{ "storePriceSheet": "EUR", "storePurchase": "cancel", "storeName": "AppleAppStore" }""";
        var fromFile = Load(new(), file);
        Assert.Equal(("EUR", PurchaseAnswerKind.Cancel, "AppleAppStore"), (fromFile.Sheet.Currency, fromFile.PurchaseAnswers[0].Kind, fromFile.StoreName));
        // The file still says EUR, so VND can only come from the environment.
        var env = Load(new() { [StoreBillingSettings.PriceSheetEnv] = "VND" }, file);
        Assert.Equal("VND", env.Sheet.Currency);
    }

    /// <summary>
    /// Prices arrive as double because an attribute cannot hold a decimal; the cast below turns
    /// them into the type Format takes. The rows cover different separators, the symbol's side and
    /// a currency without decimals.
    /// </summary>
    [Theory]
    [InlineData("USD", 1234.5, "$1,234.50")]
    [InlineData("EUR", 1234.5, "1.234,50 €")]
    [InlineData("VND", 250000, "250.000 ₫")]
    public void Sheets_write_prices_with_their_own_separators_whatever_the_machine(string sheet, double price, string text)
    {
        var s = StoreBillingSettings.ReadSheets(Path.Combine(AppContext.BaseDirectory, StoreBillingSettings.SheetsFileName))[sheet];
        Assert.Equal(text, s.Format((decimal)price));
    }

    [Fact]
    public void Every_shipped_sheet_prices_every_catalogue_product()
    {
        // The first line is the header and the product id is the first column; empty lines are
        // dropped.
        var ids = File.ReadAllLines(Path.Combine(Tessera.Storage.ContentPath, "tables", "store_products.tsv")).Skip(1)
            .Where(l => l.Length > 0).Select(l => l.Split('\t')[0]).ToList();
        var sheets = StoreBillingSettings.ReadSheets(Path.Combine(AppContext.BaseDirectory, StoreBillingSettings.SheetsFileName));
        // The keys are sorted so that the order in the file does not matter. A newly shipped sheet
        // has to be added to this list.
        Assert.Equal(new[] { "EUR", "USD", "VND" }, sheets.Keys.Order());
        foreach (var (name, sheet) in sheets)
            Assert.True(ids.All(sheet.Prices.ContainsKey), name + " misses " + string.Join(",", ids.Where(i => !sheet.Prices.ContainsKey(i))));
    }
}
