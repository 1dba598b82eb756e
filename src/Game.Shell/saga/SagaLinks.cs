/*
 * Answers the questions of the play, the result screen and the song lists by forwarding each to
 * the saga controller singleton, or to the current promotion for the song-list offer, and holds no
 * state itself. The node queries give null without a node being played.
 */
using System.Globalization;
using Brivelo.Keymoors;
using Game.Session;

namespace Game.Saga;

/// <summary>What the play, the result screen and the song lists ask of the saga.</summary>
public sealed class SagaLinks : ISagaLinks, IResultSaga
{
    static EventSagaCtrl Ctrl => EventSagaCtrl.Instance;

    public int? CurrentNodeGoal() => Ctrl.GetCurentNodePlaying()?.goal;

    public object? GetEventUserModel() => Ctrl.GetEventUserModel();

    public string? CurrentSagaNodeIndex() => Ctrl.GetCurentNodePlaying()?.noteIndex.ToString(CultureInfo.InvariantCulture);

    public string? SagaNodeType() => Ctrl.GetCurentNodePlaying()?.type;

    public bool SagaRefillDue() => Ctrl.IsTimeToRefill();

    public void SagaRefill() => Ctrl.RefillTickets();

    public void OfferSagaPromotion() => SagaPromotion.Current.OfferOnSongList();

    public bool IsEnableEvent() => Ctrl.IsEnableEvent();
}
