using System.Collections;
using System.Globalization;
using Brivelo.Keymoors;
using Game.Navigation;
using Game.Texts;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Saga;

/// <summary>The saga countdown's texts: whole days and hours while more than a day remains, then HH:MM:SS.</summary>
public static class SagaCountdown
{
    /// <summary>The hub button's form ("1d2h").</summary>
    public static string ButtonText(long seconds) => seconds / 86400 > 0
        ? string.Format(CultureInfo.InvariantCulture, "{0}d{1}h", seconds / 86400, seconds % 86400 / 3600)
        : Clock(seconds);

    /// <summary>The label's form ("01d02h").</summary>
    public static string LabelText(long seconds) => seconds / 86400 > 0
        ? string.Format(CultureInfo.InvariantCulture, "{0:00}d{1:00}h", seconds / 86400, seconds % 86400 / 3600)
        : Clock(seconds);

    static string Clock(long seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", seconds / 3600, seconds % 3600 / 60, seconds % 60);
}

/// <summary>
/// The saga's floating button on the hub: the event's title and the time it has left, counting down each second;
/// a press leads to the map. It shows only while the saga is on for the player; when the count ends it goes, or,
/// in the list test, starts over with the next event.
/// </summary>
public sealed class EventSagaDragButton : Component
{
    public Text? TimeText;
    public Text? EventName;
    public long totalTime;

    Routine? _countdown;

    static EventSagaCtrl Ctrl => EventSagaCtrl.Instance;

    protected override void Start()
    {
        if (Ctrl.IsEnableEvent()) Refresh();
        else SceneObject.SetActive(false);
    }

    public void Refresh()
    {
        var ev = Ctrl.GetCurrentEvent(true);
        totalTime = Ctrl.GetEventTimeLeftInSeconds();
        if (totalTime <= 0)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (EventName != null) EventName.Value = Localization.Get(ev.idLocalize) ?? ev.idLocalize;
        StopRoutine(_countdown);
        _countdown = StartRoutine(CountDown());
    }

    IEnumerator CountDown()
    {
        while (true)
        {
            if (totalTime <= 0)
            {
                _countdown = null;
                EndTimeCountDown();
                yield break;
            }
            totalTime--;
            if (TimeText != null) TimeText.Value = SagaCountdown.ButtonText(totalTime);
            yield return new WaitForSeconds(1f);
        }
    }

    public void OnButtonClicked()
    {
        if (Ctrl.IsEnableABEachUser()) SagaAnalytics.Log(SagaAnalytics.CLICK, (SagaAnalytics.PLACEMENT, "icon"));
        else SagaAnalytics.Log(SagaAnalytics.ICON_CLICK);
        SmoothSwichScene.ShowFunc(static () => SceneManager.OpenScene(Scenes.EventSagaMap));
    }

    public void EndTimeCountDown()
    {
        if (Ctrl.IsEnableABEachUser()) Refresh();
        else SceneObject.SetActive(false);
    }
}

/// <summary>The saga's time left alone, counting down each second, wherever a saga screen places it.</summary>
public sealed class EventSagaTimer : Component
{
    public Text? TimeText;
    public long totalTime;

    protected override void Start()
    {
        totalTime = EventSagaCtrl.Instance.GetEventTimeLeftInSeconds();
        if (totalTime <= 0) EndTimeCountDown();
        else StartRoutine(CountDown());
    }

    IEnumerator CountDown()
    {
        while (true)
        {
            if (totalTime <= 0)
            {
                EndTimeCountDown();
                yield break;
            }
            totalTime--;
            if (TimeText != null) TimeText.Value = SagaCountdown.LabelText(totalTime);
            yield return new WaitForSeconds(1f);
        }
    }

    public void EndTimeCountDown()
    {
        if (TimeText != null) TimeText.Value = "00:00:00";
    }
}
