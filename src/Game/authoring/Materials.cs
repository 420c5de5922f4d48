using Mainline.Engine;

namespace Mainline.Game.Authoring;

/// <summary>Shared materials of one scene build: vertex-coloured scenery draws with one white material.</summary>
public static class Materials
{
    /// <summary>White, lit: the colour comes from the vertices.</summary>
    public static Material VertexColoured(string name = "Scenery") => new(name) { Color = Color.White };

    public static Material Lit(string name, Color color) => new(name) { Color = color };

    /// <summary>A lamp face: unlit, glowing in its colour.</summary>
    public static Material Emissive(string name, Color color) => new(name) { Color = color, EmissionColor = color, Unlit = true };

    public static Material Glass(string name) => new(name) { Color = Palette.Glass };
}
