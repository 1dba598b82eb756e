/*
 * Ties the scene ids of the purchase popups to factories that instantiate their templates, so
 * SSSceneManager can build a popup by id.
 */
using Brivelo.Keymoors;
using Game.Navigation;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Purchases;

/// <summary>The popups around buying songs and the diamond gift, built from their templates.</summary>
public static class PurchaseScenes
{
    public const string SongPurchasedTemplatePath = "templates/purchases/song_purchased";
    public const string BuyNewSongTemplatePath = "templates/purchases/buy_new_song";
    public const string SpecialGiftTemplatePath = "templates/purchases/special_gift";

    public static void Register()
    {
        // The template is loaded inside the factory, at each invocation, rather than during
        // registration.
        SSSceneManager.Register(Scenes.SongPurchasedPopup, static _ => Template.Load(SongPurchasedTemplatePath).Instantiate());
        SSSceneManager.Register(Scenes.MessageBuyNewSongPopup, static _ => Template.Load(BuyNewSongTemplatePath).Instantiate());
        SSSceneManager.Register(Scenes.GiftPopUp, static _ => Template.Load(SpecialGiftTemplatePath).Instantiate());
        // This popup supplies both its id and its path from its own class; the id is a plain
        // string there, not a Scenes member.
        SSSceneManager.Register(BuySongPopUpInShop.Scene, static _ => Template.Load(BuySongPopUpInShop.TemplatePath).Instantiate());
    }
}
