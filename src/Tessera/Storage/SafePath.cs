using System;
using System.IO;
using System.Security.Cryptography;
using System.Text;

namespace Tessera;

/// <summary>The one way to turn outside data (URLs, ids, names) into file names and paths: names lose everything
/// that could leave their folder, and resolved paths are checked to stay inside it.</summary>
public static class SafePath
{
    const int MaxNameLength = 120;

    /// <summary>A single file name made from <paramref name="name"/>: separators, drive colons, wildcards and control
    /// characters become '_', and a name of only dots (or nothing) gets a '_' in front. Long names are cut and given
    /// a hash suffix so that two long names stay apart.</summary>
    public static string SafeName(string? name)
    {
        var sb = new StringBuilder(name?.Length ?? 0);
        foreach (var ch in name ?? "")
            sb.Append(char.IsControl(ch) || ch is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' ? '_' : ch);
        var s = sb.ToString().Trim();
        if (s.Trim('.').Length == 0) s = "_" + s.Replace('.', '_');
        if (s.Length > MaxNameLength)
        {
            var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name!)))[..12];
            s = s[..(MaxNameLength - 13)] + "-" + hash;
        }
        return s;
    }

    /// <summary>The absolute path of <paramref name="relative"/> under <paramref name="folder"/>. Each segment of the
    /// relative path (split on '/' and '\') goes through <see cref="SafeName"/>, so "..", roots and drive letters
    /// become plain names; the result is checked once more to lie inside the folder.</summary>
    /// <exception cref="IOException">The path would leave the folder (cannot happen after the cleaning; kept as a guard).</exception>
    public static string Resolve(string folder, string? relative)
    {
        var root = Root(folder);
        var sb = new StringBuilder(root);
        bool first = true;
        foreach (var seg in (relative ?? "").Split('/', '\\'))
        {
            if (seg.Length == 0 || seg == ".") continue;
            if (!first) sb.Append(Path.DirectorySeparatorChar);
            sb.Append(SafeName(seg));
            first = false;
        }
        if (first) throw new IOException("empty file name");
        var path = Path.GetFullPath(sb.ToString());
        if (!IsInside(root, path)) throw new IOException("path leaves its folder: " + relative);
        return path;
    }

    /// <summary>Whether <paramref name="path"/> (made absolute) lies inside <paramref name="folder"/>.</summary>
    public static bool IsInside(string folder, string path)
    {
        var root = Root(folder);
        return Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal);
    }

    /// <summary>Whether <paramref name="path"/> lies inside <paramref name="folder"/> once every link on the way is
    /// followed (a link inside the folder that points out of it does not count as inside).</summary>
    public static bool IsInsideReal(string folder, string path)
    {
        try { return IsInside(RealPath(folder), RealPath(path)); }
        catch (IOException) { return false; }
    }

    /// <summary>The absolute path with every symbolic link along it followed. Parts that do not exist are kept as
    /// they are.</summary>
    /// <exception cref="IOException">Too many links (a loop).</exception>
    public static string RealPath(string path) => RealPath(Path.GetFullPath(path), 0);

    static string RealPath(string full, int depth)
    {
        if (depth > 40) throw new IOException("too many levels of links: " + full);
        var root = Path.GetPathRoot(full) ?? "/";
        var current = root;
        foreach (var seg in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, seg);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.LinkTarget is { } target)
            {
                var resolved = Path.IsPathRooted(target) ? target : Path.Combine(current, target);
                next = RealPath(Path.GetFullPath(resolved), depth + 1);
            }
            current = next;
        }
        return current;
    }

    /// <summary>The folder as an absolute path with one trailing separator.</summary>
    static string Root(string folder)
    {
        if (string.IsNullOrEmpty(folder)) throw new ArgumentException("no folder", nameof(folder));
        var full = Path.GetFullPath(folder);
        return Path.EndsInDirectorySeparator(full) ? full : full + Path.DirectorySeparatorChar;
    }
}
