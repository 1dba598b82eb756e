/*
 * Collects MIDI events through chained calls, and Build turns them into the bytes of a file.
 * Generate then feeds such bytes to the note generator and returns the resulting list, or fails
 * the test when an error is reported. Ticks are absolute, and Build sorts them, so calls need not
 * follow time order.
 */
using Keymoor;
using NAudio.Midi;

namespace Game.Tests.Gameplay;

/// <summary>Builds small Standard MIDI Files in memory: track 0 for tempo, track 1 for notes by default.</summary>
internal sealed class MidiBuilder
{
    private readonly MidiEventCollection events;

    /// <summary>
    /// Format 0 has a single track whatever tracks says; notes added with the default track 1 then
    /// land in that one too.
    /// </summary>
    public MidiBuilder(int ticksPerQuarterNote, int format = 1, int tracks = 3)
    {
        events = new MidiEventCollection(format, ticksPerQuarterNote);
        for (int i = 0; i < (format == 0 ? 1 : tracks); i++)
            events.AddTrack();
    }

    /// <summary>500 ticks a beat at 120 bpm: one tick is one millisecond.</summary>
    public static MidiBuilder Milliseconds(int format = 1) => new MidiBuilder(500, format).Tempo(0, 500000);

    public MidiBuilder Tempo(long tick, int microsecondsPerQuarterNote, int track = 0)
    {
        events.AddEvent(new TempoEvent(microsecondsPerQuarterNote, tick), track);
        return this;
    }

    public MidiBuilder Marker(long tick, int track = 0)
    {
        events.AddEvent(new TextEvent("mark", MetaEventType.Marker, tick), track);
        return this;
    }

    /// <summary>
    /// No key-up is added here. A note lasts until a separate Off, which lets a test leave one
    /// open.
    /// </summary>
    public MidiBuilder On(long tick, int key, int channel = 1, int track = 1)
    {
        events.AddEvent(new NoteOnEvent(tick, channel, key, 100, 0), track);
        return this;
    }

    /// <summary>A note-off, or a note-on of velocity 0 when <paramref name="zeroVelocityOn"/>.</summary>
    public MidiBuilder Off(long tick, int key, int channel = 1, int track = 1, bool zeroVelocityOn = false)
    {
        var code = zeroVelocityOn ? MidiCommandCode.NoteOn : MidiCommandCode.NoteOff;
        events.AddEvent(new NoteEvent(tick, channel, code, key, 0), track);
        return this;
    }

    public MidiBuilder Note(int key, long on, long off, int channel = 1, int track = 1) =>
        On(on, key, channel, track).Off(off, key, channel, track);

    public byte[] Build()
    {
        // Sorts each track by tick and settles its end-of-track event, so it has to run before the
        // export.
        events.PrepareForExport();
        using var stream = new MemoryStream();
        MidiFile.Export(stream, events);
        return stream.ToArray();
    }

    public static List<NoteData> Generate(byte[] bytes, Difficulty difficulty = Difficulty.SuperEasy,
        string clips = "0", string speeds = "1", int seed = 7)
    {
        List<NoteData>? result = null;
        string? error = null;
        // A fixed seed makes the lanes repeatable. The callbacks run before GenerateNotes returns,
        // so both locals can be checked straight after it.
        new MidiNoteGeneratorTest(new Random(seed)).GenerateNotes(bytes, difficulty, clips, speeds,
            OnComplete: notes => result = notes, OnError: message => error = message);
        Assert.Null(error);
        Assert.NotNull(result);
        return result!;
    }
}
