using System;
using System.Collections.Generic;
using System.Linq;
using Brivelo.Keymoors;
using Brivelo.Utils.MessageBus;
using Game.Hub;
using Game.Messaging;
using Tessera;

namespace Game.Songs;

/// <summary>The song list's tab bar: one toggle per tab, the CHART tab's red dot, and the tab it was left on, which
/// the next bar of the run opens on.</summary>
public sealed class SongListBarUGUI : Component
{
    public List<Toggle> allTabs = new();
    public SLTabsBarUGUIType currentTabs = SLTabsBarUGUIType.SONGS;
    public SceneObject? notifyObjChart;

    protected override void Awake()
    {
        foreach (var t in allTabs)
        {
            var toggle = t;
            Subscribe<Action<bool>>(h => toggle.ValueChanged += h, h => toggle.ValueChanged -= h, on => OnToggleChange(toggle, on));
        }
        Subscribe(() => MessageBus.Subscribe(MessageBusType.ChartNotifySale, OnChartNotifySale),
            () => MessageBus.Unsubscribe(MessageBusType.ChartNotifySale, OnChartNotifySale));
    }

    protected override void Start()
    {
        ReturnCacheTab();
        NotifyInChart();
    }

    protected override void OnDestroy() => GameConsts.CACHE_TAB_BAR_SONGLIST = currentTabs;

    void OnChartNotifySale(Message _) => NotifyInChart();

    public static SLTabsBarUGUIType TabOf(Toggle toggle) =>
        toggle.SceneObject.GetComponent<TabItem>()?.type ?? SLTabsBarUGUIType.NONE;

    public Toggle? ToggleOf(SLTabsBarUGUIType tab) => allTabs.FirstOrDefault(t => t.Name.Contains(tab.ToString(), StringComparison.Ordinal));

    public void ReturnCacheTab() => SetActiveTabs(GameConsts.CACHE_TAB_BAR_SONGLIST);

    /// <summary>Turns on the toggles whose names carry the tab's name and the others off.</summary>
    public void SetActiveTabs(SLTabsBarUGUIType tab)
    {
        var name = tab.ToString();
        currentTabs = tab;
        foreach (var t in allTabs)
            if (t.Name.Contains(name, StringComparison.Ordinal)) t.IsOn = true;
        foreach (var t in allTabs)
            if (!t.Name.Contains(name, StringComparison.Ordinal)) t.IsOn = false;
    }

    /// <summary>The back key: false on SONGS, else switches to SONGS.</summary>
    public bool SetDefaultTab()
    {
        if (currentTabs == SLTabsBarUGUIType.SONGS) return false;
        SetActiveTabs(SLTabsBarUGUIType.SONGS);
        return true;
    }

    public void OnToggleChange(Toggle toggle, bool on)
    {
        if (!on) return;
        currentTabs = TabOf(toggle);
        if (currentTabs == SLTabsBarUGUIType.CHART && Prefs.GetInt(ChartRankingManager.CACHE_CHAR_NOTIFY, 0) == 0)
        {
            Prefs.SetInt(ChartRankingManager.CACHE_CHAR_NOTIFY, 1);
            Prefs.Save();
        }
        if (currentTabs == SLTabsBarUGUIType.CHART) notifyObjChart?.SetActive(false);
    }

    /// <summary>The red dot: a chart sale set up this week that the player has not opened the CHART tab for.</summary>
    public void NotifyInChart() =>
        notifyObjChart?.SetActive(ChartRankingManager.GetInstance(false)?.ShowsChartRedDot() ?? false);
}
