using System.Collections.Generic;
using System.Linq;
using Brivelo.Keymoors;
using Game.Framework;
using Game.Navigation;
using Game.PlayerData;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Online;

/// <summary>The battle screen the room screen moves into while the game has no battle screen: it names the song
/// and the room, and CLOSE (or the back key) leaves the room for the hub's online page.</summary>
public sealed class BattleScreenPlaceholder : SSController
{
    public const string TemplatePath = "templates/online/battle_placeholder";

    public Text? lbSong, lbPlayers;
    bool _left;

    public static void Build(Scene scene)
    {
        _ = scene;
        NotBuilt.Say("online battles");
        Template.Load(TemplatePath).Instantiate();
    }

    public override void OnSet(object? data)
    {
        base.OnSet(data);
        _left = false;
        // as the battle screen does when it opens: the room screen is built anew next time
        SSSceneManager.DestroyInactiveScenes(nameof(Scenes.GamePlay));
        SmoothSwichScene.Show(false);
        if (lbSong != null) lbSong.Value = GlobalService.CurrentSongPlay?.songName ?? "";
        var names = AvNetworkManager.GetInstance(false)?.Room?.list_player_view?.Select(p => p.user_name ?? "") ?? [];
        if (lbPlayers != null) lbPlayers.Value = string.Join("\n", names);
    }

    public override void OnKeyBack() => OnClose();

    public override void OnClose()
    {
        if (_left) return;
        _left = true;
        var session = AvNetworkManager.Instance!;
        if (session.IsEnableProtobug()) session.Protobuf.DisconnectToServer();
        else session.Client()?.MakeDisconnect();
        SmoothSwichScene.ShowFunc(() =>
        {
            SceneManager.OpenScene(Scenes.MergeSceneUI_1, MergeSceneType.ONLINE);
            SmoothSwichScene.Show(false);
        });
    }
}
