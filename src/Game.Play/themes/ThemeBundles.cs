using System;
using System.Collections.Concurrent;
using System.IO;
using System.Numerics;
using System.Text.Json;
using Game.Assets;
using Tessera;

namespace Game.Themes;

/// <summary>Turns what a theme load hands over into the theme's template. A theme bundle ("themes/" + id) holds
/// its root template at <see cref="RootTemplatePath"/> and the art it names.</summary>
public static class ThemeTemplates
{
    public const string RootTemplatePath = "theme.template.json";

    static readonly ConcurrentDictionary<string, Template> Compiled = new(StringComparer.Ordinal);

    /// <summary>The template of a loaded object: a template as it is, a bundle's root template (read once per bundle
    /// version), or a template asset. Throws <see cref="TemplateException"/> when there is none or it does not read.</summary>
    public static Template Read(object? loaded, string name)
    {
        switch (loaded)
        {
            case Template t:
                return t;
            case AssetBundle b:
                return Compiled.GetOrAdd(b.Name + "\n" + b.Version, _ => Compile(b));
            case BundleAsset { Kind: BundleAssetKind.Template } a:
                ThemeSprites.Install();
                return Template.FromBytes(a.Bytes, a.Path);
            case null:
                throw new TemplateException(name, ["nothing was loaded"]);
            default:
                throw new TemplateException(name, [$"a {loaded.GetType().Name} is not a theme template"]);
        }
    }

    static Template Compile(AssetBundle b)
    {
        var root = b.Find(RootTemplatePath);
        if (root == null || root.Kind != BundleAssetKind.Template)
            throw new TemplateException(b.Name, [$"bundle '{b.Name}' has no {RootTemplatePath}"]);
        ThemeSprites.Install();
        using (ThemeSprites.Scope(b)) return Template.FromBytes(root.Bytes, b.Name + "/" + RootTemplatePath);
    }

    /// <summary>Forgets compiled bundle templates (tests that rebuild a bundle of the same version).</summary>
    public static void ClearCache() => Compiled.Clear();
}

/// <summary>Where the shipped theme bundles are: built by the bundle tool from content/themes into
/// content/bundles/main (group "main", bundle "themes/" + id).</summary>
public static class ThemeBundles
{
    public const string Group = Resources2.DefaultGroup;

    /// <summary>The bundle base URL of the built-in content folder (file://), for runs without a content server.</summary>
    public static string BuiltInBaseUrl => new Uri(Path.Combine(Storage.ContentPath, "bundles")).AbsoluteUri;

    /// <summary>The folder of a theme's sources under the content folder.</summary>
    public static string SourceFolder(string themeId) =>
        SafePath.Resolve(Path.Combine(Storage.ContentPath, "themes"), SafePath.SafeName(themeId.Trim().ToLowerInvariant()));

    /// <summary>The file name of a theme's bundle in its group ("themes/bluesky" is themes_bluesky.bundle).</summary>
    public static string FileName(string bundleName) => SafePath.SafeName(bundleName) + ".bundle";
}
