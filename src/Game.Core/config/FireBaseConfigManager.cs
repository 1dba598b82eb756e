using System;
using System.Collections.Generic;
using Game.Assets;
using Platform.RemoteConfig;

namespace Game.Config;

/// <summary>
/// Drives the remote configuration: the record starts from its defaults (or the cached document), then a
/// fetch replaces it whole when its document parses. A document that does not parse leaves the record as
/// it was. A developer override ("Manual_set_config_ab_test" = 1) uses the stored record without a fetch.
/// </summary>
public sealed class FireBaseConfigManager
{
    public const string PREF_CONFIG_LOCAL = "CONFIG_FIREBASE_LOCAL";
    public const string PREF_MANUAL_SET = "Manual_set_config_ab_test";

    static FireBaseConfigManager? _instance;
    public static FireBaseConfigManager Instance => _instance ??= new FireBaseConfigManager();

    internal static void ResetForTests() => _instance = null;

    static FireBaseConfigManager() => Tessera.Engine.Resetting += ResetForTests;

    int _generation;

    /// <summary>Seconds a fetch may take: start-up waits 3 s for it, and a fetch still running after the menu
    /// opened would only hold a headless run's frames back.</summary>
    public const double FetchTimeoutSeconds = 4;

    /// <summary>The remote-configuration service (settings: address, delay, injected answers).</summary>
    public RemoteConfigService Service { get; set; } = new(new RemoteConfigSettings
    {
        Url = ContentUrls.Placeholder + "/config/remote_config.json", Timeout = TimeSpan.FromSeconds(FetchTimeoutSeconds),
    });

    /// <summary>The remote configuration was fetched (or the stored override is in use) on this start.</summary>
    public bool fetchCompleteOK;

    /// <summary>The fetch of this start has answered, well or not (the start-up may stop waiting).</summary>
    public bool fetchFinished;

    /// <summary>Why the last fetch or document was not used; null when it was.</summary>
    public string? lastError;

    /// <summary>The stored developer override is on.</summary>
    public static bool IsManualSetConfigFB => Tessera.Prefs.GetInt(PREF_MANUAL_SET, -1) == 1;

    /// <summary>The asset id, and shared id, of the default theme that start-up asks for ahead of the first play.</summary>
    public const string DefaultThemeAsset = "themes/default";

    /// <summary>Requests the default theme's bundle under its shared id, so that the first play finds it loaded
    /// (start-up calls this when the remote asset-bundle configuration's <c>preloadDefaultTheme</c> is set).</summary>
    public R2_AssetT<object> PreloadResources2() =>
        LastPreload = Resources2.Load_AssetBundle(DefaultThemeAsset).Set_GlobalId(DefaultThemeAsset)
            .Set_OnError(e => ConfigServices.Log("remoteconfig", "default theme not preloaded: " + e));

    /// <summary>The default theme's preload request of this start; null when there was none.</summary>
    public R2_AssetT<object>? LastPreload { get; private set; }

    /// <summary>Starts the remote configuration: override, else cached document, then a fetch.</summary>
    public void InitializeFirebase()
    {
        int gen = ++_generation;
        fetchCompleteOK = false;
        fetchFinished = false;
        lastError = null;

        if (ApplyStored()) return;

        var url = ContentUrls.Expand(Service.Settings.Url);
        if (Service.Settings.InjectedAnswer == null && Service.Settings.InjectedFailure == null && Service.Settings.Fetcher == null
            && (url.Length == 0 || !ContentUrls.IsFetchable(url)))
        {
            lastError = url.Length == 0 ? "empty url" : "url not allowed";
            fetchFinished = true;
            return;
        }
        Service.Fetch(r => ConfigServices.PostToMainThread(() => OnFetched(gen, r)), url);
    }

    /// <summary>The stored copy without a fetch: the developer's override (which needs no fetch: true), else the
    /// cached document when there is one.</summary>
    public bool ApplyStored()
    {
        if (IsManualSetConfigFB)
        {
            if (!Apply(Tessera.Prefs.GetString(PREF_CONFIG_LOCAL, ""), "override"))
                ConfigServices.Log("remoteconfig", "stored override does not parse; defaults kept");
            fetchCompleteOK = true;
            fetchFinished = true;
            return true;
        }
        var cached = Service.GetCachedDocument();
        if (cached != null) Apply(cached, "cache");
        return false;
    }

    void OnFetched(int gen, RemoteConfigFetchResult r)
    {
        if (gen != _generation) return; // a later start owns the record now
        if (!r.Ok) lastError = r.Error ?? "failed";
        else if (Apply(r.Document, "fetch"))
        {
            Service.StoreCachedDocument(r.Document!);
            fetchCompleteOK = true;
        }
        else Tessera.Engine.Services.Find<IReportLog>()?.LogException("remote configuration does not decode: " + lastError);
        if (lastError != null) ConfigServices.Log("remoteconfig", "fetched configuration not used: " + lastError);
        fetchFinished = true;
    }

    /// <summary>Reads a document into a fresh record and makes it current; false leaves the current one.</summary>
    public bool Apply(string? document, string from = "document")
    {
        var problems = new List<string>();
        if (!JsonRecordReader.TryRead<GameConfigFirebase>(document, out var fresh, problems))
        {
            lastError = from + ": " + string.Join("; ", problems);
            return false;
        }
        foreach (var p in problems) ConfigServices.Log("remoteconfig", from + ": " + p);
        ConfigManager.Instance.ReplaceGameConfigsFrb(fresh);
        lastError = null;
        return true;
    }

    /// <summary>Stores the current remote record as JSON for the developer override.</summary>
    public void GM_SaveCurrentConfig()
    {
        Tessera.Prefs.SetString(PREF_CONFIG_LOCAL, JsonRecordReader.Write(ConfigManager.Instance.GameConfigsFrb));
        Tessera.Prefs.Save();
    }
}
