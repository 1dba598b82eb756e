using System;
using System.Collections.Generic;

namespace Tessera;

/// <summary>Plays clips on an object: one sound at a time, so a new clip cuts the one before on this source.</summary>
/// <remarks>Stops when its object is deactivated; with <see cref="PlayOnAwake"/> it plays its clip each time it
/// becomes active. A streamed clip (music) streams; a decoded one plays from memory.</remarks>
public sealed class AudioSource : Component, IVolumeTarget
{
    // A source keeps one voice per clip it has played, so replaying a sound effect allocates nothing.
    const int MaxCachedVoices = 16;

    // Playback state lives apart and knows its owner, so a clone made from this source starts without
    // this source's voices.
    sealed class State(AudioSource owner)
    {
        public readonly AudioSource Owner = owner;
        public readonly List<IAudioVoice> Voices = new();
        public IAudioDevice? Device;
        public IAudioVoice? Current;
        public float Scale = 1f;
        public bool OneShot;
    }

    State? _state;
    AudioClip? _clip;
    float _volume = 1f, _pitch = 1f;
    bool _loop, _mute;

    State S => _state != null && ReferenceEquals(_state.Owner, this) ? _state : (_state = new State(this));
    IAudioVoice? Current { get => S.Current; set => S.Current = value; }

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops what is playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (Current != null && !ReferenceEquals(Current.Clip, value)) { Current.Stop(); Current = null; }
        }
    }

    public bool PlayOnAwake { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; Push(); }
    }

    /// <summary>Playback rate and pitch (1 = normal).</summary>
    public float Pitch
    {
        get => _pitch;
        set { if (float.IsFinite(value) && value > 0) { _pitch = value; Push(); } }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; Push(); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; Push(); }
    }

    public bool IsPlaying => Current != null && Audio.IsCurrent(Current) && Current.IsPlaying;

    /// <summary>Seconds into the sound being played.</summary>
    public double Position
    {
        get => Current != null && Audio.IsCurrent(Current) ? Current.Position : 0;
        set { if (Current != null && Audio.IsCurrent(Current)) Current.Position = value; }
    }

    /// <summary>Plays <see cref="Clip"/> from the start.</summary>
    public void Play()
    {
        if (_clip == null) return;
        Start(_clip, 1f);
    }

    /// <summary>Plays <paramref name="clip"/> once at <see cref="Volume"/> × <paramref name="volumeScale"/>, cutting
    /// whatever this source was playing; <see cref="Clip"/> is left as it is. A missing clip is skipped.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        Start(clip, volumeScale, oneShot: true);
    }

    public void Stop() { if (Current != null && Audio.IsCurrent(Current)) Current.Stop(); }

    public void Pause() { if (Current != null && Audio.IsCurrent(Current)) Current.Pause(); }

    public void UnPause() { if (Current != null && Audio.IsCurrent(Current) && !Current.IsPlaying) Current.Play(); }

    void Start(AudioClip clip, float scale, bool oneShot = false)
    {
        if (IsDestroyed) return;
        var voice = VoiceFor(clip);
        if (Current != null && !ReferenceEquals(Current, voice) && Audio.IsCurrent(Current)) Current.Stop();
        Current = voice;
        S.Scale = float.IsFinite(scale) ? Math.Max(0f, scale) : 1f;
        S.OneShot = oneShot;
        voice.Stop();
        Push();
        voice.Play();
    }

    IAudioVoice VoiceFor(AudioClip clip)
    {
        var state = S;
        var voices = state.Voices;
        if (!ReferenceEquals(state.Device, Audio.Device))
        {
            // The host switched devices: the old voices are gone with it.
            voices.Clear();
            state.Current = null;
            state.Device = Audio.Device;
        }
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!ReferenceEquals(v.Clip, clip)) continue;
            if (Audio.IsCurrent(v)) return v;
            voices.RemoveAt(i);
            break;
        }
        if (voices.Count >= MaxCachedVoices)
        {
            Audio.Release(voices[0]);
            voices.RemoveAt(0);
        }
        var made = Audio.CreateVoice(clip);
        voices.Add(made);
        return made;
    }

    void Push()
    {
        var state = S;
        var v = state.Current;
        if (v == null || !Audio.IsCurrent(v)) return;
        v.Volume = _mute ? 0f : Math.Clamp(_volume * state.Scale, 0f, 1f);
        v.Rate = _pitch;
        v.Loop = !state.OneShot && _loop;
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && _clip != null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        var state = S;
        foreach (var v in state.Voices) Audio.Release(v);
        state.Voices.Clear();
        state.Current = null;
    }
}
