/*
 * Picks feature variants on the device from weights in the game configuration and keeps most of
 * the picks in Prefs, so that a later start can find them again. The first class turns weight
 * lists into an index with two helpers, one for integer and one for real weights, and its feature
 * methods then store, apply or report that index. Configured override values are checked before
 * stored choices, and stored choices before a new draw. The second class does the same for one
 * smoothness option, and separately turns a position into a volume from a configured list.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Game.Config;
using Game.Framework;
using Game.PlayerData;
using Game.Themes;
using Tessera;

namespace Game.Experiments;

/// <summary>The older per-feature switches: weights from the local game configuration, choices kept in the
/// preference store. Only a few are still read (the navigator, the tutorial, the shop, the older engine).</summary>
public sealed class ABTestManager : ISceneThemes
{
    public const string AB_TEST_THEMES = "AB_TEST_THEMES";
    public const string SEP1_AB_SHOP = "SEP1_AB_SHOP";
    public const string CACHE_AB_TEST_BTNPLAYHOME = "CACHE_AB_TEST_BTNPLAYHOME";
    public const string AB_GAMEPLAY_JULY7 = "ABgameplayjuly7";

    /// <summary>The run's switches, as the composition root registered them.</summary>
    public static ABTestManager Instance => Engine.Services.Get<ABTestManager>();

    public Random Random { get; set; } = Rng.Create();
    public IAnalytics Analytics { get; set; } = GameAnalytics.Hub;
    public Func<bool> IsNewUser { get; set; } = GlobalService.IsNewUser;
    static GameConfigModel Config => ConfigManager.Instance.GameConfigs;

    /// <summary>The session's hub-theme variant; None until <see cref="ABThemes"/> assigns it.</summary>
    public ABSceneThemesAug2 currThemes = ABSceneThemesAug2.None;

    public ABSceneThemesAug2 CurrentSceneThemes => currThemes;
    /// <summary>Set by a forced pick whose weights differ from the ones stored last.</summary>
    public bool continueABtest;
    int? _gamePlaySmooth;

    /// <summary>
    /// This answer and the next three are fixed: they read neither weights nor a stored choice.
    /// </summary>
    public int ABTestLife_July3() => 15;
    public bool CheckOffTutorial() => false;
    public ProjectConstants.Scenes ABScene(ProjectConstants.Scenes scene) => scene;
    public int OptionABShop() => 0;

    /// <summary>
    /// Prefs is read on the first call only; a value written later is not seen by this instance.
    /// </summary>
    public int GetABGamePlaySmooth() => _gamePlaySmooth ??= Prefs.GetInt(AB_GAMEPLAY_JULY7, 0);

    /// <summary>
    /// Nothing is stored, so each call draws again unless a weight of 100 or more settles it.
    /// </summary>
    public int ABTestingOnboardingVideo() => GetIndexInList(Config.listPercenABTestVideoOnboarding ?? new());

    /// <summary>A draw over integer weights; a weight of 101 or more forces its index, and then a change of the
    /// weights since the last forced pick under <paramref name="keyVersion"/> sets <see cref="continueABtest"/>.</summary>
    public int GetIndexRandom(IReadOnlyList<int> weights, string keyVersion)
    {
        long sum = weights.Sum(w => (long)w);
        // The draw happens before the loop looks for a forcing weight, so a forced pick with a
        // positive sum uses up a random number too.
        long r = sum > 0 ? Random.NextInt64(sum) : 0;
        long t = 0;
        int candidate = 0;
        for (int i = 0; i < weights.Count; i++)
        {
            if (weights[i] >= 101)
            {
                var written = string.Concat(weights.Select(w => w.ToString(CultureInfo.InvariantCulture)));
                if (Prefs.GetString(keyVersion, "") != written)
                {
                    continueABtest = true;
                    Prefs.SetString(keyVersion, written);
                }
                return i;
            }
            // The last index whose preceding total is not above r wins. With weights 50, 0, 50 and
            // r = 50, index 1 qualifies first and index 2 then replaces it, so a zero weight is
            // passed over. If all weights are 0 the last index wins; an empty list gives 0.
            if (t <= r) candidate = i;
            t += weights[i];
        }
        return candidate;
    }

    /// <summary>Real weights: the first of 100 or more wins; else the first index whose running total passes a
    /// draw in [0, sum].</summary>
    public int GetIndexInList(IReadOnlyList<float> weights)
    {
        double sum = 0;
        for (int i = 0; i < weights.Count; i++)
        {
            if (weights[i] >= 100) return i;
            sum += weights[i];
        }
        double r = Random.NextDouble() * sum;
        LogV2.Log(LogV2Type.AB_TEST, "ran " + r.ToString(CultureInfo.InvariantCulture));
        double t = 0;
        for (int i = 0; i < weights.Count; i++)
        {
            t += weights[i];
            // The comparison is strict, so zero weights are skipped: with 20 and 30, a draw of
            // exactly 20 gives index 1. An empty or all-zero list never passes the draw and ends
            // at the 0 below.
            if (t > r) { LogV2.Log(LogV2Type.AB_TEST, "i " + i); return i; }
        }
        return 0;
    }

    public void CheckABtestOnBoardingSonglist()
    {
        // The pick must come before the test of continueABtest, because the pick itself can set
        // that flag.
        int index = GetIndexRandom(Config.listPercenABTestOnBoardingSonglist ?? new(), "CheckABtestOnBoardingSonglist");
        if (!continueABtest && !IsNewUser()) return;
        LogV2.Log(LogV2Type.AB_TEST, "CheckABtestOnBoardingSonglist index " + index);
        if (index == 1) Prefs.SetInt("TUTORIAL_BUY_PREMIUM_SONG", 0);
    }

    public ABSceneThemesAug2 ABThemes()
    {
        // A configured theme wins over the stored one and is not written to Prefs.
        if (Config.defaultThemes != -1) return currThemes = (ABSceneThemesAug2)Config.defaultThemes;
        int stored = Prefs.GetInt(AB_TEST_THEMES, -1);
        // Only a stored 2 or 3 is kept; any other stored value leads to a new draw.
        if (stored is 2 or 3) return currThemes = (ABSceneThemesAug2)stored;
        int r = Random.Next(100), t = 0;
        var weights = Config.abTestPercent_Aug2Themes ?? new();
        for (int i = 0; i < weights.Count; i++)
        {
            t += weights[i];
            // With weights 40 and 60, r from 0 to 39 gives index 0 and 40 to 99 gives index 1. If
            // the weights add up to r or less, nothing is stored and currThemes stays as it was.
            if (t <= r) continue;
            Prefs.SetInt(AB_TEST_THEMES, i);
            currThemes = (ABSceneThemesAug2)i;
            // Theme 0 is the only one that also draws a home button variant.
            if (i == 0) ABtestmultibtnHome();
            break;
        }
        return currThemes;
    }

    public int ABtestmultibtnHome()
    {
        int index = GetIndexRandom(Config.listPercenABTestBtnPlayHome ?? new(), "ABtestmultibtnHome");
        Prefs.SetInt(CACHE_AB_TEST_BTNPLAYHOME, index);
        return index;
    }

    public int ABShop_Sep_1()
    {
        // A percent below 0 or above 100 forces the option for everyone. Within the range a stored
        // choice wins; otherwise a new user gets 1 when the draw from 0 to 99 is below percent (30
        // means draws 0 to 29), and other players get 0.
        int percent = Config.percentShop, option;
        if (percent < 0) option = 0;
        else if (percent > 100) option = 1;
        else if (Prefs.HasKey(SEP1_AB_SHOP)) return Prefs.GetInt(SEP1_AB_SHOP, 0);
        else option = IsNewUser() && Random.Next(100) < percent ? 1 : 0;
        // Forced options are neither stored nor reported, so an earlier stored choice counts again
        // once percent is back in range. A stored choice has already returned, so the event goes
        // out only with a fresh one.
        if (percent is >= 0 and <= 100)
        {
            Prefs.SetInt(SEP1_AB_SHOP, option);
            Event(option == 1 ? "ab_shop_with_shop" : "ab_shop_current");
        }
        return option;
    }

    public void CheckABtestConfigSep1()
    {
        var c = Config;
        // A link equal to the one stored last means this configuration was already handled, so no
        // new draw is made.
        if (Prefs.GetString("CACHE_AB_TEST_CONFIG_LINKSep1", "") == c.ConfigSongData_Link || c.listPercenABTestConfigSong2 is not { } weights) return;
        int index = GetIndexRandom(weights, "CheckABtestConfigSep1");
        if (continueABtest || IsNewUser())
        {
            // The link is the second '#'-separated field of the chosen entry. An index past the
            // list or an entry without '#' leaves the link unchanged and logs an error.
            var fields = index < (c.listConfigSong2?.Count ?? 0) ? c.listConfigSong2![index].Split('#') : Array.Empty<string>();
            if (fields.Length > 1) c.ConfigSongData_Link = fields[1];
            else LogV2.LogError(LogV2Type.AB_TEST, "config songdata AB test error " + index);
        }
        Prefs.SetString("CACHE_AB_TEST_CONFIG_SONGSep1", index.ToString(CultureInfo.InvariantCulture));
        // Written after the possible replacement, so the check at the top compares with the link
        // that was finally chosen.
        Prefs.SetString("CACHE_AB_TEST_CONFIG_LINKSep1", c.ConfigSongData_Link);
        Prefs.Save();
    }

    public void GMSetShop(int op)
    {
        // Read back by ABShop_Sep_1 only while percentShop lies within 0 to 100.
        Prefs.SetInt(SEP1_AB_SHOP, op);
        LogV2.Log(LogV2Type.AB_TEST, "shop changed. play song for change UI");
    }

    public void GMsetThemes(int op)
    {
        // currThemes is not touched; ABThemes has to run again to read the stored value.
        Prefs.SetInt(AB_TEST_THEMES, op);
        LogV2.Log(LogV2Type.AB_TEST, "change themes. restart game");
    }

    void Event(string name)
    {
        // A failing analytics call is logged and dropped, so the caller still gets its option.
        try { Analytics.LogEvent(name); }
        catch (Exception e) { Log.Exception(e, "A/B analytics"); }
    }
}

/// <summary>The smoothness option of the older engine and its volume curve.</summary>
public sealed class ABSmoothnessManager : MonoSingleton<ABSmoothnessManager>
{
    /// <summary>
    /// NONE marks an option not yet decided in this run; the other values are indexes into the
    /// weight list.
    /// </summary>
    public enum SmoothnessOption { NONE = -1, CURRENT = 0, OPTION_1 = 1, OPTION_2 = 2, OPTION_3 = 3 }
    public const string AB_ABSmoothness = "AB_ABSmoothness";
    static readonly float[] Breakpoints = { 9.0f, 9.25f, 9.5f, 9.75f, 10.0f, 10.25f, 10.5f, 10.75f, 11.0f };

    public Random Random { get; set; } = Rng.Create();
    SmoothnessOption _option = SmoothnessOption.NONE;
    float[]? _volumes;

    public SmoothnessOption GetCurrOptionSmoothness()
    {
        if (_option != SmoothnessOption.NONE) return _option;
        var weights = ConfigManager.Instance.GameConfigs.listABSmooth ?? new();
        // The first weight of exactly 100 beats a stored choice and is kept in memory only.
        int forced = weights.IndexOf(100);
        if (forced >= 0) return _option = (SmoothnessOption)forced;
        if (Prefs.HasKey(AB_ABSmoothness)) return (SmoothnessOption)Prefs.GetInt(AB_ABSmoothness, 0);
        int r = Random.Next(100), t = 0;
        for (int i = 0; i < weights.Count; i++)
        {
            t += weights[i];
            if (t <= r) continue;
            Prefs.SetInt(AB_ABSmoothness, i);
            return _option = (SmoothnessOption)i;
        }
        // Reached when the weights do not cover the draw; nothing is remembered, so the next call
        // draws again.
        return SmoothnessOption.CURRENT;
    }

    /// <summary>
    /// Lasts for this run only, as Prefs is not written; -1 makes the option undecided again.
    /// </summary>
    public void GMSetSmooth(int op) => _option = (SmoothnessOption)op;

    public float[] GetConfigVolume() => _volumes ??= (ConfigManager.Instance.GameConfigs.listVolumeOP2 ?? new()).ToArray();

    /// <summary>The volume at a position of the curve, between the configured volumes of its breakpoints.</summary>
    public float GetRealVolume(float pos)
    {
        var v = GetConfigVolume();
        if (v.Length < 8) return 1f;
        if (pos >= Breakpoints[^1]) return v[^1];
        if (pos < Breakpoints[0]) return v[0];
        for (int i = 0; i + 1 < Breakpoints.Length; i++)
        {
            if (pos < Breakpoints[i] || pos >= Breakpoints[i + 1]) continue;
            // t runs from 1 at the lower breakpoint down towards 0 at the upper one, so the result
            // starts at the next higher volume and falls to vi. At 9.375, between 9.25 and 9.5, t
            // is 0.5; with vi = 0.9 and 1.0 as the next higher volume, the result is 0.95.
            float t = (Breakpoints[i + 1] - pos) / (Breakpoints[i + 1] - Breakpoints[i]);
            float vi = i < v.Length ? v[i] : v[^1];
            return vi + t * (GetTheNextVolume(v, vi) - vi);
        }
        return v[^1];
    }

    /// <summary>
    /// Finds the smallest configured volume strictly above v, wherever it stands in the list; the
    /// highest volume has none above it and gets 1.
    /// </summary>
    static float GetTheNextVolume(float[] volumes, float v)
    {
        float next = float.MaxValue;
        foreach (var x in volumes) if (x > v && x < next) next = x;
        return next == float.MaxValue ? 1f : next;
    }
}
