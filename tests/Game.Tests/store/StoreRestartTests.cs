/*
 * Checks that a paid purchase is neither lost nor granted twice when a run ends early or a file
 * cannot be written. Two records on disk work together: the pending file keeps a payment until it
 * is completed, and the profile's iap_granted remembers the transactions already granted. Restart
 * plays the next run in the same data folder, where the store delivers what is pending again.
 * Tests mostly read the pending file through a new PendingPurchases, so they see the disk and not
 * a list in memory.
 */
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
        // Waits for the grant itself, as that is the moment the simulated death follows.
        Host.StepUntil(() => Profile.ruby > 0, 5);
        Host.Step(2);
        var paid = Assert.Single(Billing.Pending.Items);                      // the store never heard "complete"
        Assert.Contains(paid.TransactionId, FreshStore().Load().Profile!.iap_granted);   // the grant is on disk

        // The hook is static and outlives the restart, so left in place it would also break off
        // the second delivery.
        StoreBillingStandIn.AfterProcessed = null;
        World.Errors.Clear();
        Restart();
        // Still 100: the transaction id in the saved profile stops a second grant, which would
        // have added another 50. The purchase is completed all the same, without being announced
        // again.
        Assert.Equal(100, Profile.ruby);
        Assert.Equal(100, Profile.TotalIAP);
        Assert.DoesNotContain(Bus, m => m.Type is MessageBusType.ProductPurchased or MessageBusType.DiamondChanged);
        Assert.Empty(new PendingPurchases(Storage.DataPath).Items);

        Restart();
        Assert.Equal(100, Profile.ruby);
    }

    /// <summary>
    /// Here the profile has no record of the transaction, so the delivery grants everything, with
    /// the same messages and holdings as a purchase made in this run. The small pack gives 100
    /// because the first deal is still open.
    /// </summary>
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
        // Restart empties Bus, so this looks at the second run only.
        Assert.DoesNotContain(Bus, m => m.Type == MessageBusType.ProductPurchased);
    }

    /// <summary>
    /// An unknown product is logged and its entry kept, so the record of the payment survives on
    /// disk.
    /// </summary>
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
        // The store must be running before the folder goes in, so that the purchase is what meets
        // the failing write.
        StartStore();
        // a folder where the profile's side file goes makes every write fail
        var blocker = Service.Store.MainPath + ".tmp";
        Directory.CreateDirectory(blocker);
        Manager.BuySmallDiamondPackage(RubyReceiveType.From_Other);
        Host.StepUntil(() => !Manager.isBuyItem, 5);
        Assert.Single(Billing.Pending.Items);
        Assert.Contains(World.Errors, e => e.Contains("the profile was not written"));

        // The first run is ended while the folder still blocks its writes, so the next run finds
        // no saved grant and has to give the full 100 from the pending entry.
        World.NewHost();                                                      // the run ends; its last write fails too
        Directory.Delete(blocker);
        World.Errors.Clear();
        Restart();
        Assert.Equal(100, Profile.ruby);
        Assert.Empty(new PendingPurchases(Storage.DataPath).Items);
    }

    /// <summary>
    /// Remove answers true only when it took an entry out, and the change is on disk at once.
    /// Unreadable content counts as an empty list, and the damaged file is kept under a ".bad-"
    /// name.
    /// </summary>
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

    /// <summary>Puts a pipe, a link to an endless device or a folder at <paramref name="path"/>.</summary>
    internal static void Hostile(string path, string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "pipe":
                // Needs a Unix system with mkfifo. The exit code is read only if the wait
                // succeeded, since asking a running process for it throws.
                using (var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!)
                    Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0, "mkfifo failed");
                break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // The inner folder makes it non-empty, so a plain, non-recursive delete would not get
            // rid of it.
            case "folder": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Opening a pipe to read waits for a writer, /dev/zero never ends, and a folder cannot be read
    /// as a file, so a simple read at the start would hang or fail.
    /// </summary>
    [Theory]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("folder")]
    public void What_stands_at_the_pending_file_instead_of_a_file_is_set_aside_and_the_next_purchase_is_granted(string kind)
    {
        Hostile(Path.Combine(Storage.DataPath, PendingPurchases.FileName), kind);
        // The store has to be created anew to meet the obstacle as it starts.
        Restart("buy");
        int before = Profile.ruby;
        Purchase(m => m.BuySmallDiamondPackage(RubyReceiveType.From_Other));
        Assert.True(Profile.ruby > before, $"the purchase was not granted with a {kind} at the pending file");
        Assert.Empty(Failures);
        Assert.Empty(new PendingPurchases(Storage.DataPath).Items); // completed, and the file is a file again
        Assert.True(File.Exists(Path.Combine(Storage.DataPath, PendingPurchases.FileName)));
    }

    [Fact]
    public void A_purchase_whose_pending_entry_cannot_be_written_fails_with_its_message_and_grants_nothing()
    {
        // the pending file's folder is a file: nothing can be written there
        var blocked = Path.Combine(Storage.DataPath, "blocked");
        File.WriteAllText(blocked, "a file where the store's folder goes");
        // Built by hand because Wire puts the store on the data folder itself. The scripted answer
        // approves the purchase, so the failure can only come from the entry that cannot be
        // written.
        Billing = new StoreBillingStandIn(new StoreBillingSettings { Sheet = Sheet("USD"), PurchaseAnswers = new[] { PurchaseAnswer.Parse("buy")!.Value } }, blocked);
        World.Override<IStoreBilling>(Billing);
        StartStore();
        var holdings = Holdings();
        Purchase(m => m.BuySmallDiamondPackage(RubyReceiveType.From_Other));
        Assert.Equal(holdings, Holdings());
        // The entry has to be kept before anything is granted. If that fails, the purchase ends as
        // PurchasingUnavailable and the holdings stay as they were.
        Assert.Contains(Failures, f => f.Contains("PurchasingUnavailable", StringComparison.Ordinal));
        Assert.Contains(World.Errors, e => e.Contains("is not kept", StringComparison.Ordinal));
    }
}
