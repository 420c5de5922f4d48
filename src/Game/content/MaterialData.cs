using Mainline.Engine;

namespace oakhavenstudio.AssetBundle.API;

/// <summary>
/// One installed material and the textures of a bundle file that go onto it; each texture's role
/// (main, normal or occlusion map) is read from its name.
/// </summary>
public struct MaterialData
{
    public Material? baseMaterial;
    public string[]? TextureNames;

    public MaterialData(Material? baseMaterial, params string[]? textureNames)
    {
        this.baseMaterial = baseMaterial;
        TextureNames = textureNames;
    }
}
