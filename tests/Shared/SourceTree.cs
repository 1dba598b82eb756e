namespace Tests.Shared;

/// <summary>The checkout the tests were built from (the folder holding Tessera.slnx).</summary>
public static class SourceTree
{
    static string? _root;

    public static string Root => _root ??= Find();

    public static string Path(params string[] parts) => System.IO.Path.Combine(new[] { Root }.Concat(parts).ToArray());

    static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(System.IO.Path.Combine(d.FullName, "Tessera.slnx"))) return d.FullName;
        throw new InvalidOperationException("the source tree is not above " + AppContext.BaseDirectory);
    }
}
