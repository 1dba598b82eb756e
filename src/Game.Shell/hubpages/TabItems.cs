using Game.Texts;
using Tessera;

namespace Game.Hub;

/// <summary>The hub's primary pages as the older tab switcher numbers them.</summary>
public enum UGUITABTYPES
{
    SONGLIST = 0,
    SOCIAL = 1,
}

/// <summary>A tab button of the song-list tab bars: the tab it stands for, and a label lit while its toggle is on.</summary>
public sealed class TabItem : Component
{
    public static readonly Color color = new(255 / 255f, 227 / 255f, 153 / 255f, 1f);

    public SLTabsBarUGUIType type;
    public TextBri? txtLable;

    /// <summary>Bound to the toggle's change.</summary>
    public void OnChange(bool isActive)
    {
        _ = isActive;
        if (txtLable == null) return;
        bool on = GetComponent<Toggle>()?.IsOn ?? false;
        txtLable.Color = on ? color : Color.White;
    }
}

/// <summary>A tab button of the hub's tab switcher: the page it stands for.</summary>
public sealed class TabItemUGUI : Component
{
    public UGUITABTYPES type;
}

/// <summary>The song-list tab a button stands for.</summary>
public sealed class TabType : Component
{
    public SLTabsBarUGUIType Type;
}
