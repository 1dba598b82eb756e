using System;
using System.Collections;
using Brivelo.Keymoors;
using Game.Navigation;
using Game.PlayerData;
using Game.Widgets;
using Keymoor;
using Tessera;

namespace Game.Hub;

/// <summary>The older menu's greeting: hello, a line of thanks and the buttons fade in one after another; the
/// player closes it, or cancels the lesson it leads to.</summary>
public sealed class TutorialScreenShot : SingletonMono<TutorialScreenShot>
{
    public const string triggerHideAll = "hideall";
    public const string PrefSeen = "tutorial2";

    public delegate void OnShowMeStartGame();

    public TweenAlpha? logoFadeInTween;
    public SceneObject? depthmaskControler;
    [NonSerialized] public OnShowMeStartGame? onShowMeStartGame;
    public SceneObject? lblHello;
    public SceneObject? lblcotans;
    public SceneObject? groupBtn;
    public float timetmp = 2f;

    protected override void Start()
    {
        // the menu this greeting sits on is loaded already: loading it again would replace it
        if (SSSceneManager.Menu == null) SceneManager.LoadMenuFirst();
    }

    protected override void OnEnable() => logoFadeInTween?.PlayForward();

    /// <summary>The background's effect has played: the greeting comes in.</summary>
    public void EffectOnBackGroundFinish() => StartRoutine(Greeting());

    IEnumerator Greeting()
    {
        Fade(lblHello, timetmp - 0.5f);
        yield return new WaitForSeconds(timetmp - 0.5f);
        Fade(lblcotans, timetmp);
        yield return new WaitForSeconds(timetmp);
        if (Group(groupBtn) is not { } buttons) yield break;
        buttons.TweenFade(1f, timetmp).SetTarget(buttons).OnComplete(() =>
        {
            if (groupBtn?.GetComponentInChildren<Button>() is { } b) b.Colors.NormalColor = b.Colors.NormalColor with { A = 1f };
        });
    }

    static CanvasGroup? Group(SceneObject? o) => o == null ? null : o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>();

    static void Fade(SceneObject? o, float seconds)
    {
        if (Group(o) is not { } g) return;
        g.Alpha = 0f;
        g.TweenFade(1f, seconds).SetTarget(g);
    }

    public void CloseTutorial()
    {
        GetComponentInParent<MainMenuController>()?.menuAnimator?.SetTrigger(triggerHideAll);
        SceneObject.SetActive(false);
        onShowMeStartGame?.Invoke();
    }

    public void CancelTutorial()
    {
        Prefs.SetInt(PrefSeen, 1);
        Prefs.Save();
        GlobalService.SetPlayMode(GAME_PLAY_MODE.NORMAL);
    }
}
