using System.Runtime.CompilerServices;
using Capsid.Engine;

namespace Capsid.Tests;

internal static class TestDataFolder
{
    /// <summary>Before any test runs: the data folder and every reset's are new folders in the temporary folder,
    /// so no test reaches the user's saves, whether it resets through a test base or by itself.</summary>
    [ModuleInitializer]
    internal static void Isolate() =>
        DataFolder.IsolateUnder(Path.Combine(Path.GetTempPath(), "capsid-tests-" + Guid.NewGuid().ToString("N")));
}
