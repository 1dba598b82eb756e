/*
 * Holds the saga's event names and pair keys, and sends events through one method that keeps a
 * reporting failure from its callers.
 */
using System;
using Brivelo.Utils;
using Game.Framework;

namespace Game.Saga;

/// <summary>The saga's analytics events, each with its key-value pairs (none for a bare event), to the run's
/// analytics.</summary>
public static class SagaAnalytics
{
    /// <summary>
    /// The hub button sends this bare when IsEnableABEachUser is false, otherwise CLICK with
    /// PLACEMENT "icon".
    /// </summary>
    public const string ICON_CLICK = "seasonal_icon_click";
    public const string STAGE_CLICK = "seasonal_stage_click";
    public const string SONGEND_FINISH = "seasonal_songend_finish";
    public const string REVIVEPOPUP_SHOW = "seasonal_revivepopup_show";
    public const string REVIVEPOPUP_CLICK = "seasonal_revivepopup_click";
    public const string REVIVEPOPUP_CLOSE = "seasonal_revivepopup_close";
    public const string TICKETS_REFILL = "seasonal_tickets_refill";
    public const string HUD_CLICK = "seasonal_hud_click";
    public const string CLICK = "seasonal_click";
    public const string PROMOTEPOPUP_CLOSE = "seasonal_promotepopup_close";
    /// <summary>
    /// A pair's key, not an event name.
    /// </summary>
    public const string PLACEMENT = "placement";
    public const string STAGE_ID = "stageID";

    public static void Log(string name, params (string Key, string Value)[] pairs)
    {
        // An exception must stop here: BuyTrickets logs after taking the diamonds and before
        // refilling, so a throw would skip the refill.
        try { GameAnalytics.Hub.LogEvent(name, pairs); }
        catch (Exception e) { Tessera.Log.Exception(e, "saga analytics " + name); }
    }
}
