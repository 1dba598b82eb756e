namespace SongMaker.Tests;

/// <summary>Listening checks by measurement, on the rendered audio (rendered here when missing).</summary>
public class AudioTests
{
    sealed record Pcm(int SampleRate, int Channels, int Bits, float[] Samples)
    {
        public double Seconds => Samples.Length / (double)SampleRate;
    }

    static Pcm ReadWav(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        Assert.Equal("RIFF", new string(r.ReadChars(4)));
        r.ReadInt32();
        Assert.Equal("WAVE", new string(r.ReadChars(4)));
        int rate = 0, channels = 0, bits = 0;
        while (r.BaseStream.Position < r.BaseStream.Length)
        {
            var id = new string(r.ReadChars(4));
            var size = r.ReadInt32();
            if (id == "fmt ")
            {
                Assert.Equal(1, r.ReadInt16());
                channels = r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
                r.BaseStream.Seek(size - 16, SeekOrigin.Current);
            }
            else if (id == "data")
            {
                var bytes = r.ReadBytes(size);
                var samples = new float[bytes.Length / 2];
                for (var i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, 2 * i) / 32768f;
                return new Pcm(rate, channels, bits, samples);
            }
            else r.BaseStream.Seek(size, SeekOrigin.Current);
        }
        throw new InvalidDataException("no data chunk");
    }

    static Pcm Audio(Song song)
    {
        Content.EnsureAudio();
        return ReadWav(song.Files.PathOf(song.Files.Audio));
    }

    static double RmsDb(float[] samples)
    {
        // 400 ms blocks; silent blocks (below -60 dBFS) do not count
        var block = 17640;
        var powers = new List<double>();
        for (var s = 0; s + block <= samples.Length; s += block)
        {
            var p = 0.0;
            for (var i = s; i < s + block; i++) p += samples[i] * (double)samples[i];
            p /= block;
            if (p > 1e-6) powers.Add(p);
        }
        return 10 * Math.Log10(powers.Average());
    }

    [Theory]
    [MemberData(nameof(Content.SongFiles), MemberType = typeof(Content))]
    public void Audio_is_44100_hz_16_bit_covers_the_last_tile_and_stays_under_full_scale(string file)
    {
        var song = Content.Get(file);
        var pcm = Audio(song);
        Assert.Equal((44100, 1, 16), (pcm.SampleRate, pcm.Channels, pcm.Bits));
        var lastEnd = song.Bands.SelectMany(b => b)
            .Max(t => song.Arrangement.Seconds(t.Tick) + song.Arrangement.Seconds(t.Hold));
        Assert.True(pcm.Seconds >= lastEnd + 1.0, $"audio ends at {pcm.Seconds:0.0} s, last tile at {lastEnd:0.0} s");
        var peak = pcm.Samples.Max(Math.Abs);
        Assert.True(peak < 0.95, $"peak {20 * Math.Log10(peak):0.0} dBFS is too close to full scale");
        Assert.True(peak > 0.3, "audio is nearly silent");
    }

    [Fact]
    public void Loudness_of_the_songs_agrees_within_3_db()
    {
        var levels = Content.Songs.Select(s => (s.Score.File, Db: RmsDb(Audio(s).Samples))).ToList();
        var spread = levels.Max(l => l.Db) - levels.Min(l => l.Db);
        Assert.True(spread <= 3.0, "loudness spread " + string.Join(", ", levels.Select(l => $"{l.File} {l.Db:0.0} dB")));
    }

    [Theory]
    [MemberData(nameof(Content.SongFiles), MemberType = typeof(Content))]
    public void Onsets_heard_in_the_audio_line_up_with_the_normal_tiles(string file)
    {
        var song = Content.Get(file);
        var pcm = Audio(song);
        var heard = OnsetDetector.Detect(pcm.Samples, pcm.SampleRate).ToArray();
        var tiles = song.Bands[2].Select(t => song.Arrangement.Seconds(t.Tick)).ToList();
        var matched = tiles.Count(t => NoteDataTests.Nearest(heard, t) <= 0.020);
        Assert.True(matched >= 0.9 * tiles.Count, $"{matched} of {tiles.Count} tiles have an onset within 20 ms");
        // the detector does not simply fire everywhere: it hears about as many onsets as the music plays
        var played = song.Arrangement.MusicOnsets.Concat(song.Arrangement.Drums.Select(d => song.Arrangement.Seconds(d.Tick))).Distinct().Count();
        Assert.True(heard.Length <= 1.3 * played, $"{heard.Length} onsets heard, {played} played");
    }

    [Theory]
    [MemberData(nameof(Content.SongFiles), MemberType = typeof(Content))]
    public void Preview_is_a_short_audible_clip(string file)
    {
        var song = Content.Get(file);
        Content.EnsureAudio();
        var preview = ReadWav(song.Files.PathOf(song.Files.Preview));
        Assert.Equal(44100, preview.SampleRate);
        Assert.InRange(preview.Seconds, 8, 15.01);
        Assert.InRange(RmsDb(preview.Samples), -26, -12);
    }

    [Fact]
    public void Detector_finds_plucks_at_known_times()
    {
        var rng = new Random(5);
        const int rate = 44100;
        var samples = new float[rate * 20];
        var times = new List<double>();
        for (var t = 0.3; t < 19; t += 0.15 + rng.NextDouble() * 0.4) times.Add(t);
        for (var i = 0; i < samples.Length; i++) samples[i] = (float)(0.05 * Math.Sin(2 * Math.PI * 110 * i / rate));
        // a plucked melody over a low drone: each note (three partials) is damped when the next one starts
        for (var n = 0; n < times.Count; n++)
        {
            var f = 261.6 * Math.Pow(2, new[] { 0, 2, 4, 7, 9, 12 }[rng.Next(6)] / 12.0);
            var start = (int)(times[n] * rate);
            var end = n + 1 < times.Count ? (int)(times[n + 1] * rate) : samples.Length;
            for (var i = 0; start + i < samples.Length; i++)
            {
                var damp = start + i < end ? 1 : Math.Exp(-(start + i - end) / (0.005 * rate));
                if (damp < 1e-4) break;
                var w = 2 * Math.PI * f * i / rate;
                var tone = Math.Sin(w) + 0.5 * Math.Sin(2 * w) + 0.25 * Math.Sin(3 * w);
                samples[start + i] += (float)(0.2 * tone * Math.Exp(-i / (0.3 * rate)) * Math.Min(1, i / 88.0) * damp);
            }
        }
        var heard = OnsetDetector.Detect(samples, rate).ToArray();
        Assert.All(times, t => Assert.True(NoteDataTests.Nearest(heard, t) <= 0.005, $"pluck at {t:0.000} s missed"));
        Assert.InRange(heard.Length, times.Count, times.Count * 1.1);
    }
}
