/*
 * Checks when a changed profile reaches the disk: a write follows two seconds after the first
 * unsaved change unless a flush comes sooner. The tests change the profile through Service, move
 * time by stepping Host and then compare Store.WriteCount. Saved values are read back through
 * FreshStore rather than from the service, so a change that stayed in memory fails the test.
 */
using Tessera;

namespace Game.Tests.PlayerData;

public sealed class SaveTimingTests : ProfileTestBase
{
    [Fact]
    public void A_hundred_changes_inside_two_seconds_give_one_write_two_seconds_after_the_first()
    {
        Service.Init();
        for (int i = 0; i < 100; i++)
        {
            Service.AddCoin(1);
            Host.Step(1, 0.019f); // 100 frames of 19 ms: 1.9 s of changes
        }
        // At 1.9 s the first change's write is still waiting; the 0.2 s below carries it past two
        // seconds, and that single write holds all hundred coins.
        Assert.Equal(0, Service.Store.WriteCount);
        Host.StepSeconds(0.2f);
        Assert.Equal(1, Service.Store.WriteCount);
        Assert.Equal(100, FreshStore().Load().Profile!.coin);
        // Five idle seconds show that the write left nothing pending that would be written again.
        Host.StepSeconds(5);
        Assert.Equal(1, Service.Store.WriteCount);
    }

    [Fact]
    public void The_write_is_due_two_seconds_after_the_first_unsaved_change_not_the_last()
    {
        Service.AddCoin(1);
        Host.StepSeconds(1.5f);
        Service.AddCoin(1);
        Host.StepSeconds(0.6f);  // 2.1 s after the first, 0.6 s after the second
        Assert.Equal(1, Service.Store.WriteCount);
        Assert.Equal(2, FreshStore().Load().Profile!.coin);
        Service.AddCoin(1);      // a change after the write schedules the next one
        // Counted from the third change, 1.9 s is short of its write and the further 0.2 s makes
        // 2.1 s.
        Host.StepSeconds(1.9f);
        Assert.Equal(1, Service.Store.WriteCount);
        Host.StepSeconds(0.2f);
        Assert.Equal(2, Service.Store.WriteCount);
    }

    public static IEnumerable<object[]> Flushes() => new[]
    {
        new object[] { "quit" }, new object[] { "pause" }, new object[] { "focus" }, new object[] { "service gone" },
    };

    [Theory]
    [MemberData(nameof(Flushes))]
    public void A_quit_pause_or_focus_loss_half_a_second_after_a_change_loses_nothing(string how)
    {
        Service.AddRuby(25);
        Service.GetPlayerData().SaveSongCheckpoint(3, 150, 2);
        Host.StepSeconds(0.5f);
        Assert.Equal(0, Service.Store.WriteCount);
        // Held in a local because the last case destroys the service's object, and the assertions
        // below still read its store.
        var service = Service;
        switch (how)
        {
            case "quit": AppLifetime.Quit(); break;
            case "pause": Engine.SetPaused(true); break;
            case "focus": service.OnApplicationFocus(false); break;
            default: SceneObject.DestroyImmediate(service.SceneObject); break;
        }
        var back = FreshStore().Load().Profile!;
        Assert.Equal(25, back.ruby);
        Assert.Equal(150, back.GetSongCheckpoint(3)!.score);
        Assert.Equal(1, service.Store.WriteCount);
        Assert.False(service.IsSavePending);
    }

    [Fact]
    public void A_flush_with_nothing_changed_writes_nothing_and_ForceSave_true_always_writes()
    {
        Service.GetPlayerData();
        // Pausing flushes, as the theory above shows, but a profile that was only read has no
        // change to write.
        Engine.SetPaused(true);
        Engine.SetPaused(false);
        Assert.Equal(0, Service.Store.WriteCount);
        Assert.True(Service.ForceSave(true));
        Assert.Equal(1, Service.Store.WriteCount);
    }

    [Fact]
    public void Changes_mark_the_profile_for_the_cloud_upload()
    {
        Assert.False(Service.IsUploadPending);
        Service.AddLife(1);
        Assert.True(Service.IsUploadPending);
        Service.MarkUploaded();
        Assert.False(Service.IsUploadPending);
    }

    [Fact]
    public void A_failed_write_keeps_the_changes_pending_and_the_next_flush_writes_them()
    {
        Service.AddCoin(9);
        var dir = Path.GetDirectoryName(Service.Store.MainPath)!;
        Directory.CreateDirectory(Service.Store.MainPath + ".tmp"); // the temporary file cannot be made
        Assert.False(Service.ForceSave(false));
        // The change mark must survive the failure, or the Flush below would find nothing to write
        // and the nine coins would be lost.
        Assert.True(Service.GetPlayerData().IsChanged);
        Directory.Delete(Service.Store.MainPath + ".tmp");
        Service.Flush();
        Assert.Equal(9, FreshStore().Load().Profile!.coin);
        Assert.True(Directory.Exists(dir));
    }
}
