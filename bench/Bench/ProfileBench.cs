namespace Bench;

/// <summary>Writes and reads a profile of 2,000 song records (with as many bought songs, 500 checkpoints and
/// 200 favourites) through the real file path: JSON, cipher, Base64, atomic replace with backup.</summary>
public static class ProfileBench
{
    const int Songs = 2000;
    const int Runs = 21;

    public static void Run(string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessera-profile-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var store = new ProfileStore(dir, ProfileCipher.For(new ProfileSettings("bench key material", "bench salt")));
            var profile = Build();
            // the first round pays for the JIT and the serializer's metadata; the game pays it once a run
            var cold = System.Diagnostics.Stopwatch.StartNew();
            Check(store.Save(profile));
            Check(store.Load().Profile == null ? "no profile" : null);
            double first = cold.Elapsed.TotalMilliseconds;
            // steady state: enough rounds for the tiered JIT to finish
            for (int i = 0; i < 60; i++) { store.Save(profile); store.Load(); }
            Thread.Sleep(200);

            double save = Measure.MedianMicros(Runs, () => Check(store.Save(profile))) / 1000.0;
            double load = Measure.MedianMicros(Runs, () => Check(store.Load().Profile == null ? "no profile" : null)) / 1000.0;
            double both = Measure.MedianMicros(Runs, () => { Check(store.Save(profile)); Check(store.Load().Profile == null ? "no profile" : null); }) / 1000.0;

            Console.WriteLine($"profile: {Songs:N0} song records, file {new FileInfo(store.MainPath).Length / 1024.0:F0} KiB, median of {Runs}");
            Measure.Report("profile save (encode, encipher, write, backup)", save, "ms");
            Measure.Report("profile load (read, check, decipher, decode)", load, "ms");
            Measure.Report("profile save + load", both, "ms", 20);
            Measure.Report("first save + load of the run (JIT included)", first, "ms");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static void Check(string? problem)
    {
        if (problem != null) throw new InvalidOperationException(problem);
    }

    static PlayerDataModel Build()
    {
        var m = new PlayerDataModel { coin = 123_456, ruby = 789, level = 42, facebook_id = "1234567890" };
        for (int id = 1; id <= Songs; id++)
        {
            m.song_data[id] = new PlayerSongModel { id = id, star = id % 4, crown = id % 3, score = id * 17, isFavourite = id % 10 == 0 };
            m.song_buy[id.ToString()] = 638_400_000_000_000_000 + id;
            if (id % 4 == 0) m.song_checkpoint[id] = new CheckpointDataModel { songId = id, score = id * 5, star = 2 };
            if (id % 10 == 0) m.favorite.Add(id);
        }
        return m;
    }
}
