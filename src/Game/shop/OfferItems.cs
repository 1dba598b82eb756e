using Brivelo.Keymoors;
using Tessera;

namespace Game.Shop;

/// <summary>An item of the shop's offers: what it sells, its title, its countdown (for the offers that run out)
/// and its store button.</summary>
public class OfferItem : Component
{
    public StorePackage package = StorePackage.none;
    public TextBri? title;
    public TextBri? txtTimmer;
    public BtnIapUGUI? btnIap;
}
