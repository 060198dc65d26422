using System.Collections;
using System.Numerics;
using KartEngine;
using KartGame.Presentation;
using KartGame.Presentation.Showcase;

namespace KartGame;

/// <summary>
/// "ItemHitShowcase": karts side by side take a missile hit, a flash bomb blast, a banana, a drone's hold
/// and a hit on a shield, over and over, through the calls a race makes, so the hit marks can be looked at.
/// </summary>
public static class ItemHitShowcase
{
    public const string Name = "ItemHitShowcase";
    /// <summary>Seconds from the scene's start to the first hits, then between two rounds.</summary>
    public const float FirstHit = 0.5f, Round = 3.5f;

    public static void Register(World world) => world.Scenes.Register(Name, (Scene _) => Build(World.Current));

    static void Build(World w)
    {
        PresentationScenes.Light(w, -150f);
        RenderScene.Of(w).fog = false;
        var race = new GameObject(w, "ShowcaseRace").AddComponent<ShowcaseRace>();
        race.activeCamera = PresentationScenes.MainCamera(w, new Vector3(0, 6f, -17f), new Vector3(0, 1.6f, 0), 55f);
        var floor = new GameObject(w, "Stage") { layer = Layers.Ground, isStatic = true };
        var m = new MeshMerge();
        m.Add(MeshFactory.Box(40f, 0.4f, 30f), new Vector3(0, -0.2f, 4f), new Color(0.3f, 0.32f, 0.36f));
        var mesh = m.Build("Stage");
        MeshRenderer.Attach(floor, mesh, PresentationAssets.Of(w).body);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 0.4f, 30f);
        floor.GetComponent<BoxCollider>()!.center = new Vector3(0, -0.2f, 4f);

        new GameObject(w, "HitDirector").AddComponent<HitDirector>();
    }

    sealed class HitDirector : MonoBehaviour
    {
        readonly CarBase[] karts = new CarBase[5];

        protected override void Start()
        {
            // Built once the scene is awake: the karts take their models from the showcase's race.
            for (int i = 0; i < karts.Length; i++)
                karts[i] = PresentationScenes.Kart(world, i * 2, new Vector3((i - 2) * 5f, 0.3f, 0), MathEx.Euler(0, 180f, 0), extra: true);
            StartCoroutine(Rounds());
        }

        IEnumerator Rounds()
        {
            yield return new WaitForSeconds(FirstHit);
            while (true)
            {
                if (karts[0].IsAlive()) { karts[0].RpcSpawnBoomEffect(); karts[0].TriggerBoomUp(); }
                if (karts[1].IsAlive()) { karts[1].RpcSpawnDissyEffect(); karts[1].BroadcastHitEffect(HitEffect.Dazed); }
                if (karts[2].IsAlive()) { karts[2].TriggerBananaEffect(); karts[2].BroadcastHitEffect(HitEffect.Slip); }
                if (karts[3].IsAlive()) karts[3].BroadcastHitEffect(HitEffect.Slowed);
                if (karts[4].IsAlive()) karts[4].BroadcastHitEffect(HitEffect.Blocked);
                yield return new WaitForSeconds(Round);
            }
        }
    }
}
