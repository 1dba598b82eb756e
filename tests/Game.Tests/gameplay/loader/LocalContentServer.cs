using Game.Tests.Assets;
using Game.Tests.Startup;
using Platform.Backend;
using Tests.Shared;

namespace Game.Tests.Gameplay.Loader;

/// <summary>The local content server: the running one (TESSERA_CONTENT_URL, else the servers' own settings) when it
/// answers with the shipped files, else the content server started standalone over the shipped content folder.</summary>
public sealed class LocalContentServer : IDisposable
{
    /// <summary>Where the running servers serve the content.</summary>
    public static string RunningUrl =>
        Environment.GetEnvironmentVariable(BackendSettings.ContentUrlEnv) is { Length: > 0 } url
            ? url.TrimEnd('/')
            : LocalServers.Configured().ContentUrl;

    readonly ContentServer? _own;
    public string Url { get; }

    LocalContentServer(string url, ContentServer? own)
    {
        Url = url;
        _own = own;
    }

    /// <summary>Uses the running server when it serves <paramref name="probe"/> as the folder has it.</summary>
    public static LocalContentServer Open(string contentFolder, string probe)
    {
        if (Answers(RunningUrl + "/" + probe, File.ReadAllBytes(Path.Combine(contentFolder, probe))))
            return new LocalContentServer(RunningUrl, null);
        var own = new ContentServer(contentFolder);
        return new LocalContentServer(own.Url, own);
    }

    static bool Answers(string url, byte[] expected)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            using var reply = http.GetAsync(url).GetAwaiter().GetResult();
            return reply.IsSuccessStatusCode && reply.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult().AsSpan().SequenceEqual(expected);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return false;
        }
    }

    public void Dispose() => _own?.Dispose();
}
