using System.Runtime.CompilerServices;

namespace Game.Tests;

/// <summary>Every run of the engine in the game's tests (each test world, each restart) is filled with the shipped
/// composition's services, as in the game.</summary>
static class Composition
{
    [ModuleInitializer]
    internal static void UseTheGame() => Tessera.Engine.Composition = GameComposition.Composition();
}
