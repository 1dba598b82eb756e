using System;

namespace Tessera;

/// <summary>An audio device that makes no sound: a voice's position is the game time it has played times its
/// rate, read from the stepped clock, so headless runs and tests see the music advance with the frames.</summary>
/// <remarks>Its clock is the game time, and a voice reports its position at every moment (no buffer steps);
/// <see cref="SteppedAudioDevice"/> is the stand-in that consumes in buffers as a sound card does.</remarks>
public sealed class NullAudioDevice : IAudioDevice
{
    public string Name => "null";

    public double Now => Time.GameTimeExact;

    public IAudioVoice CreateVoice(AudioClip clip, bool music = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return new NullVoice(clip);
    }

    public void Update() { }

    public void Dispose() { }

    sealed class NullVoice(AudioClip clip) : IAudioVoice
    {
        bool _playing, _loop, _disposed;
        double _base;        // position when the current segment began
        double _segmentStart; // game time when it began
        float _rate = 1f, _volume = 1f;

        public AudioClip Clip => clip;
        public IPcmProcessor? Processor { get; set; }

        static double Now => Time.GameTimeExact;

        // Before a scheduled start the position waits at its base.
        double Raw => _playing ? _base + Math.Max(0, Now - _segmentStart) * _rate : _base;

        public double Position
        {
            get
            {
                var p = Raw;
                var length = clip.Length;
                if (length <= 0) return 0;
                if (_loop) return p % length;
                return Math.Min(p, length);
            }
            set
            {
                if (_disposed) return;
                _base = Math.Clamp(double.IsFinite(value) ? value : 0, 0, clip.Length);
                _segmentStart = Now;
            }
        }

        public bool IsPlaying => _playing && !_disposed && (_loop || Raw < clip.Length);

        public void Play()
        {
            if (_disposed) return;
            Rebase();
            if (!_loop && _base >= clip.Length) _base = 0;
            _playing = true;
        }

        public void PlayAt(double heardAt)
        {
            Play();
            if (!_playing) return;
            _segmentStart = double.IsFinite(heardAt) ? heardAt : Now;
        }

        public AudioReading Reading =>
            _playing && _segmentStart > Now ? new(_base, _segmentStart, _rate, true) : new(Position, Now, _rate, IsPlaying);

        public int ReadingsSince(ref long after, Span<AudioReading> into) => 0;

        public void Pause()
        {
            Rebase();
            _playing = false;
        }

        public void Stop()
        {
            _playing = false;
            _base = 0;
        }

        public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

        public float Rate
        {
            get => _rate;
            set { Rebase(); _rate = float.IsFinite(value) && value > 0 ? value : _rate; }
        }

        public bool Loop
        {
            get => _loop;
            set { Rebase(); _loop = value; }
        }

        // Folds the time played so far into the base, so a change of rate or loop applies from now on.
        void Rebase()
        {
            _base = Position;
            _segmentStart = Now;
            if (_playing && !_loop && _base >= clip.Length) _playing = false;
        }

        public void Dispose()
        {
            _disposed = true;
            _playing = false;
        }
    }
}
