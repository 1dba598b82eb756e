using System;
using System.Collections.Generic;

namespace Tessera;

/// <summary>An audio device that mixes its voices in our own code into a stereo float buffer: clips from memory,
/// streams decoded ahead by <see cref="Update"/> on the main thread. A backend calls <see cref="Render(Span{float}, double)"/>
/// from its audio thread (the Raylib device does, from its stream callback); tests call it directly.</summary>
/// <remarks>Each render is a buffer the device consumes; it is heard <see cref="OutputLatency"/> after it was
/// consumed, and never before the buffer queued ahead of it has played out. Music voices report, after every
/// render, which sample is heard when (<see cref="AudioReading"/>).</remarks>
public class MixerAudioDevice : IAudioDevice
{
    internal readonly object Gate = new();
    readonly List<MixVoice> _voices = new();
    readonly List<StreamVoice> _streams = new();
    readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    double _queueEnd = double.NegativeInfinity; // audio thread, under the lock
    bool _disposed;

    public MixerAudioDevice(int sampleRate = 44100)
    {
        if (sampleRate < 8000 || sampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
    }

    public virtual string Name => "mixer";

    /// <summary>Seconds of wall-clock time since the device was made (a stand-in device counts its own).</summary>
    public virtual double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>Seconds from a buffer being consumed to its first sample being heard.</summary>
    public virtual double OutputLatency => 0;

    /// <summary>Longest a consumed buffer is taken to wait behind the ones before it (beyond the latency): a device
    /// that asks early runs that far ahead at most, so a clock slightly faster than ours cannot carry the reports
    /// away from it.</summary>
    protected double QueueLimit { get; init; } = double.PositiveInfinity;

    /// <summary>Forgets the buffers taken to be queued: what was consumed before was dropped, not played (a sink
    /// found to take samples faster than it plays them).</summary>
    protected void ForgetQueue()
    {
        lock (Gate) _queueEnd = double.NegativeInfinity;
    }

    /// <summary>The output rate, in frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Frames rendered so far.</summary>
    public long FramesRendered { get; private set; }

    public IAudioVoice CreateVoice(AudioClip clip, bool music = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(_disposed, this);
        MixVoice v = music || clip.IsStreamed ? new StreamVoice(this, clip) : new ClipVoice(this, clip);
        lock (Gate)
        {
            _voices.Add(v);
            if (v is StreamVoice s) _streams.Add(s);
        }
        return v;
    }

    /// <summary>Refills the decoded audio of the streams (main thread, once a frame).</summary>
    public virtual void Update()
    {
        for (int i = 0; i < _streams.Count; i++) _streams[i].Pump();
    }

    /// <summary>Mixes every playing voice into <paramref name="stereo"/> (interleaved left, right), replacing its
    /// content, as consumed now. Safe to call from an audio thread.</summary>
    public void Render(Span<float> stereo) => Render(stereo, Now);

    /// <summary>Mixes a buffer the device consumed at <paramref name="consumedAt"/> on its clock.</summary>
    public void Render(Span<float> stereo, double consumedAt)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        lock (Gate)
        {
            // Heard after the output latency, and after what was queued before it.
            double soonest = consumedAt + OutputLatency;
            double heardAt = Math.Max(soonest, Math.Min(_queueEnd, soonest + QueueLimit));
            _queueEnd = heardAt + frames / (double)SampleRate;
            for (int i = 0; i < _voices.Count; i++)
            {
                var v = _voices[i];
                if (v.Playing) v.MixInto(stereo, frames, SampleRate, heardAt);
            }
            FramesRendered += frames;
        }
        for (int i = 0; i < stereo.Length; i++)
        {
            var s = stereo[i];
            stereo[i] = s > 1f ? 1f : s < -1f ? -1f : s;
        }
    }

    internal void Remove(MixVoice v)
    {
        lock (Gate)
        {
            _voices.Remove(v);
            if (v is StreamVoice s) _streams.Remove(s);
        }
    }

    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (Gate)
        {
            foreach (var v in _voices) v.Playing = false;
            _voices.Clear();
            _streams.Clear();
        }
    }
}

/// <summary>Shared state of a mixed voice. Fields read by the audio thread are changed under the device's lock.</summary>
internal abstract class MixVoice : IAudioVoice
{
    protected readonly MixerAudioDevice Device;
    protected readonly object Gate;
    internal bool Playing; // audio thread: mix it
    // The device-clock moment the next sample mixed is to be heard (NaN: as soon as the device mixes it).
    protected double StartAt = double.NaN;
    protected bool Disposed;
    protected float VolumeValue = 1f, RateValue = 1f;
    protected bool LoopValue;
    IPcmProcessor? _processor;

    protected MixVoice(MixerAudioDevice device, AudioClip clip)
    {
        Device = device;
        Gate = device.Gate;
        Clip = clip;
    }

    public AudioClip Clip { get; }

    public bool IsPlaying { get { lock (Gate) return Playing; } }

    public float Volume
    {
        get => VolumeValue;
        set { lock (Gate) VolumeValue = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    }

    public float Rate
    {
        get => RateValue;
        set { if (float.IsFinite(value) && value > 0) lock (Gate) RateValue = Math.Min(value, 16f); }
    }

    public bool Loop
    {
        get => LoopValue;
        set { lock (Gate) LoopValue = value; }
    }

    public IPcmProcessor? Processor
    {
        get => _processor;
        set
        {
            if (value != null && this is not StreamVoice) throw new NotSupportedException("only music voices take a processor");
            lock (Gate)
            {
                _processor = value;
                value?.Reset(Clip.Channels, Clip.SampleRate);
                ProcessorChanged();
            }
        }
    }

    protected IPcmProcessor? ProcessorOnAudioThread => _processor;

    protected virtual void ProcessorChanged() { }

    public abstract double Position { get; set; }
    public abstract void Play();
    public abstract void Pause();
    public abstract void Stop();

    public virtual void PlayAt(double heardAt)
    {
        Play();
        lock (Gate)
        {
            if (Playing) StartAt = double.IsFinite(heardAt) ? heardAt : double.NaN;
        }
    }

    public virtual AudioReading Reading => new(Position, Device.Now, RateValue, IsPlaying);

    public virtual int ReadingsSince(ref long after, Span<AudioReading> into) => 0;

    /// <summary>Adds this voice's next frames to the output, the first of them heard at <paramref name="heardAt"/>
    /// (audio thread, under the lock).</summary>
    internal abstract void MixInto(Span<float> stereo, int frames, int outputRate, double heardAt);

    /// <summary>Output frames of silence before a scheduled start in a buffer heard from <paramref name="heardAt"/>
    /// (frames: not in this buffer); a negative count is how far the start lies behind, in output frames. Clears
    /// the schedule once its start is in this buffer.</summary>
    protected double TakeScheduledLead(int frames, int outputRate, double heardAt)
    {
        if (double.IsNaN(StartAt)) return 0;
        double lead = (StartAt - heardAt) * outputRate;
        if (lead >= frames) return frames;
        StartAt = double.NaN;
        return lead;
    }

    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        lock (Gate) Playing = false;
        Device.Remove(this);
        OnDisposed();
    }

    protected virtual void OnDisposed() { }

    protected static void Add(Span<float> stereo, int frame, float left, float right, float volume)
    {
        stereo[frame * 2] += left * volume;
        stereo[frame * 2 + 1] += right * volume;
    }
}

/// <summary>A decoded clip, read straight from memory.</summary>
internal sealed class ClipVoice : MixVoice
{
    readonly float[] _samples;
    readonly long _frames;
    double _pos; // source frames

    public ClipVoice(MixerAudioDevice device, AudioClip clip) : base(device, clip)
    {
        _samples = clip.Samples!;
        _frames = clip.Frames;
    }

    public override double Position
    {
        get { lock (Gate) return _pos / Clip.SampleRate; }
        set { lock (Gate) _pos = Math.Clamp(double.IsFinite(value) ? value : 0, 0, Clip.Length) * Clip.SampleRate; }
    }

    public override void Play()
    {
        if (Disposed || _frames == 0) return;
        lock (Gate)
        {
            if (_pos >= _frames) _pos = 0;
            Playing = true;
        }
    }

    public override void Pause() { lock (Gate) { Playing = false; StartAt = double.NaN; } }
    public override void Stop() { lock (Gate) { Playing = false; StartAt = double.NaN; _pos = 0; } }

    internal override void MixInto(Span<float> stereo, int frames, int outputRate, double heardAt)
    {
        var ch = Clip.Channels;
        var step = RateValue * (double)Clip.SampleRate / outputRate;
        var vol = VolumeValue;
        var s = _samples;
        int first = 0;
        double lead = TakeScheduledLead(frames, outputRate, heardAt);
        if (lead > 0) first = (int)Math.Round(lead);
        else if (lead < 0) _pos += -lead * step;
        for (int i = first; i < frames; i++)
        {
            if (_pos >= _frames)
            {
                if (!LoopValue) { _pos = _frames; Playing = false; return; }
                _pos %= _frames;
            }
            long i0 = (long)_pos;
            float f = (float)(_pos - i0);
            long i1 = i0 + 1;
            if (i1 >= _frames) i1 = LoopValue ? 0 : _frames - 1;
            float l0 = s[i0 * ch], l1 = s[i1 * ch];
            float left = l0 + (l1 - l0) * f;
            float right = left;
            if (ch > 1)
            {
                float r0 = s[i0 * ch + 1], r1 = s[i1 * ch + 1];
                right = r0 + (r1 - r0) * f;
            }
            Add(stereo, i, left, right, vol);
            _pos += step;
        }
        if (_pos >= _frames && !LoopValue) { _pos = _frames; Playing = false; }
    }
}

/// <summary>A streamed clip: the main thread decodes ahead into a ring; the audio thread reads the ring, through
/// the processor when there is one, and resamples to the output rate. After each buffer it reports which sample
/// is heard when, and keeps the last reports for whoever measures against them.</summary>
internal sealed class StreamVoice : MixVoice
{
    const double RingSeconds = 3.0;
    const double PrefillSeconds = 0.2;
    const int MaxFramesPerPump = 16384;
    const int LogSize = 256;

    readonly IPcmDecoder _decoder;   // main thread only
    readonly float[] _decodeScratch; // main thread only
    readonly Ring _ring;
    readonly Resampler _resampler;
    readonly ProcessedSource _processed;
    readonly float[] _mixScratch;
    readonly int _channels;
    readonly long _totalFrames;
    bool _failed;
    long _baseFrame;   // position of the last seek, in source frames
    double _heldPosition = -1; // set while stopped at the end
    AudioReading _reading;     // under the lock
    readonly AudioReading[] _log = new AudioReading[LogSize];
    long _reports;             // reports made so far; report n sits at _log[(n - 1) % LogSize]

    public StreamVoice(MixerAudioDevice device, AudioClip clip) : base(device, clip)
    {
        _decoder = clip.OpenDecoder();
        _channels = clip.Channels;
        _totalFrames = clip.Frames;
        _decodeScratch = new float[MaxFramesPerPump * _channels];
        _ring = new Ring(_channels, (int)(clip.SampleRate * RingSeconds));
        _resampler = new Resampler(_channels);
        _processed = new ProcessedSource(this);
        _mixScratch = new float[512 * _channels];
        Fill(PrefillFrames);
        Report(new AudioReading(0, device.Now, RateValue, false));
    }

    public override AudioReading Reading { get { lock (Gate) return _reading; } }

    public override int ReadingsSince(ref long after, Span<AudioReading> into)
    {
        lock (Gate)
        {
            long from = Math.Max(after + 1, _reports - LogSize + 1);
            int n = (int)Math.Clamp(_reports - from + 1, 0, into.Length);
            for (int i = 0; i < n; i++) into[i] = _log[(int)((from + i - 1) % LogSize)];
            if (n > 0) after = from + n - 1;
            return n;
        }
    }

    // Under the lock.
    void Report(AudioReading r)
    {
        _reading = r;
        _log[(int)(_reports % LogSize)] = r;
        _reports++;
    }

    void ReportStill() => Report(new AudioReading(CurrentFrame() / Clip.SampleRate, Device.Now, RateValue, false));

    int PrefillFrames => (int)(Clip.SampleRate * PrefillSeconds);

    // Set by the main thread when the decoder has nothing more; the ring reports the end once it is empty.
    bool DecoderEnded { get => _ring.EndedFlag; set => _ring.EndedFlag = value; }

    public override double Position
    {
        get { lock (Gate) return CurrentFrame() / Clip.SampleRate; }
        set => SeekTo((long)(Math.Clamp(double.IsFinite(value) ? value : 0, 0, Clip.Length) * Clip.SampleRate));
    }

    // Source frames heard so far: read from the ring, less what the processor and resampler still hold.
    double CurrentFrame()
    {
        if (_heldPosition >= 0) return _heldPosition;
        var p = ProcessorOnAudioThread;
        double held = _resampler.HeldFrames * (p != null ? RateValue : 1.0) + (p?.BufferedSourceFrames ?? 0);
        double frame = _baseFrame + _ring.Consumed - held;
        if (frame < _baseFrame) frame = _baseFrame;
        if (_totalFrames > 0)
        {
            if (LoopValue) frame %= _totalFrames;
            else if (frame > _totalFrames) frame = _totalFrames;
        }
        return frame;
    }

    public override void Play() => PlayAt(double.NaN);

    public override void PlayAt(double heardAt)
    {
        if (Disposed || _failed) return;
        bool atEnd;
        lock (Gate) atEnd = _heldPosition >= 0;
        if (atEnd) SeekTo(0);
        if (_ring.Count == 0) Fill(PrefillFrames);
        lock (Gate)
        {
            bool scheduled = double.IsFinite(heardAt);
            if (Playing && !scheduled) return;
            Playing = true;
            StartAt = scheduled ? heardAt : double.NaN;
            // Until the device mixes it: heard at the moment asked, else after one latency.
            Report(new AudioReading(CurrentFrame() / Clip.SampleRate, scheduled ? heardAt : Device.Now + Device.OutputLatency, RateValue, true));
        }
    }

    public override void Pause()
    {
        lock (Gate)
        {
            Playing = false;
            StartAt = double.NaN;
            ReportStill();
        }
    }

    public override void Stop()
    {
        lock (Gate) { Playing = false; StartAt = double.NaN; }
        SeekTo(0);
    }

    void SeekTo(long frame)
    {
        if (Disposed) return;
        if (_totalFrames > 0) frame = Math.Clamp(frame, 0, _totalFrames);
        lock (Gate)
        {
            _ring.Clear();
            _resampler.Reset();
            ProcessorOnAudioThread?.Reset(_channels, Clip.SampleRate);
            _baseFrame = frame;
            DecoderEnded = false;
            _heldPosition = -1;
            // A seek while playing: heard from the next buffer on.
            if (Playing) Report(new AudioReading(frame / (double)Clip.SampleRate, Device.Now + Device.OutputLatency, RateValue, true));
            else ReportStill();
        }
        try { _decoder.Seek(frame); }
        catch (Exception e) { Fail(e); return; }
        Fill(PrefillFrames);
    }

    protected override void ProcessorChanged() => _resampler.Reset();

    /// <summary>Decodes ahead (main thread).</summary>
    internal void Pump()
    {
        if (Disposed || _failed) return;
        int free;
        lock (Gate)
        {
            free = _ring.Free;
            // A stream told to loop after its decoder ended goes on from the start.
            if (DecoderEnded && LoopValue && _heldPosition < 0) { DecoderEnded = false; RewindDecoder(); }
        }
        if (free > 0) Fill(Math.Min(free, MaxFramesPerPump));
    }

    void RewindDecoder()
    {
        try { _decoder.Seek(0); }
        catch (Exception e) { Fail(e); }
    }

    void Fill(int frames)
    {
        if (_failed) return;
        int guard = 0;
        while (frames > 0 && !DecoderEnded)
        {
            int want = Math.Min(frames, MaxFramesPerPump);
            int got;
            try { got = _decoder.Read(_decodeScratch.AsSpan(0, want * _channels)); }
            catch (Exception e) { Fail(e); return; }
            if (got <= 0)
            {
                // The end of the file: a looping stream carries on from the start, gaplessly in the ring.
                if (LoopValue && _totalFrames > 0 && guard++ < 2) { RewindDecoder(); continue; }
                lock (Gate) DecoderEnded = true;
                return;
            }
            lock (Gate) _ring.Write(_decodeScratch.AsSpan(0, got * _channels));
            frames -= got;
        }
    }

    void Fail(Exception e)
    {
        // Broken data mid-file: the music ends there instead of taking the frame down.
        Log.Exception(e, $"decoding '{Clip.Name}'");
        _failed = true;
        lock (Gate) DecoderEnded = true;
    }

    internal override void MixInto(Span<float> stereo, int frames, int outputRate, double heardAt)
    {
        var processor = ProcessorOnAudioThread;
        IPcmSource source = processor != null ? _processed : _ring;
        double step = (processor != null ? 1.0 : RateValue) * Clip.SampleRate / outputRate;
        var vol = VolumeValue;
        int done = 0;
        double lead = TakeScheduledLead(frames, outputRate, heardAt);
        if (lead >= frames) return; // a start later than this buffer: its report stands
        if (lead > 0) done = (int)Math.Round(lead);
        else if (lead < 0)
        {
            // The start is already behind: begin as far on as it lies behind (clip frames at the rate).
            _ring.Skip((long)Math.Round(-lead * RateValue * Clip.SampleRate / outputRate));
        }
        bool dry = Mix(source, stereo, frames, step, vol, ref done);
        // Run dry before decoding caught up, the next sample waits for the next buffer; at the end of the sound
        // (the decoder has ended), its last sample ends where the mix did.
        double end = heardAt + (dry && Playing && !DecoderEnded ? frames : done) / (double)outputRate;
        Report(new AudioReading(CurrentFrame() / Clip.SampleRate, end, RateValue, Playing));
    }

    // Mixes from output frame done on; true when the source ran dry before the end of the buffer.
    bool Mix(IPcmSource source, Span<float> stereo, int frames, double step, float vol, ref int done)
    {
        int chunkFrames = _mixScratch.Length / _channels;
        while (done < frames)
        {
            int want = Math.Min(chunkFrames, frames - done);
            int got = _resampler.Read(source, _mixScratch.AsSpan(0, want * _channels), step);
            for (int i = 0; i < got; i++)
            {
                float l = _mixScratch[i * _channels];
                float r = _channels > 1 ? _mixScratch[i * _channels + 1] : l;
                Add(stereo, done + i, l, r, vol);
            }
            done += got;
            if (got < want)
            {
                if (source.Ended)
                {
                    // The end of a stream that does not loop.
                    _heldPosition = _totalFrames > 0 ? _totalFrames : _baseFrame + _ring.Consumed;
                    Playing = false;
                }
                // Otherwise decoding has not caught up: silence until it does (the position waits too).
                return true;
            }
        }
        return false;
    }

    protected override void OnDisposed()
    {
        try { _decoder.Dispose(); } catch { /* nothing to keep */ }
    }

    /// <summary>The processor's output, as a source for the resampler.</summary>
    sealed class ProcessedSource(StreamVoice voice) : IPcmSource
    {
        public int Channels => voice._channels;
        public int SampleRate => voice.Clip.SampleRate;
        public bool Ended => voice._ring.Ended;

        public int Read(Span<float> destination)
        {
            var p = voice.ProcessorOnAudioThread;
            if (p == null) return voice._ring.Read(destination);
            int n = p.Process(voice._ring, destination, voice.RateValue);
            return Math.Clamp(n, 0, destination.Length / Channels);
        }
    }

    /// <summary>Decoded frames waiting to be played (guarded by the device's lock).</summary>
    internal sealed class Ring(int channels, int capacityFrames) : IPcmSource
    {
        readonly float[] _buffer = new float[capacityFrames * channels];
        int _start, _count;

        public int Channels => channels;
        public int SampleRate => 0;
        public int Count => _count;
        public int Free => capacityFrames - _count;
        public long Consumed { get; private set; }
        internal bool EndedFlag;
        public bool Ended => EndedFlag && _count == 0;

        public void Clear() { _start = 0; _count = 0; Consumed = 0; }

        /// <summary>Drops up to <paramref name="frames"/> frames unheard (they count as consumed).</summary>
        public void Skip(long frames)
        {
            int n = (int)Math.Clamp(frames, 0, _count);
            _start = (_start + n) % capacityFrames;
            _count -= n;
            Consumed += n;
        }

        public void Write(ReadOnlySpan<float> frames)
        {
            int n = Math.Min(frames.Length / channels, Free);
            int end = (_start + _count) % capacityFrames;
            int first = Math.Min(n, capacityFrames - end);
            frames[..(first * channels)].CopyTo(_buffer.AsSpan(end * channels));
            if (n > first) frames.Slice(first * channels, (n - first) * channels).CopyTo(_buffer);
            _count += n;
        }

        public int Read(Span<float> destination)
        {
            int n = Math.Min(destination.Length / channels, _count);
            int first = Math.Min(n, capacityFrames - _start);
            _buffer.AsSpan(_start * channels, first * channels).CopyTo(destination);
            if (n > first) _buffer.AsSpan(0, (n - first) * channels).CopyTo(destination[(first * channels)..]);
            _start = (_start + n) % capacityFrames;
            _count -= n;
            Consumed += n;
            return n;
        }
    }
}

/// <summary>Linear-interpolating resampler pulling frames from a source in small blocks.</summary>
internal sealed class Resampler
{
    const int BlockFrames = 256;
    readonly int _channels;
    readonly float[] _block;
    readonly float[] _prev, _cur;
    int _blockCount, _blockIndex, _have;
    double _frac;
    bool _tailFed;

    public Resampler(int channels)
    {
        _channels = channels;
        _block = new float[BlockFrames * channels];
        _prev = new float[channels];
        _cur = new float[channels];
    }

    /// <summary>Source frames pulled but not yet passed (for position reporting).</summary>
    public double HeldFrames => (_blockCount - _blockIndex) + (_have >= 2 ? 1.0 - _frac : _have);

    public void Reset()
    {
        _blockCount = _blockIndex = _have = 0;
        _frac = 0;
        _tailFed = false;
    }

    /// <summary>Writes up to destination.Length / channels frames, stepping <paramref name="step"/> source frames
    /// per output frame; returns fewer when the source runs dry.</summary>
    public int Read(IPcmSource source, Span<float> destination, double step)
    {
        int frames = destination.Length / _channels;
        int produced = 0;
        while (produced < frames)
        {
            while (_have < 2 || _frac >= 1.0)
            {
                if (_blockIndex >= _blockCount)
                {
                    _blockIndex = 0;
                    _blockCount = source.Read(_block);
                    if (_blockCount <= 0)
                    {
                        _blockCount = 0;
                        // At the very end, repeat the last frame once so that it is heard too.
                        if (!source.Ended || _tailFed || _have == 0) return produced;
                        _tailFed = true;
                        (_have == 1 ? _prev : _cur).CopyTo(_block, 0);
                        _blockCount = 1;
                    }
                }
                var next = _block.AsSpan(_blockIndex * _channels, _channels);
                _blockIndex++;
                if (_have == 0) { next.CopyTo(_prev); _have = 1; }
                else if (_have == 1) { next.CopyTo(_cur); _have = 2; }
                else { _cur.CopyTo(_prev.AsSpan()); next.CopyTo(_cur); _frac -= 1.0; }
            }
            float f = (float)_frac;
            int o = produced * _channels;
            for (int c = 0; c < _channels; c++) destination[o + c] = _prev[c] + (_cur[c] - _prev[c]) * f;
            _frac += step;
            produced++;
        }
        return produced;
    }
}
