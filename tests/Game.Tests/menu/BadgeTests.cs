/*
 * Checks how the notification counts react to the player's data, the preferences and the message
 * bus, and how the bottom bar shows them. Every test boots a game with FirstStart under its own
 * name, changes something, then reads counts through Badges or scene objects through Bar. The
 * table-driven test recounts by hand with RecheckAll, the daily-reward and bought-song tests leave
 * the recount to the game's own events, and the other two write counts with SetNotifi. The
 * expected numbers rest on two totals: SOCIAL adds online mode, leader board, daily reward and
 * treasure hunt, while SONG_LIST adds level rewards and songs to play.
 */
using Brivelo.Keymoors;
using Tessera;

namespace Game.Tests.Menu;

/// <summary>The red-dot counts of the shipped game over scripted changes of the profile, the preferences and
/// the tables, and the bottom bar's dots that follow them.</summary>
public sealed class BadgeTests : MenuTestBase
{
    static NotificationsManager Badges => NotificationsManager.Instance!;

    /// <summary>
    /// Recounts without waiting for an event, so a step may edit the data directly and still be
    /// checked at once.
    /// </summary>
    static void RecheckAll()
    {
        foreach (var kind in Enum.GetValues<NotificationType>()) Badges.CheckNotifi(kind);
        // The song count comes from the controller's own Count and is written after the loop, so
        // it is the value that stands whatever the loop left for this kind.
        Badges.SetNotifi(NotificationType.G1_playSong, NotificationControllerUGUI.Count());
    }

    /// <summary>
    /// The steps run in order on one profile and build on each other, so moving or removing one
    /// shifts the numbers after it. SOCIAL goes 4, 3, 2, 3, 2 as its members change.
    /// </summary>
    [Fact]
    public void Counts_follow_the_profile_the_preferences_and_the_tables()
    {
        FirstStart("badges");
        // Kept for the whole test: later steps set Level and song_buy on this same object, and the
        // counts must see those edits.
        var p = Profile.GetPlayerData();
        // A step lists just the kinds it checks; a kind left out is not asserted there. At level 5
        // the song-list total is 2 rewards + 21 songs = 23, and claiming one reward makes it 1 +
        // 21 = 22.
        var steps = new (string What, Action Change, (NotificationType Kind, int Count)[] Expected)[]
        {
            ("a fresh profile", () => { },
                [(NotificationType.G2_onlineMode, 1), (NotificationType.G2_leaderBoard, 1), (NotificationType.G2_dailyReward, 1),
                 (NotificationType.G2_treasureHunt, 1), (NotificationType.G1_levelUpReward, 0), (NotificationType.G1_playSong, 0),
                 (NotificationType.quest_popular, 0), (NotificationType.SOCIAL, 4), (NotificationType.SONG_LIST, 0)]),
            ("the day's free chest and its video opening used", () =>
                {
                    GachaService.Instance!.CacheLastOpenFreeChest();
                    GachaService.Instance.CacheShowVideoAdsForGetKey(true);
                },
                [(NotificationType.G2_treasureHunt, 0), (NotificationType.SOCIAL, 3)]),
            ("the online lobby was opened", () => Prefs.SetInt(NotificationsManager.PrefPlayOnlineMode, 0),
                [(NotificationType.G2_onlineMode, 0), (NotificationType.SOCIAL, 2)]),
            ("a chest key", () => Profile.AddGachaKey(1),
                [(NotificationType.G2_treasureHunt, 1), (NotificationType.SOCIAL, 3)]),
            ("the leader board was seen", () => Prefs.SetInt(NotificationsManager.PrefViewLeaderboard, 0),
                [(NotificationType.G2_leaderBoard, 0), (NotificationType.SOCIAL, 2)]),
            ("level 2 opens a level song", () => p.Level = 2,
                [(NotificationType.G1_playSong, 1), (NotificationType.G1_levelUpReward, 0), (NotificationType.SONG_LIST, 1)]),
            ("that song played", () => p.UpdateSongDataScore(3, 0, 1, 100),
                [(NotificationType.G1_playSong, 0)]),
            ("a song of no level bought", () => p.song_buy["13"] = 1,
                [(NotificationType.G1_playSong, 1)]),
            ("the VIP pass opens every song of no level", () => Profile.SetVipPass(1),
                [(NotificationType.G1_playSong, 19)]),
            ("level 5: two level rewards and the second level song", () => p.Level = 5,
                [(NotificationType.G1_levelUpReward, 2), (NotificationType.G1_playSong, 21), (NotificationType.SONG_LIST, 23)]),
            ("a level reward claimed", () => Profile.AddLevelRewardForUser(ConfigManager.Instance.Config_Level_Reward!.records[0]),
                [(NotificationType.G1_levelUpReward, 1), (NotificationType.SONG_LIST, 22)]),
        };
        foreach (var (what, change, expected) in steps)
        {
            change();
            // Must come after the change and before the reads, since several changes are plain
            // writes to a field or a preference.
            RecheckAll();
            foreach (var (kind, count) in expected)
                Assert.True(count == Badges.CountNotifi(kind), $"{what}: {kind} is {Badges.CountNotifi(kind)}, expected {count}");
        }
    }

    [Fact]
    public void A_claimed_daily_reward_clears_its_dot_through_the_profiles_event()
    {
        FirstStart("daily");
        Host.Step(2);
        Assert.Equal(1, Badges.CountNotifi(NotificationType.G2_dailyReward));
        Profile.UpdateDayClaimDailyReward(1);
        // Read with no RecheckAll and no frame stepped in between, so the claim itself has to
        // update the count before it returns.
        Assert.Equal(0, Badges.CountNotifi(NotificationType.G2_dailyReward));
        // online mode, the leader board and today's free chest are left
        Assert.Equal(3, Badges.CountNotifi(NotificationType.SOCIAL));
    }

    [Fact]
    public void The_kind_event_comes_before_the_map_changes_and_the_group_event_after()
    {
        FirstStart("events");
        // Starting from 0 makes the later 1 a real rise, and the social total is taken after this
        // so that exactly one is added to it.
        Badges.SetNotifi(NotificationType.G2_treasureHunt, 0);
        int social = Badges.CountNotifi(NotificationType.SOCIAL);
        var heard = new List<string>();
        // Reads the count back from inside the handler, which shows whether the map was already
        // written: "1 sees 0" means the event came first.
        void Hear(NotificationType kind, int count) => heard.Add($"{kind} {count} sees {Badges.CountNotifi(kind)}");
        Badges.NotifiChange += Hear;
        Badges.SetNotifi(NotificationType.G2_treasureHunt, 1);
        Badges.SetNotifi(NotificationType.quest_popular, 4);
        Badges.NotifiChange -= Hear;
        Assert.Equal(new[]
        {
            "G2_treasureHunt 1 sees 0", $"SOCIAL {social + 1} sees {social + 1}",
            // the quests have no group: they raise the social total without counting in it
            "quest_popular 4 sees 0", $"SOCIAL {social + 1} sees {social + 1}",
        }, heard);
    }

    [Fact]
    public void The_song_list_dot_follows_its_total_after_a_members_count()
    {
        FirstStart("dots");
        var dot = Bar("BottomBar/SongList/Dot");
        // With no songs to play, the level rewards alone decide the total, so 2 must show the dot
        // and 0 must hide it.
        Badges.SetNotifi(NotificationType.G1_playSong, 0);
        Badges.SetNotifi(NotificationType.G1_levelUpReward, 2);
        Assert.True(dot.ActiveSelf);
        Badges.SetNotifi(NotificationType.G1_levelUpReward, 0);
        Assert.False(dot.ActiveSelf);
        // the quests count toward neither page: the song-list dot stays hidden
        Badges.SetNotifi(NotificationType.G1_levelUpReward, 0);
        Badges.SetNotifi(NotificationType.quest_popular, 3);
        Assert.False(dot.ActiveSelf);
    }

    [Fact]
    public void The_songs_button_counts_the_new_songs_to_play_when_songs_are_bought_or_opened()
    {
        FirstStart("new-songs");
        var count = Bar("BottomBar/SongList/Count");
        Assert.False(count.ActiveSelf);
        Profile.GetPlayerData().Level = 2;
        // Sent after the level is raised, so that the recount it sets off finds the level 2 song;
        // the button's number, the stored count and the dot must then agree on 1.
        Announce(MessageBusType.OnBuySong);
        Assert.True(count.ActiveSelf);
        Assert.Equal("1", count.Find("Text")!.GetComponent<Text>()!.Value);
        Assert.Equal(1, Badges.CountNotifi(NotificationType.G1_playSong));
        Assert.True(Bar("BottomBar/SongList/Dot").ActiveSelf);
    }
}
