/*
 * Plays shipped songs through the board for two full loops and checks how the autoplay command
 * reports or refuses a song. The two play tests share one path: load a level and its audio, build
 * the board, subscribe to events, press the start tile, step frames until the third loop starts,
 * then compare what the handlers gathered. The handlers have to be attached before the start tile
 * is pressed, or the first events would be missed. The command tests go through AppRunner and
 * judge the exit code, stdout and stderr. The failing-load tests point the shared
 * Storage.ContentPath at a temporary folder and put it back afterwards.
 */
using System.Numerics;
using System.Text.Json;
using App.Commands;
using Game.Tests.Run;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay;

/// <summary>A shipped song played by the board itself, headless.</summary>
public class ShippedSongAutoplayTests : BoardTestBase
{
    // Canon in D: three sections, short, long and dual notes, and every note fits the board at its speeds.
    public const int SongId = 7;

    /// <summary>
    /// Fails the calling test with the loader's own error text when no level comes back, so callers
    /// can use the result without a null check. The seed goes to the song loader; a test comparing
    /// two loads has to use the same one.
    /// </summary>
    public static AutoplayCommand.SongLevel LoadShipped(int seed = 3)
    {
        var level = AutoplayCommand.LoadSong(SongId, seed, out var error);
        Assert.True(level != null, error);
        return level!;
    }

    /// <summary>
    /// Values copied from a tile at the moment it is set up, so a later change to the tile does not
    /// alter the record. PartnerIndex and PartnerLane are -1 when no dual partner is linked at that
    /// moment.
    /// </summary>
    sealed record Placement(int Loop, NoteData Note, int Lane, int Index, int PartnerIndex, int PartnerLane);

    [Fact]
    public void TwoLoopsScrollPlaceAlternateAndEndAsTheRulesSay()
    {
        var level = LoadShipped();
        Assert.True(level.LoadAudio());
        LoadedAudio = level.AudioPath;
        BuildBoard(level.Notes, level.Song, seed: 3);
        Core.isAutoplay = true;
        var notes = level.Notes;
        // For this song the step is 0.3, so the loops run at scale 1, 1.3 and 1.6.
        float increase = level.Song.GetGameSpeedIncrease();

        var placements = new List<Placement>();
        var rounds = new List<int>();
        var log = new List<string>();
        var starts = new List<(int loop, float scale, double at)>();
        var firstHits = new Dictionary<int, double>();
        Core.OnTile_Setup += t => placements.Add(new Placement(Core.currentLoop, t.noteData, t.lane, t.globalIndex,
            t.dual_tile?.globalIndex ?? -1, t.dual_tile?.lane ?? -1));
        Core.OnGameEndRound += l => { rounds.Add(l); log.Add("round"); };
        Core.OnEndGame += () => log.Add("end");
        Core.OnGameStart += l => { starts.Add((l, Core.CurrentScale, Time.GameTimeExact)); log.Add("start" + l); };
        // Read from the press itself: the frames stepped between two reads of the condition are not seen.
        Core.OnTileHit_PointerDown += (t, _) =>
        {
            // TryAdd keeps the earliest press of a loop, so the second tile of a dual start note
            // would not overwrite the time.
            if (t.noteData.noteOrder == Core.firstOrderNode) firstHits.TryAdd(Core.currentLoop, Time.GameTimeExact);
        };

        AutoplayCommand.PressStartTile(Board);
        var speeds = new Dictionary<(int loop, int section), List<float>>();
        var cam = Core.cam!.Transform;
        Assert.True(StepUntil(() =>
        {
            int loop = Core.currentLoop;
            bool before = Core.isPlaying, hitBefore = Core.FirstHit;
            float y = cam.Position.Y;
            // The condition steps a frame itself, so that the camera can be read directly before
            // and after exactly one frame.
            Host.Step();
            // A frame of one loop, with no re-based clock in it, moves the camera at that section's speed.
            if (before && Core.isPlaying && loop == Core.currentLoop && hitBefore == Core.FirstHit)
            {
                // The section is looked up after the step, from the clock on which the frame
                // ended.
                var key = (loop, Core.GetCurrentTrackIndex(Core.elapsedTime));
                if (!speeds.TryGetValue(key, out var list)) speeds[key] = list = new List<float>();
                list.Add((cam.Position.Y - y) / Core.deltaTime);
            }
            // The start of a third loop proves that two loops ran to their end; a lost game stops
            // the wait early and is caught by the assertion below.
            return starts.Count == 3 || Core.isEnded;
        }, 400f));
        Assert.False(Core.isEnded);

        // Scroll: each section at its multiplier × begin speed × loop scale, every section reached.
        var multipliers = level.Song.SongTrackSpeed;
        // Units per second of the first loop before the section multiplier. With a tile height of
        // 4.8, a beginDistanceBySecond of 1900 gives 4 × 4.8 = 19.2 units a second.
        float begin = 4 * H * level.Song.beginDistanceBySecond / 1900f;
        for (int loop = 0; loop < 2; loop++)
        {
            float scale = 1 + loop * increase;
            for (int k = 0; k < multipliers.Count; k++)
            {
                // Without this check a section that yielded no samples would end in a bare
                // missing-key exception instead of naming the loop and section.
                Assert.True(speeds.ContainsKey((loop, k)), $"loop {loop} never scrolled in section {k}");
                float expected = multipliers[k] * begin * scale;
                // The tolerance is relative, a thousandth of the expected speed, so fast and slow
                // sections are held to the same precision.
                Assert.All(speeds[(loop, k)], v => Assert.Equal(expected, v, expected * 1e-3f));
            }
        }

        for (int loop = 0; loop < 2; loop++)
        {
            // Tiles of the third loop may already be recorded when the play stops, so the two
            // finished loops are picked out by number.
            var mine = placements.Where(p => p.Loop == loop).ToList();
            // Every generated note is placed, in order; a dual note as two tiles two lanes apart.
            Assert.Equal(notes, mine.Select(p => p.Note).Distinct());
            // Distinct above folds the two tiles of a dual note into one; this count brings them
            // back. 100 notes with 10 duals must give 110 tiles.
            Assert.Equal(notes.Count + notes.Count(n => n.type is NoteDataType.Dual_Single or NoteDataType.Dual_Multi), mine.Count);
            int? previous = null;
            foreach (var p in mine)
            {
                // A partner with a lower index marks the second tile of a pair. It must directly
                // follow the first and lie in the matching dual lane. It is left out of the
                // alternation check, and the next note is compared with the first tile of the
                // pair.
                if (p.PartnerIndex >= 0 && p.PartnerIndex < p.Index)
                {
                    Assert.Equal(p.PartnerIndex + 1, p.Index);
                    Assert.Equal(Core.GetDualLane(p.PartnerLane), p.Lane);
                    continue;
                }
                // Consecutive notes must change lane parity: after lane 0 or 2 comes 1 or 3. The
                // first note of a loop has no predecessor here, so the step from one loop to the
                // next is not checked.
                if (previous != null) Assert.NotEqual(previous.Value % 2, p.Lane % 2);
                previous = p.Lane;
            }
        }
        // Tile indices keep counting across loops.
        Assert.Equal(Enumerable.Range(0, placements.Count), placements.Select(p => p.Index));

        // One end of round a loop; the next loop after the clip length + 2 s of loop time, at the raised scale.
        Assert.Equal(new[] { 0, 1 }, rounds);
        // The order matters as much as the counts: the round event comes before the end event, and
        // both come before the next loop starts.
        Assert.Equal(new[] { "start0", "round", "end", "start1", "round", "end", "start2" }, log);
        Assert.Equal(new[] { 1f, 1 + increase, 1 + 2 * increase }, starts.Select(s => s.scale), new Close(1e-5f));
        float tau = notes[0].timeAppearScaleApplied;
        for (int loop = 0; loop < 2; loop++)
        {
            float scale = 1 + loop * increase;
            // Time is measured from the first hit, which falls tau / scale into the loop, so that
            // part is subtracted. The clip and tau shrink with the scale while the 2 s do not: a
            // 65 s clip with tau 1.3 at scale 1.3 gives 50 + 2 - 1 = 51 s. The tolerance below is
            // one and a half frames, 0.025 s.
            double loopTimeAfterHit = level.ClipLength / scale + 2 - tau / scale;
            Assert.Equal(loopTimeAfterHit, starts[loop + 1].at - firstHits[loop], 1.5 / 60);
        }
        // The counter runs on across loops and counts a dual note twice. Third-loop tiles are left
        // out because the play stops before they are hit.
        Assert.Equal(placements.Count(p => p.Loop < 2), Counter.tile_hit);
        Assert.Equal(Counter.tile_hit, Counter.pefect);
    }

    /// <summary>Every song of the shipped catalogue, with the start tile hit on time, 0.1 s early and 0.1 s late.</summary>
    public static TheoryData<int, float> EverySongAndFirstHit
    {
        get
        {
            var data = new TheoryData<int, float>();
            var table = File.ReadAllLines(Path.Combine(Storage.ContentPath, "tables", "song_data.tsv"));
            foreach (var line in table.Skip(1).Where(l => l.Length > 0))
            {
                // The first column of a row is the song id. The header and blank lines are
                // skipped, and a new row in the table adds three cases without a change here.
                int id = int.Parse(line.Split('\t')[0], System.Globalization.CultureInfo.InvariantCulture);
                foreach (var offset in new[] { 0f, -0.1f, 0.1f }) data.Add(id, offset);
            }
            return data;
        }
    }

    /// <summary>
    /// A negative offset presses the start tile early and a positive one late. With a nonzero
    /// offset scripted fingers make the first hit and autoplay takes over after it, which shows
    /// that an ill-timed start does not put the rest of the song off the music.
    /// </summary>
    [Theory]
    [MemberData(nameof(EverySongAndFirstHit))]
    public void EveryNoteOfEveryShippedSongIsPlacedInEveryLoopAndHitOnTheMusic(int songId, float firstHitOffset)
    {
        var level = AutoplayCommand.LoadSong(songId, 3, out var error);
        Assert.True(level != null, error);
        Assert.True(level!.LoadAudio());
        LoadedAudio = level.AudioPath;
        BuildBoard(level.Notes, level.Song, seed: 3);
        var notes = level.Notes;
        var placed = new Dictionary<int, HashSet<NoteData>>();
        var tiles = new Dictionary<int, int>();
        // Late or early hits are gathered as messages and checked after the play, so one failure
        // lists all of them instead of stopping at the first.
        var offBeat = new List<string>();
        var grades = new List<(bool byHand, HitPrecision grade)>();
        bool byHand = false;
        int pressedByHand = 0;
        int starts = 0;
        Core.OnGameStart += _ => starts++;
        Core.OnTile_Setup += t =>
        {
            // The set counts a dual note once while the tile counter below counts both of its
            // tiles, so a missing note and a missing partner show up separately.
            if (!placed.TryGetValue(Core.currentLoop, out var set)) placed[Core.currentLoop] = set = new HashSet<NoteData>();
            set.Add(t.noteData);
            tiles[Core.currentLoop] = tiles.GetValueOrDefault(Core.currentLoop) + 1;
        };
        Core.OnTileHit_PointerDown += (t, _) =>
        {
            // Every hit after the first lands while the music plays the tile's note: no earlier than 4 ms of the song
            // (the board keeps within 2 ms of the music; the tiles of later loops come up to 3 ms early by where
            // they are placed), no later than two frames.
            if (!Core.FirstHit || t.noteData.noteOrder == Core.firstOrderNode) return;
            // Measured in seconds of the song, not of real time. The upper limit therefore grows
            // with the scale: two frames are 0.033 s at scale 1 and 0.043 s at scale 1.3.
            float late = MusicPosition - t.noteData.timeAppearScaleApplied;
            if (late < -4e-3f || late > 2f / 60f * Core.CurrentScale) offBeat.Add($"loop {Core.currentLoop} note {t.noteData.noteOrder}: {late:0.000} s");
        };
        // Tags a grade with the flag as it stands when the event fires. The event is static, so
        // the handler is removed in the finally block; left attached, it would go on collecting
        // grades from later tests.
        Action<TileBase, Vector3, HitPrecision> graded = (_, _, g) => grades.Add((byHand, g));
        NoteHitPrecisionLogic.OnTileHit_PointerDown += graded;
        try
        {
            AutoplayCommand.PressStartTile(Board);
            int finger = 2;
            Assert.True(StepUntil(() =>
            {
                byHand = false;
                // Evaluated again before the frame is stepped: autoplay stays off while the first
                // hit is still to be made by hand, and comes on once FirstHit is true.
                Core.isAutoplay = firstHitOffset == 0f || Core.FirstHit;
                if (!Core.FirstHit && !Core.isAutoplay && Core.isPlaying)
                {
                    var start = Core.noteDatas[Core.firstOrderNode];
                    // A dual start note is pressed with two fingers at once.
                    var first = Core.activeTiles.Where(t => t.noteData == start && !t.isHit).ToList();
                    // The note's song time is divided by the scale to get loop time, then shifted.
                    // A note at 1.3 s in a loop of scale 1.3 with offset -0.1 is pressed from 0.9
                    // s on. Tiles already hit were filtered out, so nothing is pressed twice.
                    if (first.Count > 0 && Core.elapsedTime >= start.timeAppearScaleApplied / Core.CurrentScale + firstHitOffset)
                    {
                        // Switches between fingers 4–5 and 2–3, so a new start press does not
                        // reuse the fingers released after the previous one.
                        finger = finger == 2 ? 4 : 2;
                        for (int f = 0; f < first.Count; f++)
                            Fingers.Press(WindowOf(new Vector3(first[f].Transform.Position.X, first[f].Y + H / 2, 0)), finger + f);
                        byHand = true;
                        pressedByHand += first.Count;
                        // Steps here rather than leaving it to StepUntil, so the hand presses are
                        // graded while byHand is true. The flag is cleared straight afterwards so
                        // that later autoplay hits are not counted as hand presses.
                        Host.Step();
                        byHand = false;
                        Assert.True(Core.FirstHit, $"the start tile pressed {firstHitOffset} s off its time did not count");
                        for (int f = 0; f < first.Count; f++) Fingers.Release(finger + f);
                    }
                }
                return starts == 3 || Core.isEnded;
            }, 600f), "the play never reached its third loop");
        }
        finally
        {
            NoteHitPrecisionLogic.OnTileHit_PointerDown -= graded;
        }
        Assert.False(Core.isEnded, $"lost note {Core.lastDieNote?.noteOrder} in loop {Core.currentLoop}");
        int duals = notes.Count(n => n.type is NoteDataType.Dual_Single or NoteDataType.Dual_Multi);
        for (int loop = 0; loop < 2; loop++)
        {
            Assert.Equal(notes.Count, placed[loop].Count);
            Assert.Equal(notes.Count + duals, tiles[loop]);
        }
        Assert.Empty(offBeat);
        // Each tile pressed by hand must yield one grade. Its value is left open, since 0.1 s off
        // the time need not be PERFECT; the remaining hits are held to PERFECT below.
        Assert.Equal(pressedByHand, grades.Count(g => g.byHand));
        // Guards against a case that tests nothing: an offset must have led to hand presses, at
        // least one for each of the two loops, and offset 0 to none.
        Assert.True(firstHitOffset == 0f ? pressedByHand == 0 : pressedByHand >= 2);
        Assert.All(grades.Where(g => !g.byHand), g => Assert.Equal(HitPrecision.PERFECT, g.grade));
    }

    [Fact]
    public void TheAutoplayCommandPrintsOneReport()
    {
        // Loaded with the same seed as the command line below, so that the note counts of the two
        // can be compared.
        var level = LoadShipped(seed: 5);
        var (code, stdout, stderr) = AppRunner.Run(false, "autoplay", "--song", SongId.ToString(), "--loops", "2", "--seed", "5");
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout);
        var r = doc.RootElement;
        Assert.Equal(SongId, r.GetProperty("songId").GetInt32());
        Assert.Equal(level.Notes.Count, r.GetProperty("notesGenerated").GetInt32());
        Assert.Equal(2 * level.Notes.Count, r.GetProperty("notesPlaced").GetInt32());
        int tiles = r.GetProperty("tilesPlaced").GetInt32();
        int duals = level.Notes.Count(n => n.type is NoteDataType.Dual_Single or NoteDataType.Dual_Multi);
        Assert.Equal(2 * (level.Notes.Count + duals), tiles);
        var counter = r.GetProperty("counter");
        Assert.Equal(tiles, counter.GetProperty("tile_hit").GetInt32());
        Assert.Equal(tiles, counter.GetProperty("pefect").GetInt32());
        Assert.False(r.GetProperty("lost").GetBoolean());
        var loops = r.GetProperty("loops").EnumerateArray().ToList();
        // Asking for two loops gives three entries: the last records the start of the third loop,
        // which has no end of round.
        Assert.Equal(3, loops.Count);
        Assert.Equal(new[] { 1f, 1.3f, 1.6f }, loops.Select(l => l.GetProperty("scale").GetSingle()), new Close(1e-4f));
        Assert.Equal(new[] { 1, 1, 0 }, loops.Select(l => l.GetProperty("endOfRound").GetInt32()));
        Assert.Equal(0, loops[0].GetProperty("start").GetDouble());
        // The first loop runs at scale 1, so the whole clip has to pass before the second one
        // starts.
        Assert.True(loops[1].GetProperty("start").GetDouble() > level.ClipLength);
        // Timings depend on the machine, so just their sign and their order are checked.
        Assert.True(r.GetProperty("meanFrameStepMicros").GetDouble() > 0);
        Assert.True(r.GetProperty("worstFrameStepMicros").GetDouble() >= r.GetProperty("meanFrameStepMicros").GetDouble());
        foreach (var key in new[] { "score", "stars", "crowns" }) Assert.Equal(JsonValueKind.Number, r.GetProperty(key).ValueKind);
    }

    /// <summary>
    /// A song missing from the catalogue exits with 4, a wrong or missing argument with 2. The
    /// reason goes to stderr and stdout stays empty, so a reader of the report does not meet half
    /// of one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "autoplay", "--song", "9999" }, 4, "not in the catalogue")]
    [InlineData(new[] { "autoplay" }, 2, "--song is required")]
    [InlineData(new[] { "autoplay", "--song", "7", "--loops", "0" }, 2, "--loops: expected a whole number from 1")]
    [InlineData(new[] { "autoplay", "--song", "x" }, 2, "--song: expected a whole number")]
    public void TheAutoplayCommandRefusesWhatItCannotPlay(string[] args, int code, string message)
    {
        var (exit, stdout, stderr) = AppRunner.Run(false, args);
        Assert.Equal(code, exit);
        Assert.Contains(message, stderr);
        Assert.Equal("", stdout.Trim());
    }

    [Theory]
    [InlineData("level")]
    [InlineData("autoplay")]
    [InlineData("theme")]
    [InlineData("drift")]
    [InlineData(null)]
    public void EveryCommandAnswersHelpWithItsUsage(string? command)
    {
        // Null stands for no command at all and asks for the general help; its text then has to
        // begin with the usage prefix alone.
        var args = command == null ? new[] { "--help" } : new[] { command, "--help" };
        var (code, stdout, stderr) = AppRunner.Run(false, args);
        Assert.True(code == 0, stderr);
        Assert.StartsWith("usage: " + (command ?? ""), stdout.Trim());
    }

    [Fact]
    public void ASongWithoutItsMidiFileFailsWithAClearReason()
    {
        var old = Storage.ContentPath;
        var temp = Path.Combine(Path.GetTempPath(), "board-tests", Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(temp, "tables"));
            var table = File.ReadAllLines(Path.Combine(old, "tables", "song_data.tsv"));
            // Keeps the header and the first song. No songs folder is made, so the lookup succeeds
            // and the load fails at the MIDI file.
            File.WriteAllLines(Path.Combine(temp, "tables", "song_data.tsv"), table.Take(2));
            Storage.ContentPath = temp;
            var id = int.Parse(table[1].Split('\t')[0], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Null(AutoplayCommand.LoadSong(id, 1, out var error));
            Assert.Contains("no MIDI file", error);
            Assert.Contains("placeholder", error);
        }
        finally
        {
            // ContentPath is static and read by other tests, so it is restored even when an
            // assertion throws. A failed delete with an IOException, such as a file in use, is
            // ignored so that it does not hide the test's result.
            Storage.ContentPath = old;
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void ASongWhoseAudioDoesNotLoadFailsWithTheReason()
    {
        var old = Storage.ContentPath;
        var temp = Path.Combine(Path.GetTempPath(), "board-tests", Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(temp, "tables"));
            Directory.CreateDirectory(Path.Combine(temp, "songs"));
            var table = File.ReadAllLines(Path.Combine(old, "tables", "song_data.tsv"));
            // The tab after the id makes the match exact: id 7 does not pick up a row that starts
            // with 70.
            var row = table.Skip(1).First(l => l.StartsWith(SongId + "\t", StringComparison.Ordinal));
            File.WriteAllLines(Path.Combine(temp, "tables", "song_data.tsv"), new[] { table[0], row });
            // The MIDI file is the real one, so that the load gets past the notes and fails at the
            // audio.
            File.Copy(Path.Combine(old, "songs", "canon_in_d.mid"), Path.Combine(temp, "songs", "canon_in_d.mid"));
            // Begins with the RIFF letters of a WAV file but has no valid content after them, so a
            // check for the file's presence or its first four bytes would not be enough to reject
            // it.
            File.WriteAllBytes(Path.Combine(temp, "songs", "canon_in_d.wav"), "RIFF but no sound at all"u8.ToArray());
            Storage.ContentPath = temp;
            Assert.Null(AutoplayCommand.LoadSong(SongId, 1, out var error));
            Assert.Contains("does not load", error);
        }
        finally
        {
            Storage.ContentPath = old;
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The name is the last segment of the path without query or fragment. A last segment of two
    /// dots comes back as underscores, so joining it to a folder cannot lead to the parent.
    /// </summary>
    [Theory]
    [InlineData("{CONTENT_URL}/songs/canon_in_d.mid", "canon_in_d.mid")]
    [InlineData("https://x.example/a/b/c.mid?v=3#top", "c.mid")]
    [InlineData("https://x.example/a/..", "___")]
    [InlineData("", "")]
    public void UrlFileNamesStayInsideTheirFolder(string url, string expected)
    {
        var name = AutoplayCommand.UrlFileName(url);
        Assert.Equal(expected, name);
        Assert.DoesNotContain('/', name);
    }

    /// <summary>
    /// Lets Assert.Equal compare float sequences element by element within eps, bounds included.
    /// </summary>
    sealed class Close(float eps) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= eps;
        /// <summary>
        /// Values that count as equal must share a hash code, and any two floats may lie within
        /// eps, so the hash is constant.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
