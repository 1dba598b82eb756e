using System;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Game.Options;
using Game.PlayerData;
using Game.Session;
using Game.Shop;
using Game.Songs;
using Game.Startup;
using Tessera;

namespace Game;

/// <summary>
/// The services of subsystems the game does not have yet, each with the folder that will hold it and the
/// placeholder that stands in meanwhile (it says once in the log what is missing). The composition root fills
/// them in last, only where nothing registered the service; the issue that builds a subsystem takes its lines out.
/// </summary>
public static class NotBuiltYet
{
    /// <summary>One missing service: its type (or start-up step), the folder that will build it, and what its
    /// placeholder says.</summary>
    public sealed record Entry(Type? Service, StartupStep? Step, string Folder, string Says, Func<ServiceContainer, bool> Fill)
    {
        public string Name => Service?.Name ?? "start-up step " + Step;
    }

    public static readonly IReadOnlyList<Entry> All =
    [
        Service<IEconomyCounters>("analytics", "economy counters", n => new NoEconomyCounters()),
        Service<IActionLog>("analytics", "action counters", n => new NoGlobalServiceLinks(n)),
        Service<IUserSegments>("analytics", "analytics segments", n => new NoGlobalServiceLinks(n)),
        Service<ISongEndAnalytics>("analytics", "song-end analytics", n => new NoResultServices(n)),
        Step(StartupStep.Analytics, "analytics", "analytics"),
        Step(StartupStep.TapStream, "analytics", "attribution"),
        Step(StartupStep.ActionCounters, "analytics", "action counters"),
        Step(StartupStep.EnterGame, "analytics", "analytics segments"),

        Service<ISocialNetwork>("social", "social network", n => new NoGlobalServiceLinks(n)),
        Service<ISettingsSocial>("social", "social invitations", n => new NoSettingsSocial(n)),
        Service<IFriendRankingSync>("social", "friend ranking sync", n => new NoGlobalServiceLinks(n)),
        Service<IResultRankings>("social", "friend rankings", n => new NoResultServices(n)),
        Service<ILevelRankings>("social", "level rankings", n => new NoLevelRankings(n)),
        Service<IFriendsOnTiles>("social", "friends on the tiles", n => new NoSessionServices(n)),
        Step(StartupStep.SocialNetwork, "social", "social network"),
        Step(StartupStep.Rankings, "social", "rankings"),

        Service<IResultChallengeList>("challenge", "challenge list", n => new NoResultServices(n)),
        Service<IResultSharing>("sharing", "sharing", n => new NoResultServices(n)),
        Service<IResultRecommendation>("recommendations", "recommendations", n => new NoResultServices(n)),

        Service<IResultQuests>("quests", "daily quests", n => new NoResultServices(n)),
        Service<IDailyQuestSession>("quests", "daily-quest session", n => new NoGlobalServiceLinks(n)),
        Step(StartupStep.DailyQuests, "quests", "daily quests"),

        Service<ISagaLinks>("saga", "saga event", n => new NoSessionServices(n)),
        Step(StartupStep.SagaEvent, "saga", "saga event"),

        Service<IPopularSongOffer>("popular", "popular song offer", n => new NoPopularSongOffer(n)),

        Service<IThemeNoteTemplates>("oldergameplay", "theme note templates", n => new NoGlobalServiceLinks(n)),

        Service<IDeveloperSettingsPanel>("devtools", "developer settings panel", n => new NoDeveloperSettingsPanel(n)),
        Service<IDebugLogWindow>("devtools", "debug console window", n => new NoDebugLogWindow(n)),
    ];

    /// <summary>Puts in every placeholder whose service nothing registered.</summary>
    public static void FillIn(ServiceContainer c)
    {
        foreach (var e in All) e.Fill(c);
    }

    static Entry Service<T>(string folder, string says, Func<string, T> make) where T : class =>
        new(typeof(T), null, folder, says, c => c.Fill(make(says)));

    static Entry Step(StartupStep step, string folder, string says) =>
        new(null, step, folder, says, c => c.Get<StartupSteps>().Fill(step, new NoStartupService(says)));
}
