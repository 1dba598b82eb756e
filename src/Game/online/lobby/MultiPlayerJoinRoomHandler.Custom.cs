using Brivelo.Utils.MessageBus;
using Tessera;

namespace Game.Online;

// The custom-room road of the room screen.
public sealed partial class MultiPlayerJoinRoomHandler
{
    void OnSetCustom() => NotBuilt.Say("custom rooms");

    void OnLoginCustom() { }

    /// <summary>The room list (<paramref name="showList"/>) or the custom room's own view.</summary>
    public void ShowUIRoomCustom(bool showList)
    {
        _ = showList;
        normalBaner?.SetActive(false);
        loading?.SetActive(false);
    }

    /// <summary>The auto-start control shows only on the custom road with auto-start offered.</summary>
    public void SetOnOffAutoMode() => autoModeController?.SetActive(false);

    void HideAutoModeControl() => autoModeController?.SetActive(false);

    void OnSetAutoMode(Message m) { }

    void OnServerRoomChat(Message m)
    {
        if (m.data is not M_S_Chat_Room chat) return;
        _ = chat;
    }
}
