using System;
using System.Collections.Generic;
using System.Reflection;

namespace Tessera;

/// <summary>Calls a method by name on the components of live objects ("OnLocalize", "OnChangeFont").</summary>
/// <remarks>A receiver is a public or non-public instance method of that name taking no parameter, or one
/// parameter that the argument fits. Only live components (enabled, on active objects) receive it. Receivers are
/// looked up once per type; one that throws is logged and the others still run.</remarks>
public static class Broadcast
{
    static readonly Dictionary<(Type, string, Type?), MethodInfo?> Methods = new();
    static readonly List<Component> Targets = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Sends to every live component of every loaded scene. Returns the number of receivers called.</summary>
    public static int Send(string method, object? argument = null)
    {
        var targets = new List<Component>();
        foreach (var scene in Scenes.All)
            for (int i = 0; i < scene.Roots.Count; i++) scene.Roots[i].GetComponentsInChildren(targets);
        return Deliver(targets, method, argument, hasArgument: argument != null);
    }

    /// <summary>Sends to the live components of <paramref name="root"/> and its descendants.</summary>
    public static int Send(SceneObject root, string method, object? argument = null)
    {
        var targets = new List<Component>();
        root.GetComponentsInChildren(targets);
        return Deliver(targets, method, argument, hasArgument: argument != null);
    }

    static int Deliver(List<Component> targets, string method, object? argument, bool hasArgument)
    {
        int called = 0;
        for (int i = 0; i < targets.Count; i++)
        {
            var c = targets[i];
            if (!c.IsActiveAndEnabled) continue;
            var m = Find(c.GetType(), method, hasArgument ? argument!.GetType() : null);
            if (m == null) continue;
            try
            {
                m.Invoke(c, m.GetParameters().Length == 0 ? null : new[] { argument });
                called++;
            }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"{c.GetType().Name}.{method} on '{c.Name}'"); }
        }
        return called;
    }

    static MethodInfo? Find(Type type, string name, Type? argType)
    {
        var key = (type, name, argType);
        lock (Methods)
        {
            if (Methods.TryGetValue(key, out var m)) return m;
            m = null;
            for (var t = type; t != null && m == null; t = t.BaseType)
            {
                foreach (var candidate in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (candidate.Name != name || candidate.IsGenericMethodDefinition) continue;
                    var ps = candidate.GetParameters();
                    if (argType != null && ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(argType)) { m = candidate; break; }
                    if (ps.Length == 0 && m == null) m = candidate;
                    if (argType == null && ps.Length == 1 && !ps[0].ParameterType.IsValueType && m == null) m = candidate;
                }
            }
            Methods[key] = m;
            return m;
        }
    }
}
