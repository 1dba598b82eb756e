using Tessera;

namespace Tests.Shared;

/// <summary>The world one test runs in: a fresh headless engine on a stepped clock (its services as the test
/// project composes them), a temporary folder of its own (by default also the data folder), the engine's error
/// lines collected, the test's overrides of services, and every global the test swapped put back when it ends,
/// newest first. Every test base builds on it.</summary>
public sealed class TestWorld : IDisposable
{
    readonly Stack<Action> _undo = new();
    readonly List<Action<ServiceContainer>> _overrides = new();
    readonly Action<Log.Level, string> _oldSink;
    readonly string _oldData, _oldContent;
    readonly int _width, _height;
    bool _disposed;

    /// <param name="name">Names the temporary folder (under the system's temp folder), for whoever looks there.</param>
    /// <param name="dataFolder">The data folder under <see cref="Temp"/> (null: the data folder stays as it is).</param>
    public TestWorld(string name = "tests", string? dataFolder = "data", int width = 540, int height = 960)
    {
        _width = width; _height = height;
        Host = new HeadlessHost(width, height);
        _oldSink = Log.Sink;
        Log.Sink = (level, text) => { if (level == Log.Level.Error) lock (Errors) Errors.Add(text); };
        _oldData = Storage.DataPath;
        _oldContent = Storage.ContentPath;
        Temp = Path.Combine(Path.GetTempPath(), "tessera-" + name, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Temp);
        if (dataFolder != null) Storage.DataPath = Path.Combine(Temp, dataFolder);
        // a seed whose first A/B draw keeps a new player outside the shipped RUN tests: tests meet the ordinary game
        var seed = Environment.GetEnvironmentVariable(AbSeedEnv);
        Environment.SetEnvironmentVariable(AbSeedEnv, OrdinaryAbSeed);
        OnEnd(() => Environment.SetEnvironmentVariable(AbSeedEnv, seed));
    }

    public const string AbSeedEnv = "TESSERA_AB_SEED";
    public const string OrdinaryAbSeed = "2";

    /// <summary>The host stepping this world's frames.</summary>
    public HeadlessHost Host { get; private set; }

    /// <summary>The error lines the engine logged (the log's other levels go nowhere).</summary>
    public List<string> Errors { get; } = new();

    /// <summary>A folder of this test's own, removed when it ends.</summary>
    public string Temp { get; }

    /// <summary>A new start of the game in the same folders: the engine is cleared and stepped by a new host, with
    /// the composition's services again and this test's overrides above them.</summary>
    public HeadlessHost NewHost()
    {
        Host.Dispose();
        Host = new HeadlessHost(_width, _height);
        foreach (var o in _overrides) o(Engine.Services);
        return Host;
    }

    /// <summary>Puts <paramref name="service"/> above the registration of <typeparamref name="T"/> for the rest of
    /// this test, restarts included.</summary>
    public T Override<T>(T service) where T : class
    {
        _overrides.Add(c => c.Override(service));
        Engine.Services.Override(service);
        return service;
    }

    /// <summary>Puts a <typeparamref name="T"/> made by <paramref name="make"/> above its registration for the rest
    /// of this test, a new one for each restart (for services that hold a run's state).</summary>
    public void OverrideEachRun<T>(Func<T> make) where T : class
    {
        _overrides.Add(c => c.Override(make()));
        Engine.Services.Override(make());
    }

    /// <summary>Sets a global through <paramref name="set"/> for this test; its value before goes back at the end.</summary>
    public void Set<T>(Func<T> get, Action<T> set, T value)
    {
        var old = get();
        set(value);
        _undo.Push(() => set(old));
    }

    /// <summary>Runs <paramref name="undo"/> when the test ends (before the folders are put back).</summary>
    public void OnEnd(Action undo) => _undo.Push(undo);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Host.Dispose();
        // Every undo runs, even after one that throws; the first failure is reported.
        Exception? failed = null;
        while (_undo.Count > 0)
        {
            try { _undo.Pop()(); }
            catch (Exception e) { failed ??= e; }
        }
        Log.Sink = _oldSink;
        Storage.ContentPath = _oldContent;
        Storage.DataPath = _oldData;
        try { Directory.Delete(Temp, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        if (failed != null) throw new InvalidOperationException("a test's undo failed", failed);
    }
}
