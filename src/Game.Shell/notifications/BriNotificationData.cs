/*
 * Carries one local notification as JSON between the game's scheduling code and the notifications
 * plugin. The push manager fills a record, the Android back-end sends its JSON to the plugin
 * together with the id and delay, and the banner and the tap handler read that JSON back into a
 * record.
 */
using Game.Config;

namespace Game.Notifications;

/// <summary>One local notification as the notifications plugin takes it (its JSON form, members by name).</summary>
public class BriNotificationData
{
    public int notification_id;
    public int type;
    public string title = "";
    public string content = "";
    public string extra_info = "";
    public string event_name = "";
    public string url_image = "";
    public string url_image_logo = "";
    public string sound = "";
    public bool is_vibrate;
    public string url_redirect = "";
    public string button_name = "";
    public int icon_button = -1;
    public string channel_id = BriNotificationData.ProductName;
    public string group = BriNotificationData.ProductName;
    public bool is_touch_all = true;
    public string layout_small = "custom_notification_small";
    public string layout_big = "custom_notification_big";
    public string extra_text_1 = "";
    public string extra_text_2 = "";
    public string extra_text_3 = "";
    public string app_icon = "";
    /// <summary>
    /// Delay in whole seconds counted from the moment of scheduling, not a clock time, so a record
    /// kept and registered later would come due later.
    /// </summary>
    public long after_second;

    /// <summary>The app's product name: the default channel and group.</summary>
    public const string ProductName = "Tessera Tiles";

    /// <summary>
    /// The JSON reader builds through this constructor, so a field missing from the text keeps its
    /// initial value.
    /// </summary>
    public BriNotificationData() { }

    /// <summary>
    /// An object initializer runs after this body, so a caller that sets another layout there
    /// replaces PUSH_NORMAL.
    /// </summary>
    public BriNotificationData(int id, long seconds, string title, string content, string eventName, string extraInfo)
    {
        notification_id = id;
        after_second = seconds;
        this.title = title;
        this.content = content;
        event_name = eventName;
        extra_info = extraInfo;
        type = BriNotificationType.PUSH_NORMAL;
    }

    public void InitChannel(string channelId) => channel_id = channelId;

    public string ToJson() => System.Text.Json.JsonSerializer.Serialize(this, JsonRecordReader.Options);

    /// <summary>The record of a notification's JSON, or null when it does not read.</summary>
    public static BriNotificationData? FromJson(string? json)
    {
        // Blank text is turned away first because the parser would throw on it.
        if (string.IsNullOrWhiteSpace(json)) return null;
        try { return System.Text.Json.JsonSerializer.Deserialize<BriNotificationData>(json, JsonRecordReader.Options); }
        catch (System.Text.Json.JsonException) { return null; }
    }
}

/// <summary>The plugin's layouts.</summary>
public static class BriNotificationType
{
    /// <summary>
    /// The value of a record whose JSON names no type; the tap handler accepts types above 0 alone.
    /// </summary>
    public const int NONE = 0;
    public const int PUSH_NORMAL = 1;
    public const int PUSH_IMAGE_INSIDE = 2;
    public const int CUSTOM_UI = 3;
    public const int CUSTOM_UI_EXPAND = 4;
    public const int CUSTOM_UI_2 = 5;
    public const int CUSTOM_BY_APP = 7;
    public const int CUSTOM_BY_APP_EXPAND = 8;
}
