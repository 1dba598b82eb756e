namespace App; public static class Program { public static int Main(string[] args) { if (args.Length > 0 && args[0] == "level") return Commands.LevelCommand.Run(args[1..]); return 0; } }
