/*
 * Runs one of three bundle commands and turns its outcome into an exit code: 0 for success, 1 for
 * a bundle or I/O error, 2 for wrong usage. Run picks the command from the first argument and
 * hands it the rest; Build, Info and Manifest check those themselves and throw UsageException when
 * they don't fit. Results go to standard output, while errors and the usage text go to standard
 * error.
 */
using Tessera;

// Builds asset bundles from folders and shows what a bundle holds.
//   BundleTool build <folder> <out.bundle> [--name NAME] [--dep NAME]... [--lzma] [--preset 0-9]
//   BundleTool info <file.bundle>
//   BundleTool manifest <folder> --group NAME     (writes <folder>/manifest.json for the bundles in it)
return BundleToolMain.Run(args);

static class BundleToolMain
{
    public static int Run(string[] args)
    {
        try
        {
            // With no arguments FirstOrDefault gives null, which falls to Usage; the slices are
            // only taken in a matched arm, where args has at least one element.
            return args.FirstOrDefault() switch
            {
                "build" => Build(args[1..]),
                "info" => Info(args[1..]),
                "manifest" => Manifest(args[1..]),
                _ => Usage(),
            };
        }
        catch (BundleException e) { Console.Error.WriteLine("error: " + e.Message); return 1; }
        catch (IOException e) { Console.Error.WriteLine("error: " + e.Message); return 1; }
        catch (UsageException e) { Console.Error.WriteLine("error: " + e.Message); return Usage(); }
    }

    static int Usage()
    {
        Console.Error.WriteLine("usage: BundleTool build <folder> <out.bundle> [--name NAME] [--dep NAME]... [--lzma] [--preset 0-9]");
        Console.Error.WriteLine("       BundleTool info <file.bundle>");
        Console.Error.WriteLine("       BundleTool manifest <folder> --group NAME");
        return 2;
    }

    static int Build(string[] a)
    {
        string? folder = null, output = null, name = null;
        var deps = new List<string>();
        bool lzma = false;
        uint preset = 6;
        for (int i = 0; i < a.Length; i++)
        {
            switch (a[i])
            {
                case "--name": name = Next(a, ref i); break;
                case "--dep": deps.Add(Next(a, ref i)); break;
                case "--lzma": lzma = true; break;
                case "--preset":
                    if (!uint.TryParse(Next(a, ref i), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out preset) || preset > 9)
                        throw new UsageException("--preset takes 0 to 9");
                    break;
                default:
                    if (a[i].StartsWith("--")) throw new UsageException("unknown option " + a[i]);
                    // The first plain argument is the folder, the second the output file, and a
                    // third is refused. Options may stand before, between or after them.
                    if (folder == null) folder = a[i]; else if (output == null) output = a[i]; else throw new UsageException("too many arguments");
                    break;
            }
        }
        if (folder == null || output == null) throw new UsageException("build needs a folder and an output file");
        // GetFullPath turns a folder such as "." into its real name, and the trimming is needed
        // because GetFileName finds no name in a path that ends in a separator: assets/ui/ gives
        // ui.
        name ??= Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)));
        var bytes = BundleBuilder.BuildFromFolder(folder, name, deps, lzma);
        Storage.WriteAllBytesAtomic(output, bytes);
        // The name, version and asset count are read back from the finished bytes. The output is
        // already on disk by now, so an error here leaves it there.
        var bundle = AssetBundle.LoadFromBytes(bytes);
        Console.WriteLine($"{output}: bundle '{bundle.Name}' version {bundle.Version}, {bundle.Manifest.Assets.Count} assets, {bytes.Length} bytes{(lzma ? " (lzma)" : "")}");
        return 0;
    }

    static int Info(string[] a)
    {
        if (a.Length != 1) throw new UsageException("info needs one bundle file");
        var bundle = AssetBundle.LoadFromFile(a[0]);
        var m = bundle.Manifest;
        Console.WriteLine($"name:         {m.Name}");
        Console.WriteLine($"version:      {m.Version}");
        Console.WriteLine($"compression:  {(bundle.WasLzma ? "lzma" : "none")}");
        Console.WriteLine($"dependencies: {(m.Dependencies.Count == 0 ? "none" : string.Join(", ", m.Dependencies))}");
        foreach (var asset in m.Assets) Console.WriteLine($"  {asset.Kind,-8} {asset.Name,-24} {asset.Path} ({asset.Size} bytes)");
        return 0;
    }

    static int Manifest(string[] a)
    {
        string? folder = null, group = null;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] == "--group") group = Next(a, ref i);
            else if (a[i].StartsWith("--")) throw new UsageException("unknown option " + a[i]);
            else if (folder == null) folder = a[i];
            else throw new UsageException("too many arguments");
        }
        if (folder == null || string.IsNullOrWhiteSpace(group)) throw new UsageException("manifest needs a folder and --group");
        var m = BundleGroupManifest.FromFolder(folder, group);
        var path = Path.Combine(folder, BundleGroupManifest.FileName);
        Storage.WriteAllBytesAtomic(path, m.ToJson());
        Console.WriteLine($"{path}: group '{group}', {m.Bundles.Count} bundles");
        return 0;
    }

    /// <summary>
    /// Moves i onto the value, so the caller's loop goes on after it. When the option came last, i
    /// has already passed the end and a[i - 1] is the option itself: with 3 arguments and --name at
    /// 2, i becomes 3 and the message names a[2].
    /// </summary>
    static string Next(string[] a, ref int i) => ++i < a.Length ? a[i] : throw new UsageException(a[i - 1] + " needs a value");

    /// <summary>
    /// Run answers it with the message, the usage text and exit code 2.
    /// </summary>
    sealed class UsageException(string message) : Exception(message);
}
