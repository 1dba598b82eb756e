using System.Text.Json.Nodes;
using Brivelo.Keymoors;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Songs;

/// <summary>The popups the song list's entry opens, registered where their own screens are missing.</summary>
public static class SongListEntryScenes
{
    public static void Register() => PlaceholderScreen.RegisterWhereMissing(
        (Scenes.LoginMessagePopup, "Log in"),
        (Scenes.RateMessagePopup, "Rate the game"),
        (Scenes.OnboardingOnline, "Online battles"));
}

