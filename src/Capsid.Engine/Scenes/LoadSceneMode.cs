namespace Capsid.Engine;

public enum LoadSceneMode
{
    /// <summary>The loaded scene replaces every loaded scene (objects kept across loads survive).</summary>
    Single,
    /// <summary>The loaded scene is added to the ones already loaded.</summary>
    Additive,
}
