internal static class GameAssemblyMarker { }
