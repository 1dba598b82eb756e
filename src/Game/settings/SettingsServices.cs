using Brivelo.Keymoors;
using Tessera;

namespace Game.Options;

/// <summary>What the settings screen and its popups tell analytics.</summary>
public interface ISettingsAnalytics
{
    void LogClickItem(string item);
    void LogEvent(string name, string key, string value);
    void LogFBInviteClick(int from);
    void LogFBInviteSuccess(int from);
}

/// <summary>The social network as the settings screen sees it.</summary>
public interface ISettingsSocial
{
    bool IsLogin();
    /// <summary>Opens the invite dialog; the raw result goes to <paramref name="done"/> (empty when nothing was sent).</summary>
    void OnInviteFriends(Action<string> done);
}

/// <summary>The services of the settings screen and its popups; the composition root sets them.</summary>
public static class SettingsServices
{
    sealed class NoAnalytics : ISettingsAnalytics
    {
        public void LogClickItem(string item) => NotBuilt.Say("analytics");
        public void LogEvent(string name, string key, string value) => NotBuilt.Say("analytics");
        public void LogFBInviteClick(int from) => NotBuilt.Say("analytics");
        public void LogFBInviteSuccess(int from) => NotBuilt.Say("analytics");
    }

    sealed class NoSocial : ISettingsSocial
    {
        public bool IsLogin() { NotBuilt.Say("social network"); return false; }
        public void OnInviteFriends(Action<string> done) => NotBuilt.Say("social network");
    }

    public static ISettingsAnalytics Analytics { get; set; } = new NoAnalytics();
    public static ISettingsSocial Social { get; set; } = new NoSocial();
    /// <summary>Starts the social login (and the backend login after it).</summary>
    public static Action LoginFacebook { get; set; } = NotBuilt.Action("social login");
    /// <summary>Whether the player is logged in with the social network (profile and client).</summary>
    public static Func<bool> IsLoginedFacebook { get; set; } = NotBuilt.Func("social login", false);
    /// <summary>Creates a record of a class in the backend's object store; the reply says whether it was saved.</summary>
    public static Action<string, IReadOnlyDictionary<string, string>, Action<bool>> CreateObject { get; set; } =
        (_, _, done) => { NotBuilt.Say("backend object store"); done(false); };

    /// <summary>Sets the app font of a language up (<see cref="SetupGameFont"/>).</summary>
    public static Action<string> SetupFont { get; set; } = SetupGameFont;

    static SettingsServices() => Engine.Resetting += Reset;

    static void Reset()
    {
        Analytics = new NoAnalytics();
        Social = new NoSocial();
        LoginFacebook = NotBuilt.Action("social login");
        IsLoginedFacebook = NotBuilt.Func("social login", false);
        CreateObject = (_, _, done) => { NotBuilt.Say("backend object store"); done(false); };
        SetupFont = SetupGameFont;
    }

    /// <summary>Sets the app font of <paramref name="language"/> up; after start-up (when its settings are gone)
    /// the font is chosen and handed to the live texts here.</summary>
    public static void SetupGameFont(string language)
    {
        if (GameSettingInitial.GetInstance(false) is { } startup)
        {
            startup.SetupGameFont(language);
            return;
        }
        var font = GameFontSetup.Load(GameFontSetup.ChooseFont(language));
        if (font == null) return;
        GameSettingInitial.AppFont = font;
        Broadcast.Send("OnChangeFont", font);
    }
}
