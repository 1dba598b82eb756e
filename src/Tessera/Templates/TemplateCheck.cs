using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;

namespace Tessera;

/// <summary>Loads every template under a content folder and reports what is wrong with each: unknown component
/// types or fields, bad values, broken references. Run it where every assembly with component types is loaded.</summary>
public static class TemplateCheck
{
    public sealed record Result(int Checked, IReadOnlyList<string> Problems)
    {
        public bool Ok => Problems.Count == 0;
    }

    /// <summary>Checks every "*.template.json" under <paramref name="contentRoot"/> (default: the content folder).</summary>
    public static Result Run(string? contentRoot = null)
    {
        var root = Path.GetFullPath(contentRoot ?? Storage.ContentPath);
        var problems = new List<string>();
        int count = 0;
        if (!Directory.Exists(root)) return new Result(0, new[] { $"no content folder at {root}" });
        foreach (var file in Directory.EnumerateFiles(root, "*" + Template.Extension, SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            count++;
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            try { Template.FromBytes(File.ReadAllBytes(file), rel); }
            catch (TemplateException e) { foreach (var p in e.Problems) problems.Add($"{rel}: {p}"); }
            catch (Exception e) { problems.Add($"{rel}: {e.GetType().Name}: {e.Message}"); }
        }
        return new Result(count, problems);
    }

    /// <summary>Throws with every problem found (for tests).</summary>
    public static Result AssertAll(string? contentRoot = null)
    {
        var r = Run(contentRoot);
        if (!r.Ok) throw new TemplateException("content", r.Problems);
        return r;
    }
}
