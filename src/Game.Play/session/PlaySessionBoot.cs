using System;
using System.IO;
using Brivelo.Keymoors;
using Game.Assets;
using Game.Config;
using Game.Framework;
using Game.PlayerData;
using Platform.Backend;
using Tessera;

namespace Game.Session;

/// <summary>Starts a play of a catalogue song straight away (the command line's --play), until the hub and the
/// song list lead there: the shipped catalogue, the session's screens, then the play screen.</summary>
public static class PlaySessionBoot
{
    /// <summary>Makes the song current and opens the play screen; false (with the reason logged) when the
    /// catalogue or the song is not there.</summary>
    public static bool StartPlay(int songId, GAME_PLAY_MODE mode = GAME_PLAY_MODE.NORMAL)
    {
        if (!MakeCurrent(songId, mode)) return false;
        SceneManager.OpenScene(ProjectConstants.Scenes.GamePlay, null, false, true);
        return true;
    }

    /// <summary>Makes a catalogue song the current one, its files from the content server or the built-in
    /// content, and registers the session's screens; false (with the reason logged) when it is not there.</summary>
    public static bool MakeCurrent(int songId, GAME_PLAY_MODE mode = GAME_PLAY_MODE.NORMAL)
    {
        var catalogue = ConfigManager.Instance.configSongData ??= LoadCatalogue();
        var song = catalogue?.GetSongDataItemById(songId);
        if (song == null)
        {
            Log.Error(catalogue == null ? "no song catalogue in the content" : $"song {songId} is not in the catalogue");
            return false;
        }
        // The songs come from the content server when one is configured, else from the built-in content.
        if (string.IsNullOrWhiteSpace(ContentUrls.BaseUrl))
            ContentUrls.BaseUrl = BackendSettings.Current.ContentUrl is { Length: > 0 } server
                ? server
                : new Uri(Storage.ContentPath + Path.DirectorySeparatorChar).AbsoluteUri;
        PlaySessionScenes.Register();
        GlobalService.SetSongToPlay(song, song.ActionPhase, mode);
        return true;
    }

    static ConfigSongData? LoadCatalogue()
    {
        var path = Path.Combine(Storage.ContentPath, "tables", "song_data.tsv");
        if (!File.Exists(path)) return null;
        var table = new ConfigSongData();
        var parsed = table.LoadFromText(File.ReadAllText(path));
        if (parsed.HeaderOk) return table;
        Log.Error("the song catalogue does not load: " + parsed.ErrorText);
        return null;
    }
}
