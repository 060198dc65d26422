using System.Numerics;

namespace KartEngine;

public enum BlendMode { Alpha, Additive }

/// <summary>
/// How a surface is drawn: shader, colour, optional texture, transparency and named properties. Named
/// properties (floats, colours, vectors, textures) reach a custom shader as uniforms of the same name;
/// "_Color" is <see cref="color"/> and "_MainTex" is <see cref="mainTexture"/>. Integers are stored as
/// floats, like the shader sees them.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTexProperty = "_MainTex";
    /// <summary>Metres per repeat of the texture laid on in world space (meshes need no texture coordinates); 0 = use the mesh's own.</summary>
    public const string WorldUVProperty = "_WorldUV";
    /// <summary>Texture repeats per second the picture slides by (x, y): running water.</summary>
    public const string UVScrollProperty = "_UVScroll";

    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);

    public string name { get; set; }
    public Shader shader { get; set; }
    public Color color { get; set; } = Color.white;
    public Texture? mainTexture { get; set; }
    /// <summary>Drawn after the opaque objects, far to near, blended, without writing depth.</summary>
    public bool transparent { get; set; }
    public BlendMode blendMode { get; set; } = BlendMode.Alpha;
    /// <summary>Draw both faces (flat strips seen from below, foliage cards).</summary>
    public bool doubleSided { get; set; }
    /// <summary>Draw order within the opaque or the transparent group, lowest first.</summary>
    public int renderQueue { get; set; }

    public Material(Shader? shader = null, string name = "Material")
    {
        this.shader = shader ?? Shader.Lit;
        this.name = name;
    }

    public Material(Color color, Shader? shader = null, string name = "Material") : this(shader, name) => this.color = color;

    /// <summary>A copy with its own property tables (what a renderer hands out as its own instance).</summary>
    public Material(Material source)
    {
        name = source.name;
        shader = source.shader;
        color = source.color;
        mainTexture = source.mainTexture;
        transparent = source.transparent;
        blendMode = source.blendMode;
        doubleSided = source.doubleSided;
        renderQueue = source.renderQueue;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
    }

    public void SetFloat(string property, float value) => floats[property] = value;
    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;
    public void SetInt(string property, int value) => floats[property] = value;
    public int GetInt(string property) => (int)GetFloat(property);

    public void SetColor(string property, Color value)
    {
        if (property == ColorProperty) color = value;
        else vectors[property] = value;
    }

    public Color GetColor(string property) =>
        property == ColorProperty ? color : vectors.TryGetValue(property, out var v) ? v : default(Color);

    public void SetVector(string property, Vector4 value) => SetColor(property, value);
    public Vector4 GetVector(string property) => GetColor(property);

    public void SetTexture(string property, Texture? texture)
    {
        if (property == MainTexProperty) mainTexture = texture;
        else textures[property] = texture;
    }

    public Texture? GetTexture(string property) =>
        property == MainTexProperty ? mainTexture : textures.TryGetValue(property, out var t) ? t : null;

    public bool HasProperty(string property) =>
        property is ColorProperty or MainTexProperty || floats.ContainsKey(property) || vectors.ContainsKey(property) || textures.ContainsKey(property);

    /// <summary>Named floats, for the back end to pass as uniforms.</summary>
    public IReadOnlyDictionary<string, float> floatProperties => floats;
    /// <summary>Named colours and vectors (except "_Color"), for the back end.</summary>
    public IReadOnlyDictionary<string, Vector4> vectorProperties => vectors;
    public IReadOnlyDictionary<string, Texture?> textureProperties => textures;

    public override string ToString() => $"{name} (Material, {shader.name})";
}
