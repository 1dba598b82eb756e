using System;
using System.Collections.Generic;
using System.Threading;
using Tessera;

namespace Game.Assets;

/// <summary>One load of <see cref="Resources2"/>. Callbacks run on the main thread; one set after the load finished
/// runs at once. Set the priority and <see cref="globalId"/> in the frame of the request: the load starts in a later
/// frame.</summary>
public abstract class R2_Asset
{
    static long _sequence;
    internal readonly long Sequence = Interlocked.Increment(ref _sequence);
    internal readonly Resources2.Loader Loader;
    internal readonly int Generation;

    /// <summary>What was asked for: an asset id, a path or a URL.</summary>
    public string id { get; }
    /// <summary>Requests with the same shared id share one load and its object, which is kept for later requests.</summary>
    public string? globalId;
    /// <summary>Higher loads first.</summary>
    public int priority;
    public float progress { get; internal set; }
    public bool isDone { get; private set; }
    /// <summary>Null while loading or after success; else why the load failed.</summary>
    public string? error { get; private set; }
    public object? asset { get; private set; }
    /// <summary>Whether the thing asked for is already held locally (for bundles: in the bundle cache of this version).</summary>
    public bool IsCached { get; internal set; }

    private protected R2_Asset(string id, Resources2.Loader loader, int generation)
    {
        this.id = id;
        Loader = loader;
        Generation = generation;
    }

    internal void Finish(object? value, string? why)
    {
        if (isDone) return;
        isDone = true;
        error = why;
        if (why == null)
        {
            asset = value;
            if (progress != 1f) { progress = 1f; RaiseProgress(1f); }
            RaiseComplete();
        }
        else RaiseError();
    }

    internal void SetProgress(float p)
    {
        if (isDone || p == progress) return;
        progress = p;
        RaiseProgress(p);
    }

    private protected abstract void RaiseProgress(float p);
    private protected abstract void RaiseComplete();
    private protected abstract void RaiseError();

    private protected static void Safe(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, "Resources2 " + what + " callback"); }
    }

    public override string ToString() => $"{GetType().Name}({id}{(globalId != null ? " as " + globalId : "")}: {(isDone ? error ?? "done" : "loading")})";
}

/// <summary>A load whose object is a <typeparamref name="T"/>.</summary>
public sealed class R2_AssetT<T> : R2_Asset where T : class
{
    readonly List<Action<T?>> _complete = new();
    readonly List<Action<string>> _error = new();
    readonly List<Action<float>> _progress = new();

    internal R2_AssetT(string id, Resources2.Loader loader, int generation) : base(id, loader, generation) { }

    public T? Asset => asset as T;

    /// <summary>Called with the loaded object on success.</summary>
    public R2_AssetT<T> Set_OnComplete(Action<T?> action)
    {
        if (action == null) return this;
        if (isDone) { if (error == null) Safe(() => action(Asset), "complete"); }
        else _complete.Add(action);
        return this;
    }

    /// <summary>Called with why the load failed.</summary>
    public R2_AssetT<T> Set_OnError(Action<string> action)
    {
        if (action == null) return this;
        if (isDone) { if (error != null) Safe(() => action(error), "error"); }
        else _error.Add(action);
        return this;
    }

    /// <summary>Called with the progress (0 to 1) as it changes.</summary>
    public R2_AssetT<T> Set_OnProgress(Action<float> action)
    {
        if (action != null && !isDone) _progress.Add(action);
        return this;
    }

    public R2_AssetT<T> Set_Priority(int value) { priority = value; return this; }
    public R2_AssetT<T> Set_GlobalId(string? value) { globalId = value; return this; }

    /// <summary>The same as <see cref="Set_OnComplete"/>, as an assignment.</summary>
    public Action<T?> OnComplete { set => Set_OnComplete(value); }
    /// <summary>The same as <see cref="Set_OnError"/>, as an assignment.</summary>
    public Action<string> OnError { set => Set_OnError(value); }

    private protected override void RaiseProgress(float p) { foreach (var a in _progress) Safe(() => a(p), "progress"); }
    private protected override void RaiseComplete() { foreach (var a in _complete) Safe(() => a(Asset), "complete"); Clear(); }
    private protected override void RaiseError() { foreach (var a in _error) Safe(() => a(error!), "error"); Clear(); }

    void Clear() { _complete.Clear(); _error.Clear(); _progress.Clear(); }
}

/// <summary>A failed load, with the reason its callers get.</summary>
public sealed class R2Exception(string message) : Exception(message);
