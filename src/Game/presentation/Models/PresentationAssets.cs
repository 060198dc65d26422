/*
 * Makes the textures and materials that a world's kart models and effects share, and builds
 * particle emitters with them. Of finds the set among the world's services or creates it there on
 * first request. BoostFlame fetches the set, has Emitter build a flame and a spark child, and then
 * adds the ParticleSet that controls both. Because the materials are shared, changing one changes
 * everything in that world that uses it.
 */
using System.Numerics;
using KartEngine;

namespace KartGame.Presentation;

/// <summary>
/// Textures and materials every kart model of a world shares (one copy per world, made on first use).
/// </summary>
public sealed class PresentationAssets
{
    public readonly Material body;
    public readonly Material mouth;
    public readonly Texture2D softDot;
    public readonly Texture2D star;
    public readonly Material flame;
    public readonly Material smoke;
    public readonly Material sparkle;

    /// <summary>
    /// Private, so outside code has to go through Of, which keeps one set per world. The two
    /// textures come before the materials that refer to them.
    /// </summary>
    PresentationAssets()
    {
        body = new Material(Color.white, Shader.Lit, "KartVertexColour");
        mouth = new Material(new Color(0.55f, 0.12f, 0.14f), Shader.Lit, "Mouth");
        softDot = SoftDot(32);
        star = Star(32);
        flame = new Material(Color.white, Shader.Unlit, "Flame") { mainTexture = softDot, transparent = true, blendMode = BlendMode.Additive };
        smoke = new Material(Color.white, Shader.Unlit, "Smoke") { mainTexture = softDot, transparent = true };
        sparkle = new Material(Color.white, Shader.Unlit, "Sparkle") { mainTexture = star, transparent = true, blendMode = BlendMode.Additive };
    }

    public static PresentationAssets Of(World world)
    {
        var a = world.GetService<PresentationAssets>();
        if (a == null) world.SetService(a = new PresentationAssets());
        return a;
    }

    /// <summary>A round puff: full in the middle, fading to nothing at the edge.</summary>
    static Texture2D SoftDot(int size)
    {
        var t = new Texture2D(size, size) { name = "SoftDot", wrapMode = TextureWrapMode.Clamp };
        // For size 32 this is 15.5, between the two middle pixels, which keeps the picture
        // symmetrical.
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance is 0 at the centre and 1 at the middle of a side; corners reach about
                // 1.41 and are clamped to zero alpha below.
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = Math.Clamp(1f - d, 0f, 1f);
                // Smoothstep eases both ends of the fade: 0.5 stays 0.5, while 0.25 drops to about
                // 0.16.
                a = a * a * (3f - 2f * a);
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255f)));
            }
        t.Apply();
        return t;
    }

    /// <summary>A four-pointed glint.</summary>
    static Texture2D Star(int size)
    {
        var t = new Texture2D(size, size) { name = "Star", wrapMode = TextureWrapMode.Clamp };
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Abs(x - c) / c, dy = MathF.Abs(y - c) / c;
                // Each arm is long on one axis and thin on the other: along its length it fades
                // out at the edge, across it at a sixth of that. The larger of the two makes the
                // cross.
                float arms = MathF.Max(1f - (dx * 6f + dy), 1f - (dy * 6f + dx));
                // A round core that fades out at 1 / 2.2, about 0.45 of the half width.
                float core = 1f - MathF.Sqrt(dx * dx + dy * dy) * 2.2f;
                float a = Math.Clamp(MathF.Max(arms, core), 0f, 1f);
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255f)));
            }
        t.Apply();
        return t;
    }
}

/// <summary>Shorthands for building effect emitters.</summary>
public static class Effects
{
    public static ParticleSystem Emitter(GameObject parent, string name, Vector3 localPos, Quaternion localRot, Material material)
    {
        var go = new GameObject(parent.world, name) { layer = parent.layer };
        // Parenting comes first so that the position and rotation set next are in the parent's
        // space.
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPos;
        go.transform.localRotation = localRot;
        var ps = go.AddComponent<ParticleSystem>();
        ps.material = material;
        return ps;
    }

    /// <summary>A boost flame out of an exhaust that points along the parent's −z.</summary>
    public static ParticleSet BoostFlame(GameObject parent, string name, Vector3 at, Color hot, Color cool, float size = 0.5f)
    {
        var assets = PresentationAssets.Of(parent.world);
        var setObject = new GameObject(parent.world, name) { layer = parent.layer };
        setObject.transform.SetParent(parent.transform, false);
        setObject.transform.localPosition = at;
        // Half a turn about y points the emitters along the parent's −z.
        var back = MathEx.Euler(0, 180, 0);

        var flame = Emitter(setObject, "Flame", Vector3.Zero, back, assets.flame);
        flame.loop = true;
        flame.duration = 1f;
        flame.rateOverTime = 70f;
        flame.startLifetime = new MinMax(0.12f, 0.22f);
        flame.startSpeed = new MinMax(5f, 8f);
        flame.startSize = new MinMax(size * 0.7f, size);
        flame.startColor = hot;
        // Zero alpha makes the flame fade out while it shifts towards the cool colour.
        flame.colorOverLifetime = cool with { a = 0f };
        flame.sizeOverLifetime = 0.3f;
        flame.shapeAngle = 8f;
        flame.shapeRadius = 0.05f;

        var sparks = Emitter(setObject, "Sparks", Vector3.Zero, back, assets.sparkle);
        sparks.loop = true;
        sparks.duration = 1f;
        sparks.rateOverTime = 18f;
        sparks.startLifetime = new MinMax(0.25f, 0.45f);
        sparks.startSpeed = new MinMax(3f, 6f);
        sparks.startSize = new MinMax(0.12f, 0.22f);
        sparks.startColor = new Color(1f, 0.95f, 0.7f);
        sparks.colorOverLifetime = hot with { a = 0f };
        sparks.shapeAngle = 25f;
        sparks.shapeRadius = 0.05f;
        sparks.gravityModifier = 0.3f;
        sparks.simulationSpace = ParticleSystemSimulationSpace.World;

        // Added last because ParticleSet gathers its child emitters once; any added afterwards
        // would be missed. It leaves them stopped, so the caller has to call Play.
        return setObject.AddComponent<ParticleSet>();
    }
}
