namespace Game.Online;

// The state of the current battle. The session writes only what it clears on a disconnect, the finish flag on
// connect and the progress memo; the online screens write the rest and rely on it keeping what they wrote.
public sealed partial class AvNetworkManager
{
    RoomServerData? room;
    string? room_id;
    bool isCanBackupRuby;
    string? player_id;
    string? player_name;
    string? sid;
    bool isFinishRoom;
    SyncMeData syncMeData = new();
    bool isMater;
    bool isCustomMatch;
    int replayInRoom = -1;
    bool isLogin;

    /// <summary>The current room; null when there is none.</summary>
    public RoomServerData? Room { get => room; set => room = value; }
    /// <summary>The current room's id, which the finish, progress and chat announcements must match; absent until
    /// the first room, empty after a disconnect.</summary>
    public string? RoomId { get => room_id; set => room_id = value; }
    /// <summary>Set on every disconnect: this player may keep the battle's reward.</summary>
    public bool IsCanBackupRuby { get => isCanBackupRuby; set => isCanBackupRuby = value; }
    public string? PlayerId { get => player_id; set => player_id = value; }
    public string? PlayerName { get => player_name; set => player_name = value; }
    /// <summary>The session id the server gave at login: this player in a room's list and as its master.</summary>
    public string? SID { get => sid; set => sid = value; }
    public bool IsFinishRoom { get => isFinishRoom; set => isFinishRoom = value; }
    /// <summary>The progress this player last sent.</summary>
    public SyncMeData SyncMeData { get => syncMeData; set => syncMeData = value; }
    public bool IsMater { get => isMater; set => isMater = value; }
    public bool IsCustomMatch { get => isCustomMatch; set => isCustomMatch = value; }
    /// <summary>The number of the room to return to for a replay; -1: none.</summary>
    public int ReplayInRoom { get => replayInRoom; set => replayInRoom = value; }
    public bool IsLogin { get => isLogin; set => isLogin = value; }

    /// <summary>Whether a progress report differs from the last one sent; never after this player's own death
    /// report. It leaves the memo alone: the caller writes it when it sends.</summary>
    public bool CheckNewSync(int status, int score, int perfect, int good, int bad)
    {
        var m = syncMeData;
        if (m.status == (int)PLAYER_VIEW_STATUS.DIE) return false;
        return m.status != status || m.score != score || m.perfect != perfect || m.good != good || m.bad != bad;
    }

    /// <summary>A fresh memo: running, counters 0.</summary>
    public void ResetSyncData() => syncMeData = new SyncMeData();
}
