using System;
using System.Collections;
using System.Globalization;
using Brivelo.Keymoors;
using Brivelo.Utils;
using Brivelo.Utils.MessageBus;
using Game.Config;
using Game.Messaging;
using Tessera;

namespace Game.Economy;

/// <summary>The result screen's double-experience countdown: what is left of the first reward (hours after its
/// start, on server UTC time) or of the daily ads offer (minutes after its start, on the device's local time).</summary>
public class CountDownDoubleExp : Component
{
    public const string CACHE_DOUBLE_EXP_MAR1 = "CACHE_DOUBLE_EXP_MAR1";

    public Text? lbCountDown;
    public double totalSeconds;
    public TimeSpan time;
    public long dateCache;
    public int timeLimit;
    public bool isDaily;

    Routine? _routine;

    static GameConfigFirebase Remote => ConfigManager.Instance.GameConfigsFrb;

    /// <summary>Minutes of the daily offer's boost: entry 2 of the remote reward list (30 when it has none).</summary>
    public static int DailyMinutes() => Remote.DailyAdOfferReward is { Count: > 2 } r ? r[2] : 30;

    protected override void Awake()
    {
        // heard while the widget shows: a login that clears the first reward's start ends the countdown
        this.Listen(MessageBusType.LogedintoServer, LogedintoServer);
    }

    public virtual void ShowFirstReward(long ticks)
    {
        isDaily = false;
        Begin(ticks, (int)Remote.timeForDoubleEXPMar1);
    }

    public virtual void ShowDaily(long ticks)
    {
        isDaily = true;
        Begin(ticks, DailyMinutes());
    }

    void Begin(long ticks, int limit)
    {
        SceneObject.SetActive(true);
        dateCache = ticks;
        timeLimit = limit;
        time = TimeSpan.FromTicks(GetCountdownType());
        totalSeconds = time.TotalSeconds;
        if (_routine != null) StopRoutine(_routine);
        // the time left is on the label from the start, not only after the first second
        Display();
        if (!SceneObject.ActiveSelf) return;
        _routine = StartRoutine(CountDown());
    }

    IEnumerator CountDown()
    {
        while (totalSeconds > 0)
        {
            yield return new WaitForSecondsRealtime(1f);
            totalSeconds -= 1;
            ShowUI();
        }
        // the last step has shown the end
        _routine = null;
    }

    /// <summary>What is left, as ticks of a time span: start + length − now, negative once past.</summary>
    public long GetCountdownType()
    {
        // the first reward's length is the remote record's own hours, not the rounded copy kept for the widget
        var left = isDaily
            ? TimeHelper.GetTimeSpanCountDownLocal(dateCache, timeLimit)
            : TimeHelper.GetTimeSpanUTCInServer(dateCache, Remote.timeForDoubleEXPMar1);
        return left.Ticks;
    }

    /// <summary>One step of the countdown: the label from the clock.</summary>
    public void ShowUI() => Display();

    void Display()
    {
        // an ended daily countdown stays on screen at 00:00:00; an ended first reward hides
        if (totalSeconds <= 0)
        {
            if (isDaily) SetLabel("00:00:00");
            else SceneObject.SetActive(false);
            return;
        }
        time = TimeSpan.FromTicks(GetCountdownType());
        SetLabel(Format(time));
    }

    /// <summary>Hours and minutes as they are, seconds in two digits: 1:5:07.</summary>
    public static string Format(TimeSpan t) =>
        t.Hours.ToString(CultureInfo.InvariantCulture) + ":" + t.Minutes.ToString(CultureInfo.InvariantCulture) + ":"
        + t.Seconds.ToString("00", CultureInfo.InvariantCulture);

    void SetLabel(string text)
    {
        if (lbCountDown != null) lbCountDown.Value = text;
    }

    public void LogedintoServer(Message _)
    {
        if (string.IsNullOrEmpty(Prefs.GetString(CACHE_DOUBLE_EXP_MAR1, ""))) SceneObject.SetActive(false);
    }
}
