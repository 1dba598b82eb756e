/*
 * Exercises the quest, album and promotion rules directly on the profile, the remote configuration
 * and the preferences, without opening a popup. The quest tests replace Remote.configQuestPopular,
 * then drive reports through the profile and claims through PopularQuests. The album tests load
 * the shipped pack table, set Now and read the state through Turn(), which itself moves the album
 * on when its time is up. Most cases are rows of text that a test splits, plays and compares as
 * one string, so a mismatch shows the whole state at once.
 */
using System.Globalization;
using Brivelo.Keymoors;
using Game.Tests.PlayerData;
using Tessera;

namespace Game.Tests.Popular;

/// <summary>The popular album's rules on a scripted clock: the quests' steps, reports and claims, the album's turn
/// through its open and coming phases to the next album, and the album promotion's day rule.</summary>
public sealed class PopularModelTests : ProfileTestBase
{
    /// <summary>
    /// The shared configuration that the rules read too, which is why replacing its quest list here
    /// changes what they see.
    /// </summary>
    static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;
    static string Dec(long v) => v.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Splitting an empty text would give one empty entry that int.Parse rejects, so the case
    /// without payments gets its empty list here.
    /// </summary>
    static List<int> Ints(string list) => list.Length == 0 ? new() : list.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList();

    readonly List<string> _warnings = new();

    public PopularModelTests()
    {
        // The previous sink is captured before the replacement, so the wrapper can pass the text
        // on; reading Log.Sink inside the lambda would call the wrapper itself.
        var sink = Log.Sink;
        World.Set(() => Log.Sink, s => Log.Sink = s, (level, text) =>
        {
            if (level == Log.Level.Warning) _warnings.Add(text);
            sink(level, text);
        });
    }

    // ---- quests ----

    public static TheoryData<string, string, string, string, string, string> QuestCases() => new()
    {
        // case, type, goals, payments, what the player does (+n reports n, c claims) -> pieces, step, progress, claims, logs
        { "a step reached exactly: done, claimed, the next step from nothing", "GACHA_KEY", "1,2,4", "1,1,2", "+1 c",
            "pieces=1 step=1 value=0 claims=ok done=key:1 collect=key:1" },
        { "a report that passes the goal logs no done, yet the step is claimable", "CROWN", "3,6", "1,2", "+2 +2 c",
            "pieces=1 step=1 value=0 claims=ok done= collect=crown:1" },
        { "progress past the goal is dropped on the claim", "CROWN", "5,10", "2,3", "+7 c",
            "pieces=2 step=1 value=0 claims=ok done= collect=crown:1" },
        { "a claim short of the goal pays nothing", "WIN_ONLINE", "1,3,6", "1,2,3", "c +1 c c",
            "pieces=1 step=1 value=0 claims=no,ok,no done=online:1 collect=online:1" },
        { "a single step is not extended: claimed, the quest is finished", "GACHA_KEY", "2", "5", "+2 c +5 c",
            "pieces=5 step=1 value=0 claims=ok,no done=key:1 collect=key:1" },
        { "an unknown type reads as finished", "JUMP_ROPE", "1,2", "1,1", "+1 c",
            "pieces=0 step=0 value=0 claims=no done= collect=" },
        { "goals and payments of different lengths read as finished", "GACHA_KEY", "1,3,5", "10,15", "+1 c",
            "pieces=0 step=0 value=0 claims=no done= collect=" },
        { "no payments read as finished", "GACHA_KEY", "1,2", "", "+1 c",
            "pieces=0 step=0 value=0 claims=no done= collect=" },
    };

    /// <summary>
    /// Plays one row's script against a configuration holding just that quest, then folds pieces,
    /// step, progress, claim answers and logged events into one line for the comparison.
    /// </summary>
    [Theory]
    [MemberData(nameof(QuestCases))]
    public void A_quest_takes_reports_and_pays_its_reached_step_once(string name, string type, string goals, string payments, string play, string expected)
    {
        _ = name;
        var quest = new QuestPopularItem { type_str = type, challenge = Ints(goals), bonus = Ints(payments) };
        Remote.configQuestPopular = new() { quest };
        // the report goes to the quest of the type it names (an unknown name counts as WIN_ONLINE)
        var reported = quest.GetQuestType();
        var claims = new List<string>();
        // For goals 1,3,6 the script "c +1 c c" gives no,ok,no: the first claim finds 0 of 1, the
        // report reaches 1 and is paid, and the last claim finds 0 of 3.
        foreach (var step in play.Split(' '))
        {
            if (step == "c") claims.Add(PopularQuests.Claim(Profile, quest) ? "ok" : "no");
            else Profile.AddValueQuestPopular(reported, int.Parse(step[1..], CultureInfo.InvariantCulture));
        }
        var p = Profile.GetProgressQuestPopularData(reported);
        // Cuts an event down to its values, so "popular_quest_collect from=key level=1" becomes
        // "key:1"; several events are joined by commas.
        string Logged(string name) => string.Join(",", Rec.Events.Where(e => e.StartsWith(name + " ", StringComparison.Ordinal))
            .Select(e => e.Split(' ')[1]["from=".Length..] + ":" + e.Split(' ')[2]["level=".Length..]));
        Assert.Equal(expected, $"pieces={Profile.QuestPopularData?.totalPiece ?? 0} step={p.indexCurr} value={p.valueCurr} claims={string.Join(",", claims)} done={Logged("popular_quest_done")} collect={Logged("popular_quest_collect")}");
        // Empty payments still split into one entry, so the length is tested as well as the
        // counts. An unreadable quest must warn exactly once, although the script both reports to
        // it and claims it.
        bool readable = goals.Split(',').Length == payments.Split(',').Length && payments.Length > 0 && type != "JUMP_ROPE";
        Assert.Equal(readable ? 0 : 1, _warnings.Count(w => w.Contains("reads as finished", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The goals 1,3,6 end on a difference of 3, so the fourth is 9 and the last 6 + 100 * 3 = 306;
    /// the payments 1,2,4 grow by 2 to 204. One step has no difference to go on with and stays
    /// alone.
    /// </summary>
    [Fact]
    public void The_quest_list_is_extended_once_by_a_hundred_steps_of_its_last_differences()
    {
        Remote.configQuestPopular = new()
        {
            new QuestPopularItem { type_str = "WIN_ONLINE", challenge = new() { 1, 3, 6 }, bonus = new() { 1, 2, 4 } },
            new QuestPopularItem { type_str = "GACHA_KEY", challenge = new() { 2 }, bonus = new() { 5 } },
        };
        var all = Remote.GetAllConfigQuestPopular();
        Assert.Equal(103, all[0].StepCount);
        Assert.Equal((6 + 3, 6 + 300), (all[0].challenge[3], all[0].challenge[^1]));
        Assert.Equal((4 + 2, 4 + 200), (all[0].bonus[3], all[0].bonus[^1]));
        Assert.Equal(1, all[1].StepCount);
        // Asked a second time, the configuration must not grow by another hundred steps.
        Remote.GetAllConfigQuestPopular();
        Assert.Equal(103, all[0].challenge.Count);
        // a type no quest has: a zero progress stored, nothing else
        Profile.AddValueQuestPopular(TypeQuestPopular.CROWN, 4);
        Assert.Equal((0, 0), (Profile.GetProgressQuestPopularData(TypeQuestPopular.CROWN).indexCurr, Profile.FindProgressQuestPopular(TypeQuestPopular.CROWN)!.valueCurr));
    }

    /// <summary>
    /// The crown quest has three goals and one payment, so it counts as finished and gets no row.
    /// The piece pack is in no configured quest: FillRows adds it at the end.
    /// </summary>
    [Fact]
    public void The_popup_lists_the_unfinished_quests_then_the_large_piece_pack()
    {
        Remote.configQuestPopular = new()
        {
            new QuestPopularItem { type_str = "WIN_ONLINE", challenge = new() { 1 }, bonus = new() { 1 } },
            new QuestPopularItem { type_str = "GACHA_KEY", challenge = new() { 1, 2 }, bonus = new() { 1, 1 } },
            new QuestPopularItem { type_str = "CROWN", challenge = new() { 1, 2, 3 }, bonus = new() { 1 } },
        };
        var rows = new List<QuestPopularItem>();
        PopularQuests.FillRows(rows, Profile);
        Assert.Equal(new[] { "WIN_ONLINE", "GACHA_KEY", "IAP_PACK2" }, rows.Select(r => r.GetQuestType().ToString()));
        Profile.AddValueQuestPopular(TypeQuestPopular.WIN_ONLINE, 1);
        Assert.Equal(1, Profile.CountClaimableQuestPopular());
        Assert.True(PopularQuests.Claim(Profile, rows[0]));
        // The same list is filled again, so rows from the first call must be replaced and not
        // added to.
        PopularQuests.FillRows(rows, Profile);
        Assert.Equal(new[] { "GACHA_KEY", "IAP_PACK2" }, rows.Select(r => r.GetQuestType().ToString()));
        Assert.Equal(0, Profile.CountClaimableQuestPopular());
    }

    // ---- the album's turn ----

    static readonly DateTime T0 = new(2024, 3, 10, 9, 30, 0);

    void UseShippedAlbums()
    {
        var packs = new ConfigSongPack();
        Assert.True(packs.LoadFromText(File.ReadAllText(Path.Combine(Storage.ContentPath, "tables", "song_pack.tsv"))).IsClean);
        ConfigManager.Instance.configSongPack = packs;
        // Twelve hours of coming phase, the 43200 seconds seen in the cases below.
        Remote.timeNextSongPopular = 12;
    }

    /// <summary>
    /// Calls OnShow first, since that is what begins the next turn when one is due, and then reads
    /// the countdowns of the first album shown. The coming time is reported only when no open time
    /// is left.
    /// </summary>
    string Turn()
    {
        var shown = PopularAlbum.OnShow();
        var first = shown.FirstOrDefault();
        long open = first == null ? 0 : PopularAlbum.OpenSecondsLeft(first.countDownTime);
        long coming = first == null ? 0 : PopularAlbum.ComingSecondsLeft(first.countDownTime);
        string phase = first == null ? "none" : open > 0 ? "open " + Dec(open) : "coming " + Dec(coming);
        return string.Join(",", shown.Select(p => p.id)) + " " + phase;
    }

    /// <summary>
    /// A turn is 72 hours open (259200 s) and 12 hours coming (43200 s), 84 in all. At 71 hours
    /// 3600 s of the open phase remain; at 83.999 hours 3.6 s of the coming phase remain and read
    /// as 4.
    /// </summary>
    public static TheoryData<double, string, int> TurnCases() => new()
    {
        // hours after the first start -> albums on show (current first) and phase with its seconds left, turns begun
        { 0, "8,9 open 259200", 1 },
        { 71, "8,9 open 3600", 1 },
        { 72, "8,9 coming 43200", 1 },
        { 83.999, "8,9 coming 4", 1 },
        { 84, "9 open 259200", 2 },
        { 84 + 84, "8,9 open 259200", 3 },         // no later album left: the rotation starts again, in one call
    };

    [Theory]
    [MemberData(nameof(TurnCases))]
    public void The_album_turns_through_its_open_and_coming_phases_to_the_next_album(double hours, string expected, int turns)
    {
        UseShippedAlbums();
        Now = T0;
        _ = Profile;
        Assert.Equal("8,9 open 259200", Turn());
        // pieces and a quest's progress before the next album
        Profile.AddPiecePopular(5);
        Profile.SetProgressQuestPopularData(new ProgressQuestPopular(TypeQuestPopular.CROWN, 2, 1));
        // The 168-hour case needs album 9's turn to have begun at 84 hours, so that it ends
        // exactly 84 hours later.
        if (hours >= 84) { Now = T0.AddHours(84); Turn(); }
        Now = T0.AddHours(hours);
        Assert.Equal(expected, Turn());
        // asking again changes nothing
        Assert.Equal(expected, Turn());
        // One message is sent for each turn begun, the first included. Pieces carry over to the
        // next album, while the quest progress is cleared with the new turn.
        Assert.Equal(turns, Delivered().Count(m => m.Type == MessageBusType.OnChangePopular));
        Assert.Equal(5, Profile.QuestPopularData!.totalPiece);
        Assert.Equal(turns == 1 ? 1 : 0, Profile.QuestPopularData.lstProgress.Count);
    }

    /// <summary>
    /// The unlock comes at hour 10 with 62 open hours left, spends the eight pieces and starts the
    /// coming phase at once. The next album therefore arrives 43199 s after the unlock and not at
    /// hour 84.
    /// </summary>
    [Fact]
    public void Owning_the_current_album_ends_its_open_phase_and_it_stays_on_show_through_its_coming_phase()
    {
        UseShippedAlbums();
        Now = T0;
        _ = Profile;
        Turn();
        Now = T0.AddHours(10);
        Profile.AddPiecePopular(8);
        var album8 = ConfigManager.Instance.configSongPack!.GetPackById("8")!;
        Assert.True(Service.BuySongPackByET(album8));
        Assert.Equal(0, Profile.QuestPopularData!.totalPiece);
        Assert.Equal("8,9 coming 43199", Turn());
        Assert.Equal(8, Prefs.GetInt(PopularAlbum.PrefComing, -1));
        // a second unlock of an owned album is refused and moves nothing
        Profile.AddPiecePopular(8);
        // Eight more pieces were added first, so the refusal cannot come from a lack of pieces.
        Assert.False(Service.BuySongPackByET(album8));
        Now = T0.AddHours(10).AddSeconds(43199);
        Assert.Equal("9 open 259200", Turn());
    }

    // ---- the album promotion ----

    public static TheoryData<string, string, string, string> PromotionCases() => new()
    {
        // the player (active: the promotion on; owned: the promoted album; vip: the pass) and the local times of
        // the checks -> each answer (a refusal stores nothing)
        { "the first check ever only records the player; the next can answer, once a day", "active",
            "03-10 09:00,03-10 09:05,03-10 23:59,03-11 00:01,03-11 08:00,03-13 07:00", "-,due,-,due,-,due" },
        { "promotion off", "", "03-10 09:00,03-10 09:05,03-11 09:05", "-,-,-" },
        { "the promoted album owned", "active owned", "03-10 09:00,03-10 09:05,03-11 09:05", "-,-,-" },
        { "a VIP pass holder", "active vip", "03-10 09:00,03-10 09:05,03-11 09:05", "-,-,-" },
    };

    /// <summary>
    /// In the first case 09:00 only records the player and 09:05 is due. The check at 23:59 falls
    /// on the same date and is refused, while 00:01, two minutes later, is due because the local
    /// date has changed.
    /// </summary>
    [Theory]
    [MemberData(nameof(PromotionCases))]
    public void The_album_promotion_is_due_at_most_once_a_local_day_never_on_the_first_check(string name, string player, string checks, string expected)
    {
        _ = name;
        UseShippedAlbums();
        Remote.promotePopularSong.isActive = player.Contains("active", StringComparison.Ordinal);
        if (player.Contains("owned", StringComparison.Ordinal)) Profile.SongPackBuy["9"] = 1;
        if (player.Contains("vip", StringComparison.Ordinal)) Profile.isVip = 1;
        var answers = new List<string>();
        foreach (var at in checks.Split(','))
        {
            Now = DateTime.ParseExact("2024-" + at, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            string day = Prefs.GetString(PopularSongPopup.PrefDay, "0");
            bool due = PopularSongPopup.CheckCondition();
            // A refusal that still changed the stored day would answer "stored", which no case
            // expects, so it fails the comparison.
            answers.Add(due ? "due" : Prefs.GetString(PopularSongPopup.PrefDay, "0") == day ? "-" : "stored");
        }
        Assert.Equal(expected, string.Join(",", answers));
        // The first check leaves this mark even for a player who is never offered the promotion.
        Assert.Equal(1, Prefs.GetInt(PopularSongPopup.PrefSession, -1));
    }
}
