using System;
using System.Collections.Generic;
using Game.Assets;
using Tessera;

namespace Game.Saga;

/// <summary>The saga's screens and parts that come in asset bundles: each bundle's template, once loaded, held for
/// the rest of the run, so that a popup whose scene is in a bundle opens at once and a retry reuses what loaded.</summary>
public sealed class SagaBundles
{
    /// <summary>The bundles of this run.</summary>
    public static SagaBundles Current => Engine.Services.Get<SagaBundles>();

    readonly Dictionary<string, Template> _held = new(StringComparer.Ordinal);

    /// <summary>The template of a bundle loaded in this run, or null.</summary>
    public Template? Held(string id) => _held.TryGetValue(id, out var t) ? t : null;

    /// <summary>Loads the template of <paramref name="id"/> (a bundle: its first template; "bundle|asset": that
    /// asset). <paramref name="done"/> gets the template, or null and why the load failed; a held one comes at once.</summary>
    public void Load(string id, Action<Template?, string?> done, Action<float>? progress = null)
    {
        if (Held(id) is { } held)
        {
            progress?.Invoke(1f);
            done(held, null);
            return;
        }
        var r = Resources2.Load_AssetBundle(id).Set_GlobalId(id);
        if (progress != null) r.Set_OnProgress(progress);
        r.Set_OnError(why => done(null, why));
        r.Set_OnComplete(o =>
        {
            var t = TemplateOf(o, id, out var why);
            if (t != null) _held[id] = t;
            done(t, why);
        });
    }

    static Template? TemplateOf(object? o, string id, out string? why)
    {
        why = null;
        switch (o)
        {
            case Template t: return t;
            case AssetBundle b:
                foreach (var name in b.AssetNames)
                {
                    if (b.Find(name) is not { Kind: BundleAssetKind.Template } a) continue;
                    try { return Template.FromBytes(a.Bytes, a.Path); }
                    catch (TemplateException e) { why = e.Message; return null; }
                }
                why = $"bundle '{id}' holds no template";
                return null;
            default:
                why = $"'{id}' is not a template";
                return null;
        }
    }
}
