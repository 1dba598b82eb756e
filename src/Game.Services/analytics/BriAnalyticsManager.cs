using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Tessera;

namespace BriAnalytics;

/// <summary>
/// The client of the maker's analytics collector: it reports each finished app session with the device metrics of
/// its start, the user's profile, and batches of counted events, user records and attribution hits, as GET
/// requests whose queries carry JSON. Every request line goes first into a bounded queue mirrored into a file; one
/// sender sends the head, retries it after a failure and moves on. Only an https collector (or http on this
/// machine) with a key of 24 lower-case hexadecimal characters is used; otherwise the client stays off. Main
/// thread only: the timer and the sender are routines of this component.
/// </summary>
public sealed partial class BriAnalyticsManager : Component
{
    public const string SDK_VERSION = "1.0";
    public const string ObjectName = "Bri Analytics";

    static BriAnalyticsManager? singletonInstance;

    /// <summary>The client's master switch: while off no request line is built (not the component's own switch,
    /// which it hides: the client keeps running its timer either way).</summary>
    public new bool Enabled = true;
    public string AppHost = "";
    public string AppKey = "";
    public int UpdateInterval = 60;
    public int EventSendThreshold = 10;
    public int QueueLimit = 1024;
    public int MaxRetries = 5;
    public bool QueueUsesStorage = true;

    /// <summary>What the device says about itself (the composition gives the device stand-in's).</summary>
    public Func<DeviceInfo.Source>? DeviceSource;
    /// <summary>Where the queue and session files are kept (default: the data folder).</summary>
    public string? DataFolder;

    DeviceInfo? _deviceInfo;
    bool _isReady, _isRunning, _isSuspended = true, _isProcessingConnection, _warnedOff;
    SessionTracking? _sessionTracking;
    readonly StringBuilder _connectionStringBuilder = new(1024);
    readonly StringBuilder _eventStringBuilder = new(1024);
    RequestQueue? _connectionQueue;
    readonly List<Event> _eventQueue = new(16);

    static BriAnalyticsManager() => Engine.Resetting += static () => singletonInstance = null;

    /// <summary>The one client: found on the object "Bri Analytics", or made on it and kept across scenes.</summary>
    public static BriAnalyticsManager? Instance
    {
        get
        {
            if (AppLifetime.IsShuttingDown) return null;
            if (singletonInstance is { IsDestroyed: false }) return singletonInstance;
            var go = Tessera.SceneObject.FindByName(ObjectName) ?? new Tessera.SceneObject(ObjectName);
            Tessera.SceneObject.DontDestroyOnLoad(go);
            singletonInstance = go.GetComponent<BriAnalyticsManager>() ?? go.AddComponent<BriAnalyticsManager>();
            return singletonInstance;
        }
    }

    protected override void Awake()
    {
        if (singletonInstance == null || singletonInstance.IsDestroyed) singletonInstance = this;
    }

    protected override void OnEnable() => AppLifetime.QuitRequested += OnQuit;

    protected override void OnDisable() => AppLifetime.QuitRequested -= OnQuit;

    protected override void OnDestroy()
    {
        if (singletonInstance == this) singletonInstance = null;
    }

    protected override void Start()
    {
        _isReady = true;
        Init();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!_isRunning) return;
        if (paused) Suspend();
        else Resume();
    }

    void OnQuit()
    {
        if (_isRunning) Suspend();
    }

    string Folder => DataFolder ?? Storage.DataPath;

    SessionTracking Session => _sessionTracking ??= new SessionTracking(Folder);

    /// <summary>The request queue (loaded from its file when first used).</summary>
    public RequestQueue ConnectionQueue => _connectionQueue ??= new RequestQueue(Folder, 128, QueueLimit, QueueUsesStorage);

    // ---- configuration ----

    [GeneratedRegex("^[0-9a-f]{24}$")]
    private static partial Regex KeyShape();

    /// <summary>Stores the collector's address and key and the numbers. An address that is neither https nor http
    /// on this machine, or a key that is not 24 lower-case hexadecimal characters, leaves the client off with one
    /// warning.</summary>
    public void Set(string appHost, string appKey, int updateInterval, int eventSendThreshold, int queueLimit, int maxRetries)
    {
        AppHost = (appHost ?? "").TrimEnd('/');
        AppKey = appKey ?? "";
        UpdateInterval = updateInterval;
        EventSendThreshold = eventSendThreshold;
        QueueLimit = queueLimit;
        MaxRetries = maxRetries;
        if (IsUsable(AppHost, AppKey)) return;
        Enabled = false;
        if (_warnedOff) return;
        _warnedOff = true;
        Log.Warn("own analytics: the collector's address must be https (or http on this machine) and its key 24 lower-case hexadecimal characters; the client stays off");
    }

    public static bool IsUsable(string appHost, string appKey)
    {
        if (!KeyShape().IsMatch(appKey ?? "")) return false;
        if (!Uri.TryCreate(appHost, UriKind.Absolute, out var url)) return false;
        return url.Scheme == Uri.UriSchemeHttps || (url.Scheme == Uri.UriSchemeHttp && url.IsLoopback);
    }

    // ---- lifecycle ----

    public void Init()
    {
        if (_isRunning || !_isReady) return;
        _isRunning = true;
        Resume();
        StartRoutine(Timer());
    }

    public void Resume()
    {
        if (!_isSuspended) return;
        _isSuspended = false;
        UpdateDeviceInfo();
        BeginSession();
    }

    public void Suspend()
    {
        if (_isSuspended) return;
        _isSuspended = true;
        UpdateDeviceInfo();
        FlushEvents(0);
        EndSession();
    }

    /// <summary>Reports the session the tracker holds (the previous one) and starts a new one now.</summary>
    public void BeginSession()
    {
        if (!Enabled) return;
        var session = Session;
        if (session.HasSession)
        {
            InitConnectionData();
            _connectionStringBuilder.Append("&session=");
            Utils.AppendConnectionData(_connectionStringBuilder, session.JSONSerialize());
            _connectionStringBuilder.Append("&sdk_version=").Append(SDK_VERSION).Append("&metrics=");
            Utils.AppendConnectionData(_connectionStringBuilder, session.MetricString);
            ConnectionQueue.Enqueue(_connectionStringBuilder.ToString());
            ProcessConnectionQueue(false);
        }
        session.Resume();
        session.MetricString = _deviceInfo?.JSONSerializeMetrics() ?? "";
        // the reported session is gone from the file at once: a run killed in the foreground is not reported twice
        session.Save();
    }

    public void EndSession() => Session.Suspend();

    /// <summary>The timer: every step (a quarter of the update interval) the session's end is kept; every third
    /// step the device info is refreshed and, a step later, the gathered events become one request line.</summary>
    IEnumerator Timer()
    {
        float step = Math.Max(1, UpdateInterval / 4);
        while (true)
        {
            yield return new WaitForSecondsRealtime(step);
            if (_isSuspended) continue;
            KeepSessionEnd();
            UpdateDeviceInfo();
            yield return new WaitForSecondsRealtime(step);
            KeepSessionEnd();
            FlushEvents(0);
            yield return new WaitForSecondsRealtime(step);
            KeepSessionEnd();
        }
    }

    void KeepSessionEnd()
    {
        if (!_isSuspended && Enabled) Session.Suspend();
    }

    // ---- events, profile, records ----

    public void RecordEvent(Event e)
    {
        if (!Enabled) return;
        bool wasEmpty = ConnectionQueue.Count == 0;
        _eventQueue.Add(e);
        FlushEvents(EventSendThreshold);
        if (wasEmpty) ProcessConnectionQueue(false);
    }

    public void FlushEvents(int threshold)
    {
        if (_eventQueue.Count == 0 || _eventQueue.Count < threshold) return;
        RecordEvents(_eventQueue);
        _eventQueue.Clear();
    }

    public void RecordEvents(List<Event> events)
    {
        if (!Enabled) return;
        _eventStringBuilder.Clear().Append('[');
        for (int i = 0; i < events.Count; i++)
        {
            if (i > 0) _eventStringBuilder.Append(',');
            _eventStringBuilder.Append(events[i].JSONSerialize());
        }
        _eventStringBuilder.Append(']');
        InitConnectionData();
        _connectionStringBuilder.Append("&events=");
        Utils.AppendConnectionData(_connectionStringBuilder, _eventStringBuilder.ToString());
        ConnectionQueue.Enqueue(_connectionStringBuilder.ToString());
    }

    public void UpdateProfile(UserProfile profile)
    {
        if (!Enabled) return;
        InitConnectionData();
        _connectionStringBuilder.Append("&user_details=");
        Utils.AppendConnectionData(_connectionStringBuilder, profile.JSONSerializeProfile());
        ConnectionQueue.Enqueue(_connectionStringBuilder.ToString());
        ProcessConnectionQueue(false);
    }

    public void RecordUserData(IDictionary<string, object?>? data, IList<string>? increasingFields, IDictionary<string, string>? segmentation)
    {
        if (!Enabled) return;
        InitConnectionData();
        _connectionStringBuilder.Append("&record=");
        Utils.AppendConnectionData(_connectionStringBuilder, new UserRecord(data, increasingFields, segmentation).JSONSerialize());
        ConnectionQueue.Enqueue(_connectionStringBuilder.ToString());
        ProcessConnectionQueue(false);
    }

    public void Attribute(string campaignId)
    {
        if (!Enabled) return;
        ConnectionQueue.Enqueue("at/" + campaignId);
        ProcessConnectionQueue(true);
    }

    /// <summary>The common start of a request line: the key, the device and the time.</summary>
    void InitConnectionData()
    {
        _connectionStringBuilder.Clear().Append("app_key=");
        Utils.AppendConnectionData(_connectionStringBuilder, AppKey);
        _connectionStringBuilder.Append("&device_id=");
        Utils.AppendConnectionData(_connectionStringBuilder, _deviceInfo?.UDID ?? "");
        _connectionStringBuilder.Append("&timestamp=").Append(getTimeStamp().ToString(CultureInfo.InvariantCulture));
    }

    public static long getTimeStamp() => (long)Utils.GetCurrentTime();

    public DeviceInfo? UpdateDeviceInfo()
    {
        try
        {
            var source = DeviceSource?.Invoke();
            if (source == null) return _deviceInfo;
            (_deviceInfo ??= new DeviceInfo()).Update(source);
            return _deviceInfo;
        }
        catch (Exception e)
        {
            Log.Warn("own analytics: the device info was not refreshed (" + e.GetType().Name + ")");
            return null;
        }
    }

    // ---- the sender ----

    /// <summary>Starts the send run when none is active and something is queued.</summary>
    public void ProcessConnectionQueue(bool attribution)
    {
        _ = attribution;
        if (_isProcessingConnection || ConnectionQueue.Count == 0 || !Enabled) return;
        _isProcessingConnection = true;
        StartRoutine(Send());
    }

    /// <summary>Sends the head until the queue is empty: a line that fails is tried again 5 s later, up to
    /// <see cref="MaxRetries"/> more times, then dropped; the lines are spaced 0.2 s apart. A line's separator
    /// follows the line ("at/" lines "/", the others "/i?").</summary>
    IEnumerator Send()
    {
        int retry = 0;
        var queue = ConnectionQueue;
        while (queue.Count > 0)
        {
            var line = queue.Peek()!;
            var request = WebRequest.Get(AppHost + (line.StartsWith("at/", StringComparison.Ordinal) ? "/" : "/i?") + line);
            request.Timeout = 30;
            request.Send();
            yield return new WaitUntil(() => request.IsDone);
            if (request.Succeeded || retry >= MaxRetries)
            {
                queue.Dequeue();
                retry = 0;
                Attempts?.Invoke(line, request.Succeeded);
                if (queue.Count == 0) break;
                yield return new WaitForSecondsRealtime(0.2f);
                continue;
            }
            Attempts?.Invoke(line, false);
            yield return new WaitForSecondsRealtime(5f);
            retry++;
            if (queue.Count == 0) break;
            yield return new WaitForSecondsRealtime(0.2f);
        }
        _isProcessingConnection = false;
    }

    /// <summary>Each attempt of the sender: the line and whether it got through (for whoever watches).</summary>
    public event Action<string, bool>? Attempts;

    // ---- the static entry points ----

    public static void Emit(string key, long count) => Emit(new Event { Key = key, Count = count, Sum = 0 });

    public static void Emit(string key, long count, double sum) => Emit(new Event { Key = key, Count = count, Sum = sum });

    public static void Emit(string key, long count, Dictionary<string, string> segmentation) => Emit(new Event { Key = key, Count = count, Segmentation = segmentation });

    public static void Emit(string key, long count, double sum, Dictionary<string, string> segmentation) =>
        Emit(new Event { Key = key, Count = count, Sum = sum, Segmentation = segmentation });

    public static void Emit(Event e) => singletonInstance?.RecordEvent(e);

    public static void RecordUser(IDictionary<string, object?>? data, IList<string>? increasingFields, IDictionary<string, string>? segmentation) =>
        singletonInstance?.RecordUserData(data, increasingFields, segmentation);

    public static void SendProfile(UserProfile profile)
    {
        var c = singletonInstance;
        if (c == null) return;
        c.UpdateDeviceInfo();
        c.UpdateProfile(profile);
    }
}
