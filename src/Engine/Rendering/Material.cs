using Dustline.Engine.Core;

namespace Dustline.Engine.Rendering;

public enum MaterialMode
{
    /// <summary>Lit by the directional light and ambient, fogged, depth-written.</summary>
    OpaqueLit,
    /// <summary>Lit and alpha-blended, drawn after opaque things from far to near.</summary>
    Transparent,
    /// <summary>Colour and texture only, no light (fog still applies).</summary>
    Unlit,
    /// <summary>Adds its colour to what is behind (glows, sparks).</summary>
    Additive,
}

/// <summary>How a surface looks: colour with alpha, a main texture, and a mode.</summary>
public sealed class Material : Asset
{
    static int nextId;
    internal readonly int Id = Interlocked.Increment(ref nextId);
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }
    public MaterialMode Mode { get; set; } = MaterialMode.OpaqueLit;

    /// <summary>Texture repeats across the surface's UVs.</summary>
    public System.Numerics.Vector2 TextureScale { get; set; } = System.Numerics.Vector2.One;

    /// <summary>Draws both faces (foliage, flags, decals seen from either side).</summary>
    public bool DoubleSided { get; set; }

    public Material() { }

    public Material(Color color, MaterialMode mode = MaterialMode.OpaqueLit, Texture? texture = null)
    {
        Color = color;
        Mode = mode;
        MainTexture = texture;
    }

    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        Mode = source.Mode;
        TextureScale = source.TextureScale;
        DoubleSided = source.DoubleSided;
    }

    /// <summary>
    /// A material for a shader asked for by name ("Transparent/Diffuse", "Sparks/Additive",
    /// "Unlit/Colour"): the words in the name pick the mode; other names are lit opaque.
    /// </summary>
    public static Material ForShader(string shaderName)
    {
        var s = shaderName.ToLowerInvariant();
        var mode = s.Contains("additive") ? MaterialMode.Additive
            : s.Contains("transparent") || s.Contains("alpha") || s.Contains("fade") ? MaterialMode.Transparent
            : s.Contains("unlit") ? MaterialMode.Unlit
            : MaterialMode.OpaqueLit;
        return new Material { Name = shaderName, Mode = mode };
    }

    public bool IsBlended => Mode is MaterialMode.Transparent or MaterialMode.Additive;
}
