// ============================================================================================================
// TEMPORARY STUBS. Each type below belongs to another subsystem's branch and stands here only until that
// branch is merged; the result screen codes against the operations it names. Delete each one as soon as its
// real type arrives (the duplicate makes the build fail, which is the reminder).
// ============================================================================================================

using Tessera;

// ---- older gameplay generation (no branch yet) ----------------------------------------------------------------

/// <summary>TEMPORARY STUB (older gameplay generation): the shared play-state record.</summary>
public static class KeymoorGameplayData
{
    /// <summary>Seconds spent in play since the last reset.</summary>
    public static float timeInGamePlay;

    public static bool IsChallengeMode() => GlobalService.IsChallengeMode();

    static KeymoorGameplayData() => Engine.Resetting += () => timeInGamePlay = 0;
}

// ---- advertising (no branch yet) --------------------------------------------------------------------------------

/// <summary>TEMPORARY STUB (advertising): what a rewarded video grants.</summary>
public enum TypeReward
{
    Ruby = 1,
    ContinueGame = 4,
    DubbleCoin = 5,
    DoubleExp = 6,
    SongPlayCheckPoint = 11,
}

// ---- experiments and recommendations (no branch yet) -------------------------------------------------------------

/// <summary>TEMPORARY STUB (experiments): the A/B tests.</summary>
public enum ABName
{
    AB_TEST_IRONSR_ID = 4,
    AB_SONGFORWARD_AUG2 = 5,
    AB_IMPROVE_PROGESSIVE = 9,
    AB_CONTINUE_OCT3 = 11,
    AB_HIT_BOX_TILE = 12,
    AB_CONTINUE_CIRCLE2 = 14,
    AB_TUTORIAL_ADS = 15,
    AB_TEST_CHECKPOINT = 16,
    AB_CONTINUE_V2 = 19,
    AB_EVENT_NEWFLOW = 26,
    AB_SONG_CARD = 27,
    AB_UPDATE_REVIVE_SCREEN = 29,
}

/// <summary>TEMPORARY STUB (recommendations): the result screen's recommendation buttons.</summary>
public class GroupBtnEmloControll : Component
{
    public virtual void SetupItem(List<int>? list) { }
    public virtual void LogEventWhenLeft() { }
}

// ---- live events and quests (no branch yet) ---------------------------------------------------------------------

/// <summary>TEMPORARY STUB (quests): the daily-quest parameters.</summary>
public enum DAILYQUEST_PARAM
{
    HEADPHONE = 4,
    HIT_PERFECT = 5,
    SCORE = 6,
    STAR_SONG = 7,
}

/// <summary>TEMPORARY STUB (quests): one daily-quest report.</summary>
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

// ---- economy widgets (no branch yet) ----------------------------------------------------------------------------

/// <summary>TEMPORARY STUB (economy): the double-experience countdown widget.</summary>
public class CountDownDoubleExp : Component
{
    public virtual void ShowFirstReward(long ticks) { }
    public virtual void ShowDaily(long ticks) { }
}

// ---- sharing (no branch yet) ------------------------------------------------------------------------------------

/// <summary>TEMPORARY STUB (sharing).</summary>
public enum TYPESCENESHARE
{
    normalResultScore = 0,
    challengeResult = 7,
}

/// <summary>TEMPORARY STUB (sharing): one player's line on a shared result.</summary>
public sealed class RawDataUserShare
{
    public int score;
    public bool me;
}

/// <summary>TEMPORARY STUB (sharing): a share request.</summary>
public sealed class ShareDataRepones
{
    public string songName = "";
    public string typeScene = "";
    public List<RawDataUserShare> rawDataUser = new();
}
