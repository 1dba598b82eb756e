using Tessera;

/// <summary>The board's particle emitter until the engine's particle system lands: play and stop only.</summary>
public sealed class BoardParticles : Component
{
    public bool isPlaying { get; private set; }

    public void Play() => isPlaying = true;

    public void Stop() => isPlaying = false;
}
