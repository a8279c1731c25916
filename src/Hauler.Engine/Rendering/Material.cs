using System.Numerics;

namespace Hauler.Engine;

/// <summary>Procedural textures the front-end can draw without image files.</summary>
public enum TexturePattern
{
    None,
    /// <summary>Two-tone checker.</summary>
    Checker,
    /// <summary>Stripes across v (road markings: dashes along the road when tiled along z).</summary>
    Stripes,
    /// <summary>Soft value noise (grass, asphalt grain).</summary>
    Noise,
    /// <summary>Wooden planks.</summary>
    Planks,
    /// <summary>Bricks.</summary>
    Bricks,
}

/// <summary>
/// A shared surface description (an asset): colour, an optional procedural texture with tiling and a texture
/// offset that scripts may animate (scrolling), and shading flags. Materials are shared between renderers and
/// by clones; change <see cref="TextureOffset"/> on a material to scroll every surface that uses it.
/// </summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    /// <summary>Second colour of the procedural pattern.</summary>
    public Color PatternColor { get; set; } = Color.White;
    public TexturePattern Pattern { get; set; }
    /// <summary>How many times the pattern repeats across u and v of the mesh.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Offset of the pattern in texture units (animated by scrolling props).</summary>
    public Vector2 TextureOffset { get; set; }
    /// <summary>Drawn without lighting (sky, glowing signs, UI-like props).</summary>
    public bool Unlit { get; set; }
    /// <summary>Blended by alpha, drawn after opaque surfaces.</summary>
    public bool Transparent => Color.A < 0.999f;
    /// <summary>Faint shine (0 matte … 1 glossy).</summary>
    public float Gloss { get; set; }

    public Material Clone(string? name = null) => new(name ?? Name, Color)
    {
        PatternColor = PatternColor, Pattern = Pattern, TextureScale = TextureScale, TextureOffset = TextureOffset,
        Unlit = Unlit, Gloss = Gloss,
    };

    public override string ToString() => $"Material({Name})";
}
