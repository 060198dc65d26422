namespace KartEngine;

/// <summary>
/// Which program draws a material. The back end knows the built-in ones by name ("Lit", "Unlit");
/// a game shader brings its own GLSL 330 fragment code (data only; compiled by the back end). The
/// fragment code receives fragTexCoord, fragColor, (lit meshes) fragNormal and fragPosition, samples
/// texture0, multiplies colDiffuse, and gets every float, colour and vector property of the material as
/// a uniform of the same name (float and vec4), plus "time" (the world's time in seconds).
/// </summary>
public sealed class Shader
{
    public string name { get; }
    /// <summary>GLSL 330 fragment source, or null for a built-in shader.</summary>
    public string? fragmentSource { get; }

    public Shader(string name, string? fragmentSource = null)
    {
        this.name = name;
        this.fragmentSource = fragmentSource;
    }

    public bool isBuiltIn => fragmentSource == null;

    /// <summary>Diffuse colour with one directional light, ambient light and fog.</summary>
    public static readonly Shader Lit = new("Lit");
    /// <summary>Flat colour (texture × colour × vertex colour), no lighting.</summary>
    public static readonly Shader Unlit = new("Unlit");

    public static Shader? Find(string name) => name switch
    {
        "Lit" or "Standard" => Lit,
        "Unlit" => Unlit,
        _ => null,
    };

    public override string ToString() => name;
}
