using System.Globalization;
using Tessera;

namespace Game.Experiments;

/// <summary>Options a tester forces for a run, the way the A/B list editor does: from the settings file and the
/// environment (<see cref="SettingsAbTests"/>) and from the App's <c>--ab NAME=OPTION</c>, the command line last.</summary>
public static class AbForcing
{
    static readonly List<(ABName Name, int Option)> CommandLine = new();

    /// <summary>One <c>NAME=OPTION</c> of the command line; a name that is no test, or an option that is no
    /// whole number, is refused.</summary>
    public static void AddCommandLine(string pair)
    {
        var parts = pair.Split('=', 2, StringSplitOptions.TrimEntries);
        if (parts.Length != 2 || !Enum.TryParse<ABName>(parts[0], false, out var name) || name.ToString() != parts[0] ||
            name is ABName.NONE or ABName.UNDEFINED ||
            !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var option) || option < 0)
            throw new ArgumentException($"--ab takes NAME=OPTION with a test name and an option of 0 or more, not '{pair}'");
        CommandLine.Add((name, option));
    }

    public static void ClearCommandLine() => CommandLine.Clear();

    /// <summary>Hands every forced option (and its data, when the settings give some) to the engine.</summary>
    public static void ApplyTo(AbtestController engine, SettingsAbTests settings)
    {
        var options = new Dictionary<ABName, int>(settings.Options);
        foreach (var (name, option) in CommandLine) options[name] = option;
        foreach (var (name, option) in options)
        {
            if (option < 0) { Log.Warn($"A/B settings: {name} keeps its assignment (option {option})"); continue; }
            engine.Force(name, option, settings.GetAbData(name));
        }
        foreach (var name in settings.Data.Keys.Where(n => !options.ContainsKey(n)))
            Log.Warn($"A/B settings: the data of {name} is used only with an option");
    }
}
