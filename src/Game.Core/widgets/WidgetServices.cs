using System;
using Game.Assets;
using Game.Config;
using Tessera;

namespace Game.Widgets;

/// <summary>What the shared widgets ask of the subsystems above them: the hub-theme variant and the social login.</summary>
public interface IWidgetLinks
{
    /// <summary>The session's hub theme is option 4 (its widgets animate in with the menu).</summary>
    bool HubThemeIsOp4();

    /// <summary>Starts the social-network login; <paramref name="from"/> names the button for analytics.</summary>
    void LoginFacebook(string from);
}

/// <summary>What the shared widgets reach of the game: its A/B options and bundle loads, and the links above.</summary>
public static class WidgetServices
{
    static IWidgetLinks Links => Engine.Services.Get<IWidgetLinks>();

    public static bool HubThemeIsOp4() => Links.HubThemeIsOp4();

    public static int GetOptionAb(ABName name) => AbTestServices.GetOptionAb(name);

    /// <summary>Loads an asset of a bundle by id; the answer is null when it cannot be loaded.</summary>
    public static void LoadAsset(string id, Action<object?> done) => Resources2.Load_AssetBundle(id, done, null);

    public static void LoginFacebook(string from) => Links.LoginFacebook(from);
}
