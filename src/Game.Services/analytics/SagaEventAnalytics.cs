using System.Collections.Generic;
using Brivelo.Utils;
using Game.Framework;

namespace Game.Analytics;

/// <summary>The saga event's analytics names and the one way its screens send them.</summary>
public static class SagaEventAnalytics
{
    public const string SEASONAL_ICON_CLICK = "seasonal_icon_click";
    public const string SEASONAL_STAGE_CLICK = "seasonal_stage_click";
    public const string SEASONAL_SONGSTART_CLICK = "seasonal_songstart_click";
    public const string SEASONAL_SONGEND_FINISH = "seasonal_songend_finish";
    public const string SEASONAL_REVIVEPOPUP_SHOW = "seasonal_revivepopup_show";
    public const string SEASONAL_REVIVEPOPUP_CLICK = "seasonal_revivepopup_click";
    public const string SEASONAL_REVIVEPOPUP_CLOSE = "seasonal_revivepopup_close";
    public const string SEASONAL_TICKETS_REFILL = "seasonal_tickets_refill";
    public const string SEASONAL_HUD_CLICK = "seasonal_hud_click";
    public const string SEASONAL_CLICK = "seasonal_click";
    /// <summary>The key of where "seasonal_click" came from.</summary>
    public const string SEASONAL_CLICK_PLACEMENT = "placement";
    public const string SEASONAL_CLOSE_POPUP_PROMOTE = "seasonal_promotepopup_close";
    /// <summary>The key of the stage a click names.</summary>
    public const string stageID = "stageID";

    /// <summary>The event with the pairs of an alternating list of keys and values (an incomplete pair is left
    /// out); an empty list gives the event without parameters.</summary>
    public static void CallEventSaga(string eventName, params object?[] keysAndValues)
    {
        var hub = GameAnalytics.Hub;
        if (hub is AnalyticsHelper real)
        {
            if (keysAndValues is { Length: > 0 }) real.LogNormalAnalyticMultipleKeyValue(eventName, keysAndValues);
            else real.LogNormalAnalytic(eventName, "", "");
            return;
        }
        var pairs = new List<(string, string)>();
        for (int i = 0; keysAndValues != null && i + 1 < keysAndValues.Length; i += 2)
            if (keysAndValues[i] is string { Length: > 0 } k && keysAndValues[i + 1] is { } v) pairs.Add((k, AnalyticsHelper.Text(v)));
        hub.LogEvent(eventName, pairs.ToArray());
    }
}
