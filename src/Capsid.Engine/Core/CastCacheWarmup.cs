namespace Capsid.Engine;

/// <summary>The runtime keeps one cache of type-test answers for the whole process: the <c>is</c>, <c>as</c>, casts
/// and array stores the compiler could not settle go through it, in the engine (lists of components, transforms,
/// colliders) as in the game. It doubles when a bucket fills (24 KB, then 48 KB, up to 96 KB), allocated by
/// whichever frame first meets a new pair of types, which differs from run to run. Asking every question between the
/// registered component types once, at start-up, grows it to its full size before play.</summary>
public static class CastCacheWarmup
{
    /// <summary>Type tests made. Safe on any thread.</summary>
    public static int Run() => Run(ComponentRegistry.RegisteredTypes());

    /// <summary>Asks every question between <paramref name="types"/> (a test process, which has fewer registered
    /// components, passes whole assemblies' types).</summary>
    public static int Run(Type[] types)
    {
        int asked = 0;
        for (int i = 0; i < types.Length; i++)
        {
            if (types[i].ContainsGenericParameters) continue;
            for (int j = 0; j < types.Length; j++)
            {
                if (types[j].ContainsGenericParameters) continue;
                _ = types[i].IsAssignableFrom(types[j]);
                asked++;
            }
        }
        return asked;
    }
}
