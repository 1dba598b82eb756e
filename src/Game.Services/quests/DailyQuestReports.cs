/*
 * Pairs a kind of measurement with its value. A kind is matched to a quest row's upper-cased
 * paramEffect by its member name, so renaming a member cuts off its quests.
 */
namespace Game.Quests;

/// <summary>What a daily-quest report measures.</summary>
public enum DAILYQUEST_PARAM
{
    PLAY_STAR = 0,
    FINISH_SONG = 1,
    COMBO = 2,
    SONG_RATE = 3,
    HEADPHONE = 4,
    HIT_PERFECT = 5,
    SCORE = 6,
    STAR_SONG = 7,
    BATTLE_WIN = 8,
}

/// <summary>One daily-quest report.</summary>
public sealed class ReportQuestModel
{
    public DAILYQUEST_PARAM param;
    public int value;

    public ReportQuestModel(DAILYQUEST_PARAM param, int value)
    {
        this.param = param;
        this.value = value;
    }

    public override string ToString() => $"{param}={value}";
}
