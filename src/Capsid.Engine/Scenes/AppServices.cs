using System.Diagnostics.CodeAnalysis;

namespace Capsid.Engine;

/// <summary>The services that outlive every scene (the game's audio manager, replay recorder, online scores):
/// registered once for the whole run of the game, not with a scene, and cleared only by the engine's reset. What
/// belongs to one scene is provided to that scene instead (<see cref="Scene.Provide{T}"/>), so that it dies with
/// it. The engine's own core (time, input, the loop, the store) stays static: one process runs one game.</summary>
public static class AppServices
{
    private static readonly ServiceRegistry registry = new();

    public static T Provide<T>(T service) where T : class => registry.Provide(service);

    public static void Withdraw<T>(T service) where T : class => registry.Withdraw(service);

    public static bool TryGet<T>([NotNullWhen(true)] out T? service) where T : class => registry.TryGet(out service);

    /// <summary>The application's service of type <typeparamref name="T"/>, or null.</summary>
    public static T? Find<T>() where T : class => registry.Find<T>();

    /// <summary>The application's service of type <typeparamref name="T"/>; throws when none was provided.</summary>
    public static T Get<T>() where T : class =>
        registry.TryGet<T>(out var s) ? s
            : throw new InvalidOperationException("No application service " + typeof(T).Name + " was provided.");

    internal static void Reset() => registry.Clear();
}
