/*
 * Ties two scene names to factories for the shop and sale popups; the templates are loaded inside
 * the factories, so registering reads none of them and a scene must be registered before its
 * factory can serve it.
 */
using Brivelo.Keymoors;
using Game.Navigation;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Shop;

/// <summary>The shop's and the weekend-sale popup's registration: built from their templates.</summary>
public static class ShopScenes
{
    public const string ShopTemplatePath = "templates/shop/shop";
    public const string SaleTemplatePath = "templates/shop/iap_sale";

    public static void Register()
    {
        SSSceneManager.Register(Scenes.ShopPopup, static _ => Template.Load(ShopTemplatePath).Instantiate());
        SSSceneManager.Register(Scenes.IAPsale, static _ => Template.Load(SaleTemplatePath).Instantiate());
    }
}
