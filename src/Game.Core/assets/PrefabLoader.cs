using System;
using System.Collections.Generic;
using Brivelo.Keymoors;
using Game.Framework;
using Tessera;

namespace Game.Assets;

/// <summary>Loads, once, the built-in template that <see cref="PrefabPathName"/> names among the constants of
/// <see cref="GameConsts.ResourcesPath"/>, makes it an active child of <see cref="Parent"/> (or of this object), and
/// hands it to every caller; later callers get it at once.</summary>
public sealed class PrefabLoader : Component
{
    /// <summary>Name of a constant of <see cref="GameConsts.ResourcesPath"/>.</summary>
    public string PrefabPathName = "";
    public Transform? Parent;


    object? _content;
    bool _loaded, _loading;
    readonly List<Action<object?>> _pending = new();

    public object? Content => _content;

    /// <summary>Calls back with the loaded object: at once when it is loaded; when it arrives while it loads; with
    /// null when the load failed. A missing or empty path name logs a warning and never calls back.</summary>
    public void Load(Action<object?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_loaded) { callback(_content); return; }
        if (!_pending.Contains(callback)) _pending.Add(callback);
        if (_loading) return;
        var path = Engine.Services.Get<IPrefabPaths>().Find(PrefabPathName);
        if (string.IsNullOrEmpty(path))
        {
            FileLog.Warn("resources", $"PrefabLoader on '{Name}': no resource path named '{PrefabPathName}'");
            _pending.Clear();
            return;
        }
        _loading = true;
        Resources2.Load_Resource(path)
            .Set_OnComplete(Arrived)
            .Set_OnError(why =>
            {
                _loading = false;
                FileLog.Warn("resources", $"PrefabLoader on '{Name}': {path}: {why}");
                CallBack(null);
            });
    }

    void Arrived(object? loaded)
    {
        _loading = false;
        if (IsDestroyed) return;
        object? content = loaded;
        if (loaded is Template template)
        {
            var instance = template.Instantiate(Parent ?? Transform);
            instance.SetActive(true);
            content = instance;
        }
        _content = content;
        _loaded = true;
        SceneObject.SetActive(true);
        CallBack(content);
    }

    void CallBack(object? content)
    {
        var calls = _pending.ToArray();
        _pending.Clear();
        foreach (var c in calls)
        {
            try { c(content); }
            catch (Exception e) { Log.Exception(e, "PrefabLoader callback"); }
        }
    }
}
