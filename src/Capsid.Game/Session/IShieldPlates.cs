using Capsid.Game.Core;

namespace Capsid.Game.Session;

/// <summary>The phage's shield as the score sees it: plates whose loss breaks the chain.</summary>
public interface IShieldPlates
{
    IReadOnlyList<Entity> Plates { get; }
}
