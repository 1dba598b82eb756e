using System;
using System.Collections.Generic;
using System.Reflection;

namespace Tessera;

/// <summary>Calls bound in a template ("on click, call Close on the popup's controller"). Immutable once built, so
/// clones may share it: each call finds its target from the component that raises the event, by the relative
/// path the two had in the template.</summary>
/// <remarks>Handlers added by code are C# events on the widgets, not these.</remarks>
public abstract class UiEventBase
{
    internal PersistentCall[] Calls = Array.Empty<PersistentCall>();

    public int PersistentCallCount => Calls.Length;

    /// <summary>The argument type the event passes (null: none).</summary>
    internal abstract Type? ArgumentType { get; }

    protected void InvokeCalls(Component owner, object? arg)
    {
        for (int i = 0; i < Calls.Length; i++)
        {
            var call = Calls[i];
            var target = call.Resolve(owner);
            if (target == null)
            {
                Log.Warn($"{call.Method.Name}: target not found from '{owner.Name}'");
                continue;
            }
            try
            {
                var args = call.Method.GetParameters().Length == 0 ? null
                    : new[] { call.HasConstant ? call.Constant : arg };
                call.Method.Invoke(target, args);
            }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"{call.Method.DeclaringType?.Name}.{call.Method.Name}"); }
            catch (Exception e) { Log.Exception(e, $"{call.Method.DeclaringType?.Name}.{call.Method.Name}"); }
        }
    }
}

/// <summary>An event without argument.</summary>
public sealed class UiEvent : UiEventBase
{
    public static readonly UiEvent Empty = new();
    internal override Type? ArgumentType => null;
    public void Invoke(Component owner) => InvokeCalls(owner, null);
}

/// <summary>An event with an argument (a toggle's new state, a text field's text).</summary>
public sealed class UiEvent<T> : UiEventBase
{
    public static readonly UiEvent<T> Empty = new();
    internal override Type? ArgumentType => typeof(T);
    public void Invoke(Component owner, T value) => InvokeCalls(owner, Calls.Length == 0 ? null : value);
}

/// <summary>One bound call: the object at <see cref="Path"/> from the owner, the <see cref="Ordinal"/>-th component
/// of <see cref="TargetType"/> on it (or the object itself), and the method to call.</summary>
internal sealed class PersistentCall
{
    public ObjectPath Path;
    public Type TargetType = typeof(Component);
    public int Ordinal;
    public MethodInfo Method = null!;
    public bool HasConstant;
    public object? Constant;

    public object? Resolve(Component owner)
    {
        if (owner.IsDestroyed) return null;
        var o = Path.Resolve(owner.Transform);
        if (o == null) return null;
        if (TargetType == typeof(SceneObject)) return o;
        int seen = 0;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!TargetType.IsInstanceOfType(comps[i]) || comps[i].IsDestroyed) continue;
            if (seen++ == Ordinal) return comps[i];
        }
        return null;
    }
}
