if (args.Length > 0 && args[0] == "level") { Bench.LevelBench.Run(args[1..]); return; }
Console.WriteLine("bench");
