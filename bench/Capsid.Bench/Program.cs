Console.WriteLine("bench");
Capsid.Bench.PoolBench.Run();
