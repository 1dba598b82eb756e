using System;
using System.Threading;
using Brivelo.server.protobuf.KM.Dataclass;
using Platform.Battle;
using Tessera;

namespace Game.Online;

/// <summary>The protobuf transport's sending side. The main thread hands it each request, a progress report as
/// its five numbers, into a ring of slots made beforehand; one worker at a time builds, encodes and emits them in
/// the order they came, so a played frame allocates nothing for its reports and no request overtakes another.</summary>
public sealed class BattleSender : IThreadPoolWorkItem
{
    struct Slot
    {
        public IBattleSocket? Socket;
        public GeneralRequest? Request;
        public Action<GeneralResponse>? Callback;
        public int Status, Perfect, Good, Bad, Score;
        public bool Close;
    }

    /// <summary>Sends one built request on its socket; runs on the worker.</summary>
    public delegate void Emit(IBattleSocket socket, GeneralRequest request, Action<GeneralResponse>? callback, bool replyIgnored);

    readonly object _gate = new();
    readonly Emit _emit;
    readonly Background.Hold _hold = new("battle sending");
    Slot[] _slots;
    int _head, _count;
    bool _working;

    /// <param name="emit">What the worker does with each request once built.</param>
    /// <param name="capacity">Slots made beforehand; a stalled worker makes the ring grow, never drop.</param>
    public BattleSender(Emit emit, int capacity = 64)
    {
        _emit = emit;
        _slots = new Slot[Math.Max(4, capacity)];
    }

    /// <summary>Every request handed in has been emitted.</summary>
    public bool Idle { get { lock (_gate) return !_working; } }

    /// <summary>Queues a built request for <paramref name="socket"/>.</summary>
    public void Send(IBattleSocket socket, GeneralRequest request, Action<GeneralResponse>? callback)
    {
        lock (_gate)
        {
            ref var slot = ref Take();
            slot.Socket = socket;
            slot.Request = request;
            slot.Callback = callback;
            Wake();
        }
    }

    /// <summary>Queues this player's progress; the worker builds its request (the reply is ignored).</summary>
    public void SendProgress(IBattleSocket socket, int gameStatus, int perfect, int good, int bad, int score)
    {
        lock (_gate)
        {
            ref var slot = ref Take();
            slot.Socket = socket;
            slot.Status = gameStatus;
            slot.Perfect = perfect;
            slot.Good = good;
            slot.Bad = bad;
            slot.Score = score;
            Wake();
        }
    }

    /// <summary>Closes <paramref name="socket"/> once every request handed in before has been emitted: a leave
    /// after a last report lets the report go out first.</summary>
    public void CloseAfterSent(IBattleSocket socket)
    {
        lock (_gate)
        {
            if (_working)
            {
                ref var slot = ref Take();
                slot.Socket = socket;
                slot.Close = true;
                return;
            }
        }
        socket.Close();
    }

    /// <summary>The progress request of a report.</summary>
    public static GeneralRequest ProgressRequest(int gameStatus, int perfect, int good, int bad, int score) => new()
    {
        Type = (int)RequestType.SyncUserBehavior,
        RqBroadcastBehavior = new REQUESTBroadcastBehavior
        {
            SyncData = new DataSyncContent { GameStatus = gameStatus, Perfect = perfect, Good = good, Bad = bad, Score = score },
        },
    };

    ref Slot Take()
    {
        if (_count == _slots.Length)
        {
            var grown = new Slot[_slots.Length * 2];
            for (int i = 0; i < _count; i++) grown[i] = _slots[(_head + i) % _slots.Length];
            _slots = grown;
            _head = 0;
        }
        return ref _slots[(_head + _count++) % _slots.Length];
    }

    void Wake()
    {
        if (_working) return;
        _working = true;
        // the stepped clock of a headless run waits for the queue as it waits for any work in flight
        Background.Begin(_hold);
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            Slot slot;
            lock (_gate)
            {
                if (_count == 0)
                {
                    _working = false;
                    Background.End(_hold);
                    return;
                }
                slot = _slots[_head];
                _slots[_head] = default;
                _head = (_head + 1) % _slots.Length;
                _count--;
            }
            try
            {
                if (slot.Close)
                {
                    slot.Socket!.Close();
                    continue;
                }
                bool progress = slot.Request == null;
                var request = slot.Request ?? ProgressRequest(slot.Status, slot.Perfect, slot.Good, slot.Bad, slot.Score);
                _emit(slot.Socket!, request, slot.Callback, progress);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e, "battle sending");
            }
        }
    }
}
