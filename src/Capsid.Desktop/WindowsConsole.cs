using System.Runtime.InteropServices;

namespace Capsid.Desktop;

/// <summary>Windows builds have no console of their own (they are GUI programs, so none opens beside the game);
/// started from a terminal, they write into the terminal they were started from.</summary>
public static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        AttachConsole(AttachParentProcess);
    }
}
