using Game.Online;
using Game.Tests.Online;
using Platform.Battle;

namespace Game.Tests.Devtools;

/// <summary>The developer commands' battle lines, typed into the panel of the shipped game, against a battle server
/// of the test's own: they log in, seat the player in a room and report progress that another player of the room
/// sees.</summary>
[Trait("Uses", "servers")]
public sealed class DeveloperBattleTests : DevtoolsTestBase
{
    readonly List<IDisposable> _owned = new();

    public override void Dispose()
    {
        foreach (var o in _owned) o.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Connect_join_and_sync_reach_a_room_and_the_other_player_sees_the_score()
    {
        var server = BattleProcess.Start();
        _owned.Add(server);
        World.Override(new BattleSettings { Url = server.Url });
        var bot = BattleBot.Of("protobuf", server.Url, "bot").Login();
        _owned.Add(bot);
        // the bot opens a room, which the game's join then takes
        Assert.Equal(1, bot.Request<ResponseJoinRoom>(new RequestJoinRoom())!.result_code);

        BootToHub();
        DrawCircles(3.2f);
        Assert.True(Panel.IsShown);
        var session = AvNetworkManager.Instance!;
        TypeCommand("connect dev-1 Dev");
        WaitFor(() => session.Room != null, "the login and the room of connect");
        Assert.Equal(("dev-1", "Dev"), (session.PlayerId, session.PlayerName));
        Assert.Equal(new[] { "bot", "Dev" }, session.Room!.list_player_view!.Select(p => p.user_name).Order());
        TypeCommand("join");
        bot.Await<M_S_Move_To_Game_Play>(seconds: 20);
        TypeCommand("syncready");
        bot.Send(new RequestSyncReady(100));
        bot.Await<M_S_Ready_Play_Room>(seconds: 20);

        TypeCommand("sync 1 500");
        var seen = bot.Await<M_S_SyncUserBehavior>(s => s.new_sync_data!.Any(p => p.user_name == "Dev" && p.score == 500), 20);
        Assert.Equal(session.RoomId, seen.room_id);
        Assert.Contains(Panel.Captured, e => e.logString == "Execute:sync 1 500");
        TypeCommand("disconnect");
        WaitFor(() => !session.IsConnected, "the connection to drop");
    }
}
