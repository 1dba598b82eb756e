using System;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Game.Gameplay;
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
