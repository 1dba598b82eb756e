using Brivelo.Keymoors;
using Game.Config;
using Platform.Battle;
using Tessera;

namespace Bench;

/// <summary>The 40-tile board as a battle plays it: the play layer, the online layer following the room, and a
/// connected protobuf session whose socket takes every request. The figure is the main thread's bytes a frame
/// while this player's progress goes to the room after every growth of the score.</summary>
public static class BattleBoardBench
{
    public static void Run()
    {
        using var host = new HeadlessHost(540, 960) { FrameTime = 1f / 60f };
        var core = BoardBench.FortyTilesBoard(host, null, playLayer: true);
        var session = AvNetworkManager.GetInstance(true)!;
        var config = new GameConfigModel { ENABLE_PROTOBUG_MODE = true };
        session.Config = () => config;
        var socket = new TakingSocket();
        session.Protobuf.SocketFactory = (_, _) => socket;
        session.Connect(null);
        socket.Up();
        host.Step(2);
        if (!session.IsConnected) { Console.WriteLine("board: battle: the session did not connect"); return; }
        session.ResetSyncData();
        var layer = new SceneObject("online layer").AddComponent<OnlineHandleManager>();
        layer.coreGamePlay = core;
        // warm-up: the first reports, the worker's first runs
        host.Step(120);
        int before = socket.Emitted;
        long bytes = Measure.Allocated(() => host.Step(600));
        int reports = socket.Emitted - before;
        Measure.Report($"battle, play layer: bytes a frame ({reports} progress reports)", bytes / 600.0, "bytes", 0);
        if (reports == 0) Console.WriteLine("board: battle: NO progress was reported (the figure is not of a battle)");
        if (core.isEnded) Console.WriteLine("board: battle: LOST during the bench");
        GameConsts.isPlayAuto = false;
    }

    /// <summary>A connection that is up at once and takes every request without an answer (the game ignores the
    /// replies to progress).</summary>
    sealed class TakingSocket : IBattleSocket
    {
        int _emitted;
        public event Action? Connected;
        public event Action<string>? Disconnected { add { } remove { } }
        public event Action<string>? Error { add { } remove { } }
        public bool IsConnected => true;
        public int Emitted => Volatile.Read(ref _emitted);
        public void On(string eventName, Action<byte[]?> handler) { }
        public void Open() { }
        public void Up() => Connected?.Invoke();
        public void Emit(string eventName, byte[] payload, Action<byte[]?> ack) => Interlocked.Increment(ref _emitted);
        public void Close() { }
        public void Dispose() { }
    }
}
