/*
 * Holds a surface's drawing settings in two forms: plain properties for the common ones, and
 * tables looked up by name for textures, floats and other colours. The names "_MainTex", "_Color"
 * and "_EmissionColor" tie the two together, so either route reaches the same value. The named
 * setters and the keyword methods move Version, which lets a reader notice a change by comparing
 * numbers; the plain auto-properties, such as Unlit, do not.
 */
using System.Numerics;

namespace Mainline.Engine;

/// <summary>How a surface is drawn: a colour, a main texture and named texture slots, keywords, emission.</summary>
public sealed class Material : EngineObject
{
    public const string MainTextureProperty = "_MainTex";

    /// <summary>
    /// Names match by exact case, so "_color" is a different entry from "_Color".
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(string name = "Material") : base(name) { }

    /// <summary>
    /// Copies the tables entry by entry, so later sets on one material leave the other alone, but
    /// both refer to the same Texture2D objects. Version starts at 0 here, whatever the source's
    /// was.
    /// </summary>
    public Material(Material source) : base(source.Name)
    {
        Color = source.Color;
        EmissionColor = source.EmissionColor;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
        Unlit = source.Unlit;
        Transparent = source.Transparent;
        DoubleSided = source.DoubleSided;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var k in source._keywords) _keywords.Add(k);
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Light the surface gives off by itself (lamps, lit windows).</summary>
    public Color EmissionColor { get; set; } = Color.Black;

    public Vector2 MainTextureOffset { get; set; }

    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>Drawn without lighting (sky, lamps, interface-like boards).</summary>
    public bool Unlit { get; set; }

    /// <summary>Drawn after opaque geometry with alpha blending.</summary>
    public bool Transparent { get; set; }

    public bool DoubleSided { get; set; }

    /// <summary>
    /// Stored in the texture table, so assigning it moves Version.
    /// </summary>
    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>Property names that have been set, in no particular order.</summary>
    public IEnumerable<string> TexturePropertyNames => _textures.Keys;

    /// <summary>
    /// The three built-in names count as present even before they are set. A slot set to null also
    /// counts, as its key stays in the table.
    /// </summary>
    public bool HasProperty(string name) => _textures.ContainsKey(name) || _floats.ContainsKey(name) || _colors.ContainsKey(name)
                                            || name is MainTextureProperty or "_Color" or "_EmissionColor";

    /// <summary>
    /// Null means either an unset slot or one set to null.
    /// </summary>
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public void SetTexture(string name, Texture2D? texture)
    {
        _textures[name] = texture;
        Version++;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    /// <summary>
    /// The two built-in names read the properties and an unknown name gives black, not an error.
    /// </summary>
    public Color GetColor(string name) => name == "_Color" ? Color : name == "_EmissionColor" ? EmissionColor : _colors.TryGetValue(name, out var c) ? c : Color.Black;

    public void SetColor(string name, Color value)
    {
        if (name == "_Color") Color = value;
        else if (name == "_EmissionColor") EmissionColor = value;
        else _colors[name] = value;
        Version++;
    }

    public void EnableKeyword(string keyword)
    {
        // Add returns false for a keyword already on, so repeated calls leave Version still.
        if (_keywords.Add(keyword)) Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public IReadOnlyCollection<string> Keywords => _keywords;

    /// <summary>Grows on texture, float, colour or keyword changes.</summary>
    public int Version { get; private set; }
}
