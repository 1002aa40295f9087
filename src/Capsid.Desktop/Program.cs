using Capsid.Desktop;
using Capsid.Engine;
using Capsid.Desktop.Window;
using Capsid.Game.Scenes;

// First, so that --timing counts everything the program does.
var timing = StartupTiming.Begin(Array.IndexOf(args, "--timing") >= 0);

// A Windows build is a GUI program: from a terminal, its one-line answers (--version, --help, a bad option)
// still go to that terminal.
WindowsConsole.AttachToParent();

// Every bad command line ends here with one line on stderr and exit code 2, before a window opens.
Options options;
InputScript? script;
Capsid.Game.Replays.Replay? replay;
try
{
    SceneCatalog.RegisterAll();
    options = Options.Parse(args, SceneManager.RegisteredNames.ToList());
    options.CheckFiles();
    script = options.LoadScript();
    replay = options.LoadReplay();
}
catch (Options.HelpRequested)
{
    Console.WriteLine(Options.Usage);
    return 0;
}
catch (Options.VersionRequested)
{
    Console.WriteLine(GameVersion.Text);
    return 0;
}
catch (ArgumentException e)
{
    // One line, whatever bytes a file or the command line put in the message.
    Console.Error.WriteLine("Capsid: " + Printable.Text(e.Message));
    return 2;
}

if (!DisplayProbe.HasDisplay())
{
    Console.Error.WriteLine("Capsid: " + DisplayProbe.NoDisplayMessage);
    return 2;
}

if (options.IconsFolder != null) return IconArt.WriteFiles(options.IconsFolder);

// One running game per data folder: a second start says who has it and writes nothing there.
if (DataFolderLock.Acquire() is { } inUse)
{
    Console.Error.WriteLine("Capsid: " + inUse);
    return DataFolderLock.InUseExitCode;
}

// A fault no thread handled is still reported (see WorkerFaults); the host reports its own.
WorkerFaults.Install();
int code = new DesktopHost(options, script) { Timing = timing, Replay = replay }.Run();
WorkerFaults.Handled();
return code;
