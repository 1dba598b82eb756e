namespace Game.Gameplay;

/// <summary>The bonus boxes a new older play arms: those of the running older board, if any.</summary>
public sealed class SyncOp3BonusBoxes : IOlderBonusBoxes
{
    public void ActiveBonusBoxEvent() => InGameUIControllerSyncOp3.Instance?.ActiveBonusBoxEvent();
}
