// The least form of types whose subsystems the game does not have yet, as the result screen uses them: the
// operations it names, and no more. Each subsystem brings its full type in their place.

using Tessera;

namespace Game.Session;

// ---- older gameplay generation -------------------------------------------------------------------------------

/// <summary>Least form (older gameplay generation): the shared play-state record.</summary>
public static class KeymoorGameplayData
{
    /// <summary>Seconds spent in play since the last reset.</summary>
    public static float timeInGamePlay;

    public static bool IsChallengeMode() => GlobalService.IsChallengeMode();

    static KeymoorGameplayData() => Engine.Resetting += () => timeInGamePlay = 0;
}

// ---- recommendations -----------------------------------------------------------------------------------------

/// <summary>Least form (recommendations): the result screen's recommendation buttons.</summary>
public class GroupBtnEmloControll : Component
{
    public virtual void SetupItem(List<int>? list) { }
    public virtual void LogEventWhenLeft() { }
}

// ---- live events and quests ----------------------------------------------------------------------------------

/// <summary>Least form (quests): the daily-quest parameters.</summary>
public enum DAILYQUEST_PARAM
{
    HEADPHONE = 4,
    HIT_PERFECT = 5,
    SCORE = 6,
    STAR_SONG = 7,
}

/// <summary>Least form (quests): one daily-quest report.</summary>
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

// ---- economy widgets -----------------------------------------------------------------------------------------

/// <summary>Least form (economy): the double-experience countdown widget.</summary>
public class CountDownDoubleExp : Component
{
    public virtual void ShowFirstReward(long ticks) { }
    public virtual void ShowDaily(long ticks) { }
}

// ---- sharing -------------------------------------------------------------------------------------------------

/// <summary>Least form (sharing).</summary>
public enum TYPESCENESHARE
{
    normalResultScore = 0,
    challengeResult = 7,
}

/// <summary>Least form (sharing): one player's line on a shared result.</summary>
public sealed class RawDataUserShare
{
    public int score;
    public bool me;
}

/// <summary>Least form (sharing): a share request.</summary>
public sealed class ShareDataRepones
{
    public string songName = "";
    public string typeScene = "";
    public List<RawDataUserShare> rawDataUser = new();
}
