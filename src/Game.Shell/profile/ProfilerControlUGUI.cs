using System;
using Game.Config;
using Tessera;

namespace Game.Profile;

/// <summary>The compact profile at the top of the social page: picture, name, level, global place and the level's
/// experience, for a logged-in player.</summary>
public sealed class ProfilerControlUGUI : Component
{
    public Text? lblName, lblrank, lblLevel;
    public Image? expBar;
    public Image? avatar;

    /// <summary>The level as the header shows it, in bold.</summary>
    public static string LevelText(int level) => "Lv.<b>" + ProfileLook.Dec(level) + "</b>";

    public void LoadInfo()
    {
        if (ProfileLook.Service is not { } service || !ProfileLook.LoggedIn(service)) return;
        var p = service.GetPlayerData();
        ProfileLook.Picture(p.FacebookId, avatar, () => !IsDestroyed);
        ProfileLook.Set(lblName, p.FacebookName);
        ProfileLook.Set(lblLevel, LevelText(p.Level));
        ProfileLook.Set(lblrank, ProfileLook.Rank(r => ProfileLook.Set(lblrank, r), () => !IsDestroyed));
        if (ConfigManager.Instance.configUserLevel?.GetConfigUserByLevel(p.Level) is { } row && expBar != null)
            expBar.FillAmount = row.expNextToLevelUp > 0 ? Math.Max(0f, 1f - (float)p.ExpNextLevel / row.expNextToLevelUp) : 0f;
    }
}
