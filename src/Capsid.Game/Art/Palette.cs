using Capsid.Engine;

namespace Capsid.Game.Art;

/// <summary>The game's colours: a deep microscopic navy with cyan and violet accents for the player's side and
/// warm greens, ambers and reds for the bacteria.</summary>
public static class Palette
{
    public static readonly Color Background = Color.Hex("#070B1A");
    public static readonly Color BackgroundGlow = Color.Hex("#101A3A");
    public static readonly Color Panel = Color.Hex("#111B38F2");
    public static readonly Color PanelEdge = Color.Hex("#37E2D566");
    /// <summary>The dim layer behind popups and panels.</summary>
    public static readonly Color Dim = Color.Hex("#02040CB8");
    public static readonly Color Teal = Color.Hex("#1FA39B");
    public static readonly Color PanelSolid = Color.Hex("#16223F");
    public static readonly Color Accent = Color.Hex("#37E2D5");
    public static readonly Color AccentDark = Color.Hex("#1B8F98");
    public static readonly Color Violet = Color.Hex("#9B7BFF");
    public static readonly Color Text = Color.Hex("#EAF6FF");
    public static readonly Color TextDim = Color.Hex("#8FA3C7");
    public static readonly Color Button = Color.Hex("#1E2F5C");
    public static readonly Color ButtonAccent = Color.Hex("#23B5AC");
    public static readonly Color Danger = Color.Hex("#E2556B");
    public static readonly Color Gold = Color.Hex("#FFD166");
}
