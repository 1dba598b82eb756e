using System;
using System.Collections.Generic;
using System.IO;

namespace Tessera;

/// <summary>The audio device the host chose, and the voices made on it.</summary>
/// <remarks>Until a host chooses, sound goes to a <see cref="NullAudioDevice"/>. An engine reset disposes every
/// voice (sources and music streams) but keeps the device, which belongs to its host.</remarks>
public static class Audio
{
    static IAudioDevice? _device;
    static readonly HashSet<IAudioVoice> Voices = new(ReferenceEqualityComparer.Instance);
    static bool _registered;

    static Audio() => Engine.Resetting += OnReset;

    public static IAudioDevice Device
    {
        get
        {
            if (_device == null) { _device = new NullAudioDevice(); EnsurePumped(); }
            return _device;
        }
    }

    /// <summary>The current device's clock (see <see cref="IAudioDevice.Now"/>).</summary>
    public static double Now => Device.Now;

    /// <summary>Switches to <paramref name="device"/> (null: a null device). The voices of the previous device are
    /// disposed; the previous device itself is left to whoever opened it.</summary>
    public static void UseDevice(IAudioDevice? device)
    {
        if (ReferenceEquals(device, _device) && device != null) return;
        DisposeVoices();
        _device = device ?? new NullAudioDevice();
        EnsurePumped();
    }

    /// <summary>Music from a WAV, OGG or MP3 file (see <see cref="OpenMusic(byte[], string)"/>).</summary>
    public static MusicStream OpenMusic(string path) => OpenMusic(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>Music from WAV, OGG or MP3 data. WAV streams from the data as it plays; OGG and MP3 are decoded
    /// into memory first, because their decoders cannot seek to an exact sample and the song clock needs one.
    /// Decoding takes a while for a long song: a loader can build the clip on a worker thread with
    /// <see cref="AudioClip.FromBytes"/> and hand it to <see cref="MusicStream(AudioClip)"/> on the main thread.</summary>
    /// <exception cref="InvalidDataException">The data is not a sound we can decode.</exception>
    public static MusicStream OpenMusic(byte[] data, string name = "") =>
        new(AudioClip.FromBytes(data, name, streamed: AudioDecoder.Detect(data) == AudioFormat.Wav));

    internal static IAudioVoice CreateVoice(AudioClip clip, bool music = false)
    {
        var voice = Device.CreateVoice(clip, music);
        Voices.Add(voice);
        EnsurePumped();
        return voice;
    }

    internal static void Release(IAudioVoice voice)
    {
        Voices.Remove(voice);
        voice.Dispose();
    }

    internal static bool IsCurrent(IAudioVoice voice) => Voices.Contains(voice);

    // At the start of each frame, before the components' updates: what a device consumed while the main thread
    // was away (a sound card never waits for it) is in its reports when the frame's work reads them.
    static void EnsurePumped()
    {
        if (_registered) return;
        Engine.AddSystem(FramePhase.Early, Pump);
        _registered = true;
    }

    static void Pump()
    {
        try { _device?.Update(); }
        catch (Exception e) { Log.Exception(e, "audio update"); }
    }

    static void DisposeVoices()
    {
        if (Voices.Count == 0) return;
        var all = new IAudioVoice[Voices.Count];
        Voices.CopyTo(all);
        Voices.Clear();
        foreach (var v in all)
        {
            try { v.Dispose(); }
            catch (Exception e) { Log.Exception(e, "audio voice dispose"); }
        }
    }

    static void OnReset()
    {
        DisposeVoices();
        // The engine clears its systems after this: pump again from the next voice or device on.
        _registered = false;
    }
}
