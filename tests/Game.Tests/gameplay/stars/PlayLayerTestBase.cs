using System.Numerics;
using Brivelo.Utils.MessageBus;
using Game.Tests.Gameplay;
using Keymoor;
using Tessera;

namespace Game.Tests.Gameplay.Stars;

/// <summary>The play board with the play layer (stars, score, boxes, effects, banner) built on it.</summary>
public abstract class PlayLayerTestBase : BoardTestBase
{
    protected PlayLayer Layer = null!;
    /// <summary>Star counts announced on the bus, in order of delivery.</summary>
    protected readonly List<int> Announced = new();

    protected PlayLayerTestBase()
    {
        MessageBus.Initialize();
        MessageBus.Subscribe(MessageBusType.ActionPhaseBG, m => Announced.Add((int)m.data!));
    }

    /// <summary>Builds the board and the layer (a three-section song by default), loads the level as the play scene controller does, and steps one frame.</summary>
    protected PlayLayer BuildLayer(List<NoteData> notes, ConfigSongDataItem? song = null, int seed = 7, int boxSeed = 1)
    {
        song ??= Song("0;10;20", "1;1;1");
        for (int i = 0; i < notes.Count; i++) notes[i].noteOrder = i;
        World.Override<IPlaySong>(new FixedPlaySong(song));
        if (LoadedAudio == null) Assert.True(Song_.LoadMusicPlayer(TestAudio.SilentWav(ClipLength), false, "", 44100));
        Board = PlayBoardScene.Build(new Random(seed));
        Layer = PlayLayerScene.Build(Board, new Random(boxSeed));
        Host.Step();
        Layer.Load(notes, song, startLane: 0);
        Host.Step();
        return Layer;
    }

    /// <summary>Notes of <paramref name="sections"/> sections of <paramref name="perSection"/> notes each, marked as
    /// the generator marks them (first note 1, last of section k 2k, first after it 2k+1).</summary>
    protected static List<NoteData> SectionNotes(int sections, int perSection, float step = 0.5f)
    {
        var list = new List<NoteData>();
        for (int s = 1; s <= sections; s++)
            for (int i = 0; i < perSection; i++)
            {
                int mark = i == perSection - 1 ? 2 * s : i == 0 ? (s == 1 ? 1 : 2 * (s - 1) + 1) : -1;
                list.Add(Note(1f + list.Count * step, section: s, noteEvent: mark));
            }
        return list;
    }

    /// <summary>What the checkpoint start tile raises when it is pressed.</summary>
    protected static void RaiseCheckPointStart(int star, int score) => CheckPointStartProbe.Raise(star, score);

    sealed class CheckPointStartProbe : TileStart
    {
        public static void Raise(int star, int score) => RaiseStartInCheckPoint(star, score);
    }

    /// <summary>A tile standing for a pressed note at a global index (no board needed).</summary>
    protected static TileShort TileAt(int globalIndex, NoteData note)
    {
        var t = new SceneObject("tile" + globalIndex).AddComponent<TileShort>();
        t.noteData = note;
        t.globalIndex = globalIndex;
        return t;
    }
}
