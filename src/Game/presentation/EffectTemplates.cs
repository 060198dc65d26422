/*
 * Builds the item and hit effects in code and registers a builder for each under its path, so
 * nothing here plays or places an effect. Each builder makes a root object, hangs emitters and
 * meshes under it and ends with a ParticleSet on the root. One-shot emitters get their timing from
 * Burst, while looping ones are set up by hand. Once an instance is running, HitWord, Spinner and
 * SelfRemoval move and end it. The explosion and the hit marks carry a SelfRemoval; the dizzy
 * stars, the flash landing and the flash bomb do not, so their spawner has to remove them.
 */
using System.Numerics;
using KartEngine;
using KartGame.Presentation;

namespace KartGame;

/// <summary>
/// The effect templates the items and hit reactions spawn: "Effect/Effect_10001" (explosion, removes
/// itself), "Effect/Effect_10002" (dizzy stars over a head), "Effect/Effect_10003" (flash landing burst)
/// and "Effect/Effect_10004" (the flash bomb in flight: children "Bomb" and "Trail", a "Landing" point),
/// and the hit marks of <see cref="HitEffect"/> ("Effect/Effect_10005" to "Effect/Effect_10008": a burst
/// at the kart and a word over it, removing themselves). Each root carries a <see cref="ParticleSet"/>;
/// the spawner plays it.
/// </summary>
public static class EffectTemplates
{
    public const string Explosion = "Effect/Effect_10001";
    public const string Dizzy = "Effect/Effect_10002";
    public const string FlashLanding = "Effect/Effect_10003";
    /// <summary>
    /// PathOf numbers the hit marks from 10005 upwards, so another fixed template must stay clear
    /// of 10005 to 10008.
    /// </summary>
    public const string FlashBomb = "Effect/Effect_10004";

    /// <summary>How long a hit mark stays; the word rises and fades over it.</summary>
    public const float HitMarkSeconds = 1.4f;

    /// <summary>The template of a hit mark.</summary>
    public static string PathOf(HitEffect hit) => "Effect/Effect_" + (10005 + (int)hit).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The word a hit mark shows over the kart.</summary>
    public static string WordOf(HitEffect hit) => hit switch
    {
        HitEffect.Slip => "SLIP!",
        HitEffect.Dazed => "DAZED!",
        HitEffect.Blocked => "BLOCKED!",
        _ => "SLOWED!",
    };

    public static void Register(World world)
    {
        // The registry receives the build methods themselves, so no object is created by this
        // call.
        world.Templates.Register(Explosion, BuildExplosion);
        world.Templates.Register(Dizzy, BuildDizzy);
        world.Templates.Register(FlashLanding, BuildFlashLanding);
        world.Templates.Register(FlashBomb, BuildFlashBomb);
        // Each pass has its own hit variable, so each lambda keeps the value it was registered
        // with. A new enum member is registered by this loop without further work, but it falls
        // into the default arms of WordOf and HitColors and looks like Slowed until it gets its
        // own.
        foreach (var hit in Enum.GetValues<HitEffect>())
            world.Templates.Register(PathOf(hit), w => BuildHitMark(w, hit));
    }

    // Colours of each mark's burst (start, end) and word.
    static (Color start, Color end, Color word) HitColors(HitEffect hit) => hit switch
    {
        HitEffect.Slip => (new Color(1f, 0.9f, 0.25f), new Color(0.95f, 0.75f, 0.1f, 0f), new Color(1f, 0.88f, 0.2f)),
        HitEffect.Dazed => (Color.white, new Color(0.55f, 0.75f, 1f, 0f), new Color(0.85f, 0.93f, 1f)),
        HitEffect.Blocked => (new Color(0.45f, 0.95f, 1f), new Color(0.2f, 0.6f, 1f, 0f), new Color(0.45f, 0.95f, 1f)),
        _ => (new Color(0.75f, 0.9f, 1f), new Color(0.35f, 0.55f, 0.95f, 0f), new Color(0.6f, 0.8f, 1f)),
    };

    /// <summary>A burst around the kart in the hit's colour, a ring of puffs at the wheels, and the word over it.</summary>
    static GameObject BuildHitMark(World w, HitEffect hit)
    {
        var a = PresentationAssets.Of(w);
        var root = Root(w, "Effect_" + hit);
        var up = MathEx.Euler(-90, 0, 0);
        var (start, end, wordColor) = HitColors(hit);

        // Only the burst and the word take the hit's colours; the puffs below are the same grey
        // for each hit.
        var burst = Effects.Emitter(root, "Burst", new Vector3(0, 0.9f, 0), up, a.sparkle);
        Burst(burst, 36, new MinMax(0.4f, 0.8f), new MinMax(4f, 8f), new MinMax(0.3f, 0.6f), start, end);
        burst.shape = ParticleSystemShapeType.Sphere;
        burst.shapeRadius = 0.5f;
        // Slip's sparkles drop under full gravity, while the other hits let theirs hang and drift.
        burst.gravityModifier = hit == HitEffect.Slip ? 1f : 0.2f;

        var puffs = Effects.Emitter(root, "Puffs", new Vector3(0, 0.15f, 0), up, a.smoke);
        Burst(puffs, 16, new MinMax(0.5f, 0.9f), new MinMax(2f, 4f), new MinMax(0.6f, 1.1f), new Color(0.85f, 0.85f, 0.85f, 0.7f), new Color(0.9f, 0.9f, 0.9f, 0f));
        puffs.shape = ParticleSystemShapeType.Cone;
        // An angle this close to 90 sends the puffs out almost flat, which makes a ring rather
        // than a plume.
        puffs.shapeAngle = 85f;
        puffs.shapeRadius = 0.8f;
        puffs.sizeOverLifetime = 1.8f;

        var word = new GameObject(w, "Word");
        word.transform.SetParent(root.transform, false);
        // HitWord rewrites this position on each update with x and z at 0, so a sideways offset
        // set here would be lost. Starting at the same height avoids a jump on its first update.
        word.transform.localPosition = new Vector3(0, HitWord.StartHeight, 0);
        var text = word.AddComponent<WorldText>();
        text.height = 0.8f;
        text.textColor = wordColor;
        text.accentColor = wordColor;
        text.plateColor = new Color(0.05f, 0.05f, 0.1f, 0.8f);
        text.text = WordOf(hit);
        word.AddComponent<UIFaceCamera>();
        word.AddComponent<HitWord>();

        root.AddComponent<ParticleSet>();
        // The longest particles here last 0.9 s, so they are gone before the 1.4 s are up. The
        // word ends on the same constant, so the two stay in step if it changes.
        root.AddComponent<SelfRemoval>().lifetime = HitMarkSeconds;
        return root;
    }

    static GameObject Root(World w, string name)
    {
        var go = new GameObject(w, name);
        return go;
    }

    static GameObject BuildExplosion(World w)
    {
        var a = PresentationAssets.Of(w);
        var root = Root(w, "Effect_Explosion");
        var up = MathEx.Euler(-90, 0, 0);

        var fire = Effects.Emitter(root, "Fire", Vector3.Zero, up, a.flame);
        // Arguments run count, lifetime, speed, size, start colour, end colour: 40 flames living
        // 0.35 to 0.7 s at speeds of 4 to 11.
        Burst(fire, 40, new MinMax(0.35f, 0.7f), new MinMax(4f, 11f), new MinMax(1.2f, 2.4f), new Color(1f, 0.85f, 0.35f), new Color(0.9f, 0.2f, 0.05f, 0f));
        fire.shape = ParticleSystemShapeType.Sphere;
        fire.shapeRadius = 0.6f;
        fire.sizeOverLifetime = 1.8f;

        var smoke = Effects.Emitter(root, "Smoke", new Vector3(0, 0.5f, 0), up, a.smoke);
        Burst(smoke, 24, new MinMax(0.8f, 1.6f), new MinMax(1.5f, 4f), new MinMax(1.5f, 2.6f), new Color(0.25f, 0.24f, 0.24f, 0.85f), new Color(0.4f, 0.4f, 0.42f, 0f));
        smoke.shape = ParticleSystemShapeType.Hemisphere;
        // Negative gravity makes the smoke rise.
        smoke.gravityModifier = -0.15f;
        smoke.sizeOverLifetime = 2.2f;

        var sparks = Effects.Emitter(root, "Sparks", Vector3.Zero, up, a.sparkle);
        Burst(sparks, 30, new MinMax(0.4f, 0.9f), new MinMax(8f, 16f), new MinMax(0.2f, 0.4f), new Color(1f, 0.95f, 0.6f), new Color(1f, 0.4f, 0.1f, 0f));
        sparks.shape = ParticleSystemShapeType.Sphere;
        sparks.gravityModifier = 1.2f;

        var word = new GameObject(w, "Word");
        word.transform.SetParent(root.transform, false);
        word.transform.localPosition = new Vector3(0, HitWord.StartHeight, 0);
        var text = word.AddComponent<WorldText>();
        text.height = 0.9f;
        text.textColor = new Color(1f, 0.6f, 0.15f);
        text.accentColor = new Color(1f, 0.85f, 0.3f);
        text.text = "BOOM!";
        word.AddComponent<UIFaceCamera>();
        // HitWord times itself by HitMarkSeconds, not by this effect's lifetime, so the word goes
        // after 1.4 s while the root stays for 2.5 s.
        word.AddComponent<HitWord>();

        root.AddComponent<ParticleSet>();
        // Must outlast the slowest smoke, which lives up to 1.6 s; a shorter value would cut it
        // off.
        root.AddComponent<SelfRemoval>().lifetime = 2.5f;
        return root;
    }

    static GameObject BuildDizzy(World w)
    {
        var a = PresentationAssets.Of(w);
        var root = Root(w, "Effect_Dizzy");
        var ring = new GameObject(w, "StarRing");
        ring.transform.SetParent(root.transform, false);
        // The stars are children of this ring, so turning it makes them orbit, one round in 1.5 s.
        ring.AddComponent<Spinner>().degreesPerSecond = 240f;
        // The five stars share one mesh and one material, so a change to either shows on all of
        // them.
        var starMesh = StarMesh();
        var gold = new Material(new Color(1f, 0.86f, 0.2f), Shader.Unlit, "DizzyStar");
        for (int i = 0; i < 5; i++)
        {
            float ang = i * MathF.PI * 2f / 5f;
            var star = new GameObject(w, "Star" + i);
            star.transform.SetParent(ring.transform, false);
            // Stars sit 72 degrees apart on a circle of radius 0.45, and the doubled angle gives
            // two rises and dips per round. Star 1, for example, lies at about (0.14, 0.06, 0.43).
            star.transform.localPosition = new Vector3(MathF.Cos(ang) * 0.45f, 0.1f * MathF.Sin(ang * 2f), MathF.Sin(ang) * 0.45f);
            // Adds to the ring's turn about the same axis: 240 - 400 leaves each star spinning at
            // -160 degrees per second as seen from the root.
            star.AddComponent<Spinner>().degreesPerSecond = -400f;
            MeshRenderer.Attach(star, starMesh, gold);
        }
        var glints = Effects.Emitter(root, "Glints", Vector3.Zero, MathEx.Euler(-90, 0, 0), a.sparkle);
        glints.loop = true;
        glints.duration = 1f;
        // With a life of 0.6 s this keeps about five glints alive at a time.
        glints.rateOverTime = 8f;
        glints.startLifetime = 0.6f;
        glints.startSpeed = 0.6f;
        glints.startSize = new MinMax(0.12f, 0.25f);
        glints.startColor = new Color(1f, 0.95f, 0.6f);
        glints.colorOverLifetime = new Color(1f, 0.8f, 0.2f, 0f);
        glints.shape = ParticleSystemShapeType.Sphere;
        glints.shapeRadius = 0.45f;
        root.AddComponent<ParticleSet>();
        return root;
    }

    static GameObject BuildFlashLanding(World w)
    {
        var a = PresentationAssets.Of(w);
        var root = Root(w, "Effect_FlashLanding");
        var up = MathEx.Euler(-90, 0, 0);
        var flash = Effects.Emitter(root, "Flash", new Vector3(0, 0.5f, 0), up, a.flame);
        // A few very large, nearly still particles that die within 0.3 s read as a single flash.
        Burst(flash, 6, new MinMax(0.15f, 0.3f), new MinMax(0f, 0.5f), new MinMax(6f, 9f), Color.white, new Color(0.7f, 0.9f, 1f, 0f));
        flash.sizeOverLifetime = 1.6f;
        var ring = Effects.Emitter(root, "Ring", new Vector3(0, 0.2f, 0), up, a.sparkle);
        Burst(ring, 48, new MinMax(0.5f, 0.8f), new MinMax(10f, 14f), new MinMax(0.4f, 0.7f), new Color(0.85f, 0.95f, 1f), new Color(0.4f, 0.6f, 1f, 0f));
        ring.shape = ParticleSystemShapeType.Cone;
        ring.shapeAngle = 88f;
        ring.shapeRadius = 0.3f;
        root.AddComponent<ParticleSet>();
        return root;
    }

    static GameObject BuildFlashBomb(World w)
    {
        var a = PresentationAssets.Of(w);
        var root = Root(w, "Effect_FlashBomb");
        var bomb = new GameObject(w, "Bomb");
        bomb.transform.SetParent(root.transform, false);
        // The parts are merged into one mesh, each with its own colour, so the bomb needs only one
        // renderer. The band is 0.36 against the sphere's 0.35, so it stands just proud of the
        // surface.
        var m = new MeshMerge();
        m.Add(MeshFactory.Sphere(0.35f, 16, 10), Vector3.Zero, new Color(0.92f, 0.95f, 1f));
        m.Add(MeshFactory.Cylinder(0.36f, 0.12f, 16), Vector3.Zero, new Color(0.2f, 0.5f, 1f));
        m.Add(MeshFactory.Cylinder(0.06f, 0.2f, 8), new Vector3(0, 0.4f, 0), new Color(0.3f, 0.3f, 0.3f));
        MeshRenderer.Attach(bomb, m.Build("FlashBomb"), a.body);
        bomb.AddComponent<Spinner>().degreesPerSecond = 360f;

        var trail = Effects.Emitter(root, "Trail", Vector3.Zero, Quaternion.Identity, a.sparkle);
        trail.loop = true;
        trail.duration = 1f;
        trail.rateOverTime = 60f;
        trail.startLifetime = new MinMax(0.3f, 0.5f);
        trail.startSpeed = 0.3f;
        trail.startSize = new MinMax(0.2f, 0.35f);
        trail.startColor = new Color(0.8f, 0.92f, 1f);
        trail.colorOverLifetime = new Color(0.3f, 0.5f, 1f, 0f);
        trail.shape = ParticleSystemShapeType.Sphere;
        trail.shapeRadius = 0.2f;
        // Particles stay where they were emitted while the bomb flies on, which is what draws the
        // trail; in local space they would travel along with it.
        trail.simulationSpace = ParticleSystemSimulationSpace.World;

        // An empty marker at the root's origin. It has no behaviour of its own, so its name and
        // place are all it offers.
        var landing = new GameObject(w, "Landing");
        landing.transform.SetParent(root.transform, false);
        root.AddComponent<ParticleSet>();
        return root;
    }

    /// <summary>
    /// Sets up a one-shot emitter: the whole count comes out at time 0 and the steady rate is zero.
    /// Shape, gravity and size over lifetime are left alone, so callers may set those before or
    /// after. Callers pass end colours with zero alpha, so particles fade out instead of vanishing.
    /// </summary>
    static void Burst(ParticleSystem ps, int count, MinMax lifetime, MinMax speed, MinMax size, Color start, Color end)
    {
        ps.loop = false;
        ps.duration = 0.2f;
        ps.rateOverTime = 0f;
        // This appends, so a second call on the same system would add a second burst rather than
        // replace the first.
        ps.bursts.Add(new ParticleBurst(0f, count));
        ps.startLifetime = lifetime;
        ps.startSpeed = speed;
        ps.startSize = size;
        ps.startColor = start;
        ps.colorOverLifetime = end;
        // The cap must not fall below the count or part of the burst would be dropped: 48 gives
        // 48, while 6 gives the floor of 16.
        ps.maxParticles = Math.Max(count, 16);
    }

    /// <summary>A flat five-pointed star, both faces.</summary>
    static Mesh StarMesh()
    {
        var v = new List<Vector3> { Vector3.Zero };
        for (int i = 0; i < 10; i++)
        {
            float ang = i * MathF.PI / 5f;
            // Even points are tips and odd ones notches, 36 degrees apart. Point 0 is the top tip
            // at (0, 0.16) and point 1 a notch near (0.04, 0.06).
            float r = i % 2 == 0 ? 0.16f : 0.07f;
            v.Add(new Vector3(MathF.Sin(ang) * r, MathF.Cos(ang) * r, 0));
        }
        var t = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            // Index 0 is the centre, so rim points start at 1. The modulo closes the outline: i =
            // 9 joins point 10 back to point 1.
            int a = 1 + i, b = 1 + (i + 1) % 10;
            t.Add(0); t.Add(a); t.Add(b);
            // The same triangle in the opposite winding gives the back face, making 20 triangles
            // in all.
            t.Add(0); t.Add(b); t.Add(a);
        }
        var normals = new Vector3[v.Count];
        // Both faces share these vertices and so this one normal. That does not show with the
        // unlit star material, but a lit one would shade the back like the front.
        Array.Fill(normals, -Vector3.UnitZ);
        return new Mesh("Star") { vertices = v.ToArray(), normals = normals, triangles = t.ToArray() };
    }
}

/// <summary>The hits a kart can take, each shown by its own mark (<see cref="EffectTemplates.PathOf"/>).</summary>
public enum HitEffect
{
    /// <summary>Spun out on a banana.</summary>
    Slip = 0,
    /// <summary>Caught in a flash bomb's blast (steering reversed).</summary>
    Dazed = 1,
    /// <summary>A hit the shield took.</summary>
    Blocked = 2,
    /// <summary>Held back by a drone.</summary>
    Slowed = 3,
}

/// <summary>The word of a hit mark: pops up, rises a metre and fades with the mark.</summary>
public sealed class HitWord : MonoBehaviour
{
    public const float StartHeight = 3.1f, Rise = 1f;
    float age;

    protected override void Update()
    {
        age += world.Clock.deltaTime;
        // Only the word is switched off here; the root is left to SelfRemoval. The age is not
        // reset, so a word activated again would switch off at its next update.
        if (age >= EffectTemplates.HitMarkSeconds) { gameObject.SetActive(false); return; }
        // As a share of the 1.4 s, the pop peaks at t = 0.1 (0.14 s) and is back to 1 at t = 0.3
        // (0.42 s), while the rise runs evenly to the end.
        float t = Math.Clamp(age / EffectTemplates.HitMarkSeconds, 0f, 1f);
        // Overshoots to 1.25 in the first tenth, settles at 1.
        float pop = t < 0.1f ? 0.5f + 7.5f * t : 1f + 0.25f * MathF.Max(0f, 1f - (t - 0.1f) * 5f);
        transform.localScale = new Vector3(pop);
        transform.localPosition = new Vector3(0, StartHeight + Rise * t, 0);
    }
}

/// <summary>Destroys its object after <see cref="lifetime"/> seconds once active.</summary>
public class SelfRemoval : MonoBehaviour
{
    public float lifetime = 2f;
    /// <summary>
    /// The lifetime is read once, at start, so builders set it straight after adding the component
    /// and later changes have no effect.
    /// </summary>
    protected override void Start() => Destroy(gameObject, lifetime);
}

/// <summary>Turns its object about its local y axis.</summary>
public class Spinner : MonoBehaviour
{
    public float degreesPerSecond = 90f;
    /// <summary>
    /// Multiplying on the right turns about the object's own axis, on top of whatever rotation it
    /// already has. Scaling by the frame time keeps the speed independent of frame rate: 240
    /// degrees per second is 4 degrees in a 1/60 s frame.
    /// </summary>
    protected override void Update() => transform.localRotation = transform.localRotation * MathEx.Euler(0, degreesPerSecond * world.Clock.deltaTime, 0);
}
