/*
 * Declares one empty static type, visible only inside its assembly, with no state or behaviour.
 */
namespace Game;

internal static class GameAssemblyMarker { }
