using Brivelo.Keymoors;
using Game.Tests.Menu;
using Tessera;
using Scenes = Game.Framework.ProjectConstants.Scenes;

namespace Game.Tests.Hub;

/// <summary>The shipped game with the maintainer's setting that makes the hub scene carry the older hub, booted
/// offline onto it for a returning player, under the menu overlay.</summary>
public abstract class OlderHubTestBase : MenuTestBase
{
    protected static MergeSceneUI Hub => SSSceneManager.CurrentScreen?.Controller as MergeSceneUI
        ?? throw new InvalidOperationException("the hub scene does not carry the older hub");

    protected static StateSwichAnimControl State => StateSwichAnimControl.Instance!;

    protected void OlderHubStart(string install)
    {
        World.Override(new DeveloperSettings { OlderHub = true });
        NewWorld(install);
        Prefs.SetInt(GameConsts.PREF_AB_ONBOARDING, 1);
        BootShipped();
        Assert.Equal(Scenes.MergeSceneUI_1, Entered);
        WaitFor(() => SSSceneManager.CurrentScreen?.Controller is MergeSceneUI { IsStarted: true } && SSSceneManager.Menu?.Controller is MenuSceneUGUI { IsStarted: true }
            && SplashSceneUGUI.me == null && SmoothSwichScene.Alpha == 0f, "the older hub under the overlay");
        StepSeconds(MenuAnimItem.MoveSeconds + 0.1f);
    }

    protected static SceneObject At(string path) => Hub.SceneObject.Find(path) ?? throw new ArgumentException("no " + path + " in the older hub");

    /// <summary>Presses a control once nothing moves and it takes presses.</summary>
    protected void Press(SceneObject o)
    {
        WaitFor(() => !SmoothSwichScene.BlocksInput && !SSSceneManager.M_IsBusy && Input.Raycast(CentreOf(o), out var hit)
            && (hit.Object == o || hit.Object.Transform.IsChildOf(o.Transform)), o.Name + " to take presses");
        Tap(o);
    }

    protected void Press(string path) => Press(At(path));

    protected void Back()
    {
        Fingers.KeyDown(Key.Escape);
        Host.Step();
        Fingers.KeyUp(Key.Escape);
        Host.Step();
    }

    /// <summary>Whether the page's items stand in view (local x 0) and its slide has settled.</summary>
    protected static bool PageInView(MergeSceneType page)
    {
        var slide = Hub.GetAnimSwich(page)!;
        return slide.activeInScene && !slide.running && Hub.GetTabByType(page)!.Transform.LocalPosition.X == 0
            && slide.lObjAnim.Count > 0 && slide.lObjAnim.All(o => o.LocalPosition.X == 0);
    }

    /// <summary>Whether the page's items stand aside, out of view.</summary>
    protected static bool PageAside(MergeSceneType page)
    {
        var slide = Hub.GetAnimSwich(page)!;
        float pageX = Hub.GetTabByType(page)!.Transform.LocalPosition.X;
        return !slide.running && slide.lObjAnim.Count > 0 && slide.lObjAnim.All(o => MathF.Abs(o.LocalPosition.X + pageX) >= AnimSwichTabControll.SideX);
    }

    /// <summary>The hub's state, for the message of a wait in vain.</summary>
    protected static string Describe()
    {
        var h = Hub;
        string Page(MergeSceneType t) => h.GetAnimSwich(t) is { } s
            ? $"{t}: page x {h.GetTabByType(t)?.Transform.LocalPosition.X}, in {s.activeInScene}, running {s.running}, items [{string.Join(",", s.lObjAnim.Select(o => o.LocalPosition.X))}]"
            : $"{t}: no slide";
        return $"tab {h.currenTab}, front {State.currenSceneSwichAvtive}, waitAnim {h.waitAnim}, waitChange {h.waitChange}, doc {State.docRunning}, ngang {State.ngangRunning}, active {State.activeInScene}; "
            + Page(MergeSceneType.SONGLIST) + "; " + Page(MergeSceneType.SOCIAL) + "; " + Page(MergeSceneType.SHOP);
    }

    protected void WaitForHub(Func<bool> condition, string what)
    {
        if (!RunUntil(condition, 20)) Assert.Fail("waited in vain for " + what + " (" + Describe() + ")");
    }

    protected bool Settled => !Hub.waitAnim && !Hub.waitChange && !State.docRunning && !State.ngangRunning && State.activeInScene;
}
