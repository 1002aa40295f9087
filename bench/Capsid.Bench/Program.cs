if (args.Length > 0 && args[0] == "physics") { Capsid.Bench.PhysicsBench.Run(); return; }
Console.WriteLine("bench");
