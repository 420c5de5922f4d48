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

    /// <summary>Texels along one sleeper pitch of the track bed.</summary>
    public const int TrackBedRows = 32;

    /// <summary>
    /// Concrete sleepers on ballast as a texture: v runs one sleeper pitch per repeat (u across the
    /// sleeper). Mipmaps blend distant sleepers into an even tone instead of shimmering.
    /// </summary>
    public static Material TrackBed(string name)
    {
        var tex = new Texture2D(4, TrackBedRows, name + "_Sleepers") { FilterMode = FilterMode.Trilinear, WrapMode = TextureWrapMode.Repeat, MipMaps = true };
        // A 0.26 m sleeper in a 0.7 m pitch, with a shaded edge where its side meets the ballast.
        int sleeperRows = (int)MathF.Round(TrackBedRows * 0.26f / 0.7f);
        for (int y = 0; y < TrackBedRows; y++)
        {
            var c = y < sleeperRows ? Palette.Sleeper : y == sleeperRows ? Palette.BallastDark : Palette.Ballast;
            for (int x = 0; x < 4; x++) tex.SetPixel(x, y, c.ToColor32());
        }
        tex.Apply();
        return new Material(name) { Color = Color.White, MainTexture = tex };
    }
}
