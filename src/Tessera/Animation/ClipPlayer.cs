using System.Collections.Generic;

namespace Tessera;

/// <summary>Plays data clips by name, one at a time: play (from the start), stop, is playing.</summary>
public sealed class ClipPlayer : Component, IAnimated
{
    public List<AnimationClipData> Clips = new();
    /// <summary>The clip <see cref="Play()"/> plays.</summary>
    public string Clip = "";
    /// <summary>Plays <see cref="Clip"/> whenever the object becomes active.</summary>
    public bool PlayAutomatically = true;
    public bool RealTime;

    sealed class Runtime(ClipPlayer owner)
    {
        public readonly ClipPlayer Owner = owner;
        public readonly Dictionary<string, ClipBinding> Bindings = new(4);
        public readonly ClipRun Run = new();
    }

    Runtime? _runtime;
    Runtime R => _runtime != null && ReferenceEquals(_runtime.Owner, this) ? _runtime : (_runtime = new Runtime(this));

    public bool IsPlaying => R.Run.Playing;
    public bool IsPlayingClip(string name) => R.Run.Playing && R.Run.Binding?.Clip.Name == name;
    /// <summary>Seconds into the clip being played.</summary>
    public float ClipTime => R.Run.Time;

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play() => Play(Clip);

    /// <summary>Plays the named clip from its start, cutting the one playing. False when there is no such clip.</summary>
    public bool Play(string name)
    {
        var b = Bind(name);
        if (b == null) return false;
        if (!IsActiveAndEnabled) return false;
        R.Run.Start(b, SceneObject);
        return true;
    }

    /// <summary>Stops where it stands.</summary>
    public void Stop() => R.Run.Playing = false;

    /// <summary>Binds every clip now, so that a first play in the middle of a scene makes nothing.</summary>
    public void BindAll()
    {
        for (int i = 0; i < Clips.Count; i++) Bind(Clips[i].Name);
    }

    protected override void OnEnable()
    {
        AnimationSystem.Add(this);
        BindAll();
        if (PlayAutomatically && !string.IsNullOrEmpty(Clip)) Play();
    }

    protected override void OnDisable()
    {
        AnimationSystem.Remove(this);
        Stop();
    }

    void IAnimated.Tick(float gameDelta, float realDelta)
    {
        if (R.Run.Playing) R.Run.Advance(RealTime ? realDelta : gameDelta, SceneObject);
    }

    ClipBinding? Bind(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var r = R;
        if (r.Bindings.TryGetValue(name, out var b)) return b;
        // a loop, not a lambda: a captured parameter would cost a closure on every call, found or cached
        AnimationClipData? data = null;
        for (int i = 0; i < Clips.Count && data == null; i++) if (Clips[i].Name == name) data = Clips[i];
        if (data == null) { Log.Warn($"clip player on '{Name}': no clip '{name}'"); return null; }
        b = new ClipBinding(data, Transform);
        r.Bindings[name] = b;
        return b;
    }
}
