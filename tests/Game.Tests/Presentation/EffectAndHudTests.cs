/*
 * Exercises effect templates, the two race cameras, block-font labels, the minimap panel and a
 * kart's sound clips. Tests that need a world create their own PresentationWorld and dispose of
 * it, so nothing carries over from one to the next. Templates have to be registered before they
 * are instantiated, and a sound bank is set as a service before the kart model that draws on it is
 * built. Time moves only when a test calls Advance, Step or Apply, after which the resulting state
 * is read back.
 */
using System.Numerics;
using KartEngine;
using KartGame.Content;
using KartGame.Presentation;

namespace KartGame.Tests.Presentation;

public class EffectTemplateTests
{
    [Theory]
    [InlineData("Effect/Effect_10001")]
    [InlineData("Effect/Effect_10002")]
    [InlineData("Effect/Effect_10003")]
    [InlineData("Effect/Effect_10004")]
    [InlineData("Effect/Effect_10005")]
    [InlineData("Effect/Effect_10006")]
    [InlineData("Effect/Effect_10007")]
    [InlineData("Effect/Effect_10008")]
    public void EveryEffectIsAParticleSetThatPlays(string path)
    {
        using var pw = new PresentationWorld();
        EffectTemplates.Register(pw.world);
        var go = pw.world.Templates.Instantiate(path, new Vector3(3, 1, 2), Quaternion.Identity);
        var set = go.GetComponent<ParticleSet>();
        Assert.NotNull(set);
        Assert.NotEmpty(set!.particles);
        // The set comes out of its template stopped, so whoever spawns an effect has to call Play;
        // without this check the playing assertion below could pass by itself.
        Assert.True(set.isStoped);
        set.Play();
        pw.world.Advance(0.3f);
        Assert.True(set.IsPlaying());
        // One system with live particles after 0.3 s is enough, so delayed or slower systems in
        // the same set are allowed.
        Assert.Contains(set.particles, p => p.particleCount > 0);
    }

    [Fact]
    public void TheExplosionRemovesItselfAndTheFlashBombHasItsParts()
    {
        using var pw = new PresentationWorld();
        EffectTemplates.Register(pw.world);
        var boom = pw.world.Templates.Instantiate(EffectTemplates.Explosion, Vector3.Zero, Quaternion.Identity);
        boom.GetComponent<ParticleSet>()!.Play();
        // Alive at 1 s and gone at 3 s in total: the explosion's lifetime may be tuned only
        // between those two moments.
        pw.world.Advance(1f);
        Assert.True(boom.IsAlive());
        pw.world.Advance(2f);
        Assert.False(boom.IsAlive());

        var bomb = pw.world.Templates.Instantiate(EffectTemplates.FlashBomb, Vector3.Zero, Quaternion.Identity);
        foreach (var part in new[] { "Bomb", "Trail", "Landing" }) Assert.NotNull(bomb.transform.Find(part));
        // The same 3 s that outlast the explosion must leave the bomb alive, so its template may
        // not carry a removal timer that short.
        pw.world.Advance(3f);
        Assert.True(bomb.IsAlive());
    }
}

public class HitMarkTemplateTests
{
    [Theory]
    [InlineData(HitEffect.Slip, "Effect/Effect_10005", "SLIP!")]
    [InlineData(HitEffect.Dazed, "Effect/Effect_10006", "DAZED!")]
    [InlineData(HitEffect.Blocked, "Effect/Effect_10007", "BLOCKED!")]
    [InlineData(HitEffect.Slowed, "Effect/Effect_10008", "SLOWED!")]
    public void A_hit_mark_shows_its_word_over_the_kart_rising_and_goes_by_itself(HitEffect hit, string path, string word)
    {
        using var pw = new PresentationWorld();
        EffectTemplates.Register(pw.world);
        // PathOf and the registered templates have to agree, as the mark is then instantiated from
        // that same path.
        Assert.Equal(path, EffectTemplates.PathOf(hit));
        var mark = pw.world.Templates.Instantiate(path, new Vector3(3, 0, 2), Quaternion.Identity);
        var text = mark.GetComponentInChildren<WorldText>()!;
        Assert.Equal(word, text.text);
        Assert.NotNull(text.GetComponent<UIFaceCamera>());
        float startY = text.transform.position.Y;
        // The mark was placed at height 0, so this world height is also the word's height above
        // the kart's origin.
        Assert.True(startY > 2.5f, "the word sits under the kart's name");
        // The two advances add up to 1.1 times HitMarkSeconds: the rise is measured at 60% of the
        // life, and removal is checked just after its end.
        pw.world.Advance(EffectTemplates.HitMarkSeconds * 0.6f);
        Assert.True(text.transform.position.Y > startY + 0.4f, "the word does not rise");
        pw.world.Advance(EffectTemplates.HitMarkSeconds * 0.5f);
        Assert.False(mark.IsAlive());
    }

    [Fact]
    public void The_explosion_says_boom()
    {
        using var pw = new PresentationWorld();
        EffectTemplates.Register(pw.world);
        var boom = pw.world.Templates.Instantiate(EffectTemplates.Explosion, Vector3.Zero, Quaternion.Identity);
        Assert.Equal("BOOM!", boom.GetComponentInChildren<WorldText>()!.text);
    }
}

public class RaceCameraMoveTests
{
    [Fact]
    public void StartCameraSwingsFromAheadOfTheKartRoundTowardBehindLookingAtTheGrid()
    {
        using var pw = new PresentationWorld();
        var rail = pw.Object("Rail", new Vector3(10, 0, 0));
        // A yaw of 90 degrees turns the rail's local +z into world +x, so a camera at local z =
        // radius stands at world x = 10 + radius.
        rail.transform.rotation = MathEx.Euler(0, 90, 0);
        var cam = pw.Object("Cam", parent: rail.transform).AddComponent<StartCameraSweep>();
        // With no look offset the camera aims at the rail's own origin, which lets the direction
        // check below use rail.transform.position directly.
        cam.lookOffset = Vector3.Zero;

        cam.Apply(0f);
        Assert.True(Vector3.Distance(new Vector3(0, cam.startHeight, cam.radius), cam.transform.localPosition) < 1e-3f);
        // Ahead of a rail that faces +x is further along +x, looking back at the rail.
        Assert.True(cam.transform.position.X > 10f + cam.radius * 0.9f);
        Assert.True(Vector3.Dot(Vector3.Normalize(rail.transform.position - cam.transform.position), cam.transform.forward) > 0.999f);

        cam.Apply(1f);
        // The end angle is in degrees, measured from straight ahead, so local z is cos(a) times
        // the radius. World x is 10 plus that z, hence the X < 10 check holds only if the angle
        // has passed 90 degrees and the cosine is negative.
        float a = cam.endAngle * MathEx.Deg2Rad;
        Assert.Equal(MathF.Cos(a) * cam.radius, cam.transform.localPosition.Z, 3);
        Assert.Equal(cam.endHeight, cam.transform.localPosition.Y, 3);
        Assert.True(cam.transform.position.X < 10f);

        // Here the component runs on the world's clock instead of direct Apply calls; the extra
        // second past the duration shows that it holds its end pose and does not overshoot.
        cam.elapsed = 0f;
        pw.world.Advance(cam.duration + 1f);
        Assert.Equal(cam.endHeight, cam.transform.localPosition.Y, 3);
    }

    [Fact]
    public void EndCameraCirclesAtItsRadiusAndHeightLookingAtThePodium()
    {
        using var pw = new PresentationWorld();
        var go = pw.Object("EndCam", new Vector3(0, 5, 16));
        var orbit = go.AddComponent<EndCameraOrbit>();
        orbit.center = Vector3.Zero;
        pw.world.Advance(2f);
        // The centre is the origin, so dropping Y leaves the horizontal distance to compare with
        // the radius; height is checked separately.
        var flat = go.transform.position with { Y = 0 };
        Assert.Equal(orbit.radius, flat.Length(), 3);
        Assert.Equal(orbit.height, go.transform.position.Y, 3);
        Assert.True(orbit.angle > 10f);
        // The aim point is 2 above the centre, not the centre itself; a dot product over 0.999
        // allows an error of roughly 2.5 degrees.
        var toward = Vector3.Normalize(new Vector3(0, 2, 0) - go.transform.position);
        Assert.True(Vector3.Dot(toward, go.transform.forward) > 0.999f);
    }
}

public class LabelAndMinimapPanelTests
{
    /// <summary>
    /// The numbers are column and row, with row 0 at the top: 'A' has ink at the left edge of its
    /// second row but a clear top-left corner, and '7' reaches column 4 of its top row.
    /// </summary>
    [Theory]
    [InlineData('A', 0, 1, true)]
    [InlineData('A', 0, 0, false)]
    [InlineData('a', 0, 1, true)]   // lower case is drawn as upper case
    [InlineData('7', 4, 0, true)]
    [InlineData('好', 2, 6, true)]  // unknown characters show as '?', whose dot is in the last row
    [InlineData('好', 0, 6, false)]
    public void BlockFontGlyphs(char c, int x, int y, bool set) => Assert.Equal(set, BlockFont.Pixel(c, x, y));

    [Fact]
    public void LabelTextureGrowsWithTheTextAndStopsAtSixteenCharacters()
    {
        var one = BlockFont.Render("A", Color.white, Color.black, Color.yellow);
        var four = BlockFont.Render("ABCD", Color.white, Color.black, Color.yellow);
        var long16 = BlockFont.Render(new string('W', 16), Color.white, Color.black, Color.yellow);
        var long30 = BlockFont.Render(new string('W', 30), Color.white, Color.black, Color.yellow);
        // Three more characters add 54 pixels, 18 for each one.
        Assert.Equal(18 * 3, four.width - one.width);
        // Characters past the sixteenth add no width, which bounds the texture size for long
        // names.
        Assert.Equal(long16.width, long30.width);
        Assert.Equal(one.height, four.height);
        // Ink appears where the glyph is: 'A' top row middle pixel, in the text's first block.
        var ink = one.GetPixel(6 + 1 * 3 + 1, one.height - 1 - (6 + 1));
        Assert.Equal((Color32)Color.white, ink);
    }

    [Fact]
    public void WorldTextRebuildsOnlyWhenTheTextChanges()
    {
        using var pw = new PresentationWorld();
        var text = pw.Object("Label").AddComponent<WorldText>();
        text.text = "Bolt";
        var first = text.texture;
        // Assigning an equal string must keep the same texture object, so code may set the text
        // repeatedly without a new render each time.
        text.text = "Bolt";
        Assert.Same(first, text.texture);
        text.text = "Bolt the Brave";
        Assert.NotSame(first, text.texture);
        Assert.True(text.texture!.width > first!.width);
        // The material has to follow the rebuilt texture, or the label would go on drawing the old
        // word.
        Assert.Same(text.texture, text.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture);
    }

    [Fact]
    public void MinimapPanelShowsTheCamerasPictureAndIconsStayOffTheChaseView()
    {
        using var pw = new PresentationWorld();
        var cam = pw.Object("MinimapCamera").AddComponent<Camera>();
        var canvas = KartEngine.UI.UIFactory.CreateCanvas(pw.world, "HUD");
        var picture = MinimapPanel.Create(canvas.transform, cam);
        Assert.NotNull(cam.targetTexture);
        // The camera renders into the very texture the sprite shows, so the panel needs no
        // copying.
        Assert.Same(cam.targetTexture, picture.sprite!.texture);

        var kart = pw.Object("Kart");
        var icon = MinimapPanel.AddKartIcon(kart.transform, Color.red, local: true);
        Assert.Equal(PresentationLayers.MinimapIcon, icon.layer);
        Assert.True(cam.DrawsLayer(icon.layer));

        var chase = pw.Object("Chase");
        var chaseCam = chase.AddComponent<Camera>();
        // The camera component is added before FollowCamera and Init; after that its layers must
        // leave out the minimap icons yet still include the cars.
        chase.AddComponent<FollowCamera>().Init();
        Assert.False(chaseCam.DrawsLayer(icon.layer));
        Assert.True(chaseCam.DrawsLayer(Layers.Car));
    }

    /// <summary>
    /// A sound bank that answers each request with a clip carrying the requested name, so a test
    /// can tell from a clip's name what the model asked for.
    /// </summary>
    sealed class Clips : ISoundClips
    {
        public readonly List<string> asked = new();
        public AudioClip? GetClip(string name) { asked.Add(name); return PresentationWorld.Clip(name); }
    }

    [Fact]
    public void ModelsTakeTheirClipsFromTheSoundBankByName()
    {
        using var pw = new PresentationWorld();
        var clips = new Clips();
        // The bank must be in place before the model is instantiated and given its looks, since
        // the clips are expected on the plugin straight afterwards.
        pw.world.SetService<ISoundClips>(clips);
        KartTemplates.Register(pw.world);
        var plugin = pw.world.Templates.Instantiate(KartRoster.ModelPath(2)).GetComponent<CarPluginController>()!;
        KartModelFactory.AddLooks(plugin, 2);

        Assert.Equal("Booster", plugin.boosterClip!.name);
        Assert.Equal("Drift", plugin.driftClip!.name);
        // The voice depends on the roster index, 2 here and 6 in the next test, while the booster
        // and drift clips have general names.
        Assert.Equal("Voice_Rocco", plugin.characterVoice!.name);
        Assert.NotNull(plugin.audioSource);
        Assert.NotNull(plugin.driftSource);
        Assert.NotNull(plugin.characterAudioSource);
        // Having a voice source must not start it; building a model stays silent.
        Assert.False(plugin.characterAudioSource!.isPlaying);
    }

    [Fact]
    public void TheStartMoveShoutsAndOpensTheMouthThroughItsAnimationEvents()
    {
        using var pw = new PresentationWorld();
        pw.world.SetService<ISoundClips>(new Clips());
        KartTemplates.Register(pw.world);
        var plugin = pw.world.Templates.Instantiate(KartRoster.ModelPath(6)).GetComponent<CarPluginController>()!;
        KartModelFactory.AddLooks(plugin, 6);
        var animator = plugin.pluginAnimatorList[0];
        // The mouth is the second material on the head's renderer, and its picture is picked by
        // two integer offsets.
        var mouth = animator.transform.Find("Torso/Head")!.gameObject.GetComponent<MeshRenderer>()!.materials[1]!;

        plugin.PlaySpecialStartAnim(true);
        // By 0.4 s the shout has played exactly once and the mouth shows cell (5, 6); by 1.4 s the
        // X offset is back at 0, so the mouth does not stay open.
        animator.Step(0.4f);
        Assert.Equal(1, pw.audio.Count("Voice_Ozzie"));
        Assert.Equal(5, mouth.GetInt("_MouthXOffset"));
        Assert.Equal(6, mouth.GetInt("_MouthYOffset"));
        animator.Step(1f);
        Assert.Equal(0, mouth.GetInt("_MouthXOffset"));
    }
}
