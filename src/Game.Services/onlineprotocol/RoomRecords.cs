using System.Collections.Generic;
using System.Text;
using Brivelo.server.protobuf.KM.Dataclass;

namespace Game.Online;

/// <summary>A battle room as the online screens see it. Its field names are also its JSON keys on the older
/// transport (<c>menber_count</c> and all).</summary>
public sealed class RoomServerData
{
    public string? room_id;
    /// <summary>The room's number: typed to join a custom room, and the room a replay returns to.</summary>
    public int unique_id;
    public string? room_name;
    public int max_player;
    public int menber_count;
    /// <summary>A <see cref="ROOM_STATUS"/>.</summary>
    public int status;
    /// <summary>The master's <c>sid</c>.</summary>
    public string? owner_room_id;
    public long last_update;
    /// <summary>Seconds the room waits before it starts by itself.</summary>
    public int time_auto_start;
    public int song_id;
    /// <summary>Only the older transport fills it.</summary>
    public bool need_sync;
    public bool auto_mode;
    /// <summary>The players in the server's order; null on an empty placeholder room.</summary>
    public List<ServerPlayerView>? list_player_view;

    /// <summary>An empty room: the lobby's placeholder while matchmaking runs.</summary>
    public RoomServerData() { }

    /// <summary>The room of a protocol record; the empty room when there is none.</summary>
    public RoomServerData(DataRoomInfor? data)
    {
        if (data == null) return;
        room_id = data.RoomId;
        unique_id = data.UniqueId;
        room_name = data.RoomName;
        max_player = data.Max;
        menber_count = data.Count;
        status = data.Status;
        owner_room_id = data.OwnerRoomId;
        last_update = data.LastUpdate;
        time_auto_start = data.TimeAutoStart;
        song_id = data.SongId;
        auto_mode = data.AutoMode;
        list_player_view = new List<ServerPlayerView>(data.ListPlayerView.Count);
        foreach (var p in data.ListPlayerView) list_player_view.Add(new ServerPlayerView(p));
    }

    /// <summary>1 when a player can join: the room is open or waiting for a replay and has a free seat; else 0.
    /// The room-list sorters compare these numbers.</summary>
    public int CompareWithStatus() =>
        (status == (int)ROOM_STATUS.OPEN || status == (int)ROOM_STATUS.WAITING_REPLAY) && menber_count < max_player ? 1 : 0;

    /// <summary>The players' names, each as "[name]", in list order.</summary>
    public string toStringListUserName()
    {
        if (list_player_view == null) return "";
        var sb = new StringBuilder();
        foreach (var p in list_player_view) sb.Append('[').Append(p.user_name).Append(']');
        return sb.ToString();
    }
}

/// <summary>A player in a room, with the progress the player last reported.</summary>
public sealed class ServerPlayerView
{
    /// <summary>The player's session id on the battle server.</summary>
    public string? sid;
    public string? user_id;
    public string? user_name;
    public int perfect;
    public int good;
    public int bad;
    public int score;
    /// <summary>A <see cref="PLAYER_VIEW_STATUS"/>.</summary>
    public int game_status;
    public bool need_sync;
    public long last_update;
    public bool is_vip;
    public string? room_id;
    public int win;
    public int lose;
    public int crown;
    public int level;
    /// <summary>The battle rating.</summary>
    public int elo;
    public string? country;

    public ServerPlayerView() { }

    /// <summary>The player of a protocol record; the empty player when there is none.</summary>
    public ServerPlayerView(DataPlayerInfor? data)
    {
        if (data == null) return;
        sid = data.Sid;
        user_id = data.UserId;
        user_name = data.UserName;
        perfect = data.Perfect;
        good = data.Good;
        bad = data.Bad;
        score = data.Score;
        game_status = data.GameStatus;
        need_sync = data.NeedSync;
        last_update = data.LastUpdate;
        is_vip = data.IsVip;
        room_id = data.RoomId;
        win = data.Win;
        lose = data.Lose;
        crown = data.Crown;
        level = data.Level;
        elo = data.Elo;
        country = data.Country;
    }
}

/// <summary>One progress report of the local player.</summary>
public sealed class SyncDataView
{
    public int game_status;
    public int perfect;
    public int good;
    public int bad;
    public int score;

    public SyncDataView() { }

    public SyncDataView(int game_status, int perfect, int good, int bad, int score)
    {
        this.game_status = game_status;
        this.perfect = perfect;
        this.good = good;
        this.bad = bad;
        this.score = score;
    }
}

/// <summary>The session's memo of the progress this player last sent.</summary>
public sealed class SyncMeData
{
    public int perfect;
    public int good;
    public int bad;
    public int score;
    /// <summary>A <see cref="PLAYER_VIEW_STATUS"/>; a fresh memo is running.</summary>
    public int status = (int)PLAYER_VIEW_STATUS.RUNNING;

    public void Reset()
    {
        perfect = good = bad = score = 0;
        status = (int)PLAYER_VIEW_STATUS.RUNNING;
    }
}
