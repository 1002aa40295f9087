namespace Capsid.Game.Combat;

/// <summary>The five rows allies take, from the front (nearest the enemies) to the back.</summary>
public enum AllyRow
{
    Front = 0,
    FrontMid = 1,
    Mid = 2,
    BackMid = 3,
    Back = 4,
}
