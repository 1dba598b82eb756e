using System;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Game.Config;
using Game.Online;
using Game.Texts;
using Tessera;

namespace Game.Online;

/// <summary>The waiting panel of a battle: one item per room slot, shown until the room is ready.</summary>
public sealed class WaittingPanelControll : Component
{
    public List<PlayerItemView> listPlayerOnline = new();

    public void RefreshSyncUI()
    {
        SceneObject.SetActive(true);
        var session = AvNetworkManager.GetInstance(false);
        if (session?.Room == null)
        {
            MultiPlayerJoinRoomHandler.ShowMessage(OnlineLooks.Text("188"), () =>
            {
                SceneManager.CloseScene();
                OnlineHandleManager.OpenHubOnline();
            });
            return;
        }
        for (int i = 0; i < listPlayerOnline.Count; i++)
        {
            // the room may go while the slots fill
            var players = session.Room?.list_player_view;
            if (players == null) return;
            var item = listPlayerOnline[i];
            if (i < players.Count)
            {
                item.SceneObject.SetActive(true);
                item.InitUI(players[i]);
            }
            else item.SceneObject.SetActive(false);
        }
    }
}

/// <summary>The countdown before the battle's start: the song and its author, then the animation, whose last
/// frame runs the stored completion.</summary>
public sealed class CountDownController : Component
{
    public ClipPlayer? animation;
    public Text? lbSong, lbAuthor;
    public Action? countDownCompleted;

    /// <summary>The animation runs and its completion has not come yet.</summary>
    public bool Running { get; private set; }

    public void StartCountDown(Action? onCompleted)
    {
        SceneObject.SetActive(true);
        countDownCompleted = onCompleted;
        var song = Game.PlayerData.GlobalService.CurrentSongPlay;
        if (lbSong != null) lbSong.Value = song == null ? "" : Fill("657", "[song]", song.songName, "Song: ");
        if (lbAuthor != null)
            lbAuthor.Value = song == null || string.IsNullOrEmpty(song.singerName) ? "" : Fill("658", "[author]", SongAuthor.Name(song.singerName), "Author: ");
        Running = true;
        if (animation == null || !animation.Play()) AnimationComplete();
    }

    /// <summary>The localised text of <paramref name="key"/> with its placeholder filled, or the fallback.</summary>
    static string Fill(string key, string placeholder, string? value, string fallback)
    {
        var text = Localization.Get(key);
        return !string.IsNullOrEmpty(text) && text.Contains(placeholder, StringComparison.Ordinal)
            ? text.Replace(placeholder, value ?? "", StringComparison.Ordinal)
            : fallback + value;
    }

    /// <summary>The animation's last frame.</summary>
    public void AnimationComplete()
    {
        if (!Running) return;
        Running = false;
        countDownCompleted?.Invoke();
    }
}
