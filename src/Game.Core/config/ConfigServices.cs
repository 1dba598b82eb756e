using System;
using Game.Framework;

namespace Game.Config;

/// <summary>How the configuration hands its work back: parsed records go to the main thread, problems to the tagged
/// log.</summary>
public static class ConfigServices
{
    /// <summary>Runs an action on the main thread in the next frame.</summary>
    public static void PostToMainThread(Action action) => DoOnMainThread.instans.QueueOnMainThread(action);

    /// <summary>A tagged log line.</summary>
    public static void Log(string tag, string message) => LogV2.Log(tag, message);
}

/// <summary>Log lines that go to analytics as well (a downloaded remote configuration that does not decode).</summary>
public interface IReportLog
{
    void LogException(string message);
}
