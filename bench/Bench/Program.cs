if (args.Length > 0 && args[0] == "bus") { Bench.BusBench.Run(); return; }
Console.WriteLine("bench");
