using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Capsid.Engine;

namespace Capsid.Desktop;

/// <summary>Compiles the game's code on a worker thread while the boot title shows, so that the first frame of a
/// game, the first hit, the first game over don't stop to compile what they run for the first time. Nothing to
/// do in a native build, which comes compiled.</summary>
public static class JitWarmup
{
    /// <summary>Compiles <paramref name="assemblies"/> (with a JIT), then runs <paramref name="warm"/>: first uses of
    /// library code that compiling alone doesn't reach (static tables), made on the worker thread too.</summary>
    public static Thread? Start(Action? warm, params Assembly[] assemblies)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled && warm == null) return null;
        var thread = new Thread(() =>
        {
            try
            {
                // Read the feature switch here rather than from a local: the trimmer drops the branch only then.
                if (RuntimeFeature.IsDynamicCodeCompiled) Compile(assemblies);
                warm?.Invoke();
            }
            catch (Exception e)
            {
                // Warming up only saves time later: the game goes on without the rest of it.
                var report = CrashReport.Write(e, "the JIT warm-up thread", Time.frameCount);
                Log.Warning("The start-up warm-up failed (" + e.Message + "); " + (report != null ? "the report is in " + report : "see the log") + "; the game goes on.");
            }
        }) { IsBackground = true, Name = "JIT warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    /// <summary>Methods compiled; generic definitions, abstract and imported methods are skipped.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only with a JIT; a native build returns before looking at types.")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only with a JIT; a native build returns before looking at types.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only with a JIT; a native build returns before looking at types.")]
    public static int Compile(Assembly[] assemblies)
    {
        int n = 0;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.IsGenericTypeDefinition || type.IsInterface) continue;
                foreach (var m in type.GetMethods(all))
                    if (Prepare(m)) n++;
                foreach (var c in type.GetConstructors(all))
                    if (!c.IsStatic && Prepare(c)) n++;
            }
        }
        return n;
    }

    private static bool Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0
            || (m.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException)
        {
            return false;
        }
    }
}
