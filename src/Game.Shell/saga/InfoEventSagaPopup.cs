using Brivelo.Keymoors;
using Game.Messaging;
using Game.Navigation;
using Tessera;

namespace Game.Saga;

/// <summary>The node's goal, stated over the board while the play is set up (<c>InfoEventSagaPopup</c>): the stage
/// and what to reach; it closes itself after 4 s and takes no presses, so the start tile stays free.</summary>
public sealed class InfoEventSagaPopup : SSController
{
    public const string ASYNC_ID = "InfoEventSagaPopup";
    public const float ShowSeconds = 4f;

    public Text? txtTitle;
    public Text? txtNoti;
    public SceneObject? imgStar;
    public SceneObject? effectObj;

    public override void OnSet(object? data)
    {
        imgStar?.SetActive(false);
        effectObj?.SetActive(true);
        base.OnSet(data);
        if (data is not SagaNodeConfig node) return;
        if (txtTitle != null) txtTitle.Value = EventSagaCtrl.Format("731", node.noteIndex);
        if (txtNoti != null && GoalText(node) is { } goal) txtNoti.Value = goal;
        gc.Async.Call(() => { if (!IsDestroyed && IsActiveAndEnabled) OnClose(); }, ShowSeconds, ASYNC_ID);
    }

    /// <summary>What the node asks for, in the player's words; null for a goal word none of the four.</summary>
    public static string? GoalText(SagaNodeConfig node) => node.type switch
    {
        SagaGoalTypes.STAR_CROWN when node.goal > 3 => EventSagaCtrl.Format("708", node.goal - 3),
        SagaGoalTypes.STAR_CROWN => EventSagaCtrl.Format("732", node.goal),
        SagaGoalTypes.SCORE => EventSagaCtrl.Format("707", node.goal),
        SagaGoalTypes.PERFECT_COUNT => EventSagaCtrl.Format("709", node.goal),
        SagaGoalTypes.PERFECT_STREAK => EventSagaCtrl.Format("710", node.goal),
        _ => null,
    };

    public override void OnClose()
    {
        gc.Async.Kill(ASYNC_ID);
        imgStar?.SetActive(true);
        effectObj?.SetActive(false);
        SSSceneManager.Close(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        gc.Async.Kill(ASYNC_ID);
    }
}
