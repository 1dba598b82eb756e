using System.Globalization;

namespace Keymoor
{
    /// <summary>Kind of a generated note. The generator makes Single, Multi, Dual_Single and Dual_Multi only.</summary>
    public enum NoteDataType
    {
        Single = 0,
        Multi = 1,
        Slash = 2,
        Shake = 3,
        Dual_Single = 4,
        Dual_Multi = 5,
    }

    /// <summary>Difficulty bands; each has its own key range in the song's MIDI file.</summary>
    public enum Difficulty
    {
        SuperEasy = 0,
        Easy = 1,
        Normal = 2,
        Advanced = 3,
        SuperHard = 4,
        NUM_TYPE = 5,
    }

    /// <summary>One note of a generated level.</summary>
    public class NoteData
    {
        /// <summary>Section mark: -1 none, 1 first note, 2k last note of section k, 2k+1 first note after it.</summary>
        public int noteEvent;
        /// <summary>Read by the older engine only; the generator leaves it alone.</summary>
        public float timeKeepSong;
        /// <summary>1-based section the note starts in.</summary>
        public int indexTrack;
        public float speedBegin;
        /// <summary>Seconds from the start of the file through the tempo map.</summary>
        public float timeAppear;
        /// <summary>Start on the loop clock, where each section is compressed by its speed.</summary>
        public float timeAppearScaleApplied;
        /// <summary>MIDI key.</summary>
        public int nodeID;
        /// <summary>Length of a long note in seconds; 0 for a short one.</summary>
        public float duration;
        public float durationScaleApplied;
        /// <summary>Suggested lane 0..3.</summary>
        public int stringIndex;
        public int noteOrder;
        public NoteDataType type;
        public bool isLastNote;

        public NoteData()
        {
            noteEvent = -1;
            timeKeepSong = 0.2f;
            indexTrack = 0;
            speedBegin = 1f;
            timeAppear = 0f;
            timeAppearScaleApplied = 0f;
            nodeID = 0;
            duration = 0f;
            durationScaleApplied = 0f;
            stringIndex = 0;
            noteOrder = 0;
            type = NoteDataType.Single;
            isLastNote = false;
        }

        public override string ToString()
        {
            var c = CultureInfo.InvariantCulture;
            return string.Concat(
                "[NoteData] indexTrack: ", indexTrack.ToString(c),
                " noteOrder: ", noteOrder.ToString(c),
                " timeAppear: ", timeAppear.ToString(c),
                " timeAppearScaleApplied: ", timeAppearScaleApplied.ToString(c),
                " duration: ", duration.ToString(c),
                " durationScaleApplied: ", durationScaleApplied.ToString(c),
                " noteEvent: ", noteEvent.ToString(c),
                " speedBegin: ", speedBegin.ToString(c),
                " type: ", type.ToString(),
                " nodeID: ", nodeID.ToString(c),
                " stringIndex: ", stringIndex.ToString(c),
                " timeKeepSong: ", timeKeepSong.ToString(c),
                " isLastNote: ", isLastNote.ToString());
        }
    }
}
