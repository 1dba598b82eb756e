using Game.Config;
using Game.Framework;

namespace Game.Analytics;

/// <summary>Log lines sent as analytics events, each with the one parameter "Message"; the remote configuration
/// reports with it a downloaded record that does not decode.</summary>
public sealed class ReportLogService : IReportLog
{
    public const string LOGNORMAL = "LogNormal", LOGWARNING = "LogWarning", LOGERROR = "LogError", LOGEXCEPTION = "LogException";
    public const string MESSAGE = "Message";

    public void LogDebug(string message) => Send(LOGNORMAL, message);
    public void LogWarning(string message) => Send(LOGWARNING, message);
    public void LogError(string message) => Send(LOGERROR, message);
    public void LogException(string message) => Send(LOGEXCEPTION, message);

    static void Send(string name, string message) => GameAnalytics.Hub.LogNormalAnalytic(name, MESSAGE, message ?? "");
}
