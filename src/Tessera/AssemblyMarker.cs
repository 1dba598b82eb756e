namespace Tessera; internal static class AssemblyMarker { }
