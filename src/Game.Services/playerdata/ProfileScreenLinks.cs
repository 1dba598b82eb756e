using Brivelo.Keymoors;
using Game.Config;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.PlayerData;

/// <summary>The screens the profile's operations open: a play of a song, and the box that tells which song the
/// daily reward granted.</summary>
public sealed class ProfileScreenLinks : IProfileScreens
{
    /// <summary>Makes the song current in normal mode with its own theme and changes to the play scene: through the
    /// menu overlay's transition when there is one, else through the navigator's smooth change.</summary>
    public void StartPlay(ConfigSongDataItem song)
    {
        GlobalService.SetSongToPlay(song, song.ActionPhase, GAME_PLAY_MODE.NORMAL);
        if (SceneManager.isMenuReady && SceneManager.mainMenu is { } menu && !(menu is Component c && c.IsDestroyed))
            SceneManager.SetSmoothChangeToMainGame();
        else SceneManager.OpenScene(Scenes.GamePlay);
    }

    /// <summary>The message box of a song granted by the daily reward: "547" over the song and its singer; "549"
    /// only closes, "31" plays the song.</summary>
    public void ShowDailyRewardSong(ConfigSongDataItem song)
    {
        SceneManager.OpenPopup(Scenes.MessageBoxPopupNew, new MessageBoxDataModel
        {
            title = Localization.Get("547") ?? "547",
            message = song.songName + "\n " + song.singerName,
            messageYes = Localization.Get("549") ?? "549",
            messageNo = Localization.Get("31") ?? "31",
            OnNoButtonClicked = () => PlayerDataService.Instance?.PlaySong(song),
        });
    }
}
