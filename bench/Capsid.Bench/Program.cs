switch (args.Length > 0 ? args[0] : "")
{
    case "audio": Capsid.Bench.AudioMixBench.Run(); break;
    default: Console.WriteLine("bench"); break;
}
