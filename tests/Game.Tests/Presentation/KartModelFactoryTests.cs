/*
 * Builds kart models from the roster and checks their parts, coarser meshes, shadows, rider
 * animation, wheel motion and drift smoke. Most tests go through Build, which registers the
 * templates, instantiates a model, adds its looks and calls Init; one test uses its own template
 * builder instead, to see the model wake without that explicit call. The tests then set plugin
 * state by hand and let it take effect through an animator step, a world tick or a presentation
 * update before reading the transforms and flags. Each world belongs to a single test run.
 */
using System.Numerics;
using KartEngine;
using KartGame.Content;
using KartGame.Presentation;

namespace KartGame.Tests.Presentation;

public class KartModelFactoryTests
{
    /// <summary>
    /// Gives back a ready plugin for one roster index. Init comes last so that it runs over the
    /// wheels, animator and labels AddLooks has put in place, and the same index goes to both the
    /// model path and the looks so that they describe one character.
    /// </summary>
    static CarPluginController Build(PresentationWorld pw, int index)
    {
        KartTemplates.Register(pw.world);
        var go = pw.world.Templates.Instantiate(KartRoster.ModelPath(index));
        var plugin = go.GetComponent<CarPluginController>()!;
        KartModelFactory.AddLooks(plugin, index);
        plugin.Init();
        return plugin;
    }

    /// <summary>
    /// One row for each roster index, so a character added to the roster is tested without touching
    /// this class.
    /// </summary>
    public static IEnumerable<object[]> Roster() => Enumerable.Range(0, KartRoster.Count).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Roster))]
    public void EveryCharacterHasItsWheelsRiderAnimatorLabelAndPortrait(int index)
    {
        using var pw = new PresentationWorld();
        var plugin = Build(pw, index);
        var name = KartRoster.Characters[index].name;

        Assert.Equal(4, plugin.wheelTransformList.Count);
        Assert.Equal(4, plugin.presentationWheelList.Count);
        Assert.Equal(2, plugin.presentationFrontWheelList.Count);
        Assert.Equal(2, plugin.presentationBackWheelList.Count);
        Assert.Equal(4, plugin.skidNotifier.Count);
        // The drawn wheels have to match the physics radius, or they would float above the road or
        // sink into it.
        Assert.All(plugin.wheelRadiusList, r => Assert.Equal(plugin.carPhysicWheelRadius, r));
        foreach (var marker in plugin.wheelTransformList)
        {
            // The probe looks along -forward: straight down.
            Assert.True(Vector3.Dot(marker.forward, Vector3.UnitY) > 0.999f);
            Assert.Equal(KartModelFactory.MarkerHeight, marker.localPosition.Y, 4);
        }
        Assert.NotEmpty(plugin.boostParticleList);
        Assert.True(plugin.hasSpecialAnimation);
        var animator = Assert.Single(plugin.pluginAnimatorList);
        // The four states are looked up by name on layer 0, so renaming one in the animator breaks
        // this check as well as the state test further down.
        foreach (var state in new[] { "Idle", "Moving", "Boost", "Special_Start" }) Assert.True(animator.HasState(0, state), state);
        Assert.Equal(name, plugin.characterName!.nameText!.text);
        var portrait = Assert.IsType<KartEngine.UI.Sprite>(plugin.relateCarSprite);
        Assert.Equal(Portraits.Size, portrait.width);
        Assert.NotNull(plugin.GetHeadTransform());
        // The chase camera's distance factor keeps it within 5.5–8 m at rest.
        Assert.InRange(5.5f * (plugin.backOffset + 1f), 5.5f, 8f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(11)]
    public void TheDetailedPartsHaveCoarseStandInsOfTheSameSize(int index)
    {
        using var pw = new PresentationWorld();
        var plugin = Build(pw, index);
        // Collects the names of meshes that have a coarser version. Meshes without one are skipped
        // in the loop, so this list is what stops the test from passing when no mesh has any.
        var withStandIn = new List<string>();
        foreach (var filter in plugin.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            var mesh = filter.sharedMesh;
            if (mesh?.lod is not { } coarse) continue;
            withStandIn.Add(mesh.name);
            Assert.True(coarse.indexCount * 3 <= mesh.indexCount * 2, $"{mesh.name}: {coarse.indexCount / 3} of {mesh.indexCount / 3} triangles");
            Assert.True(Vector3.Distance(mesh.bounds.center, coarse.bounds.center) < KartModelFactory.CoarseCell, mesh.name);
            // The size may differ by up to two cells where the centre gets one, because the two
            // opposite sides of the box can each move by a cell.
            Assert.True(Vector3.Distance(mesh.bounds.size, coarse.bounds.size) < 2f * KartModelFactory.CoarseCell, mesh.name);
        }
        // The big parts of every kart: its body and the rider's head.
        foreach (var name in new[] { "KartBody", "Head" }) Assert.Contains(name, withStandIn);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(11)]
    public void EachCoarserStandInSavesAThirdAndTakesOverOnlyWhenThePartIsSmaller(int index)
    {
        using var pw = new PresentationWorld();
        var plugin = Build(pw, index);
        // Triangle totals over the whole kart: full counts each mesh at its finest, farthest
        // counts the last mesh of each chain.
        int full = 0, farthest = 0;
        foreach (var filter in plugin.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            var mesh = filter.sharedMesh;
            if (mesh == null) continue;
            full += mesh.indexCount / 3;
            var level = mesh;
            // Starts at infinity so the first switch size passes; after that each level must
            // switch at strictly fewer pixels than the one before, or a level in the chain would
            // have no range of its own.
            float pixels = float.PositiveInfinity;
            while (level.lod is { } next)
            {
                // The saving is measured against the previous level: 900 indices may go to 600 and
                // then to 400.
                Assert.True(next.indexCount * 3 <= level.indexCount * 2, $"{next.name}: {next.indexCount / 3} of {level.indexCount / 3} triangles");
                Assert.True(level.lodPixels < pixels, $"{level.name} switches at {level.lodPixels} px, not under {pixels}");
                // Bounds are compared with the finest mesh, not the previous level, so small
                // shifts cannot add up along the chain.
                Assert.True(Vector3.Distance(mesh.bounds.center, next.bounds.center) < KartModelFactory.FarCell, next.name);
                Assert.True(Vector3.Distance(mesh.bounds.size, next.bounds.size) < 2f * KartModelFactory.FarCell, next.name);
                pixels = level.lodPixels;
                level = next;
            }
            farthest += level.indexCount / 3;
        }
        // A kart far up the road: a third of its triangles or fewer.
        Assert.True(farthest * 3 <= full, $"{farthest} of {full} triangles far away");
        // The wheels have a stand-in of their own shape, taken later than the other parts.
        foreach (var spin in plugin.presentationFrontWheelList.Concat(plugin.presentationBackWheelList))
        {
            var wheel = spin.GetComponent<MeshFilter>()!.sharedMesh!;
            Assert.NotNull(wheel.lod);
            Assert.Equal(KartModelFactory.WheelPixels, wheel.lodPixels);
            Assert.True(wheel.lod!.indexCount * 2 <= wheel.indexCount, $"{wheel.lod.indexCount / 3} of {wheel.indexCount / 3}");
        }
    }

    // Camera distances in metres along x from a kart standing on the ground. A minimap camera (a target texture),
    // drawn first, stands on the other side of the reach from the chase camera: it must not count as the shadowed one.
    [Theory]
    [InlineData(2, 12f, false, false)]
    [InlineData(2, 39f, true, false)]
    [InlineData(2, 41f, false, true)]
    [InlineData(2, 90f, true, true)]
    [InlineData(1, 60f, false, true)]
    [InlineData(3, 200f, false, false)]
    [InlineData(0, 5f, false, true)]
    public void AKartFarFromTheShadowedCameraCastsABlobInsteadOfAShadowMapShadow(int level, float distance, bool minimap, bool blob)
    {
        using var pw = new PresentationWorld();
        // The quality level decides the reach: in the rows above, level 2 changes over between 39
        // and 41 m, level 0 uses the blob even at 5 m, and level 3 keeps the real shadow at 200 m.
        AppSettings.For(pw.world).qualityLevel = level;
        pw.Ground(0f);
        var plugin = Build(pw, 2);
        plugin.transform.position = new Vector3(0, 0.3f, 0);
        // The camera stands 2.7 m higher than the kart, which lengthens 39 m to only about 39.1 m,
        // so the rows near 40 m stay on their intended side.
        var chase = pw.Object("Chase", new Vector3(distance, 3f, 0)).AddComponent<Camera>();
        if (minimap)
        {
            // For a chase camera at 39 m the minimap camera goes up to 100 m, and for one at 90 m
            // it comes down to 10 m. If the wrong camera were measured, the expected result would
            // flip.
            var mini = pw.Object("Minimap", new Vector3(0, distance < 40f ? 100f : 10f, 0)).AddComponent<Camera>();
            // The lower depth puts the minimap camera first in drawing order, so simply taking the
            // first camera would fail the test.
            mini.depth = chase.depth - 1;
            mini.targetTexture = new RenderTexture(64, 64);
        }
        // One tick has to pass before the disc's choice can be read.
        pw.Tick();

        var disc = plugin.GetComponentsInChildren<BlobShadow>().Single();
        Assert.Equal(blob, disc.standsIn);
        Assert.Equal(blob, disc.visible);
        // Every part of the model leaves the shadow map to the disc while it stands in.
        var parts = plugin.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        // Assert.All passes on an empty list, so the number of parts is checked first.
        Assert.True(parts.Length > 5);
        Assert.All(parts, r => Assert.Same(disc, r.shadowStandIn));
        // While the disc stands in, no part may cast into the shadow map; otherwise just the parts
        // whose own mode is On do.
        Assert.All(parts, r => Assert.Equal(!blob && r.shadowCastingMode == ShadowCastingMode.On, r.castsIntoShadowMap));
        // Holds in the blob rows too: at least one part keeps its mode On, so the switch shows in
        // castsIntoShadowMap and not in the mode.
        Assert.Contains(parts, r => r.shadowCastingMode == ShadowCastingMode.On);
    }

    [Fact]
    public void TheRosterLooksAreAllDifferent()
    {
        Assert.True(CharacterLooks.All.Length >= 12);
        Assert.Equal(CharacterLooks.All.Length, CharacterLooks.All.Select(l => l.name).Distinct().Count());
        // A name alone does not make a look distinct: the pair of hair style and main kart colour
        // must be unique, and so must kart style, main and trim together. A new look may share one
        // of these values but not a whole combination.
        Assert.Equal(CharacterLooks.All.Length, CharacterLooks.All.Select(l => (l.hairStyle, l.kartMain)).Distinct().Count());
        Assert.Equal(CharacterLooks.All.Length, CharacterLooks.All.Select(l => (l.kartStyle, l.kartMain, l.kartTrim)).Distinct().Count());
        // Looks and roster are matched by index, so inserting an entry in one list and not in the
        // other fails here.
        for (int i = 0; i < KartRoster.Count; i++) Assert.Equal(KartRoster.Characters[i].name, CharacterLooks.For(i).name);

        var a = Portraits.Draw(CharacterLooks.For(0)).GetPixels32();
        var b = Portraits.Draw(CharacterLooks.For(1)).GetPixels32();
        // The pixel arrays are compared by content, so one differing pixel is enough.
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void AddingTheLooksTwiceBuildsThemOnce()
    {
        using var pw = new PresentationWorld();
        var plugin = Build(pw, 3);
        // Build has already added the looks once; this second call must neither append four more
        // wheels nor add another animator.
        KartModelFactory.AddLooks(plugin, 3);
        Assert.Equal(4, plugin.wheelTransformList.Count);
        Assert.Single(plugin.pluginAnimatorList);
    }

    [Fact]
    public void TheRiderAnimatorMovesThroughItsStates()
    {
        using var pw = new PresentationWorld();
        var plugin = Build(pw, 0);
        var animator = plugin.pluginAnimatorList[0];
        string State() => animator.GetCurrentAnimatorStateInfo(0).name;

        Assert.Equal("Idle", State());
        // UpdateAnimator hands over the speed, steering and drift values, and the state changes
        // only in the Step that follows, so the two calls go in pairs throughout this test.
        plugin.UpdateAnimator(new Vector3(0, 0, 12), 0.1f, false);
        animator.Step(0.02f);
        Assert.Equal("Moving", State());
        plugin.isBoosting = true;
        plugin.UpdateAnimator(new Vector3(0, 0, 12), 0.1f, false);
        animator.Step(0.02f);
        Assert.Equal("Boost", State());
        plugin.isBoosting = false;
        plugin.UpdateAnimator(Vector3.Zero, 0f, false);
        // The way back from Boost to Idle is given two steps, where each earlier change gets one.
        animator.Step(0.02f);
        animator.Step(0.02f);
        Assert.Equal("Idle", State());

        plugin.PlaySpecialStartAnim(false);
        animator.Step(0.5f);
        Assert.Equal("Special_Start", State());
        // The start move is still running at 0.5 s and has returned to Idle by 2 s in total, with
        // no further call to end it.
        animator.Step(1.5f);
        Assert.Equal("Idle", State());
    }

    [Fact]
    public void SteeringLeansTheRiderAndTurnsTheFrontWheels()
    {
        using var pw = new PresentationWorld();
        var plugin = Build(pw, 5);
        var animator = plugin.pluginAnimatorList[0];
        // The steering turn is read from the first child of the wheel's holder, not from the
        // holder itself.
        var frontSteer = plugin.presentationWheelList[0]!.GetChild(0);
        var torso = animator.transform.Find("Torso")!;

        plugin.UpdateAnimator(new Vector3(0, 0, 12), 0.15f, false);
        animator.Step(0.02f);
        Assert.True(frontSteer.localEulerAngles.Y is > 5f and < 40f, frontSteer.localEulerAngles.ToString());
        // The torso's up vector dotted with world x is the sine of its sideways lean, so 0.05 is
        // about 3 degrees. Positive steering must lean it toward +x, and negative steering by as
        // much the other way.
        float leanRight = Vector3.Dot(torso.up, Vector3.UnitX);
        Assert.True(leanRight > 0.05f);

        plugin.UpdateAnimator(new Vector3(0, 0, 12), -0.15f, false);
        animator.Step(0.02f);
        Assert.True(Vector3.Dot(torso.up, Vector3.UnitX) < -0.05f);
    }

    [Fact]
    public void RearWheelsSmokeOnlyWhileDriftingOnTheGround()
    {
        using var pw = new PresentationWorld();
        var plugin = Build(pw, 1);
        var smoke = plugin.GetComponent<KartDriftSmoke>()!;
        // Emitters are listed by rear wheel: emitters[0] serves wheel 2 and emitters[1] serves
        // wheel 3.
        Assert.Equal(new[] { 2, 3 }, smoke.emitters.Select(e => e.wheel));
        // One rear wheel is grounded and the other is not, so the same drift has to give smoke at
        // one and none at the other.
        plugin.wheelGrounded[2] = true;
        plugin.wheelGrounded[3] = false;

        plugin.UpdateAnimator(new Vector3(0, 0, 20), 0.1f, true);
        pw.Tick();
        Assert.True(smoke.emitters[0].smoke.isEmitting);
        Assert.False(smoke.emitters[1].smoke.isEmitting);

        // Wheel 2 is still marked as grounded and the speed is unchanged, so the drift flag alone
        // has to stop the smoke.
        plugin.UpdateAnimator(new Vector3(0, 0, 20), 0.1f, false);
        pw.Tick();
        Assert.False(smoke.emitters[0].smoke.isEmitting);
    }

    [Fact]
    public void LooksAddedInsideATemplateBuilderWakeWithTheModel()
    {
        using var pw = new PresentationWorld();
        pw.world.Templates.Register("Test/Model", w =>
        {
            var root = new GameObject(w, "Model");
            var plugin = root.AddComponent<CarPluginController>();
            // Set before AddLooks, and expected back below as the radius of all four wheels.
            plugin.carPhysicWheelRadius = 0.45f;
            KartModelFactory.AddLooks(plugin, 7);
            return root;
        });
        // Init is not called here, unlike in Build, so instantiating the template has to wake the
        // plugin and its boost particle sets.
        var model = pw.world.Templates.Instantiate("Test/Model").GetComponent<CarPluginController>()!;

        Assert.True(model.isInited);
        Assert.Equal(new[] { 0.45f, 0.45f, 0.45f, 0.45f }, model.wheelRadiusList);
        Assert.All(model.boostParticleList, set => Assert.True(set.isInited && set.isStoped));
        var anim = model.GetComponentInChildren<CharacterAnimEvent>()!;
        // The animation events must point at the plugin of this model, or a shout or mouth change
        // would reach the wrong kart.
        Assert.Same(model, anim.relateController);
        model.SetName("Ada");
        Assert.Equal("Ada", model.characterName!.nameText!.text);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 4)]
    public void ADedicatedServerBuildsNoLooks(bool server, int wheels)
    {
        using var pw = new PresentationWorld();
        if (server)
        {
            // The server has to be running before Build, because the looks are added or left out
            // at that point. The transport works in memory with a clock fixed at 0, so no real
            // network is used.
            var net = KartEngine.Networking.NetworkManager.Get(pw.world);
            net.transportFactory = () => new KartEngine.Networking.MemoryTransport(new KartEngine.Networking.MemoryNetwork(() => 0));
            Assert.True(net.StartServer());
        }
        var plugin = Build(pw, 4);
        Assert.Equal(wheels, plugin.wheelTransformList.Count);
        Assert.Equal(server, plugin.pluginAnimatorList.Count == 0);
    }

    [Fact]
    public void AllFourWheelsRollForwardWithTheirHubsOutside()
    {
        using var pw = new PresentationWorld();
        var plugin = Build(pw, 0);
        var spins = plugin.presentationFrontWheelList.Concat(plugin.presentationBackWheelList).ToList();
        // One step of 0.02 s at speed 30 is 0.6 of travel. The top of the tyre then points forward
        // by the sine of the roll angle, and a value above 0.3 means a roll between about 17 and
        // 163 degrees.
        plugin.UpdatePresentation(false, false, false, false, BoosterType.None, 0.02f, new Vector3(0, -49, 0), 0f, Vector3.UnitY, new Vector3(0, 0, 30));
        foreach (var spin in spins)
        {
            // Rolling forward carries the top of the tyre forward.
            Assert.True(spin.TransformDirection(Vector3.UnitY).Z > 0.3f, spin.name);
            var mesh = spin.GetComponent<MeshFilter>()!.mesh!;
            // The wheel's holder, two levels up, stands left or right of the kart's middle, and
            // the sign of its x gives the outward direction.
            float outward = MathF.Sign(spin.parent!.parent!.localPosition.X);
            // The average x of the vertices shows which side the hub sticks out. It is taken in
            // the mesh's own space, so left and right wheels need mirrored meshes; turning one
            // mesh half round would not pass.
            float hubSide = mesh.vertices.Average(v => v.X);
            Assert.Equal(outward, MathF.Sign(hubSide));
        }
    }
}
