using System.Text.RegularExpressions;

namespace SongMaker;

/// <summary>A chord symbol such as "C", "Am", "G7", "D/F#": a root, its intervals and the bass pitch class.</summary>
public sealed partial record Chord(int Root, int[] Intervals, int BassClass)
{
    static readonly Dictionary<string, int[]> Qualities = new()
    {
        [""] = [0, 4, 7], ["m"] = [0, 3, 7], ["7"] = [0, 4, 7, 10], ["maj7"] = [0, 4, 7, 11],
        ["m7"] = [0, 3, 7, 10], ["dim"] = [0, 3, 6], ["dim7"] = [0, 3, 6, 9], ["aug"] = [0, 4, 8],
        ["sus4"] = [0, 5, 7], ["sus2"] = [0, 2, 7], ["6"] = [0, 4, 7, 9], ["m6"] = [0, 3, 7, 9], ["m7b5"] = [0, 3, 6, 10],
    };

    public static Chord Parse(string text)
    {
        var m = Symbol().Match(text);
        if (!m.Success || !Qualities.TryGetValue(m.Groups["q"].Value, out var intervals))
            throw new ScoreException($"bad chord '{text}'");
        var root = PitchClass(m.Groups["root"].Value);
        var bass = m.Groups["bass"].Success ? PitchClass(m.Groups["bass"].Value) : root;
        return new Chord(root, intervals, bass);
    }

    static int PitchClass(string name) => ((ScoreParser.ParsePitch(name + "4") % 12) + 12) % 12;

    /// <summary>The chord tones as pitches from <paramref name="low"/> upwards, one per interval, closest voicing.</summary>
    public int[] Voice(int low)
    {
        var result = new int[Intervals.Length];
        for (var i = 0; i < Intervals.Length; i++)
        {
            var pc = (Root + Intervals[i]) % 12;
            var p = low + ((pc - low % 12) % 12 + 12) % 12;
            result[i] = p;
        }
        Array.Sort(result);
        return result;
    }

    /// <summary>The bass pitch in the octave starting at <paramref name="low"/>.</summary>
    public int BassPitch(int low) => low + ((BassClass - low % 12) % 12 + 12) % 12;

    /// <summary>The fifth above the root, in the octave starting at <paramref name="low"/>.</summary>
    public int FifthPitch(int low) => low + (((Root + Intervals[2]) % 12 - low % 12) % 12 + 12) % 12;

    [GeneratedRegex(@"^(?<root>[A-G][#b]?)(?<q>[a-z0-9]*)(?:/(?<bass>[A-G][#b]?))?$")]
    private static partial Regex Symbol();
}
