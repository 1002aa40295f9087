/*
 * Holds the interface's shared palette as static read-only colours, each parsed from a hex string
 * once, when the type is initialised. Eight-digit values carry opacity in the last pair: PanelEdge
 * is Accent's #37E2D5 plus 66, which is 102/255, or 40% opaque.
 */
using Capsid.Engine;

namespace Capsid.Game.Scenes;

/// <summary>Colours and sizes of the in-game interface: deep microscopic navy with cyan and teal accents.</summary>
public static class HudStyle
{
    public static readonly Color Background = Color.Hex("#070B1A");
    public static readonly Color Dim = Color.Hex("#02040CB8");
    public static readonly Color Panel = Color.Hex("#111B38F2");
    public static readonly Color PanelEdge = Color.Hex("#37E2D566");
    public static readonly Color Accent = Color.Hex("#37E2D5");
    public static readonly Color Teal = Color.Hex("#1FA39B");
    public static readonly Color Button = Color.Hex("#1E2F5C");
    public static readonly Color Text = Color.Hex("#EAF6FF");
    public static readonly Color TextDim = Color.Hex("#8FA3C7");
    public static readonly Color Gold = Color.Hex("#FFD166");
    public static readonly Color Danger = Color.Hex("#E2556B");
}
