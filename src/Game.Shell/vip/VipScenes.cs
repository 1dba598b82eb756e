using Brivelo.Keymoors;
using Game.Navigation;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Vip;

/// <summary>The VIP screens: the daily diamonds popup, and the older VIP pass rows as a scene of their own for
/// <c>--scene OlderVipPassRows</c>.</summary>
public static class VipScenes
{
    public const string OlderRowsScene = "OlderVipPassRows";
    public const string OlderRowsTemplate = "templates/vip/older_vip_rows";

    public static void Register()
    {
        SSSceneManager.Register(Scenes.VipDailyFreeDiamondPopup, static _ => Template.Load(VipDailyFreeDiamondPopup.TemplatePath).Instantiate());
        if (!Tessera.Scenes.IsRegistered(OlderRowsScene)) Tessera.Scenes.Register(OlderRowsScene, static _ => Template.Load(OlderRowsTemplate).Instantiate());
    }
}
