using Brivelo.Keymoors;
using Platform.StoreBilling;
using Tessera;

namespace Game.Tests.Store;

/// <summary>Purchases that outlive the run that paid for them.</summary>
public sealed class StoreRestartTests : StoreTestBase
{
    sealed class ProcessDied : Exception { }

    /// <summary>Leaves a paid, uncompleted purchase behind, as a run that died before the game heard of it would.</summary>
    void LeftPending(string productId, string transaction = "T-left-behind") =>
        new PendingPurchases(Storage.DataPath).Add(new PendingPurchase(transaction, productId));

    [Fact]
    public void A_purchase_killed_between_its_grant_and_complete_is_granted_exactly_once_after_the_restart()
    {
        StartStore();
        StoreBillingStandIn.AfterProcessed = _ => throw new ProcessDied();
        Manager.BuySmallDiamondPackage(RubyReceiveType.From_Other);
        Host.StepUntil(() => Profile.ruby > 0, 5);
        Host.Step(2);
        var paid = Assert.Single(Billing.Pending.Items);                      // the store never heard "complete"
        Assert.Contains(paid.TransactionId, FreshStore().Load().Profile!.iap_granted);   // the grant is on disk

        StoreBillingStandIn.AfterProcessed = null;
        World.Errors.Clear();
        Restart();
        Assert.Equal(100, Profile.ruby);
        Assert.Equal(100, Profile.TotalIAP);
        Assert.DoesNotContain(Bus, m => m.Type is MessageBusType.ProductPurchased or MessageBusType.DiamondChanged);
        Assert.Empty(new PendingPurchases(Storage.DataPath).Items);

        Restart();
        Assert.Equal(100, Profile.ruby);
    }

    [Theory]
    // product          messages of the delivery                                               holdings after
    [InlineData("tier1DiamondPackage", "DiamondChanged|ProductPurchased tier1DiamondPackage", "ruby=100 coin=0 keys=0 unlimited=0 vip=0 noads=0 starter=0 xmas=0 pieces=0 albums=")]
    [InlineData("STARTER_PACK", "DiamondChanged|ProductPurchased removeAds|CoinChanged|ProductPurchased STARTER_PACK", "ruby=600 coin=10000 keys=0 unlimited=0 vip=0 noads=1 starter=1 xmas=0 pieces=0 albums=9")]
    [InlineData("pack_christmas", "DiamondChanged|CoinChanged|GachaKeyChange|ProductPurchased pack_christmas", "ruby=600 coin=20000 keys=15 unlimited=0 vip=0 noads=0 starter=0 xmas=1 pieces=0 albums=10")]
    public void A_pending_purchase_is_delivered_after_the_next_start_and_granted_once_in_full(string product, string messages, string holdings)
    {
        LeftPending(product);
        Restart();
        Assert.Equal(messages.Split('|'), Texts(Bus.Where(m => m.Type != MessageBusType.OnChangePopular)));
        Assert.Equal(holdings, Holdings());
        Assert.Empty(Store.Attribution);                                      // not a purchase of this run
        Assert.Empty(new PendingPurchases(Storage.DataPath).Items);

        Restart();
        Assert.Equal(holdings, Holdings());
        Assert.DoesNotContain(Bus, m => m.Type == MessageBusType.ProductPurchased);
    }

    [Fact]
    public void A_purchase_of_a_product_the_catalogue_does_not_know_stays_pending_and_announces_nothing()
    {
        LeftPending("mystery_pack");
        Restart();
        Assert.DoesNotContain(Bus, m => m.Type == MessageBusType.ProductPurchased);
        Assert.Contains(World.Errors, e => e.Contains("'mystery_pack' is not in the catalogue"));
        Assert.Equal("mystery_pack", Assert.Single(new PendingPurchases(Storage.DataPath).Items).ProductId);
    }

    [Fact]
    public void A_purchase_whose_profile_write_fails_stays_pending_and_is_granted_once_later()
    {
        StartStore();
        // a folder where the profile's side file goes makes every write fail
        var blocker = Service.Store.MainPath + ".tmp";
        Directory.CreateDirectory(blocker);
        Manager.BuySmallDiamondPackage(RubyReceiveType.From_Other);
        Host.StepUntil(() => !Manager.isBuyItem, 5);
        Assert.Single(Billing.Pending.Items);
        Assert.Contains(World.Errors, e => e.Contains("the profile was not written"));

        World.NewHost();                                                      // the run ends; its last write fails too
        Directory.Delete(blocker);
        World.Errors.Clear();
        Restart();
        Assert.Equal(100, Profile.ruby);
        Assert.Empty(new PendingPurchases(Storage.DataPath).Items);
    }

    [Fact]
    public void The_pending_file_keeps_paid_purchases_and_a_damaged_one_is_set_aside()
    {
        var pending = new PendingPurchases(Storage.DataPath);
        pending.Add(new PendingPurchase("T1", "removeAds"));
        pending.Add(new PendingPurchase("T2", "tier1DiamondPackage"));
        Assert.True(pending.Remove("T1"));
        Assert.False(pending.Remove("T1"));
        Assert.Equal(new[] { "T2" }, new PendingPurchases(Storage.DataPath).Items.Select(p => p.TransactionId));
        Assert.False(File.Exists(pending.FilePath + ".tmp"));

        File.WriteAllText(pending.FilePath, "{ not json");
        Assert.Empty(new PendingPurchases(Storage.DataPath).Items);
        Assert.Single(Directory.GetFiles(Storage.DataPath, PendingPurchases.FileName + ".bad-*"));
    }
}
