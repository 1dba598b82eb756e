using System;
using Game.Hub;
using Tessera;

namespace Game.Songs;

/// <summary>A tab switcher of a two-tab hub layout: shows the tabs of one type and hides the others.</summary>
public sealed class SwichTabControllUGUI : Component
{
    public TabItemUGUI[] tabs = Array.Empty<TabItemUGUI>();
    public UGUITABTYPES currentTab = UGUITABTYPES.SONGLIST;

    public void SetAvtiveTab(UGUITABTYPES type)
    {
        if (type == currentTab) return;
        foreach (var tab in tabs)
        {
            if (tab == null) continue;
            bool shown = tab.type == type;
            tab.SceneObject.SetActive(shown);
        }
        currentTab = type;
    }
}
