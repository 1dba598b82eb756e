using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Game.Config;
using Tessera;

namespace Game.Startup;

/// <summary>
/// The one time budget of start-up's downloads (the versions file, the game configuration, the localisation and
/// the tables), counted on the <see cref="NetworkClock"/> from the versions file's start. Every download of
/// start-up ends by then, whatever the content server does; what is left comes from the local or built-in
/// copies. Once the menu is open, the files whose download was due and did not come are fetched once more in
/// the background and kept for the next start.
/// </summary>
public sealed class StartupDownloads
{
    /// <summary>What a download answers once the budget is spent.</summary>
    public const string Spent = "start-up download time spent";

    readonly object _gate = new();
    readonly Dictionary<string, Func<CancellationToken, Task<bool>>> _missed = new(StringComparer.Ordinal);
    CancellationTokenSource? _budget;

    // Work left running by one run must not write into the next one's files.
    static CancellationTokenSource _run = new();
    static StartupDownloads() => Engine.Resetting += static () => { _run.Cancel(); _run = new CancellationTokenSource(); };

    /// <summary>The fetch of the files in the background, once started; null before.</summary>
    public Task? Background { get; private set; }

    /// <summary>Files fetched in the background and kept for the next start.</summary>
    public int Kept { get; private set; }

    /// <summary>Starts (or starts again, for a Retry) the budget of <paramref name="span"/>.</summary>
    public void Start(TimeSpan span)
    {
        lock (_gate)
        {
            _budget?.Dispose();
            _budget = NetworkClock.After(span);
        }
    }

    /// <summary>True once the budget ran out (and until the menu opens).</summary>
    public bool IsSpent { get { lock (_gate) return _budget?.IsCancellationRequested == true; } }

    /// <summary><paramref name="fetch"/> within the budget while start-up runs: cut when the budget runs out, and
    /// not tried at all after that. Before the budget starts and after the menu opens it is the plain fetch.</summary>
    public ConfigFetch Within(ConfigFetch fetch) => async (url, ct) =>
    {
        CancellationToken budget;
        lock (_gate)
        {
            if (_budget == null) budget = CancellationToken.None;
            else if (_budget.IsCancellationRequested) return ConfigFetchResult.Failure(Spent);
            else budget = _budget.Token;
        }
        using var both = CancellationTokenSource.CreateLinkedTokenSource(ct, budget);
        var r = await fetch(url, both.Token).ConfigureAwait(false);
        return !r.Ok && budget.IsCancellationRequested ? ConfigFetchResult.Failure(Spent) : r;
    };

    /// <summary>Notes a file whose download was due and did not come (asked after its load).</summary>
    public void NoteWhenMissed<T>(ConfigDataPipeline pipeline, ConfigFileSpec spec, Func<string, ParsedConfig<T>> parse) where T : class
    {
        if (!pipeline.IsDownloadDue(spec)) return;
        var copy = spec.Clone();
        lock (_gate) _missed[spec.Key] = ct => pipeline.RefreshAsync(copy, parse, ct);
    }

    /// <summary>Ends the budget and fetches what was missed, one file after another, off the frame loop (not
    /// counted as pending work, so no frame waits for a server that holds its answers back).</summary>
    public void FetchMissedInBackground()
    {
        List<Func<CancellationToken, Task<bool>>> missed;
        lock (_gate)
        {
            _budget?.Dispose();
            _budget = null;
            missed = new List<Func<CancellationToken, Task<bool>>>(_missed.Values);
            _missed.Clear();
        }
        if (missed.Count == 0) return;
        var run = _run.Token;
        Background = Task.Run(async () =>
        {
            foreach (var refresh in missed)
            {
                if (run.IsCancellationRequested) return;
                try { if (await refresh(run).ConfigureAwait(false)) Kept++; }
                catch (Exception e) when (e is OperationCanceledException or IOException or UnauthorizedAccessException)
                {
                    Log.Warn("start-up: a file was not fetched in the background (" + e.GetType().Name + ")");
                }
            }
        }, CancellationToken.None);
    }
}
