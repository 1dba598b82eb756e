using System;
using Game.Notifications;
using Platform.Notifications;
using Tessera;

namespace Brivelo.Push
{
    /// <summary>Plain singleton of the push module.</summary>
    public abstract class Singleton<T> : Keymoor.Singleton<T> where T : class, new()
    {
        public static T instance => Instance;
    }

    /// <summary>Component singleton of the push module (an object named "[@" + type name + "]").</summary>
    public abstract class SingletonMono<T> : Keymoor.SingletonMono<T> where T : SingletonMono<T>, new()
    {
        public static T? instance => Instance;
        public static bool IsInstanceValid => GetInstance(false) != null;
    }

    /// <summary>The notifications plugin of this device: the desktop stand-in the composition root registered.</summary>
    public static class BriveloPushManager
    {
        public static DesktopNotifications? Plugin => Engine.Services.Find<DesktopNotifications>();
    }

    /// <summary>A back-end of the notifications module.</summary>
    public abstract class NotificationBase
    {
        public virtual void InitialLocalNotification() { }
        public virtual void RegisterNotification(BriNotificationData data) { }
        public virtual void CancelNotification(int id) { }
        public virtual void SetActiveLog(bool active) { }
        public virtual void ClearAllShowingNotification() { }
        public virtual int GetMinSDKSupport() => 16;
        public virtual string CheckFirstTimeAppLaunch() => "";
    }

    /// <summary>The back-end over the plugin (the one made on every platform).</summary>
    public sealed class NotificationForAndroid : NotificationBase
    {
        public const string LaunchKey = "bri_info";
        public override void RegisterNotification(BriNotificationData data) => BriveloPushManager.Plugin?.Register(data.notification_id, data.ToJson(), data.after_second);
        public override void CancelNotification(int id) => BriveloPushManager.Plugin?.Cancel(id);
        public override void SetActiveLog(bool active) => BriveloPushManager.Plugin?.SetLog(active);
        public override string CheckFirstTimeAppLaunch() => BriveloPushManager.Plugin?.GetIntentData(LaunchKey) ?? "";
    }

    /// <summary>The back-end that does nothing.</summary>
    public sealed class NotificationForIOS : NotificationBase { }

    /// <summary>The module's front: every operation goes to the back-end, made on first use.</summary>
    public sealed class NotificationManager : Singleton<NotificationManager>
    {
        NotificationBase? _backend;
        public NotificationBase GetNotification() => _backend ??= new NotificationForAndroid();

        public void RegisterNotification(BriNotificationData data) => GetNotification().RegisterNotification(data);
        public void CancelNotification(int id) => GetNotification().CancelNotification(id);
        public void SetActiveLog(bool active) => GetNotification().SetActiveLog(active);
        public void ClearAllShowingNotification() => GetNotification().ClearAllShowingNotification();
        public string CheckFirstTimeAppLaunch() => GetNotification().CheckFirstTimeAppLaunch();
        public void CheckFirstTimeComeFrom() => BriveloPushAction.Instance?.CheckFirstTimeAppLauchFrom();
    }

    /// <summary>Where the plugin reaches the game: a launch from a notification, or a tap on one while the game runs.</summary>
    public sealed class BriveloPushAction : SingletonMono<BriveloPushAction>
    {
        public static event Action<string>? OpenFromPushCallBack;
        static BriveloPushAction() => Engine.Resetting += () => OpenFromPushCallBack = null;

        protected override void Awake()
        {
            base.Awake();
            SceneObject.DontDestroyOnLoad(SceneObject);
        }

        public void CheckFirstTimeAppLauchFrom()
        {
            var launch = NotificationManager.Instance.CheckFirstTimeAppLaunch();
            if (launch.Length > 5) Raise(launch);
        }

        /// <summary>The plugin's message: the app was opened from a notification while it runs.</summary>
        public void OnOpenFromNotification(string json) => Raise(json);

        static void Raise(string json)
        {
            try { OpenFromPushCallBack?.Invoke(json); }
            catch (Exception e) { Log.Exception(e, "notification opened"); }
        }
    }
}
