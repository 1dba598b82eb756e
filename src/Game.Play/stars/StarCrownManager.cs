using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Brivelo.Utils.MessageBus;
using Game.Messaging;
using Game.PlayerData;
using Keymoor;
using Tessera;

namespace Game.Gameplay;

/// <summary>Counts the section ends the player gets past and turns them into the play's star count: 1 to 3
/// stars, then 4 to 6 for the first to third crown. Every new count goes into the play counters, to
/// <see cref="onStarChange"/> and onto the bus as <see cref="MessageBusType.ActionPhaseBG"/>.</summary>
public class StarCrownManager : SingletonMono<StarCrownManager>
{
    /// <summary>A section end counts only when it lies more than this many tiles after the last pressed one
    /// (so the two tiles of a chord, or a press soon after, count once).</summary>
    public const int MIN_NOTE_CHANGE_STAR = 5;
    public const int MAX_STAR = 6;

    public static event Action<int> onStarChange = static _ => { };
    public static event Action onTileRemoved = static () => { };
    public static event Action onTileRemovedForSync = static () => { };

    /// <summary>Tile positions at which each star and crown is reached (index 1 to 6; index 0 is 0).</summary>
    public int[] pointToNextStar = new int[MAX_STAR + 1];
    public int currentStar;
    public int totalNote;
    /// <summary>Global index of a section-end tile the engine removed; 0 when none.</summary>
    public int cacheIndextileRemove;
    /// <summary>Section ends got past, over all loops.</summary>
    public int indexTrack;
    /// <summary>Global index of the last pressed section-end tile; -1 at the start.</summary>
    public int tileBefore = -1;

    GamePlayCore? _core;
    Action<TileBase, Vector3>? _onHit;
    Action<TileBase>? _onRemoved;
    Action<int, int>? _onCheckPoint;
    // One message per count, made with the manager: a star reached mid-play makes nothing (its count boxed once).
    readonly Message[] _starMessages = new Message[MAX_STAR + 1];

    static StarCrownManager() => Engine.Resetting += () =>
    {
        onStarChange = static _ => { };
        onTileRemoved = static () => { };
        onTileRemovedForSync = static () => { };
    };

    protected override void Awake()
    {
        base.Awake();
        _onHit = OnTileHit;
        _onRemoved = OnRemoveTileForSync;
        _onCheckPoint = OnStartFromCheckPoint;
        for (int i = 0; i <= MAX_STAR; i++) _starMessages[i] = new Message(MessageBusType.ActionPhaseBG, i);
    }

    protected override void OnEnable()
    {
        _core ??= GamePlayCore.GetInstance(false);
        if (_core != null)
        {
            _core.OnTileHit_PointerDown -= _onHit;
            _core.OnTileHit_PointerDown += _onHit;
            _core.OnRemoveTileForSync -= _onRemoved;
            _core.OnRemoveTileForSync += _onRemoved;
        }
        TileStart.onStartInCheckPoint -= _onCheckPoint;
        TileStart.onStartInCheckPoint += _onCheckPoint;
    }

    protected override void OnDisable()
    {
        if (_core != null)
        {
            _core.OnTileHit_PointerDown -= _onHit;
            _core.OnRemoveTileForSync -= _onRemoved;
        }
        TileStart.onStartInCheckPoint -= _onCheckPoint;
    }

    /// <summary>A new level: no star yet, and the star points of its notes.</summary>
    public void OnGameSetUp(List<NoteData> noteDatas)
    {
        currentStar = 0;
        totalNote = 0;
        indexTrack = 0;
        tileBefore = -1;
        cacheIndextileRemove = 0;
        SetUpStarPoint(noteDatas);
    }

    /// <summary>A section-end note: the last note of a section or of the song (an even, positive mark).</summary>
    public static bool IsSectionEnd(NoteData? note) => note != null && note.noteEvent > 0 && (note.noteEvent & 1) == 0;

    /// <summary>Stars at the first three section ends of loop 1; crowns at the end of section 1 of loop 2 and at
    /// the ends of loops 2 and 3.</summary>
    public void SetUpStarPoint(List<NoteData>? notes)
    {
        notes ??= new List<NoteData>();
        totalNote = notes.Count;
        int sections = PlayLayerServices.CurrentSongPlay?.SongTrackClip.Count ?? int.MaxValue;
        Span<int> e = stackalloc int[3];
        int found = 0;
        for (int i = 0; i < notes.Count && found < 3 && found < sections; i++)
            if (IsSectionEnd(notes[i])) e[found++] = i;
        // A level with fewer than three marked section ends ends its missing sections on its last note.
        for (int k = found; k < 3; k++) e[k] = Math.Max(notes.Count - 1, 0);
        pointToNextStar[0] = 0;
        pointToNextStar[1] = e[0];
        pointToNextStar[2] = e[1];
        pointToNextStar[3] = e[2];
        pointToNextStar[4] = e[2] + e[0] + 1;
        pointToNextStar[5] = 2 * e[2] + 1;
        pointToNextStar[6] = 3 * e[2] + 2;
    }

    /// <summary>Every counted press.</summary>
    public void OnTileHit(TileBase tile, Vector3 position)
    {
        onTileRemoved();
        if (currentStar >= MAX_STAR) return;
        int index = tile.globalIndex;
        // A section end the engine removed is passed as soon as a later tile is pressed.
        if (cacheIndextileRemove > 0 && index > cacheIndextileRemove)
        {
            indexTrack++;
            OnChangeTrack();
            cacheIndextileRemove = 0;
            return;
        }
        if (!IsSectionEnd(tile.noteData)) return;
        if (index - tileBefore > MIN_NOTE_CHANGE_STAR)
        {
            indexTrack++;
            OnChangeTrack();
        }
        tileBefore = index;
    }

    /// <summary>The engine removed a tile to resynchronise.</summary>
    public void OnRemoveTileForSync(TileBase tile)
    {
        onTileRemovedForSync();
        if (IsSectionEnd(tile.noteData)) cacheIndextileRemove = tile.globalIndex;
    }

    /// <summary>The star count for a number of section ends, or -1 when that number changes nothing.</summary>
    public static int StarForTrack(int indexTrack, int currentStar) => indexTrack switch
    {
        >= 1 and <= 4 => Math.Min(currentStar + 1, MAX_STAR),
        6 => 5,
        9 => 6,
        _ => -1,
    };

    public void OnChangeTrack()
    {
        int next = StarForTrack(indexTrack, currentStar);
        if (next < 0 || next == currentStar) return;
        currentStar = next;
        AddStar();
    }

    /// <summary>Announces the current count.</summary>
    public void AddStar()
    {
        Counter.star = currentStar;
        onStarChange(currentStar);
        MessageBus.Annouce(currentStar is >= 0 and <= MAX_STAR && _starMessages[currentStar] is { } m ? m : new Message(MessageBusType.ActionPhaseBG, currentStar));
    }

    /// <summary>A start from the checkpoint of <paramref name="star"/>: the stars already won are announced
    /// again one by one, 0.1 s apart, from the next frame on.</summary>
    public void OnStartFromCheckPoint(int star, int score)
    {
        star = Math.Clamp(star, 0, MAX_STAR);
        indexTrack = star;
        if (IsActiveAndEnabled) StartRoutine(ReplayStars(star));
    }

    IEnumerator ReplayStars(int star)
    {
        yield return null;
        for (int i = 1; i <= star; i++)
        {
            currentStar = i;
            AddStar();
            yield return new WaitForSeconds(0.1f);
        }
    }
}
