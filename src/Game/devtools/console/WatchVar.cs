using System;
using Platform.Messaging;
using Tessera;

namespace Game.Devtools;

/// <summary>A value the console's watch mode shows by name; making one watches it (<see cref="ConsoleWindow.RegisterWatchVar"/>).</summary>
public abstract class WatchVar
{
    protected string _name = "Default WatchVar";
    string? _caption;

    public string Name => _name;

    /// <summary>The name as the watch list shows it: "name: ".</summary>
    public string Caption => _caption ??= _name + ": ";

    protected WatchVar(string name)
    {
        _name = name;
        ConsoleWindow.RegisterWatchVar(name, this);
    }

    public abstract object? GetValue();

    /// <summary>The value as text; a value that throws shows the exception's type.</summary>
    public string ValueText()
    {
        try { return GetValue()?.ToString() ?? "null"; }
        catch (Exception e) { return e.GetType().Name; }
    }
}

public sealed class WatchBool(string name, bool value = false) : WatchVar(name)
{
    bool _value = value;
    public bool Value { get => _value; set => _value = value; }
    public override object? GetValue() => _value;
}

public sealed class WatchInt(string name, int value = 0) : WatchVar(name)
{
    int _value = value;
    public int Value { get => _value; set => _value = value; }
    public override object? GetValue() => _value;
}

public sealed class WatchFloat(string name, float value = 0) : WatchVar(name)
{
    float _value = value;
    public float Value { get => _value; set => _value = value; }
    public override object? GetValue() => _value;
}

/// <summary>The pushes the game's push sender has sent this run (the challenge of a beaten friend), oldest first:
/// nothing else shows them, as the push goes to a stand-in.</summary>
public sealed class WatchPushes() : WatchVar(Watched)
{
    public const string Watched = "pushes sent";

    public override object? GetValue()
    {
        var sent = Engine.Services.Find<PushSenderStandIn>()?.Sent;
        return sent == null || sent.Count == 0 ? "none" : sent.Count + ": " + string.Join(", ", sent);
    }
}
