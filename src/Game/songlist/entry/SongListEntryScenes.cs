using System.Text.Json.Nodes;
using Brivelo.Keymoors;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Songs;

/// <summary>The popups the song list's entry opens, registered where their own screens are missing.</summary>
public static class SongListEntryScenes
{
    public static void Register() => PlaceholderScreen.RegisterWhereMissing(
        (Scenes.DailyRewardPopUp, "Daily reward"),
        (Scenes.PopularSongPopup, "Popular song"),
        (Scenes.LoginMessagePopup, "Log in"),
        (Scenes.RateMessagePopup, "Rate the game"),
        (Scenes.OnboardingOnline, "Online battles"),
        (Scenes.CrossPromotionPopup, "More games"),
        (Scenes.PopularPopup, "Popular album"));
}

/// <summary>The global ranking's first page as the song list asks for it on its first entry of a run.</summary>
public static class GlobalRankingRequest
{
    public const string Function = "GetGlobalRanking";

    /// <summary>Asks the backend; <paramref name="done"/> runs on a worker thread, with whether ranking data came.</summary>
    public static void Send(Action<bool> done)
    {
        var backend = GlobalService.Backend;
        var parameters = new JsonObject
        {
            ["skip_index"] = 0,
            ["limit"] = 100,
            ["user_id"] = backend.UserId ?? "",
        };
        backend.CallFunction(Function, parameters, r => done(r.Ok));
    }
}
