namespace Game.Quests;

/// <summary>The daily-quest parameters.</summary>
public enum DAILYQUEST_PARAM
{
    HEADPHONE = 4,
    HIT_PERFECT = 5,
    SCORE = 6,
    STAR_SONG = 7,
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
