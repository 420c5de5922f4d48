/*
 * Holds named colours as read-only fields, parsed once from red-green-blue hex text when the type
 * is initialised. Scene builders such as the washing plant read them while making their shapes, so
 * a changed value shows in whatever is built with that name. No field is computed from another, so
 * their order is free.
 */
using Mainline.Engine;

namespace Mainline.Game.Authoring;

/// <summary>The colours of the world and the rolling stock, in one place so that everything belongs together.</summary>
public static class Palette
{
    public static readonly Color Rail = Color.Hex("#8A9099");
    public static readonly Color RailHead = Color.Hex("#D8DDE3");
    public static readonly Color Sleeper = Color.Hex("#9E9A92");
    public static readonly Color Ballast = Color.Hex("#7D7870");
    /// <summary>
    /// The dark and light variants are separate values, not shades worked out from the base colour:
    /// changing Ballast leaves this one as it is.
    /// </summary>
    public static readonly Color BallastDark = Color.Hex("#5F5B55");
    public static readonly Color Cess = Color.Hex("#8E8674");
    public static readonly Color Grass = Color.Hex("#6A8F45");
    public static readonly Color GrassDry = Color.Hex("#8F9152");
    public static readonly Color Earth = Color.Hex("#9C7F5A");
    public static readonly Color Water = Color.Hex("#4F86A8");
    public static readonly Color Concrete = Color.Hex("#A8A398");
    public static readonly Color ConcreteDark = Color.Hex("#7E7A73");
    public static readonly Color PlatformEdge = Color.Hex("#F5C542");
    public static readonly Color Steel = Color.Hex("#6E7580");
    public static readonly Color SteelDark = Color.Hex("#3C424A");
    public static readonly Color Canopy = Color.Hex("#5E6873");
    /// <summary>
    /// The washing plant uses this for hazard bands and boards, paired with Black, so the lettering
    /// relies on the contrast between the two.
    /// </summary>
    public static readonly Color BoardYellow = Color.Hex("#FFC400");
    public static readonly Color Black = Color.Hex("#16181C");
    public static readonly Color White = Color.Hex("#F5F7FA");
    public static readonly Color Road = Color.Hex("#55565A");
    public static readonly Color RoadLine = Color.Hex("#E8E4D8");
    public static readonly Color Trunk = Color.Hex("#6B4F35");
    public static readonly Color Leaf = Color.Hex("#4E7D3A");
    public static readonly Color LeafLight = Color.Hex("#6C9A45");
    public static readonly Color LeafDark = Color.Hex("#3A6230");
    public static readonly Color Roof = Color.Hex("#A34E3A");
    public static readonly Color RoofGrey = Color.Hex("#6F6A66");
    public static readonly Color Wall = Color.Hex("#E9DFC9");
    public static readonly Color WallPink = Color.Hex("#E3B9A5");
    public static readonly Color WallBlue = Color.Hex("#A9C3D6");
    public static readonly Color Glass = Color.Hex("#1D2A36");
    public static readonly Color Bogie = Color.Hex("#2B2E33");
    public static readonly Color Wheel = Color.Hex("#4A4D52");
    public static readonly Color Lamp = Color.Hex("#FFF4D6");
    /// <summary>
    /// The two signal colours become emissive materials for the plant's lamps, while the plant's
    /// structure bakes its palette colours into shapes that share the scenery material.
    /// </summary>
    public static readonly Color SignalRed = Color.Hex("#E5484D");
    public static readonly Color SignalGreen = Color.Hex("#2ECC71");
}
