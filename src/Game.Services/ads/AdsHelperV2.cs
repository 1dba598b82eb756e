using System;
using System.Linq;
using System.Text.Json;
using bri;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Game.Config;
using Game.Framework;
using Game.Startup;
using Platform.Ads;
using Tessera;

namespace Game.Ads;

/// <summary>Makes the mediation core's object with its network adapters (the composition root registers it);
/// null: no ad network is wired.</summary>
public interface IAdsCoreFactory
{
    AdsV2? Create();
}

/// <summary>
/// Turns the remote ad configuration into the mediation core's and starts the core (start-up step 6): the
/// network orders for the player's country, the main network's app key from its A/B test, and the request
/// validator that keeps ad loading out of the play screens.
/// </summary>
public sealed class AdsHelperV2 : MonoSingleton<AdsHelperV2>
{

    /// <summary>What start-up calls at its place in step 6.</summary>
    public static readonly IStartupService Startup = new StartupHook();

    static bool _noCoreLogged;

    static AdsHelperV2() => Engine.Resetting += () => _noCoreLogged = false;

    sealed class StartupHook : IStartupService
    {
        public void Init() => Instance?.Init();
    }

    /// <summary>Builds the mediation configuration and starts the core, or refreshes it when it runs already.</summary>
    public void Init()
    {
        var remote = ConfigManager.Instance.GameConfigsFrb.adsConfig ?? new BriAdsV2Config();
        var config = new AdsV2Config
        {
            adNetworkConfigs = (remote.adNetworks ?? Array.Empty<AdsNetworkConfig>()).Where(static c => c != null).Select(static c => c.Copy()).ToArray(),
            scheduleCheckExpire = remote.scheduleCheckExpire,
            maxCache = remote.maxCache,
            minCache = remote.minCache,
            doubleAdsRate = remote.doubleAdsRate,
            ignoreRequestValidator = remote.allowInGameAdsRequest,
        };
        InitAdsNetworkKey(config);
        InitAdsInstanceRegion(config, remote);

        var core = AdsV2.Api ?? Engine.Services.Find<IAdsCoreFactory>()?.Create();
        if (core == null)
        {
            if (!_noCoreLogged) Log.Warn("ads: no ad networks are wired; no ads are shown");
            _noCoreLogged = true;
            return;
        }
        if (core.isInited)
        {
            core.RefreshAdsNetworks(config);
            return;
        }
        core.InitAdsNetworks(config);
        core.canRequestValidater = CanRequestAds;
    }

    /// <summary>Puts the A/B test's app key of the main network into its entry.</summary>
    public static void InitAdsNetworkKey(AdsV2Config config)
    {
        var entry = config.GetConfig(AdsV2_IronSrc.ID);
        var key = getIronSourceId();
        if (entry == null || string.IsNullOrEmpty(key)) return;
        entry.serviceKeyAndroid = key;
        entry.serviceKeyIOS = key;
    }

    /// <summary>The network orders of the player's country.</summary>
    public static void InitAdsInstanceRegion(AdsV2Config config, BriAdsV2Config remote)
    {
        config.interQueue = getRegion(remote.interQueue) ?? Array.Empty<string>();
        config.rewardQueue = getRegion(remote.rewardQueue) ?? Array.Empty<string>();
    }

    /// <summary>The order of the first entry that lists the player's country, else of the last "default"
    /// entry, else none.</summary>
    public static string[]? getRegion(AdsInstanceRegionConfig[]? entries)
    {
        var country = (GeoLocationManager.GetCountryCode() ?? "").ToUpperInvariant();
        LogV2.Log("ads", "AdsV2 - Country: " + country);
        AdsInstanceRegionConfig? fallback = null;
        foreach (var e in entries ?? Array.Empty<AdsInstanceRegionConfig>())
        {
            if (e?.countries == null) continue;
            if (country.Length > 0 && Array.IndexOf(e.countries, country) >= 0) return e.android;
            if (Array.IndexOf(e.countries, AdsInstanceRegionConfig.DefaultCountry) >= 0) fallback = e;
        }
        return fallback?.android;
    }

    /// <summary>The core's object as the shipped game has it: the core with the two networks' adapters over
    /// their SDKs, kept across scenes.</summary>
    public static AdsV2 BuildCore(IronSourceStandIn ironSource, OguryStandIn ogury)
    {
        var go = new SceneObject("[AdsV2]");
        SceneObject.DontDestroyOnLoad(go);
        var core = go.AddComponent<AdsV2>();
        go.AddComponent<AdsV2_IronSrc>().Sdk = ironSource;
        go.AddComponent<AdsV2_Ogury>().Sdk = ogury;
        return core;
    }

    /// <summary>The main network's app key of the player's option in its A/B test: the data is a JSON list of
    /// texts, the option's entry is split at "#" and its first field is the key; null when any step fails.</summary>
    public static string? getIronSourceId()
    {
        var model = GetModelAb(ABName.AB_TEST_IRONSR_ID);
        if (model == null || model.focusOp < 0) return null;
        string[]? list;
        try { list = JsonSerializer.Deserialize<string[]>(model.dataJsonStr ?? ""); }
        catch (JsonException) { return null; }
        if (list == null || model.focusOp >= list.Length || list[model.focusOp] == null) return null;
        var fields = list[model.focusOp].Split('#');
        return fields.Length >= 2 && fields[0].Length > 0 ? fields[0] : null;
    }

    /// <summary>No ad loading while a play screen is current.</summary>
    public static bool CanRequestAds() =>
        SceneManager.CurrentScene is not (ProjectConstants.Scenes.GamePlay or ProjectConstants.Scenes.GamePlayOnline);

    /// <summary>The player's model of an A/B test (its option and data), or null outside it.</summary>
    public static AbTestModel? GetModelAb(ABName name)
    {
        int option = AbTestServices.GetOptionAb(name);
        return option < 0 ? null : new AbTestModel { focusOp = option, dataJsonStr = AbTestServices.GetAbData(name) ?? "" };
    }
}

