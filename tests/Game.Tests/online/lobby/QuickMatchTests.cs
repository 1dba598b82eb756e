using Brivelo.Keymoors;
using Game.Tests.Startup;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Online.Lobby;

/// <summary>Quick match by presses from the hub, against the test's battle server and a protocol bot.</summary>
[Trait("Uses", "servers")]
public sealed class QuickMatchTests : LobbyTestBase
{
    [Fact]
    public void Quick_match_searches_with_a_clock_finds_a_bot_and_moves_everyone_into_the_battle()
    {
        BootToHub("quick");
        var room = QuickMatch(OpenModeMenu());
        // searching: the player alone in slot 0, the text of "500", the clock counting
        Assert.Equal(L("500"), TextOf(room.lbMessage));
        WaitFor(() => TextOf(room.lbCountDownTour) == "00:01", "the clock's first second");
        Assert.True(room.listItemView[0].groupPlayer!.ActiveSelf);
        Assert.StartsWith("UserId_", room.listItemView[0].M_player!.user_id);
        Assert.All(room.listItemView.Skip(1), s => Assert.Equal(L("133"), TextOf(s.lbName)));
        WaitFor(() => Session.IsLogin, "the login");
        Assert.True(room.backMaking!.ActiveSelf);

        using var bot = Bot("Rival");
        bot.Send(new RequestJoinTournament());
        WaitFor(() => TextOf(room.lbCountDownTour) == L("502"), "the match");
        Assert.Equal(Session.SID, room.listItemView[0].M_idPlayer);
        Assert.Equal(bot.Sid, room.listItemView[1].M_idPlayer);
        Assert.Equal("Rival", TextOf(room.listItemView[1].lbName));
        Assert.False(room.backMaking.ActiveSelf);
        var matched = Session.Room!;

        // the server starts the room; 3.1 s later the game moves into the battle with the room's song
        WaitFor(() => OnTop == nameof(Scenes.GamePlayOnline), "the battle screen", 30);
        Assert.Equal(GAME_PLAY_MODE.ONLINE, GlobalService.PlayMode);
        Assert.Equal(matched.song_id, GlobalService.CurrentSongPlay!.id);
        Assert.Equal("DEFAULT", GlobalService.actionPhaseThemes);
        Assert.Equal(matched.unique_id, Session.ReplayInRoom);
        var events = AnalyticsEvents.Select(e => e.Name).ToList();
        foreach (var e in new[] { "MP Open Online", "MP_quickmatch_Click", "MP Player Join Room", "MP_quickmatch_start", "MP MoveTo Gameplay" })
            Assert.Contains(e, events);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Slots_show_the_social_pictures_of_players_with_a_social_id_and_the_flags_the_game_has()
    {
        LocalServers.Ensure();
        BootToHub("looks");
        var room = QuickMatch(OpenModeMenu());
        WaitFor(() => Session.IsLogin, "the login");
        // a fixture player of the social network from the US; a player the network has no picture of, from a
        // country without a flag
        using var alex = Own(BattleBot.Of("protobuf", Server.Url, "Alex Morgan")).Login("100001", "US");
        using var other = Own(BattleBot.Of("protobuf", Server.Url, "Zed")).Login("bot-zed", "ZZ");
        alex.Send(new RequestJoinTournament());
        other.Send(new RequestJoinTournament());
        WaitFor(() => room.listItemView.Count(s => s.M_player != null) == 3, "a room of three");
        var slots = room.listItemView.Take(3).ToDictionary(s => s.M_player!.user_name ?? "");
        var a = slots["Alex Morgan"];
        var z = slots["Zed"];
        var me = room.listItemView[0];
        WaitFor(() => a.avatarSprite!.Sprite != a.defaultAvatarOther, "Alex's picture");
        Assert.True(a.flagHolder!.ActiveSelf && a.flagIcon!.SceneObject.ActiveSelf);
        Assert.Equal("US", a.flagIcon.Sprite!.Name);
        // no picture: the default stays; an unknown country: the holder without a flag
        Host.Step(60);
        Assert.Same(z.defaultAvatarOther, z.avatarSprite!.Sprite);
        Assert.True(z.flagHolder!.ActiveSelf);
        Assert.False(z.flagIcon!.SceneObject.ActiveSelf);
        // the guest keeps its own default avatar; no country, no flag holder
        Assert.Same(me.defaultAvatarMe, me.avatarSprite!.Sprite);
        Assert.False(me.flagHolder!.ActiveSelf);
    }
}
