/*
 * Drives the shipped game from a guest's social page and profile popup through a login, saving
 * four pictures on the way. Navigation helpers tap a control and then wait for the game to settle,
 * and Shot waits once more before it draws. The steps depend on their order: the guest pictures
 * must come before the login, and the profile popup is opened from the song list. One window, made
 * at the first picture, serves them all. The fixture player's stored data is cleared before and
 * after, so each run starts from the same state.
 */
using Brivelo.Keymoors;
using Game.Tests.Startup;
using Tessera;
using static Game.Tests.Social.SocialServers;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Social;

/// <summary>Pictures of the social page and the profile popup drawn in a window (under xvfb-run), into the temp
/// folder's "profile-shots": a guest's, then a fixture player's after the popup's login against the local servers.</summary>
[Trait("Uses", "servers")]
public sealed class ProfileScreenshotTests : ShippedGameTest
{
    const string Jordan = "100003";
    static readonly string Folder = Path.Combine(Path.GetTempPath(), "profile-shots");

    WindowHost? _window;

    /// <summary>
    /// ConflictPopupTests logs in the same player; a cloud copy left behind could bring up the
    /// conflict popup in the middle of the login.
    /// </summary>
    public ProfileScreenshotTests() => ForgetPlayerNow(Jordan);

    public override void Dispose()
    {
        // Still null when the test fails before its first picture.
        _window?.Dispose();
        ForgetPlayerNow(Jordan);
        base.Dispose();
    }

    string Shot(string name)
    {
        // A picture taken during a scene fade or a popup change would show a half-drawn state.
        WaitFor(() => SmoothSwichScene.Alpha == 0f && !SSSceneManager.M_IsBusy, "the screen to rest before the picture " + name);
        var window = _window ??= new WindowHost("profile", 540, 960, audio: false);
        // Twenty frames of 1/60 s advance the window by a third of a second before the picture is
        // saved.
        for (int i = 0; i < 20; i++) window.Frame(null, 1f / 60f);
        return WindowShots.Save(window, Folder, name);
    }

    /// <summary>
    /// Looked up on each use, so it follows the current screen; the cast throws if that screen is
    /// not the hub.
    /// </summary>
    MergeSceneUGUI Hub => (MergeSceneUGUI)SSSceneManager.CurrentScreen!.Controller!;

    void ToSocial()
    {
        Tap(SSSceneManager.Menu!.Controller!.SceneObject.Find("BottomBar/Social")!);
        // The tab value alone does not count as arrival: the page must also exist, be active in
        // the scene and have no change pending.
        WaitFor(() => Hub.CurrenTab == MergeSceneType.SOCIAL && Hub.socialTab != null && Hub.State!.activeInScene && !Hub.waitChange, "the social page");
    }

    void ToSongList()
    {
        Tap(SSSceneManager.Menu!.Controller!.SceneObject.Find("BottomBar/SongList")!);
        WaitFor(() => Hub.CurrenTab == MergeSceneType.SONGLIST && Hub.State!.activeInScene && !Hub.waitChange, "the song list");
    }

    void OpenProfile()
    {
        Tap(SceneObject.FindObjectOfType<SongListGUI>()!.SceneObject.Find("Content/Progress/LevelBar/Portrait")!);
        WaitFor(() => IsOpen(Scenes.ProfilePopup) && !SSSceneManager.M_IsBusy, "the profile popup");
    }

    [Framework.DisplayFact]
    public void The_social_page_and_the_profile_of_a_guest_and_of_a_logged_in_player_in_a_window()
    {
        NewWorld("profile-shots", LocalServers.Ensure().Settings());
        World.Override(Peer(Jordan));
        BootShipped();
        // The same install is started twice, since its first start shows the first-run page and
        // only the next one lands on the hub.
        NewWorld("profile-shots", LocalServers.Ensure().Settings());
        BootShipped();
        WaitFor(() => SSSceneManager.CurrentScreen?.Name == nameof(Scenes.MergeSceneUI_1), "the hub");
        CloseEntryPopups();

        ToSocial();
        // Kept and read again after the login, so the checks below see the same panel switch from
        // Login to Header.
        var panel = Hub.socialTab!.SceneObject.Find("Slider/Content/Profile")!;
        Assert.True(panel.Find("Login")!.ActiveSelf && !panel.Find("Header")!.ActiveSelf, "a guest's panel invites to log in");
        Shot("social-logged-out");
        ToSongList();
        OpenProfile();
        Shot("profile-guest");

        Tap(Find(Scenes.ProfilePopup, "Panel/Login"));
        WaitFor(() => !Find(Scenes.ProfilePopup, "Panel/Waiting").ActiveSelf, "the login's end", 60);
        // The global place arrives separately from the login's end and reads "..." until then, so
        // the picture has to wait for both.
        WaitFor(() => Find(Scenes.ProfilePopup, "Panel/Rank/Value").GetComponent<Text>()!.Value != "...", "the global place", 30);
        Shot("profile-logged-in");
        Tap(Find(Scenes.ProfilePopup, "Panel/Close"));
        WaitFor(() => !IsOpen(Scenes.ProfilePopup), "the popup to close");

        ToSocial();
        Assert.True(panel.Find("Header")!.ActiveSelf && !panel.Find("Login")!.ActiveSelf, "the logged-in panel shows the header");
        Assert.Equal("Lv.<b>" + PlayerDataService.Instance!.GetPlayerData().Level + "</b>", panel.Find("Header/Level")!.GetComponent<Text>()!.Value);
        Shot("social-logged-in");
        Assert.Empty(Errors);
    }
}
