using Brivelo.Keymoors;
using Game.Saga;

namespace Game;

/// <summary>The result screen's song count for the saga promotion.</summary>
public sealed class SagaSongCount : ISagaSongCount
{
    public void CountSong() => SagaPromotion.Current.CountSong();
}
