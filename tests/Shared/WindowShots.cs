using Tessera;
using Xunit;

namespace Tests.Shared;

/// <summary>A picture of the next window frame, saved under a folder of the temp folder, anew each run.</summary>
public static class WindowShots
{
    public static string Save(WindowHost window, string folder, string name)
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, name + ".png");
        if (File.Exists(file)) File.Delete(file);
        window.Frame(file, 1f / 60f);
        Assert.True(new FileInfo(file).Length > 1000, file);
        return file;
    }
}
