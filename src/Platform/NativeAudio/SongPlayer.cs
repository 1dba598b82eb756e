namespace Platform.NativeAudio;

/// <summary>The song player of the native audio library: one decoded track, played at a rate with or without
/// keeping its pitch, on an output's audio thread.</summary>
/// <remarks>
/// Commands come from the main thread and only set fields under a short lock; the audio thread copies them,
/// renders without the lock and publishes where it got to. The position the game polls is extrapolated from the
/// last published chunk along the output's clock, so it moves smoothly between audio callbacks and never runs
/// backwards while playing. Any command that moves the position bumps a version: a chunk rendered across such a
/// command does not publish over it.
/// </remarks>
public sealed class SongPlayer : IDisposable
{
    public const double MinRate = 1.0 / 16, MaxRate = 16;

    readonly object _gate = new();
    readonly IPcmOutput _output;
    readonly int _rate;
    readonly double _idleSpan;

    // ---- command state (under _gate) ----
    PcmTrack? _track;
    bool _playing, _keepPitch;
    double _speed = 1;
    float _volume = 1;
    int _seekVersion, _posVersion;
    double _seekPos;
    // published position: _basePos (track frames) at _baseTime, advancing at _pubSpeed for at most _span seconds
    double _basePos, _baseTime, _span, _pubSpeed = 1;
    bool _running;
    double _lastReported;
    int _lastReportedVersion = -1;

    // ---- audio-thread state ----
    PcmTrack? _rTrack;
    double _rPos;
    int _rSeekVersion = -1;
    bool _rKeepPitch;
    float _rVolume = 1;
    readonly WsolaStretcher _stretcher;

    public SongPlayer(IPcmOutput output, int sampleRate, int bufferFrames)
    {
        _output = output ?? throw new ArgumentNullException(nameof(output));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        _rate = sampleRate;
        bufferFrames = Math.Clamp(bufferFrames, 32, 16384);
        _idleSpan = 4.0 * bufferFrames / sampleRate;
        _stretcher = new WsolaStretcher(sampleRate);
        _output.Start(sampleRate, bufferFrames, Render);
    }

    public int SampleRate => _rate;
    public IPcmOutput Output => _output;

    // ---- commands (main thread) ----

    /// <summary>Replaces the track with the decoded bytes; on failure nothing stays loaded. The new track is
    /// paused at its start.</summary>
    public bool Open(byte[] bytes, out string error)
    {
        var track = AudioDecoder.TryDecode(bytes, out error);
        if (track != null && track.Frames == 0) { track = null; error = "no audio frames"; }
        lock (_gate)
        {
            _track = track?.Resampled(_rate);
            _playing = false;
            _running = false;
            _basePos = 0;
            _seekPos = 0;
            _seekVersion++;
            _posVersion++;
        }
        return track != null;
    }

    public void Release()
    {
        lock (_gate)
        {
            _track = null;
            _playing = _running = false;
            _basePos = _seekPos = 0;
            _seekVersion++;
            _posVersion++;
        }
    }

    public bool IsLoaded { get { lock (_gate) return _track != null; } }

    public void SetPlaying(bool play)
    {
        double now = _output.Now;
        lock (_gate)
        {
            if (_track == null || play == _playing) return;
            if (play)
            {
                if (_basePos >= _track.Frames) return; // at the end: nothing left to play
                _playing = _running = true;
                _baseTime = now;
                _span = _idleSpan;
                _pubSpeed = _speed;
            }
            else
            {
                // Resume from what was heard, not from what the audio thread had already rendered ahead.
                _basePos = PositionLocked(now);
                _playing = _running = false;
                _seekPos = _basePos;
                _seekVersion++;
            }
            _posVersion++;
        }
    }

    public void SetKeepPitch(bool keep)
    {
        double now = _output.Now;
        lock (_gate)
        {
            if (keep == _keepPitch) return;
            Rebase(now);
            _keepPitch = keep;
        }
    }

    public void SetRate(float rate)
    {
        if (float.IsNaN(rate)) return;
        double now = _output.Now;
        lock (_gate)
        {
            Rebase(now);
            _speed = Math.Clamp(rate, MinRate, MaxRate);
            _pubSpeed = _speed;
        }
    }

    public void SetVolume(float volume)
    {
        if (float.IsNaN(volume)) return;
        lock (_gate) _volume = Math.Clamp(volume, 0f, 1f);
    }

    public void Seek(double ms)
    {
        if (double.IsNaN(ms)) return;
        double now = _output.Now;
        lock (_gate)
        {
            if (_track == null) return;
            double pos = Math.Clamp(ms * _rate / 1000.0, 0, _track.Frames);
            _seekPos = _basePos = pos;
            _baseTime = now;
            _span = _idleSpan;
            _running = _playing;
            _seekVersion++;
            _posVersion++;
        }
    }

    public void PlayAt(long ms, float volume, float rate)
    {
        SetVolume(volume);
        SetRate(rate);
        Seek(ms);
        SetPlaying(true);
    }

    public bool IsPlaying { get { lock (_gate) return _playing; } }
    public float Volume { get { lock (_gate) return _volume; } }
    public double Rate { get { lock (_gate) return _speed; } }
    public bool KeepPitch { get { lock (_gate) return _keepPitch; } }

    public int LengthMs
    {
        get { lock (_gate) return _track == null ? 0 : (int)Math.Round(_track.Frames * 1000.0 / _rate); }
    }

    public double PositionMs
    {
        get
        {
            double now = _output.Now;
            lock (_gate)
            {
                if (_track == null) return 0;
                double pos = PositionLocked(now);
                if (_running && _lastReportedVersion == _posVersion && pos < _lastReported) pos = _lastReported;
                _lastReported = pos;
                _lastReportedVersion = _posVersion;
                return pos * 1000.0 / _rate;
            }
        }
    }

    double PositionLocked(double now)
    {
        if (_track == null) return 0;
        double pos = _basePos;
        if (_running) pos += Math.Clamp(now - _baseTime, 0, _span) * _rate * _pubSpeed;
        return Math.Min(pos, _track.Frames);
    }

    // Keeps the reported position continuous across a change of rate or mode.
    void Rebase(double now)
    {
        _basePos = PositionLocked(now);
        _baseTime = now;
        _span = _idleSpan;
        _posVersion++;
    }

    // ---- audio thread ----

    void Render(Span<float> dst, int frames, double startTime)
    {
        PcmTrack? track;
        bool playing, keep;
        double speed, seekPos;
        float volume;
        int seekVersion, posVersion;
        lock (_gate)
        {
            track = _track; playing = _playing; keep = _keepPitch; speed = _speed;
            volume = _volume; seekVersion = _seekVersion; seekPos = _seekPos; posVersion = _posVersion;
        }
        if (track != _rTrack) { _rTrack = track; _rSeekVersion = -1; }
        if (track == null || !playing)
        {
            dst.Clear();
            _rVolume = volume;
            return;
        }
        if (seekVersion != _rSeekVersion)
        {
            _rSeekVersion = seekVersion;
            _rPos = seekPos;
            _stretcher.Reset();
        }
        if (keep != _rKeepPitch) { _rKeepPitch = keep; _stretcher.Reset(); }

        double startPos = _rPos;
        int n = 0;
        if (_rPos < track.Frames)
            n = (int)Math.Min(frames, Math.Ceiling((track.Frames - _rPos) / speed));
        if (n > 0)
        {
            if (keep) _stretcher.Render(track, dst, n, speed, ref _rPos);
            else Resample(track, dst, n, speed);
            ApplyVolume(dst, n, volume);
        }
        if (n < frames) dst.Slice(2 * n, 2 * (frames - n)).Clear();
        bool ended = _rPos >= track.Frames;

        lock (_gate)
        {
            if (posVersion != _posVersion || track != _track) return;
            if (ended)
            {
                _playing = _running = false;
                _basePos = _seekPos = track.Frames;
                _seekVersion++;
                _posVersion++;
            }
            else
            {
                _basePos = startPos;
                _baseTime = startTime;
                _span = (double)frames / _rate;
                _pubSpeed = speed;
                _running = true;
            }
        }
    }

    // Plain resampling: the rate moves through the track faster or slower, and the pitch moves with it.
    void Resample(PcmTrack track, Span<float> dst, int n, double speed)
    {
        var s = track.Samples;
        int frames = track.Frames;
        double pos = _rPos;
        for (int i = 0; i < n; i++)
        {
            int at = (int)pos;
            float t = (float)(pos - at);
            if (t == 0f && (uint)at < (uint)frames)
            {
                dst[2 * i] = s[2 * at];
                dst[2 * i + 1] = s[2 * at + 1];
            }
            else
            {
                dst[2 * i] = Interpolate.Hermite(s, frames, at, t, 0);
                dst[2 * i + 1] = Interpolate.Hermite(s, frames, at, t, 1);
            }
            pos += speed;
        }
        _rPos = pos;
    }

    // A volume change glides over one chunk instead of clicking.
    void ApplyVolume(Span<float> dst, int n, float target)
    {
        float from = _rVolume;
        if (from == target)
        {
            if (target != 1f) for (int i = 0; i < 2 * n; i++) dst[i] *= target;
        }
        else
        {
            float step = (target - from) / n;
            float v = from;
            for (int i = 0; i < n; i++)
            {
                v += step;
                dst[2 * i] *= v;
                dst[2 * i + 1] *= v;
            }
        }
        _rVolume = target;
    }

    public void Dispose() => _output.Dispose();
}
