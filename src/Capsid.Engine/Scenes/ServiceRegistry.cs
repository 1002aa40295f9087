using System.Diagnostics.CodeAnalysis;

namespace Capsid.Engine;

/// <summary>Services by type: one object for each type it was provided as. A lookup allocates nothing (a
/// dictionary probe by type), so a component may ask in play; one that asks every frame keeps the answer in a
/// field. A component that was destroyed no longer answers, even before its registry is cleared.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();

    /// <summary>Makes <paramref name="service"/> the one answer for <typeparamref name="T"/> (a second provide of the
    /// same type replaces the first), and returns it.</summary>
    public T Provide<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services[typeof(T)] = service;
        return service;
    }

    /// <summary>Takes <paramref name="service"/> back, if it is still the one provided as <typeparamref name="T"/>.</summary>
    public void Withdraw<T>(T service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service)) services.Remove(typeof(T));
    }

    public bool TryGet<T>([NotNullWhen(true)] out T? service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s) && Live(s))
        {
            service = (T)s;
            return true;
        }
        service = null;
        return false;
    }

    /// <summary>The service provided as <typeparamref name="T"/>, or null.</summary>
    public T? Find<T>() where T : class => TryGet<T>(out var s) ? s : null;

    public int Count => services.Count;

    internal void Clear() => services.Clear();

    private static bool Live(object s) => s is not Component c || c.Exists();
}
