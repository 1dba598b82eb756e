using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform.NativeAudio;

/// <summary>Time-stretch that keeps the pitch: waveform-similarity overlap-add (WSOLA).</summary>
/// <remarks>
/// Output is made in hops of half a window. Each hop takes a window of the track near the current play
/// position, nudged within a small search range to the offset whose waveform best continues the previous
/// window, and cross-fades it (Hann windows at 50 % overlap sum to one) with the previous window's tail.
/// The play position advances by the rate per output frame, so a hop that starts at position p holds the
/// music around p whatever the rate: tempo follows the rate, pitch stays. Allocation-free after construction.
/// </remarks>
public sealed class WsolaStretcher
{
    readonly int _window;   // N frames
    readonly int _hop;      // N / 2: output frames per hop, also the overlap compared
    readonly int _search;   // ± frames searched around the nominal position
    readonly float[] _hann;
    readonly float[] _tail;     // stereo, _hop frames: second half of the previous window, windowed
    readonly float[] _fifo;     // stereo, _hop frames: output of the current hop
    readonly float[] _ref;      // mono, _hop: what the previous window would have continued with
    readonly float[] _area;     // mono, 2 × _search + _hop: the candidates' region
    int _fifoPos = int.MaxValue; // next frame to hand out of _fifo; past the end: make a hop
    int _prevStart;              // start frame of the previous window
    bool _primed;

    public int WindowFrames => _window;
    public int HopFrames => _hop;
    public int SearchFrames => _search;

    /// <param name="sampleRate">Rate of the track; the window is 40 ms and the search ± 12 ms of it.</param>
    public WsolaStretcher(int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        _hop = Math.Max(16, (int)Math.Round(sampleRate * 0.020));
        _window = 2 * _hop;
        _search = Math.Max(4, (int)Math.Round(sampleRate * 0.012));
        _hann = new float[_window];
        for (int i = 0; i < _window; i++) _hann[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / _window));
        _tail = new float[_hop * 2];
        _fifo = new float[_hop * 2];
        _ref = new float[_hop];
        _area = new float[2 * _search + _hop];
    }

    /// <summary>Starts afresh at a position (after a seek, a resume or a change of mode).</summary>
    public void Reset()
    {
        _primed = false;
        _fifoPos = int.MaxValue;
    }

    /// <summary>Writes <paramref name="frames"/> stereo frames into <paramref name="dst"/>, advancing
    /// <paramref name="position"/> (in track frames) by <paramref name="rate"/> per frame.</summary>
    public void Render(PcmTrack track, Span<float> dst, int frames, double rate, ref double position)
    {
        for (int i = 0; i < frames; i++)
        {
            if (_fifoPos >= _hop) { MakeHop(track, (int)Math.Round(position)); _fifoPos = 0; }
            dst[2 * i] = _fifo[2 * _fifoPos];
            dst[2 * i + 1] = _fifo[2 * _fifoPos + 1];
            _fifoPos++;
            position += rate;
        }
    }

    void MakeHop(PcmTrack track, int nominal)
    {
        var s = track.Samples;
        int frames = track.Frames;
        if (!_primed)
        {
            // As if a window had ended exactly here: the first hop plays from the position at full level.
            _prevStart = nominal - _hop;
            for (int i = 0; i < _hop; i++)
            {
                float w = _hann[_hop + i];
                _tail[2 * i] = w * Get(s, frames, _prevStart + _hop + i, 0);
                _tail[2 * i + 1] = w * Get(s, frames, _prevStart + _hop + i, 1);
            }
            _primed = true;
        }

        int start = BestStart(s, frames, _prevStart + _hop, nominal);
        for (int i = 0; i < _hop; i++)
        {
            float w = _hann[i];
            _fifo[2 * i] = _tail[2 * i] + w * Get(s, frames, start + i, 0);
            _fifo[2 * i + 1] = _tail[2 * i + 1] + w * Get(s, frames, start + i, 1);
            float w2 = _hann[_hop + i];
            _tail[2 * i] = w2 * Get(s, frames, start + _hop + i, 0);
            _tail[2 * i + 1] = w2 * Get(s, frames, start + _hop + i, 1);
        }
        _prevStart = start;
    }

    /// <summary>The start within ± search of <paramref name="nominal"/> whose first half best matches the
    /// natural continuation at <paramref name="natural"/> (normalised cross-correlation on a mono mix).</summary>
    int BestStart(float[] s, int frames, int natural, int nominal)
    {
        int L = _hop;
        int first = nominal - _search;
        for (int i = 0; i < L; i++) _ref[i] = Mono(s, frames, natural + i);
        for (int i = 0; i < _area.Length; i++) _area[i] = Mono(s, frames, first + i);

        double refEnergy = 0;
        for (int i = 0; i < L; i++) refEnergy += _ref[i] * _ref[i];
        if (refEnergy < 1e-9) return nominal; // silence: nothing to match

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
            if (energy > 1e-9)
            {
                double score = Dot(refSpan, _area.AsSpan(c, L)) / Math.Sqrt(energy);
                // Ties go to the offset nearest the nominal position.
                if (score > best + 1e-9 || (Math.Abs(score - best) <= 1e-9 && Math.Abs(c - _search) < Math.Abs(bestAt - _search)))
                {
                    best = score;
                    bestAt = c;
                }
            }
        }
        return first + bestAt;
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

    static float Get(float[] s, int frames, int frame, int channel) =>
        (uint)frame < (uint)frames ? s[2 * frame + channel] : 0f;

    static float Mono(float[] s, int frames, int frame) =>
        (uint)frame < (uint)frames ? 0.5f * (s[2 * frame] + s[2 * frame + 1]) : 0f;
}
