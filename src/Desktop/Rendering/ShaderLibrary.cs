using System.Numerics;
using KartEngine;
using Rl = Raylib_cs;

namespace KartRacer.Rendering;

/// <summary>
/// Compiled programs for engine shaders: the built-in lit and unlit ones, game shaders on meshes (with
/// the mesh vertex shader) and game shaders of full-screen passes (with raylib's default vertex shader).
/// A shader that fails to compile is logged once and drawn with the unlit program instead.
/// </summary>
sealed class ShaderLibrary : IDisposable
{
    public enum Use { Mesh, FullScreen }

    public sealed class Program
    {
        public Rl.Shader shader;
        public bool lit;
        /// <summary>
        /// Missing uniforms are remembered too, as negative locations, so raylib is asked once per
        /// name. Set skips those, which lets callers offer the full lighting set to a shader that
        /// uses only part of it.
        /// </summary>
        readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

        public int Location(string name)
        {
            if (!locations.TryGetValue(name, out int loc)) locations[name] = loc = Rl.Raylib.GetShaderLocation(shader, name);
            return loc;
        }

        public void Set(string name, float v) { int l = Location(name); if (l >= 0) Rl.Raylib.SetShaderValue(shader, l, v, Rl.ShaderUniformDataType.Float); }
        public void Set(string name, Vector2 v) { int l = Location(name); if (l >= 0) Rl.Raylib.SetShaderValue(shader, l, v, Rl.ShaderUniformDataType.Vec2); }
        public void Set(string name, Vector3 v) { int l = Location(name); if (l >= 0) Rl.Raylib.SetShaderValue(shader, l, v, Rl.ShaderUniformDataType.Vec3); }
        public void Set(string name, in Matrix4x4 m) { int l = Location(name); if (l >= 0) Rl.Raylib.SetShaderValueMatrix(shader, l, m); }
        public void Set(string name, Vector4 v) { int l = Location(name); if (l >= 0) Rl.Raylib.SetShaderValue(shader, l, v, Rl.ShaderUniformDataType.Vec4); }
    }

    readonly Dictionary<(KartEngine.Shader, Use), Program> programs = new();
    readonly Log log;

    public ShaderLibrary(Log log)
    {
        this.log = log;
        Lit = Compile("Lit", ShaderSources.MeshVertex, ShaderSources.LitFragment, lit: true)
              ?? throw new InvalidOperationException("The built-in lit shader did not compile.");
        Unlit = Compile("Unlit", ShaderSources.MeshVertex, ShaderSources.UnlitFragment, lit: false)
                ?? throw new InvalidOperationException("The built-in unlit shader did not compile.");
        VertexLit = Compile("VertexLit", ShaderSources.VertexLitVertex, ShaderSources.VertexLitFragment, lit: true);
        Depth = Compile("Depth", ShaderSources.MeshVertex, ShaderSources.DepthFragment, lit: false);
        Sky = Compile("Sky", null, ShaderSources.SkyFragment, lit: false);
    }

    /// <summary>Depth from the sun for the shadow map (null if it did not compile: no shadows then).</summary>
    public Program? Depth { get; }
    /// <summary>The sky gradient with clouds (null if it did not compile: a plain gradient then).</summary>
    public Program? Sky { get; }

    public Program Lit { get; }
    public Program Unlit { get; }
    /// <summary>The lit program lit per vertex, for the lowest quality (null if it did not compile: <see cref="Lit"/> then).</summary>
    public Program? VertexLit { get; }
    /// <summary>Whether a program is one of the built-in lit ones.</summary>
    public bool IsLit(Program p) => p == Lit || p == VertexLit;

    public Program Get(KartEngine.Shader shader, Use use)
    {
        // Built-in shaders ignore the use, and any built-in name other than "Unlit" gets the lit
        // program.
        if (shader.isBuiltIn) return shader.name == "Unlit" ? Unlit : Lit;
        if (programs.TryGetValue((shader, use), out var p)) return p;
        p = Compile(shader.name, use == Use.Mesh ? ShaderSources.MeshVertex : null, shader.fragmentSource!, lit: false) ?? Unlit;
        // A failed shader is stored as Unlit, so it is not compiled and logged again on later
        // frames.
        programs[(shader, use)] = p;
        return p;
    }

    Program? Compile(string name, string? vertex, string fragment, bool lit)
    {
        var s = Rl.Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Rl.Raylib.IsShaderValid(s) || s.Id == 0)
        {
            log.Warning($"Shader '{name}' did not compile; drawing unlit instead.");
            return null;
        }
        return new Program { shader = s, lit = lit };
    }

    /// <summary>Pass a material's named properties as uniforms of the same names.</summary>
    public static void ApplyProperties(Program p, Material m, float time)
    {
        foreach (var (name, v) in m.floatProperties) p.Set(name, v);
        foreach (var (name, v) in m.vectorProperties) p.Set(name, v);
        // Set last, so the clock wins over a material property that is also called "time".
        p.Set("time", time);
    }

    public void Dispose()
    {
        foreach (var p in programs.Values) if (p != Unlit) Rl.Raylib.UnloadShader(p.shader);
        Rl.Raylib.UnloadShader(Lit.shader);
        if (VertexLit != null) Rl.Raylib.UnloadShader(VertexLit.shader);
        if (Depth != null) Rl.Raylib.UnloadShader(Depth.shader);
        if (Sky != null) Rl.Raylib.UnloadShader(Sky.shader);
        Rl.Raylib.UnloadShader(Unlit.shader);
        programs.Clear();
    }
}
