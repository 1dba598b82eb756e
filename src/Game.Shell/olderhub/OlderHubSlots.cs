using System;
using System.Linq;
using Brivelo.Keymoors;
using Game.Config;
using Game.PlayerData;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Hub;

/// <summary>Puts the older song list into its slot when the hub is made (the composition root registers it).</summary>
public interface IOlderSongListFill
{
    void Fill(OlderSongListSlot slot);
}

/// <summary>
/// The slot of the older song-list page: the older song list (the filter screen) is put here. Until a list fills
/// it, the slot offers the catalogue's first song to play, so the older hub still leads into a play.
/// </summary>
public sealed class OlderSongListSlot : Component
{
    /// <summary>The list's own answer to the back key: true when it only went back to its default tab.</summary>
    public Func<bool>? DefaultTab { get; set; }

    /// <summary>What the slot shows while no list fills it.</summary>
    public SceneObject? placeholder;

    protected override void Awake()
    {
        var fill = Engine.Services.Find<IOlderSongListFill>();
        fill?.Fill(this);
        placeholder?.SetActive(fill == null);
    }

    /// <summary>Sends the list back to its default tab; false when it was there already.</summary>
    public bool SetDefaultTab() => DefaultTab?.Invoke() ?? false;

    /// <summary>Bound to the placeholder's play button: the catalogue's first song, through the menu's hand-off.</summary>
    public void PlayFirstSong()
    {
        var song = ConfigManager.Instance.configSongData?.records.FirstOrDefault();
        if (song == null) return;
        if (!Engine.Services.Get<ILivesGate>().CanPlaySong())
        {
            Engine.Services.Get<ILivesGate>().SuggestRechargeLives();
            return;
        }
        GlobalService.SetSongToPlay(song, song.ActionPhase, GAME_PLAY_MODE.NORMAL);
        SceneManager.OpenScene(Scenes.GamePlay);
    }
}

/// <summary>The home leader-board strip of the older pages: shown and refreshed when its page comes into view.</summary>
public sealed class HomeLeaderBoardStrip : Component
{
    /// <summary>How many times the strip was refreshed.</summary>
    public int Refreshes { get; private set; }

    public void SetActive()
    {
        SceneObject.SetActive(true);
        Refreshes++;
    }
}
