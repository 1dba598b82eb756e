using NAudio.Midi;

namespace SongMaker;

/// <summary>
/// Writes the note data the game plays: a format-1 file with a tempo track (one tempo at tick 0, the meter,
/// a marker at each section start) and one track per difficulty, whose notes sit in that difficulty's key band.
/// </summary>
public static class NoteDataMidi
{
    public static readonly string[] BandNames = ["SuperEasy", "Easy", "Normal", "Advanced", "SuperHard"];

    public static string SectionMarker(int index) => $"Section {index + 1}";

    public static byte[] Write(Arrangement a, IReadOnlyList<Tile>[] bands)
    {
        var score = a.Score;
        var events = new MidiEventCollection(1, Score.Ppq);
        events.AddEvent(new TextEvent(score.Fields["songName"], MetaEventType.SequenceTrackName, 0), 0);
        events.AddEvent(new TimeSignatureEvent(0, score.MeterBeats, (int)Math.Log2(score.MeterUnit), 24, 8), 0);
        events.AddEvent(new TempoEvent(score.MicrosecondsPerQuarter, 0), 0);
        for (var i = 0; i < a.Sections.Count; i++)
            events.AddEvent(new TextEvent(SectionMarker(i), MetaEventType.Marker, a.Sections[i].Tick), 0);

        for (var b = 0; b < bands.Length; b++)
        {
            var track = b + 1;
            events.AddTrack();
            events.AddEvent(new TextEvent(BandNames[b], MetaEventType.SequenceTrackName, 0), track);
            foreach (var tile in bands[b])
            {
                var length = tile.Hold > 0 ? tile.Hold : Charter.ShortLength;
                foreach (var key in tile.Keys)
                {
                    var on = new NoteOnEvent(tile.Tick, 1, key, 100, length);
                    events.AddEvent(on, track);
                    events.AddEvent(on.OffEvent!, track);
                }
            }
        }
        events.PrepareForExport();
        using var stream = new MemoryStream();
        MidiFile.Export(stream, events);
        return stream.ToArray();
    }
}
