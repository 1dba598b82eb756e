/*
 * Plays the shipped game from a first song's result screen back to the hub, with the profile
 * raised to the album tour's level on the way. Both tests take that same road and wait until the
 * entry and the overlay agree that a row is lit. From there one taps the lit button and follows it
 * into the play scene, while the other pauses the app and checks that nothing was paid, played or
 * logged.
 */
using Brivelo.Keymoors;
using Game.Tests.SongList.Albums;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.SongList.Entry;

/// <summary>The album tour in the shipped game: a player of the tour's level who has no album comes home from a
/// result screen, the tour lights an album row of the album tab, and a tap on it starts that album's trial.</summary>
[Trait("Uses", "servers")]
public sealed class ShippedAlbumTourTests : FirstSongResultTest
{
    [Fact]
    public void Home_from_a_result_screen_the_tour_lights_an_album_row_and_its_tap_plays_the_trial()
    {
        var result = PlayFirstSongToResult();
        // Set before HOME is pressed, because the hub's entry picks its path by the level it finds
        // on arrival.
        Profile.GetPlayerData().Level = ConfigManager.Instance.GameConfigsFrb.levelShowOnboardingAlbum;
        var home = result.Find("Home")!;
        WaitFor(() => home.ActiveInHierarchy && home.GetComponent<Button>()!.IsInteractable(), "HOME to take presses");
        Tap(home);
        WaitFor(() => OnTop == nameof(Scenes.MergeSceneUI_1), "the hub after HOME");

        var entry = SceneObject.FindObjectOfType<SongListSceneControllerUGUI>()!;
        var overlay = OnBoadingOnlineControll.Instance!;
        WaitFor(() => entry.Path == SongListEntryPath.AlbumOnboarding && overlay.IsAlbumOnBoarding, "the tour to light an album row", 40);
        var row = Assert.IsAssignableFrom<IAlbumOnboardingRow>(entry.AlbumFocus);
        // The entry knows its row only through the interface, so the album is found by its points;
        // Single fails on no match or on two.
        var album = SceneObject.FindObjectsOfType<SongPackUGUI>().Single(r => r.GetVector3sForOnboarding().SequenceEqual(row.GetVector3sForOnboarding()));
        // ToList takes the ids now, so the last check needs nothing from the row once the scene
        // has changed.
        var songs = album.DataPack!.ChildSongItems.Select(s => s.id).ToList();

        Tap(overlay.VisualButtonAlbum!.SceneObject);
        WaitFor(() => !overlay.IsAlbumOnBoarding, "the tour to close");
        // The default of -1 tells a key that was never written from a stored value.
        Assert.Equal(1, Prefs.GetInt(SongListEntryRules.ALBUM_PLAYED, -1));
        WaitFor(() => SceneManager.CurrentScene == Scenes.GamePlay, "the album's trial play", 40);
        Assert.Contains(GlobalService.CurrentSongPlay!.id, songs);
    }

    [Fact]
    public void A_pause_while_the_tour_points_at_an_album_closes_it_as_cancelled()
    {
        var result = PlayFirstSongToResult();
        Profile.GetPlayerData().Level = ConfigManager.Instance.GameConfigsFrb.levelShowOnboardingAlbum;
        var home = result.Find("Home")!;
        WaitFor(() => home.ActiveInHierarchy && home.GetComponent<Button>()!.IsInteractable(), "HOME to take presses");
        Tap(home);
        var overlay = OnBoadingOnlineControll.Instance!;
        WaitFor(() => SceneObject.FindObjectOfType<SongListSceneControllerUGUI>() is { Path: SongListEntryPath.AlbumOnboarding } && overlay.IsAlbumOnBoarding, "the tour to light an album row", 40);
        int diamonds = Profile.GetRuby();

        // the app goes to the background: the overlay resets and the tour answers "cancelled"
        Engine.SetPaused(true);
        // One frame runs while the app is still paused.
        Host.Step();
        Engine.SetPaused(false);
        Assert.False(overlay.IsAlbumOnBoarding);
        Assert.False(overlay.panelAlbum!.ActiveSelf);
        Assert.False(SceneManager.GetIsLoadingShield());
        // Thirty more frames give a late reward or scene change time to appear before the checks
        // that neither happened.
        Host.Step(30);
        Assert.Equal(diamonds, Profile.GetRuby());
        Assert.NotEqual(Scenes.GamePlay, SceneManager.CurrentScene);
        Assert.DoesNotContain("album_onboarding_click", AnalyticsEvents.Select(e => e.Name));
    }
}
