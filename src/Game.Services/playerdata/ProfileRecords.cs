using System;
using System.Collections.Generic;
using System.Text.Json.Serialization;
using Brivelo.Utils;

namespace Game.PlayerData;

// The records the profile holds. Each is saved inside the profile JSON with its public field names as keys;
// the classes are partial so the subsystems that own a record's rules add their operations beside the data.

/// <summary>The player's best result of one song.</summary>
public partial class PlayerSongModel
{
    public int id;
    public int star;
    public int crown;
    public int score;
    public bool isFavourite;
}

/// <summary>Where a song may be restarted from: the highest star reached and the score at it.</summary>
public partial class CheckpointDataModel
{
    public int songId;
    public int score;
    public int star;
}

/// <summary>A timed chest reward held by the player; being held is what grants its effect.</summary>
public partial class PlayerGachaModel
{
    /// <summary>Kind, param and amount written together (for example "EXPMULTI2").</summary>
    public string id = "";
    /// <summary>A <c>GACHA_TYPE</c> member name.</summary>
    public string type = "";
    /// <summary>Grant time, 100-ns ticks.</summary>
    public long timeStart;
    /// <summary>Seconds; grows when the same reward is won again.</summary>
    public int timeValue;
    public string param = "";
    public int paramvalue;
    public string imageid = "";

    public bool IsSame(PlayerGachaModel? other) => other != null && other.id == id;

    public void AddTimeValueGacha(PlayerGachaModel? other)
    {
        if (IsSame(other)) timeValue = unchecked(timeValue + other!.timeValue);
    }
}

/// <summary>The part of the profile that only this device keeps in step with the cloud copy.</summary>
public partial class SyncLocalData
{
    /// <summary>Server ticks at which the running lives-recharge period began; 0: none runs.</summary>
    public long last_update_turn;
    /// <summary>The first-purchase diamond bonus is still open (true in a new profile).</summary>
    public bool is_first_deal = true;
    /// <summary>The saga progress; absent until the saga first starts.</summary>
    public EventSagaUserData? evtSaga;

    [JsonIgnore] internal PlayerDataModel? owner;

    public bool IsFirstDeal() => is_first_deal;

    public void SetFirstDeal(bool open)
    {
        if (is_first_deal == open) return;
        is_first_deal = open;
        owner?.NeedSave();
    }
}

/// <summary>The player's progress in the current saga event (the saga adds its rules).</summary>
public partial class EventSagaUserData
{
    public string event_id = "";
    public int curr_tickets = 3;
    public int curr_level = 1;
    public int collected_level;
    /// <summary>Device ticks of the last ticket spent; 0 when no refill is pending.</summary>
    public long time_reset_ticket;
    public bool completed;
    public long beginDate;
    public long endDate;
    public List<int> rewardClaimped = new();
}

/// <summary>The player's place in the 28-day login reward cycle.</summary>
public partial class DailyRewardNormalUserClaimed
{
    /// <summary>Device local ticks of the last claim (or of the last close of the automatic popup); 0 at first.</summary>
    public long timeOpen;
    /// <summary>The last day claimed, 0 before the first.</summary>
    public int currentClaimed;
    /// <summary>Today's reward is taken.</summary>
    public bool claimed;
    /// <summary>The cycle has been completed once.</summary>
    public bool loop;
}

/// <summary>The daily ad offer: when it was taken and whether its double experience runs.</summary>
public partial class DailyRewardWithAds
{
    /// <summary>Device local ticks of when the offer was taken.</summary>
    public long timeCache = TimeHelper.DeviceTime().Ticks;
    public bool isActive;
    /// <summary>The running state latched when a play starts; the result screen reads it.</summary>
    public bool realActive;
}

/// <summary>The player's progress in one popular-album quest.</summary>
public partial class ProgressQuestPopular
{
    public int indexCurr;
    public int valueCurr;
    /// <summary>Member name of the quest's <see cref="TypeQuestPopular"/>.</summary>
    public string type_str = "POINT";
    [JsonIgnore] public TypeQuestPopular type = TypeQuestPopular.NONE;

    public ProgressQuestPopular() { }

    public ProgressQuestPopular(TypeQuestPopular type, int indexCurr, int valueCurr)
    {
        this.type = type;
        type_str = type.ToString();
        this.indexCurr = indexCurr;
        this.valueCurr = valueCurr;
    }

    /// <summary>The resolved type: parsed once from <see cref="type_str"/>; a name of no member is WIN_ONLINE.</summary>
    public TypeQuestPopular GetQuestType()
    {
        if (type != TypeQuestPopular.NONE) return type;
        var s = (type_str ?? "").Trim();
        type = s.Length > 0 && !char.IsDigit(s[0]) && Enum.TryParse<TypeQuestPopular>(s, false, out var t) && Enum.IsDefined(t) ? t : TypeQuestPopular.WIN_ONLINE;
        return type;
    }
}

/// <summary>The popular-album quests: pieces held and progress per quest.</summary>
public partial class UserQuestPopularData
{
    public int totalPiece;
    public List<ProgressQuestPopular> lstProgress = new();

    /// <summary>A new album's turn: the progress starts over, the pieces stay.</summary>
    public void ResetQuest() => lstProgress = new List<ProgressQuestPopular>();
}

/// <summary>The starter-pack offer state (kept in the preference store, not in the profile).</summary>
public partial class StarterPackModelUser
{
    /// <summary>Device ticks of the start of the current cycle.</summary>
    public long timeCache = TimeHelper.DeviceTime().Ticks;
    /// <summary>Number of the current cycle, from 1.</summary>
    public int loopCount = 1;
    public bool song6;
    public bool song10;
    public bool song14;
}

/// <summary>Payload of a diamond change: the balance before and after.</summary>
public sealed class ChangedData
{
    public int OldData;
    public int NewData;

    public ChangedData() { }
    public ChangedData(int oldData, int newData) { OldData = oldData; NewData = newData; }

    public int AddedData => NewData - OldData;

    public override string ToString() => $"ChangedData({OldData} -> {NewData})";
}

/// <summary>State of a level reward.</summary>
public enum RewardLevelState
{
    Lock = 0,
    Unlock = 1,
    Claimed = 2,
}
