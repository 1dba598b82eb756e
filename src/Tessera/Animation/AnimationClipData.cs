using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using System.Reflection;

namespace Tessera;

/// <summary>A short clip as data: property tracks over time and events at times. Plain fields, for templates.</summary>
public sealed class AnimationClipData
{
    public string Name = "";
    /// <summary>Seconds; 0 means the time of the last key or event.</summary>
    public float Length;
    public bool Loop;
    public List<AnimationTrackData> Tracks = new();
    public List<AnimationEventData> Events = new();

    /// <summary>The clip's length in seconds.</summary>
    public float Duration
    {
        get
        {
            if (Length > 0) return Length;
            float end = 0;
            foreach (var t in Tracks) foreach (var k in t.Keys) end = Math.Max(end, k.Time);
            foreach (var e in Events) end = Math.Max(end, e.Time);
            return end;
        }
    }

    /// <summary>What is wrong with the clip's data (unknown properties, keys without values), for content checks.</summary>
    public List<string> Validate()
    {
        var errors = new List<string>();
        foreach (var t in Tracks)
        {
            if (!AnimationProperty.TryParse(t.Property, out _, out _))
                errors.Add($"clip '{Name}': unknown property '{t.Property}' (known: {AnimationProperty.Known})");
            if (t.Keys.Count == 0) errors.Add($"clip '{Name}': track '{t.Path}:{t.Property}' has no keys");
            foreach (var k in t.Keys)
                if (k.Value == null || k.Value.Length == 0) errors.Add($"clip '{Name}': a key of '{t.Path}:{t.Property}' at {k.Time.ToString(CultureInfo.InvariantCulture)} s has no value");
        }
        foreach (var e in Events)
            if (string.IsNullOrWhiteSpace(e.Function)) errors.Add($"clip '{Name}': an event at {e.Time.ToString(CultureInfo.InvariantCulture)} s has no function");
        return errors;
    }
}

/// <summary>One animated property of one object of the animated tree.</summary>
public sealed class AnimationTrackData
{
    /// <summary>Child path from the animated object ("" for the object itself).</summary>
    public string Path = "";
    /// <summary>localPosition, localScale (whole or ".x", ".y", ".z"), localRotation, color (whole or ".r", ".g",
    /// ".b", ".a"), alpha, fillAmount or active.</summary>
    public string Property = "";
    public List<AnimationKeyData> Keys = new();
}

/// <summary>A value at a time; values between keys are interpolated linearly (the active flag steps).</summary>
public sealed class AnimationKeyData
{
    public float Time;
    /// <summary>One number, or the property's components in order (fewer leave the rest as they are).</summary>
    public float[] Value = Array.Empty<float>();
}

/// <summary>A call at a time of the clip to a method of the animated object's components, by name. The method
/// takes nothing, or one string, float or int (given the matching parameter here).</summary>
public sealed class AnimationEventData
{
    public float Time;
    public string Function = "";
    public string StringParameter = "";
    public float FloatParameter;
    public int IntParameter;
}

internal enum AnimProp { LocalPosition, LocalScale, LocalRotation, Color, Alpha, Fill, Active }

internal static class AnimationProperty
{
    public const string Known = "localPosition[.x|.y|.z], localScale[.x|.y|.z], localRotation, color[.r|.g|.b|.a], alpha, fillAmount, active";

    /// <param name="axis">The single component animated, or -1 for the whole value.</param>
    public static bool TryParse(string? text, out AnimProp prop, out int axis)
    {
        prop = default;
        axis = -1;
        if (string.IsNullOrEmpty(text)) return false;
        var dot = text.IndexOf('.');
        var head = dot < 0 ? text : text[..dot];
        var tail = dot < 0 ? "" : text[(dot + 1)..];
        switch (head)
        {
            case "localPosition": prop = AnimProp.LocalPosition; return Axis(tail, "xyz", out axis);
            case "localScale": prop = AnimProp.LocalScale; return Axis(tail, "xyz", out axis);
            case "localRotation": prop = AnimProp.LocalRotation; return tail.Length == 0 || tail == "z";
            case "color":
                if (tail == "a") { prop = AnimProp.Alpha; return true; }
                prop = AnimProp.Color;
                return Axis(tail, "rgb", out axis);
            case "alpha": prop = AnimProp.Alpha; return tail.Length == 0;
            case "fillAmount": prop = AnimProp.Fill; return tail.Length == 0;
            case "active": prop = AnimProp.Active; return tail.Length == 0;
        }
        return false;
    }

    static bool Axis(string tail, string names, out int axis)
    {
        axis = -1;
        if (tail.Length == 0) return true;
        if (tail.Length != 1) return false;
        axis = names.IndexOf(tail[0]);
        return axis >= 0;
    }
}

/// <summary>A clip bound to the objects of one animated tree.</summary>
internal sealed class ClipBinding
{
    sealed class Track
    {
        public Transform? Target;
        public AnimProp Prop;
        public int Axis;
        public AnimationKeyData[] Keys = Array.Empty<AnimationKeyData>();
        public int Cursor;
    }

    public readonly AnimationClipData Clip;
    public readonly float Duration;
    readonly Track[] _tracks;
    readonly AnimationEventData[] _events;

    public ClipBinding(AnimationClipData clip, Transform root)
    {
        Clip = clip;
        Duration = clip.Duration;
        var tracks = new List<Track>();
        foreach (var t in clip.Tracks)
        {
            if (!AnimationProperty.TryParse(t.Property, out var prop, out var axis))
            {
                Log.Warn($"clip '{clip.Name}': unknown property '{t.Property}' skipped");
                continue;
            }
            var target = string.IsNullOrEmpty(t.Path) ? root : root.Find(t.Path);
            if (target == null)
            {
                Log.Warn($"clip '{clip.Name}': no object at '{t.Path}' under '{root.SceneObject.Name}'");
                continue;
            }
            var keys = t.Keys.Where(k => k.Value is { Length: > 0 }).OrderBy(k => k.Time).ToArray();
            if (keys.Length == 0) continue;
            tracks.Add(new Track { Target = target, Prop = prop, Axis = axis, Keys = keys });
        }
        _tracks = tracks.ToArray();
        _events = clip.Events.OrderBy(e => e.Time).ToArray();
    }

    /// <summary>Writes every track's value at <paramref name="t"/> seconds.</summary>
    public void Sample(float t)
    {
        for (int i = 0; i < _tracks.Length; i++)
        {
            var tr = _tracks[i];
            if (tr.Target == null || tr.Target.SceneObject.IsDestroyed) continue;
            try { Apply(tr, t); }
            catch (Exception e) { Log.Exception(e, $"clip '{Clip.Name}' on '{tr.Target.SceneObject.Name}'"); }
        }
    }

    /// <summary>Fires the events with a time in (from, to]; from below zero includes those at 0.</summary>
    public void FireEvents(float from, float to, SceneObject receiver)
    {
        for (int i = 0; i < _events.Length; i++)
        {
            var e = _events[i];
            if (e.Time > from && e.Time <= to) AnimationEvents.Send(receiver, e, Clip.Name);
        }
    }

    static void Apply(Track tr, float t)
    {
        var keys = tr.Keys;
        // The keys around t (the cursor makes forward playback a step at a time).
        int i = tr.Cursor;
        if (i >= keys.Length || keys[i].Time > t) i = 0;
        while (i + 1 < keys.Length && keys[i + 1].Time <= t) i++;
        tr.Cursor = i;
        var a = keys[i];
        var b = i + 1 < keys.Length ? keys[i + 1] : a;
        float u = b.Time > a.Time ? Math.Clamp((t - a.Time) / (b.Time - a.Time), 0f, 1f) : 0f;
        if (t < a.Time) u = 0f;

        var target = tr.Target!;
        switch (tr.Prop)
        {
            case AnimProp.LocalPosition: target.LocalPosition = Blend(target.LocalPosition, a.Value, b.Value, u, tr.Axis); break;
            case AnimProp.LocalScale: target.LocalScale = Blend(target.LocalScale, a.Value, b.Value, u, tr.Axis); break;
            case AnimProp.LocalRotation: target.LocalRotation = Lerp(a.Value, b.Value, 0, u); break;
            case AnimProp.Color:
            {
                var c = target.SceneObject.GetComponent<IColorTarget>();
                if (c == null) break;
                var col = c.Color;
                var v = new Vector4(col.R, col.G, col.B, col.A);
                if (tr.Axis >= 0) v = With(v, tr.Axis, Lerp(a.Value, b.Value, 0, u));
                else
                    for (int k = 0; k < 4 && k < a.Value.Length && k < b.Value.Length; k++) v = With(v, k, Lerp(a.Value, b.Value, k, u));
                c.Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            }
            case AnimProp.Alpha:
            {
                var c = target.SceneObject.GetComponent<IAlphaTarget>();
                if (c != null) c.Alpha = Lerp(a.Value, b.Value, 0, u);
                break;
            }
            case AnimProp.Fill:
            {
                var c = target.SceneObject.GetComponent<IFillTarget>();
                if (c != null) c.FillAmount = Lerp(a.Value, b.Value, 0, u);
                break;
            }
            case AnimProp.Active:
            {
                // Steps: the last key at or before t holds.
                var on = (t < a.Time ? a : u >= 1f ? b : a).Value[0] >= 0.5f;
                if (target.SceneObject.ActiveSelf != on) target.SceneObject.SetActive(on);
                break;
            }
        }
    }

    static float Lerp(float[] a, float[] b, int k, float u)
    {
        var x = k < a.Length ? a[k] : 0f;
        var y = k < b.Length ? b[k] : x;
        return x + (y - x) * u;
    }

    static Vector3 Blend(Vector3 current, float[] a, float[] b, float u, int axis)
    {
        if (axis >= 0) return With(current, axis, Lerp(a, b, 0, u));
        for (int k = 0; k < 3 && k < a.Length; k++) current = With(current, k, Lerp(a, b, k, u));
        return current;
    }

    static Vector3 With(Vector3 v, int k, float x) { if (k == 0) v.X = x; else if (k == 1) v.Y = x; else v.Z = x; return v; }
    static Vector4 With(Vector4 v, int k, float x) { if (k == 0) v.X = x; else if (k == 1) v.Y = x; else if (k == 2) v.Z = x; else v.W = x; return v; }
}

/// <summary>Plays one bound clip: time, sampling and events, forward only.</summary>
internal sealed class ClipRun
{
    public ClipBinding? Binding;
    public float Time;
    public bool Playing;
    float _fired = -1f;

    public bool Ended => Binding != null && !Binding.Clip.Loop && Time >= Binding.Duration;

    /// <summary>Starts the clip at 0: its values at 0 are written and its events at 0 fire.</summary>
    public void Start(ClipBinding binding, SceneObject receiver)
    {
        Binding = binding;
        Time = 0;
        _fired = -1f;
        Playing = true;
        binding.Sample(0);
        Fire(0, receiver);
    }

    public void Advance(float dt, SceneObject receiver)
    {
        var b = Binding;
        if (!Playing || b == null) return;
        var d = b.Duration;
        var t = Time + Math.Max(0, dt);
        if (b.Clip.Loop && d > 0)
        {
            // Fire the rest of this loop, then wrap (as many times as one long frame needs).
            while (t >= d)
            {
                Fire(d, receiver);
                if (!Playing || Binding != b) return;
                t -= d;
                _fired = -1f;
                if (t <= 0) { Fire(0, receiver); break; }
            }
            Time = t;
            b.Sample(t);
            Fire(t, receiver);
            return;
        }
        if (t >= d) t = d;
        Time = t;
        b.Sample(t);
        Fire(t, receiver);
        if (t >= d) Playing = false;
    }

    void Fire(float upTo, SceneObject receiver)
    {
        var b = Binding!;
        if (upTo <= _fired) return;
        var from = _fired;
        _fired = upTo;
        b.FireEvents(from, upTo, receiver);
    }
}

/// <summary>Calls a clip event's method on the components of an object.</summary>
internal static class AnimationEvents
{
    static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();
    static readonly List<Component> Scratch = new();
    static readonly HashSet<string> Warned = new();

    public static void Send(SceneObject receiver, AnimationEventData e, string clip)
    {
        if (receiver.IsDestroyed || string.IsNullOrEmpty(e.Function)) return;
        Scratch.Clear();
        receiver.GetComponents(Scratch);
        var components = Scratch.ToArray(); // a handler may add or remove components
        Scratch.Clear();
        bool any = false;
        foreach (var c in components)
        {
            var m = Find(c.GetType(), e.Function);
            if (m == null) continue;
            any = true;
            var ps = m.GetParameters();
            object?[]? args = ps.Length == 0 ? null : new object?[] { Argument(ps[0].ParameterType, e) };
            try { m.Invoke(c, args); }
            catch (TargetInvocationException x) { Log.Exception(x.InnerException ?? x, $"animation event {e.Function} of clip '{clip}'"); }
        }
        if (!any && Warned.Add($"{receiver.Name}/{e.Function}"))
            Log.Warn($"animation event '{e.Function}' of clip '{clip}' has no receiver on '{receiver.Name}'");
    }

    static object? Argument(Type t, AnimationEventData e) =>
        t == typeof(string) ? e.StringParameter :
        t == typeof(float) ? e.FloatParameter :
        t == typeof(int) ? e.IntParameter :
        t == typeof(AnimationEventData) ? e : null;

    static MethodInfo? Find(Type type, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((type, name), out var m)) return m;
            m = null;
            for (var t = type; t != null && t != typeof(Component) && m == null; t = t.BaseType)
            {
                foreach (var candidate in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (candidate.Name != name || candidate.IsGenericMethodDefinition) continue;
                    var ps = candidate.GetParameters();
                    if (ps.Length == 0 || ps.Length == 1 && (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(float)
                        || ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(AnimationEventData)))
                    {
                        m = candidate;
                        break;
                    }
                }
            }
            Methods[(type, name)] = m;
            return m;
        }
    }

    internal static void Reset() => Warned.Clear();
}
