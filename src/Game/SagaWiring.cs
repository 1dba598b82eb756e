using Brivelo.Keymoors;
using Game.PlayerData;
using Game.Saga;
using Game.Session;
using Game.Startup;
using Tessera;

namespace Game;

/// <summary>The saga event's share of the composition: its controller, bundles and promotion for the run, what the
/// play, the result screen and the song lists ask of it, its start-up step; and its screens.</summary>
public static class SagaWiring
{
    public static void Register(ServiceContainer c, StartupSteps steps)
    {
        c.Add(_ => new EventSagaCtrl());
        c.AddAsked<ISagaTicketNotice>(() => c.Get<EventSagaCtrl>());
        c.Add(_ => new SagaBundles());
        c.Add(_ => new SagaPromotion());
        c.Add(_ => new SagaLinks());
        c.AddAsked<ISagaLinks>(() => c.Get<SagaLinks>());
        c.AddAsked<IResultSaga>(() => c.Get<SagaLinks>());
        // right after the profile: the progress record settled or made, the saga's notifications scheduled
        steps.Add(StartupStep.SagaEvent, static () => EventSagaCtrl.Instance.InitEventSaga());
    }

    public static void Wire() => SagaScenes.Register();
}
