using System.Text.Json.Nodes;
using Brivelo.Keymoors;
using Game.Tests.SongList.Albums;
using Game.Tests.Startup;
using Platform.Analytics;
using Platform.Firebase;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Analytics;

/// <summary>The player's Firebase segments in the game `./run.sh` starts: a challenge play counts into the user
/// type's challenge digit, not its single-play one.</summary>
[Trait("Uses", "servers")]
public sealed class FirebaseSegmentsShippedTests : FirstSongResultTest
{
    static JsonNode UserProperties() => JsonNode.Parse(File.ReadAllText(Path.Combine(Storage.DataPath, AnalyticsRecordFile.FolderName, FirebaseStandIn.UserFileName)))!["properties"]!;

    [Fact]
    public void A_challenge_play_raises_the_challenge_digit_of_the_user_type()
    {
        NewWorld("challenge-segments", LocalServers.Ensure().Settings());
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        Prefs.Save();
        BootShipped();
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub");
        WaitFor(() => UserProperties()["utype"] is not null, "the property set of the start");
        Assert.Equal("000000", UserProperties()["utype"]!.GetValue<string>());

        // a challenge card starts its song in the first challenge level
        var song = ConfigManager.Instance.configSongData!.records[0];
        GlobalService.SetSongToPlay(song, song.ActionPhase, GAME_PLAY_MODE.CHALLENGE_BEGINNER);
        SceneManager.OpenScene(Scenes.GamePlay);
        WaitFor(() => Play is { currentTheme: not null, startTile: not null }, "the challenge play to be set up", 40);
        Press(WindowOf(Play!.startTile!.Transform.Position));
        WaitFor(() => Play!.coreGamePlay!.isPlaying, "the start tile to start the challenge play");
        LoseToResult();
        var utype = UserProperties()["utype"]!.GetValue<string>();
        // The code is read by position: index 1 counts single plays and index 3 challenge plays,
        // so the 000000 of the start must change at index 3 only.
        Assert.Equal('0', utype[1]);
        Assert.Equal('1', utype[3]);
        Assert.Equal("1", UserProperties()["Songstart"]!.GetValue<string>());
    }
}
