using Capsid.Engine;

namespace Capsid.Game.Session;

/// <summary>The game's hijacks as the session reads them: how many, and where the allies they made are.</summary>
public interface IConversions
{
    int HijackCounter { get; }
    Transform? AlliesHolder { get; }
}
