using Capsid.Engine;

namespace Capsid.Game.Core;

/// <summary>The object that plays a part for the folders below it: it publishes itself as the part (an interface
/// those folders own) where it publishes its own instance, and code below asks for the part, never for the type
/// above. A destroyed component no longer answers.</summary>
public static class Published<T> where T : class
{
    private static T? current;

    public static T? Current => current is Component c && !c.Exists() ? null : current;

    public static void Set(T part) => current = part;

    /// <summary>Takes <paramref name="part"/> back, if it is still the one published.</summary>
    public static void Withdraw(T part)
    {
        if (ReferenceEquals(current, part)) current = null;
    }
}
