using System;
using Game.Framework;
using Game.PlayerData;
using Game.Startup;
using Platform.Messaging;
using Tessera;

namespace Game.Notifications;

/// <summary>The topics the device subscribes to.</summary>
public enum FirebaseMessageType
{
    ALL_MESSAGE_TYPE = 1,
    FRIEND_MESSAGE = 2,
}

/// <summary>Connects the game to the cloud-messaging service: keeps the device's registration token (start-up
/// puts it into the profile as its push id) and subscribes the device to the game's topics.</summary>
public sealed class FirebaseMessageService : Keymoor.SingletonMono<FirebaseMessageService>
{
    public const string PREF_TOKEN = "Firebase_Push";

    /// <summary>The messaging service of this device (the composition root's stand-in).</summary>
    public static MessagingStandIn? Messaging => Engine.Services.Find<MessagingStandIn>();

    public string pushToken = "";

    protected override void Awake()
    {
        base.Awake();
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        if (Messaging is not { } m) return;
        try
        {
            Subscribe(h => m.TokenReceived += h, h => m.TokenReceived -= h, (Action<string>)(t => MainThread.Post(() => OnTokenReceived(t))), SubscriptionLife.UntilDestroyed);
            Subscribe(h => m.MessageReceived += h, h => m.MessageReceived -= h, (Action<string, string>)((from, _) => MainThread.Post(() => OnMessageReceived(from))), SubscriptionLife.UntilDestroyed);
        }
        catch (Exception e) { Log.Warn("messaging: handlers not added (" + e.GetType().Name + ")"); }
        m.Start();
    }

    public void OnTokenReceived(string token)
    {
        pushToken = token ?? "";
        Prefs.SetString(PREF_TOKEN, pushToken);
    }

    static void OnMessageReceived(string from) => LogV2.Log("firebase", "message from " + from);

    /// <summary>Once the messaging service is ready: the game's two topics.</summary>
    public void InitializeFirebase()
    {
        Subcribe(nameof(FirebaseMessageType.ALL_MESSAGE_TYPE));
        Subcribe(nameof(FirebaseMessageType.FRIEND_MESSAGE));
    }

    public string GetToken() => pushToken.Length > 0 ? pushToken : Prefs.GetString(PREF_TOKEN, "");

    public void Subcribe(string topic) => Messaging?.Subscribe(topic);
    public void UnSubcribe(string topic) => Messaging?.Unsubscribe(topic);
    public void Send(string message) => Messaging?.Send(message);
}

/// <summary>Start-up's final step for remote messages: the service starts, subscribes to its topics, and the
/// profile takes the token it has: the last run's, while this run's is on its way.</summary>
public sealed class RemoteMessagesStartup : IStartupService
{
    public void Init()
    {
        if (FirebaseMessageService.Instance is not { } service) return;
        service.InitializeFirebase();
        if (PlayerDataService.Instance?.GetPlayerData() is { } profile) profile.Push_id = service.GetToken();
    }
}
