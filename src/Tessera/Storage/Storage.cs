namespace Tessera;

/// <summary>Where the game reads its built-in content and writes its own files.</summary>
/// <remarks>Placeholder; the storage layer replaces the body, the surface stays.</remarks>
public static class Storage
{
    static string? _content, _data;

    /// <summary>The built-in content folder (content/ of the repository, or beside the binaries).</summary>
    public static string ContentPath
    {
        get => _content ??= FindContent();
        set => _content = Path.GetFullPath(value);
    }

    /// <summary>The writable, app-specific data folder (absolute).</summary>
    public static string DataPath
    {
        get { _data ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "tessera"); Directory.CreateDirectory(_data); return _data; }
        set { _data = Path.GetFullPath(value); Directory.CreateDirectory(_data); }
    }

    static string FindContent()
    {
        var env = Environment.GetEnvironmentVariable("TESSERA_CONTENT");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(c)) return c;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
