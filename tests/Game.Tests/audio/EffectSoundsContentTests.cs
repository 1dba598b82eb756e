using Tessera;

namespace Game.Tests.Audio;

/// <summary>The shipped effect sounds: made by the synthesiser, readable, not clipped.</summary>
public class EffectSoundsContentTests
{
    static string SoundsFolder => Path.Combine(Tessera.Storage.ContentPath, "sounds");

    /// <summary>Set TESSERA_WRITE_SOUNDS=1 to write the files from the synthesiser instead of comparing.</summary>
    [Fact]
    public void ShippedSounds_AreWhatTheSynthMakes()
    {
        bool write = Environment.GetEnvironmentVariable("TESSERA_WRITE_SOUNDS") == "1";
        foreach (var (name, make) in EffectSoundSynth.All)
        {
            var bytes = EffectSoundSynth.ToWav(make());
            var file = Path.Combine(SoundsFolder, name + ".wav");
            if (write) { Directory.CreateDirectory(SoundsFolder); File.WriteAllBytes(file, bytes); continue; }
            Assert.True(File.Exists(file), $"missing {file}");
            var shipped = File.ReadAllBytes(file);
            Assert.Equal(bytes.Length, shipped.Length);
            Assert.True(bytes.AsSpan(0, 44).SequenceEqual(shipped.AsSpan(0, 44)), $"{name}.wav header");
            // Sample by sample within two steps: a maths library may round its last bit differently.
            for (int i = 44; i < bytes.Length; i += 2)
            {
                int a = BitConverter.ToInt16(bytes, i), b = BitConverter.ToInt16(shipped, i);
                Assert.True(Math.Abs(a - b) <= 2, $"{name}.wav differs from its synthesis at byte {i}");
            }
        }
    }

    [Fact]
    public void EverySound_DecodesWithSoundInIt_AndStaysUnderFullScale()
    {
        foreach (var (name, _) in EffectSoundSynth.All)
        {
            var clip = AudioClip.FromBytes(File.ReadAllBytes(Path.Combine(SoundsFolder, name + ".wav")), name);
            Assert.InRange(clip.Length, 0.05, 10);
            var samples = new float[clip.Frames * clip.Channels];
            using (var decoder = clip.OpenDecoder()) Assert.Equal(clip.Frames, decoder.Read(samples));
            Assert.InRange(samples.Max(Math.Abs), 0.3f, 0.95f);
        }
    }
}
