using System;
using Game.Messaging;
using Tessera;

namespace Brivelo.Utils.MessageBus
{
    /// <summary>Bus subscriptions a component owns: made and undone with the component's life, so none is left
    /// behind on a destroyed screen.</summary>
    public static class BusSubscriptions
    {
        /// <summary>Hears <paramref name="type"/> while the component is enabled (or until it is destroyed, for
        /// <see cref="SubscriptionLife.UntilDestroyed"/>); call it once, in Awake or Start. Disposing the result
        /// ends it at once.</summary>
        public static Subscription Listen(this Component owner, MessageBusType type, Action<Message> handler,
            SubscriptionLife life = SubscriptionLife.WhileEnabled) =>
            owner.Subscribe(() => MessageBus.Subscribe(type, handler), () => MessageBus.Unsubscribe(type, handler), life);
    }
}
