using System;
using System.Collections;
using Tessera;

namespace Game.Popular;

/// <summary>
/// The countdown of the popular album's open phase, shared by the album card and the home button: the days left
/// while more than a day remains, then the last day second by second, then the end of the open phase. Every
/// refresh starts again from the stored start of the turn, so a pause or a frame skip never lets it drift.
/// </summary>
public abstract class PopularCountdown : Component
{
    /// <summary>The countdown text of the open phase.</summary>
    public Text? txtTimeLeft;
    /// <summary>The running last-day routine.</summary>
    public Routine? curCorCount;
    /// <summary>Days left: rounded up while at least one remains, the fraction on the last day.</summary>
    public float day;
    /// <summary>The last-day countdown runs.</summary>
    public bool inCountDown;
    public bool inited;
    /// <summary>The album's days on show.</summary>
    public float currTimeLeft;

    // seconds left of the open phase at the last refresh; the last-day routine counts them down
    long _left;

    /// <summary>The open phase is over: the coming display takes its place.</summary>
    protected abstract void OpenPhaseOver();

    /// <summary>The card shows its text object first; the home button leaves it as it is.</summary>
    protected virtual bool ShowsTextFirst => true;

    /// <summary>The open-phase display of an album of <paramref name="days"/> days.</summary>
    public void RefeshCountDownTime(float days)
    {
        if (txtTimeLeft == null) return;
        if (ShowsTextFirst) txtTimeLeft.SceneObject.SetActive(true);
        _left = PopularAlbum.OpenSecondsLeft(days);
        day = _left / 86400f;
        if (day >= 1f)
        {
            inCountDown = false;
            StopRoutine(curCorCount);
            day = MathF.Ceiling(day);
            txtTimeLeft.Value = PopularAlbum.DaysText((int)day);
        }
        else if (day > 0f)
        {
            txtTimeLeft.Value = PopularAlbum.LastDayText(_left);
            inCountDown = true;
            StartCountDown();
        }
        else
        {
            inCountDown = false;
            OpenPhaseOver();
        }
    }

    /// <summary>Starts the last day's routine again, while the countdown is in the scene.</summary>
    public void StartCountDown()
    {
        if (!IsActiveAndEnabled) return;
        StopRoutine(curCorCount);
        curCorCount = StartRoutine(countDownTimeLeft());
    }

    IEnumerator countDownTimeLeft()
    {
        long total = _left;
        while (true)
        {
            if (total <= 0)
            {
                inCountDown = false;
                curCorCount = null;
                OpenPhaseOver();
                yield break;
            }
            total -= 1;
            if (txtTimeLeft != null) txtTimeLeft.Value = PopularAlbum.Hms(total);
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>The coming phase's count to the next album, one step a second: the first step only checks, each
    /// later one counts a second and shows it; <paramref name="end"/> runs when it reaches nothing.</summary>
    public static IEnumerator ComingRoutine(long total, Action<long> show, Action end)
    {
        if (total <= 0)
        {
            end();
            yield break;
        }
        yield return new WaitForSeconds(1f);
        while (true)
        {
            total -= 1;
            show(total);
            if (total <= 0)
            {
                end();
                yield break;
            }
            yield return new WaitForSeconds(1f);
        }
    }
}
