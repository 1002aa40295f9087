using Capsid.Desktop;

Options options;
try
{
    options = Options.Parse(args);
}
catch (Options.HelpRequested)
{
    Console.WriteLine(Options.Usage);
    return 0;
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("Capsid: " + e.Message);
    Console.Error.WriteLine(Options.Usage);
    return 2;
}

Capsid.Game.Replays.Replay? replay = null;
if (options.ReplayPath != null)
{
    try
    {
        replay = Capsid.Game.Replays.ReplayFile.Load(options.ReplayPath);
        var refusal = Capsid.Game.Replays.ReplayPlayer.Refusal(replay);
        if (refusal != null) throw new Capsid.Game.Replays.ReplayFileException(refusal);
    }
    catch (Capsid.Game.Replays.ReplayFileException e)
    {
        Console.Error.WriteLine("Capsid: the replay " + options.ReplayPath + " can't be played: " + e.Message + ".");
        return 2;
    }
}

if (!DesktopHost.HasDisplay())
{
    Console.Error.WriteLine("Capsid: no display found (DISPLAY is not set); run it on a desktop or under xvfb-run.");
    return 2;
}

try
{
    return new DesktopHost(options) { Replay = replay }.Run();
}
catch (FormatException e) when (options.InputPath != null)
{
    Console.Error.WriteLine("Capsid: " + e.Message);
    return 2;
}
catch (FileNotFoundException e)
{
    Console.Error.WriteLine("Capsid: " + e.Message);
    return 2;
}
