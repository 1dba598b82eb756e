using System;
using Brivelo.Push;
using Tessera;

namespace Game.Notifications;

/// <summary>A notification that comes due while the game runs: a small banner over the top of the screen for a few
/// seconds; a press on it opens the notification as a tap on the system's would.</summary>
public sealed class NotificationBanner : Component
{
    public const string TemplatePath = "templates/notifications/banner";
    public const float ShowSeconds = 5f;

    public Button? panel;
    public Text? lblTitle;
    public Text? lblContent;

    string _json = "";
    double _hideAt;

    static NotificationBanner? _shown;
    static NotificationBanner() => Engine.Resetting += () => _shown = null;

    /// <summary>The banner on screen, if any.</summary>
    public static NotificationBanner? Current => _shown is { IsDestroyed: false } b && b.SceneObject.ActiveSelf ? b : null;
    public string Json => _json;

    public static NotificationBanner? Show(string json)
    {
        if (BriNotificationData.FromJson(json) is not { } data) return null;
        if (_shown == null || _shown.IsDestroyed)
        {
            var root = Template.Load(TemplatePath).Instantiate();
            SceneObject.DontDestroyOnLoad(root);
            _shown = root.GetComponent<NotificationBanner>();
        }
        var b = _shown!;
        b._json = json;
        if (b.lblTitle != null) b.lblTitle.Value = data.title;
        if (b.lblContent != null) b.lblContent.Value = data.content;
        b._hideAt = Time.RealTimeExact + ShowSeconds;
        b.SceneObject.SetActive(true);
        return b;
    }

    protected override void OnEnable()
    {
        if (panel != null) Subscribe(h => panel.Clicked += h, h => panel.Clicked -= h, (Action)Open);
    }

    protected override void Update()
    {
        if (Time.RealTimeExact >= _hideAt) SceneObject.SetActive(false);
    }

    void Open()
    {
        SceneObject.SetActive(false);
        BriveloPushAction.Instance?.OnOpenFromNotification(_json);
    }
}
