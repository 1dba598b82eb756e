using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;

namespace Tessera;

/// <summary>The run's services by type: the composition root registers one implementation per service type, once;
/// components and services ask for what they need by type. The engine makes a new one on every reset, so no
/// registration outlives a run or a test. A test puts its own service above a registration with
/// <see cref="Override{T}"/>, undone when the returned handle is disposed.</summary>
public sealed class ServiceContainer
{
    sealed class Entry(Func<ServiceContainer, object?> make, bool keep)
    {
        public readonly Func<ServiceContainer, object?> Make = make;
        public readonly bool Keep = keep;
        public object? Made;
        public bool Making;
    }

    readonly Dictionary<Type, Entry> _entries = new();
    readonly Dictionary<Type, List<object>> _overrides = new();

    /// <summary>Registers <paramref name="service"/> as the one <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidOperationException"><typeparamref name="T"/> is registered already.</exception>
    public void Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        Register(typeof(T), new Entry(_ => service, keep: true) { Made = service });
    }

    /// <summary>Registers a <typeparamref name="T"/> made by <paramref name="make"/> when first asked for, then kept.</summary>
    public void Add<T>(Func<ServiceContainer, T> make) where T : class => Register(typeof(T), new Entry(make, keep: true));

    /// <summary>Registers <typeparamref name="TImpl"/> as the <typeparamref name="T"/>, built when first asked for
    /// through its public constructor with the most parameters, each resolved from this container.</summary>
    public void Add<T, TImpl>() where T : class where TImpl : class, T =>
        Register(typeof(T), new Entry(static c => c.Build(typeof(TImpl)), keep: true));

    /// <summary>Registers a <typeparamref name="T"/> asked of <paramref name="ask"/> on every lookup: for singleton
    /// components whose instance goes with a scene set, so a lookup never holds on to a destroyed one.</summary>
    public void AddAsked<T>(Func<T?> ask) where T : class => Register(typeof(T), new Entry(_ => ask(), keep: false));

    /// <summary>Registers <paramref name="placeholder"/> only where nothing registered <typeparamref name="T"/>.</summary>
    /// <returns>Whether the placeholder went in.</returns>
    public bool Fill<T>(T placeholder) where T : class
    {
        lock (_entries)
        {
            if (_entries.ContainsKey(typeof(T))) return false;
            Add(placeholder);
            return true;
        }
    }

    /// <summary>Whether <typeparamref name="T"/> is registered (an override aside).</summary>
    public bool IsRegistered<T>() { lock (_entries) return _entries.ContainsKey(typeof(T)); }

    /// <summary>The registered service types.</summary>
    public IReadOnlyList<Type> RegisteredTypes { get { lock (_entries) return _entries.Keys.ToList(); } }

    /// <summary>The <typeparamref name="T"/> of this run: a test's override, else the registration.</summary>
    /// <exception cref="InvalidOperationException">Nothing registered it, or its singleton has no instance now.</exception>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException(IsRegistered<T>()
            ? $"service {Describe(typeof(T))} has no instance now"
            : $"service {Describe(typeof(T))} is not registered");

    /// <summary>The <typeparamref name="T"/> of this run, or null where none is registered or made.</summary>
    public T? Find<T>() where T : class => (T?)Resolve(typeof(T));

    /// <summary>Puts <paramref name="service"/> above the registration of <typeparamref name="T"/> (registered or
    /// not) until the handle is disposed; overrides stack, newest first.</summary>
    public IDisposable Override<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_entries)
        {
            if (!_overrides.TryGetValue(typeof(T), out var stack)) _overrides[typeof(T)] = stack = new List<object>();
            stack.Add(service);
            return new Undo(() => { lock (_entries) stack.Remove(service); });
        }
    }

    void Register(Type type, Entry entry)
    {
        lock (_entries)
            if (!_entries.TryAdd(type, entry))
                throw new InvalidOperationException($"service {Describe(type)} is registered twice");
    }

    // Lookups may come from worker threads; the lock is re-entrant, so a service made here may ask for others.
    object? Resolve(Type type)
    {
        lock (_entries) return ResolveLocked(type);
    }

    object? ResolveLocked(Type type)
    {
        if (_overrides.TryGetValue(type, out var stack) && stack.Count > 0) return stack[^1];
        if (!_entries.TryGetValue(type, out var entry)) return null;
        if (!entry.Keep) return entry.Make(this);
        if (entry.Made != null) return entry.Made;
        if (entry.Making) throw new InvalidOperationException($"service {Describe(type)} needs itself to be made");
        entry.Making = true;
        try { return entry.Made = entry.Make(this); }
        finally { entry.Making = false; }
    }

    object Build(Type impl)
    {
        var ctor = impl.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
            .OrderByDescending(c => c.GetParameters().Length).FirstOrDefault()
            ?? throw new InvalidOperationException($"{Describe(impl)} has no public constructor");
        var ps = ctor.GetParameters();
        var args = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++)
            args[i] = ResolveLocked(ps[i].ParameterType)
                ?? throw new InvalidOperationException($"{Describe(impl)} needs {Describe(ps[i].ParameterType)}, which is not registered");
        return ctor.Invoke(args);
    }

    static string Describe(Type t) => t.IsGenericType
        ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(Describe)) + ">"
        : t.Name;

    sealed class Undo(Action undo) : IDisposable
    {
        Action? _undo = undo;
        public void Dispose() { _undo?.Invoke(); _undo = null; }
    }
}
