using System;
using System.Collections.Generic;
using System.Linq;
using Game.Config;
using Tessera;

namespace Game.Experiments;

/// <summary>Options a tester forces for a run, the way the A/B list editor does: from the settings file and the
/// environment (<see cref="SettingsAbTests"/>) and from the App's <c>--ab NAME=OPTION</c>, the command line last.</summary>
public static class AbForcing
{
    /// <summary>Hands every forced option (and its data, when the settings give some) to the engine.</summary>
    public static void ApplyTo(AbtestController engine, SettingsAbTests settings, LaunchOptions launch)
    {
        var options = new Dictionary<ABName, int>(settings.Options);
        foreach (var (name, option) in launch.AbOptions) options[name] = option;
        foreach (var (name, option) in options)
        {
            if (option < 0) { Log.Warn($"A/B settings: {name} keeps its assignment (option {option})"); continue; }
            engine.Force(name, option, settings.GetAbData(name));
        }
        foreach (var name in settings.Data.Keys.Where(n => !options.ContainsKey(n)))
            Log.Warn($"A/B settings: the data of {name} is used only with an option");
    }
}
