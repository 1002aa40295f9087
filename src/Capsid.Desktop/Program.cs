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

if (!DesktopHost.HasDisplay())
{
    Console.Error.WriteLine("Capsid: no display found (DISPLAY is not set); run it on a desktop or under xvfb-run.");
    return 2;
}

try
{
    return new DesktopHost(options) { Timing = StartupTiming.Begin(options.Timing) }.Run();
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
