using System.Globalization;

namespace Game.Tests.Config;

/// <summary>Fresh global state for each test: preferences, holder, hooks, a temporary data folder.</summary>
public abstract class ConfigTestBase : IDisposable
{
    protected readonly TestWorld World;
    protected string Temp => World.Temp;

    protected ConfigTestBase()
    {
        World = new TestWorld("config-tests");
        Reset();
    }

    static void Reset()
    {
        Tessera.Prefs.DeleteAll();
        ConfigManager.ResetForTests();
        FireBaseConfigManager.ResetForTests();
        Localization.ResetForTests();
        ContentUrls.BaseUrl = null;
    }

    public void Dispose()
    {
        Reset();
        World.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static string ShippedContent => Tessera.Storage.ContentPath;

    /// <summary>Lets a frame pass, so that what the configuration handed to the main thread is in place.</summary>
    protected void Settle() => World.Host.Step();

    /// <summary>Runs <paramref name="body"/> under a culture that writes decimals with a comma.</summary>
    protected static void UnderCulture(string name, Action body)
    {
        var old = CultureInfo.CurrentCulture;
        var oldUi = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(name);
            body();
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
            CultureInfo.CurrentUICulture = oldUi;
        }
    }

    public static IEnumerable<object[]> Cultures() => new[] { new object[] { "en-US" }, new object[] { "de-DE" }, new object[] { "fr-FR" } };

    protected static string Header<T>() where T : class, new() => GConfigDataTable<T>.HeaderLine;

    /// <summary>A song row: the header's columns with the given cells set by name.</summary>
    protected static string SongRow(params (string col, string val)[] cells)
    {
        var cols = GConfigDataTable<ConfigSongDataItem>.ColumnNames;
        var row = new string[cols.Count];
        foreach (var (c, v) in cells) row[cols.ToList().IndexOf(c)] = v;
        return string.Join("\t", row.Select(x => x ?? ""));
    }

    protected static ConfigSongData Catalogue(params string[] rows)
    {
        var t = new ConfigSongData();
        var r = t.LoadFromText(Header<ConfigSongDataItem>() + "\n" + string.Join("\n", rows));
        Assert.True(r.HeaderOk && r.Errors.Count == 0, r.ErrorText);
        return t;
    }
}
