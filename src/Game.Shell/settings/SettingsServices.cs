using System;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Game.Framework;
using Game.PlayerData;
using Game.Texts;
using Tessera;

namespace Game.Options;

/// <summary>The social network's invitations, as the settings use them.</summary>
public interface ISettingsSocial
{
    /// <summary>Opens the invitation dialog; the answer is the raw reply ("" when cancelled or failed).</summary>
    void OnInviteFriends(Action<string> done);
}

/// <summary>What carries the settings sub-screen (the hub), which closes it its own way.</summary>
public interface ISettingsHost
{
    /// <summary>Closes <paramref name="settings"/>; false leaves it to the navigator.</summary>
    bool CloseSettings(SettingSceneMerge settings);
}

/// <summary>The settings' analytics events, as the analytics hub names them.</summary>
public static class SettingsAnalytics
{
    /// <summary>"FB Invite Friend Click setting" when opened from the settings (1), else "FB Invite Friend Click".</summary>
    public static void LogFBInviteClick(this IAnalytics hub, int from) => hub.LogEvent(from == 1 ? "FB Invite Friend Click setting" : "FB Invite Friend Click");

    /// <summary>"Fb Invite Success setting" when opened from the settings (1), else "Fb Invite Success".</summary>
    public static void LogFBInviteSuccess(this IAnalytics hub, int from) => hub.LogEvent(from == 1 ? "Fb Invite Success setting" : "Fb Invite Success");
}

/// <summary>What the settings reach elsewhere: the font of a language, the backend's object store.</summary>
public static class SettingsServices
{
    /// <summary>Keeps one record in the backend's object store; the answer says whether it was kept.</summary>
    public static void CreateObject(string type, IReadOnlyDictionary<string, string> fields, Action<bool> done) =>
        GlobalService.Backend.CreateObject(type, fields, r =>
        {
            if (!r.Ok) Log.Warn($"{type} not saved: {r.Error}");
            done(r.Ok);
        });

    public static void SetupGameFont(string language)
    {
        if (GameSettingInitial.GetInstance(false) is { } startup)
        {
            startup.SetupGameFont(language);
            return;
        }
        var font = GameFontSetup.Load(GameFontSetup.ChooseFont(language));
        if (font == null) return;
        GameSettingInitial.UseAppFont(font);
        Broadcast.Send("OnChangeFont", font);
    }
}
