using System;
using System.Numerics;
using System.Runtime.InteropServices;
using Tessera;

namespace Platform.NativeAudio;

/// <summary>Streaming time-stretch that keeps the pitch (waveform-similarity overlap-add) over a source read
/// in order, for a music voice's audio thread.</summary>
/// <remarks>
/// Output is made in hops of half a 40 ms window. Each hop takes a window of the source near the play position,
/// nudged within ± 12 ms to the offset whose waveform best continues the previous window (normalised
/// cross-correlation on a mono mix), and cross-fades it with the previous window's tail (Hann windows at 50 %
/// overlap sum to one). The play position advances by the rate per output frame, so tempo follows the rate
/// and pitch stays. The input is kept in a window of the source around the play position; frames are numbered
/// from the last reset. Allocation-free after the first reset at a given format.
/// </remarks>
public sealed class WsolaProcessor : IPcmProcessor
{
    const int MaxRate = 16;

    int _channels, _rate, _hop, _window, _search;
    float[] _hann = Array.Empty<float>();
    float[] _tail = Array.Empty<float>();
    float[] _fifo = Array.Empty<float>();
    float[] _ref = Array.Empty<float>();
    float[] _area = Array.Empty<float>();
    float[] _in = Array.Empty<float>();
    int _inCapacity;     // frames
    long _inStart;       // source frame of _in[0]
    int _inCount;        // frames held
    double _pos;         // source frame of the next output frame
    int _fifoPos, _fifoLen;
    long _prevStart;
    bool _primed;

    public int HopFrames => _hop;

    /// <summary>Source frames read but not yet heard in the output; negative once the play position has run past
    /// the end of a source that ended (the last window plays out over silence), so that the reported position
    /// keeps moving with the output to the end.</summary>
    public double BufferedSourceFrames => _inStart + _inCount - _pos;

    public void Reset(int channels, int sampleRate)
    {
        if (channels <= 0 || sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (channels != _channels || sampleRate != _rate)
        {
            _channels = channels;
            _rate = sampleRate;
            _hop = Math.Max(16, (int)Math.Round(sampleRate * 0.020));
            _window = 2 * _hop;
            _search = Math.Max(4, (int)Math.Round(sampleRate * 0.012));
            _hann = new float[_window];
            for (int i = 0; i < _window; i++) _hann[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / _window));
            _tail = new float[_hop * channels];
            _fifo = new float[_hop * channels];
            _ref = new float[_hop];
            _area = new float[2 * _search + _hop];
            // Enough for one hop at the highest rate plus the search and a window, twice over.
            _inCapacity = 2 * (_hop * MaxRate + 2 * _search + 3 * _window);
            _in = new float[_inCapacity * channels];
        }
        _inStart = 0;
        _inCount = 0;
        _pos = 0;
        _fifoPos = _fifoLen = 0;
        _primed = false;
    }

    /// <summary>Fills <paramref name="output"/> from <paramref name="source"/> at <paramref name="rate"/>
    /// source seconds per output second; returns the frames written (fewer only when the source has nothing
    /// more for now, or has ended).</summary>
    public int Process(IPcmSource source, Span<float> output, double rate)
    {
        if (_channels == 0) Reset(source.Channels, source.SampleRate > 0 ? source.SampleRate : 44100);
        if (double.IsNaN(rate) || rate <= 0) rate = 1;
        rate = Math.Min(rate, MaxRate);
        int ch = _channels;
        int frames = output.Length / ch;
        int written = 0;
        while (written < frames)
        {
            if (_fifoPos >= _fifoLen)
            {
                if (!MakeHop(source, (long)Math.Round(_pos))) break;
            }
            int n = Math.Min(frames - written, _fifoLen - _fifoPos);
            _fifo.AsSpan(_fifoPos * ch, n * ch).CopyTo(output.Slice(written * ch, n * ch));
            _fifoPos += n;
            written += n;
            _pos += n * rate;
        }
        return written;
    }

    bool MakeHop(IPcmSource source, long nominal)
    {
        // Input needed: up to the furthest frame a window may reach.
        long need = nominal + _search + _window;
        bool ended = !Fill(source, nominal, need);
        long end = _inStart + _inCount;
        if (ended)
        {
            if (nominal >= end) return false; // played out
        }
        else if (end < need) return false; // decoding has not caught up: try again on the next call

        int ch = _channels;
        if (!_primed)
        {
            _prevStart = nominal - _hop;
            for (int i = 0; i < _hop; i++)
            {
                float w = _hann[_hop + i];
                for (int c = 0; c < ch; c++) _tail[i * ch + c] = w * Get(_prevStart + _hop + i, c);
            }
            _primed = true;
        }

        long start = BestStart(_prevStart + _hop, nominal);
        for (int i = 0; i < _hop; i++)
        {
            float w = _hann[i], w2 = _hann[_hop + i];
            for (int c = 0; c < ch; c++)
            {
                _fifo[i * ch + c] = _tail[i * ch + c] + w * Get(start + i, c);
                _tail[i * ch + c] = w2 * Get(start + _hop + i, c);
            }
        }
        _prevStart = start;
        _fifoPos = 0;
        _fifoLen = _hop;
        return true;
    }

    /// <summary>Reads the source until it covers <paramref name="need"/>, first dropping what no later window
    /// can reach. False when the source has ended.</summary>
    bool Fill(IPcmSource source, long nominal, long need)
    {
        int ch = _channels;
        long keepFrom = _primed ? Math.Min(_prevStart + _hop, nominal - _search) : _inStart;
        long drop = Math.Clamp(keepFrom - _inStart, 0, _inCount);
        if (drop > 0)
        {
            _in.AsSpan((int)drop * ch, (_inCount - (int)drop) * ch).CopyTo(_in);
            _inCount -= (int)drop;
            _inStart += drop;
        }
        while (_inStart + _inCount < need && _inCount < _inCapacity)
        {
            int room = _inCapacity - _inCount;
            int got = source.Read(_in.AsSpan(_inCount * ch, room * ch));
            if (got <= 0) return !source.Ended;
            _inCount += got;
        }
        return true;
    }

    long BestStart(long natural, long nominal)
    {
        int L = _hop;
        long first = nominal - _search;
        for (int i = 0; i < L; i++) _ref[i] = Mono(natural + i);
        for (int i = 0; i < _area.Length; i++) _area[i] = Mono(first + i);

        double refEnergy = 0;
        for (int i = 0; i < L; i++) refEnergy += _ref[i] * _ref[i];
        if (refEnergy < 1e-9) return nominal;

        double energy = 0;
        for (int i = 0; i < L; i++) energy += _area[i] * _area[i];
        int count = 2 * _search + 1;
        double best = double.NegativeInfinity;
        int bestAt = _search;
        var refSpan = _ref.AsSpan(0, L);
        for (int c = 0; c < count; c++)
        {
            if (c > 0)
            {
                float gone = _area[c - 1], come = _area[c + L - 1];
                energy += come * come - gone * gone;
            }
            if (energy <= 1e-9) continue;
            double score = Dot(refSpan, _area.AsSpan(c, L)) / Math.Sqrt(energy);
            if (score > best + 1e-9 || (Math.Abs(score - best) <= 1e-9 && Math.Abs(c - _search) < Math.Abs(bestAt - _search)))
            {
                best = score;
                bestAt = c;
            }
        }
        return first + bestAt;
    }

    float Get(long frame, int channel)
    {
        long i = frame - _inStart;
        return (ulong)i < (ulong)_inCount ? _in[i * _channels + channel] : 0f;
    }

    float Mono(long frame)
    {
        long i = frame - _inStart;
        if ((ulong)i >= (ulong)_inCount) return 0f;
        long at = i * _channels;
        float sum = 0;
        for (int c = 0; c < _channels; c++) sum += _in[at + c];
        return sum / _channels;
    }

    static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        int n = a.Length, i = 0;
        float sum = 0;
        if (Vector.IsHardwareAccelerated && n >= Vector<float>.Count)
        {
            var va = MemoryMarshal.Cast<float, Vector<float>>(a);
            var vb = MemoryMarshal.Cast<float, Vector<float>>(b);
            var acc = Vector<float>.Zero;
            for (int k = 0; k < va.Length; k++) acc += va[k] * vb[k];
            sum = Vector.Dot(acc, Vector<float>.One);
            i = va.Length * Vector<float>.Count;
        }
        for (; i < n; i++) sum += a[i] * b[i];
        return sum;
    }
}
