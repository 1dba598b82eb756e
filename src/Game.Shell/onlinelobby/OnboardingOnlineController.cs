/*
 * Asks the player a yes/no question and hands the choice to the callback received as opening data.
 * OnSet keeps that callback in isComplete, and the buttons, back key and close hook lead to
 * Answer, which takes it out. A null isComplete therefore means there is nothing to report.
 */
using System;
using Brivelo.Keymoors;
using Game.Framework;
using Game.Navigation;
using Tessera;

namespace Game.Online;

/// <summary>The one-time invitation to the battle mode: yes or no, told to the opener's callback once; the back
/// key says no.</summary>
public sealed class OnboardingOnlineController : SSController
{
    public const string TemplatePath = "templates/online/onboarding_online";

    Action<bool>? isComplete;

    public static void Build(Scene scene)
    {
        _ = scene;
        Template.Load(TemplatePath).Instantiate();
    }

    public override void OnSet(object? data)
    {
        base.OnSet(data);
        if (data is not Action<bool> answer)
        {
            // With no callback held, the close posted below logs no answer and reports none.
            isComplete = null;
            // closes once the opening is done
            MainThread.Post(() => { if (!IsDestroyed) SSSceneManager.Close(this); });
            return;
        }
        GameAnalytics.Hub.LogEvent("MP_Onboarding_Showpopup");
        isComplete = answer;
    }

    public void OnYesBtn()
    {
        if (isComplete == null) return;
        SceneManager.blockBackBtn = true;
        GameAnalytics.Hub.LogEvent("MP_Onboarding_Showpopup_Yes");
        Answer(true);
    }

    public void OnNoBtn()
    {
        if (isComplete == null) return;
        GameAnalytics.Hub.LogEvent("MP_Onboarding_Showpopup_No");
        Answer(false);
    }

    public override void OnKeyBack() => OnNoBtn();

    /// <summary>
    /// Closing unanswered counts as no; after an answer this does nothing.
    /// </summary>
    public override void OnClose() => OnNoBtn();

    void Answer(bool yes)
    {
        var answer = isComplete;
        // Cleared before Close, so an OnClose during closing cannot report a second answer, false
        // after true.
        isComplete = null;
        SSSceneManager.Close(this);
        try { answer?.Invoke(yes); }
        catch (Exception e) { Log.Exception(e, "online invitation answer"); }
    }
}
