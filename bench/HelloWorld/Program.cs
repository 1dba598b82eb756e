// Says one line and ends: a process start with nothing of the game in it.
System.Console.WriteLine("hello");
