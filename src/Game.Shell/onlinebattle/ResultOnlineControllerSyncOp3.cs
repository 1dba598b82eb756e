using System;
using System.Collections.Generic;
using System.Globalization;
using Brivelo.Keymoors;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Online;

/// <summary>The battle's result panel: the players in the server's order with their scores while the room runs
/// ("191") and once it finished ("192"), and its close button, shown once this player does not lead or the room
/// finished. Closing leaves the room for the room screen (custom) or the hub's online page.</summary>
public sealed class ResultOnlineControllerSyncOp3 : Component
{
    public OnlineHandleManager? handler;
    public Text? lbStatus;
    public List<Text> rows = new();
    public SceneObject? btnClose;

    bool _closing, _closeShown;

    public bool IsSetUp { get; private set; }
    public bool IsFinished { get; private set; }

    static AvNetworkManager? Session => AvNetworkManager.GetInstance(false);

    /// <summary>The panel over the board, waiting for the others.</summary>
    public void Setup()
    {
        IsSetUp = true;
        SceneObject.SetActive(true);
        if (lbStatus != null) lbStatus.Value = OnlineLooks.Text("191");
        RefreshUI(Session?.Room?.list_player_view);
    }

    /// <summary>The rows from <paramref name="players"/> in the order given.</summary>
    public void RefreshUI(List<ServerPlayerView>? players)
    {
        if (players == null) return;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            bool shown = i < players.Count;
            row.SceneObject.SetActive(shown);
            if (shown) row.Value = (i + 1).ToString(CultureInfo.InvariantCulture) + ". " + (players[i].user_name ?? "") + "  " + players[i].score.ToString(CultureInfo.InvariantCulture);
        }
        // a leader cannot leave before the finish; once behind, the way out stays
        if (players.Count > 0 && !string.Equals(players[0].sid, Session?.SID, StringComparison.Ordinal)) _closeShown = true;
        btnClose?.SetActive(_closeShown || IsFinished);
    }

    /// <summary>The room finished: the final rows.</summary>
    public void OnFinish()
    {
        IsFinished = true;
        if (!IsSetUp) Setup();
        if (lbStatus != null) lbStatus.Value = OnlineLooks.Text("192");
        RefreshUI(Session?.Room?.list_player_view);
    }

    public bool CanBack() => btnClose != null && btnClose.ActiveInHierarchy;

    /// <summary>The close button: the room left, then the room screen or the hub's online page.</summary>
    public void CloseResult()
    {
        if (_closing) return;
        _closing = true;
        handler?.LeaveRoom();
        var session = Session;
        if (session is { IsCustomMatch: true })
        {
            session.ReplayInRoom = -1;
            SceneManager.OpenScene(Scenes.RoomPlayer, true);
        }
        else OnlineHandleManager.OpenHubOnline();
    }
}
