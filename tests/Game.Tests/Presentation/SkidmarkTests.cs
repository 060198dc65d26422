/*
 * Checks the skid mark strips that wheels leave on the ground and the speed line streaks drawn
 * over the screen. AddSkidMark takes a point and the slot of the point before it, with -1 to begin
 * a strip, and returns the slot to pass in next time, so a strip is a chain of LastIndex links
 * through one shared ring of slots. Each slot owns four vertices and six triangle indices, which a
 * world tick copies to the mesh. The streak tests call SpeedLines.Layout with a strength, a time
 * and a screen size, or run it through the render feature and a world tick.
 */
using System.Numerics;
using KartEngine;

namespace KartGame.Tests.Presentation;

public class SkidmarkTests
{
    static readonly Vector3 Up = Vector3.UnitY;

    /// <summary>
    /// The caller owns the returned world and must dispose it; the tests here do so with a using
    /// right after the call.
    /// </summary>
    static (PresentationWorld pw, CarSkidmarks marks) Marks()
    {
        var pw = new PresentationWorld();
        var marks = pw.Object("Skidmarks").AddComponent<CarSkidmarks>();
        return (pw, marks);
    }

    /// <summary>
    /// Length of the cross product of the two edges leaving the quad's first vertex. For a
    /// rectangle that is its area: 0.35 wide and 1 long gives 0.35, while a quad with a collapsed
    /// edge gives 0 and would not show.
    /// </summary>
    static float QuadArea(CarSkidmarks m, int slot)
    {
        var v = m.vertices;
        int i = slot * 4;
        return Vector3.Cross(v[i + 1] - v[i], v[i + 2] - v[i]).Length();
    }

    [Theory]
    [InlineData(0.2f, false)] // too close: ignored
    [InlineData(0.6f, true)]  // continues the strip
    [InlineData(1.2f, true)]  // squared 1.44: a new strip
    public void TheGapToThePreviousPointDecides(float gap, bool added)
    {
        var (pw, marks) = Marks();
        using var _ = pw;
        int first = marks.AddSkidMark(Vector3.Zero, Up, 1f, -1);
        int second = marks.AddSkidMark(new Vector3(0, 0, gap), Up, 1f, first);

        if (!added)
        {
            // An ignored point hands back the slot it was given, so the caller can keep passing
            // the same index until the wheel has moved far enough. markIndex stays at 1, counting
            // the first point alone.
            Assert.Equal(first, second);
            Assert.Equal(1, marks.markIndex);
            return;
        }
        Assert.NotEqual(first, second);
        // The limit is on the squared distance, so the gap is squared before the comparison. A gap
        // of 0.6 gives 0.36 and links back to the first slot; one past the limit still stores its
        // point, but with LastIndex -1.
        bool newStrip = gap * gap > CarSkidmarks.MAX_SQR_DISTANCE;
        Assert.Equal(newStrip ? -1 : first, marks.skidmarks[second].LastIndex);
    }

    /// <summary>
    /// Opacity is limited to 1 before it is scaled by 255, so 1.7 gives 255 rather than overflowing
    /// the byte. 0.5 gives 127.5, which is cut to 127, not rounded up.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 255)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 127)]
    public void OpacityIsClampedAndTruncatedToTheAlphaByte(float opacity, int alpha)
    {
        var (pw, marks) = Marks();
        using var _ = pw;
        int slot = marks.AddSkidMark(Vector3.Zero, Up, opacity, -1);
        Assert.Equal(alpha, marks.skidmarks[slot].Colour.a);
        Assert.Equal(0, marks.skidmarks[slot].Colour.r);
    }

    /// <summary>
    /// The decision falls on the alpha byte, not on the float: 0.003 * 255 is 0.765, which becomes
    /// 0. Such a point returns -1, takes no slot and leaves the mesh unmarked, so no refill
    /// follows.
    /// </summary>
    [Theory]
    [InlineData(-0.1f)]
    [InlineData(0f)]
    [InlineData(0.003f)] // truncates to alpha 0
    public void NoOpacityAddsNothing(float opacity)
    {
        var (pw, marks) = Marks();
        using var _ = pw;
        Assert.Equal(-1, marks.AddSkidMark(Vector3.Zero, Up, opacity, -1));
        Assert.Equal(0, marks.markIndex);
        Assert.False(marks.meshUpdated);
    }

    [Fact]
    public void APointSitsJustAboveTheGroundAndAContinuingPointWritesAQuadAcrossTheDirection()
    {
        var (pw, marks) = Marks();
        using var _ = pw;
        int a = marks.AddSkidMark(new Vector3(2, 1, 0), Up, 1f, -1);
        int b = marks.AddSkidMark(new Vector3(2, 1, 0.8f), Up, 1f, a);

        var cur = marks.skidmarks[b];
        // The point is lifted 0.02 along the ground normal, so a height of 1 becomes 1.02 while x
        // and z stay as given.
        Assert.Equal(new Vector3(2, 1.02f, 0.8f), cur.Pos);
        // Driving along +z over a +y ground: the edges lie along x, 0.35 apart.
        Assert.Equal(CarSkidmarks.MARK_WIDTH, Vector3.Distance(cur.Posl, cur.Posr), 4);
        Assert.Equal(0f, cur.Posl.Z - cur.Pos.Z, 4);
        Assert.Equal(1f, cur.Tangent.W);
        // Two triangles share the edge between the second and third vertex. Here b is slot 1, so
        // the indices are 4, 6, 5 and 6, 7, 5. Another order would turn the faces over.
        Assert.Equal(new[] { 4 * b, 4 * b + 2, 4 * b + 1, 4 * b + 2, 4 * b + 3, 4 * b + 1 }, marks.triangles.Skip(6 * b).Take(6));
        // The quad that joins two points is stored in the slot of the later one: its first vertex
        // is the left edge of the previous point and its fourth the right edge of the current one.
        Assert.Equal(marks.skidmarks[a].Posl, marks.vertices[4 * b]);
        Assert.Equal(cur.Posr, marks.vertices[4 * b + 3]);
        Assert.Equal(new Vector2(1, 1), marks.uvs[4 * b + 3]);
    }

    [Fact]
    public void TheFirstQuadOfAStripHasArea()
    {
        // The strip start takes the segment's direction at its own point, so the first segment shows.
        var (pw, marks) = Marks();
        using var _ = pw;
        int a = marks.AddSkidMark(Vector3.Zero, Up, 1f, -1);
        int b = marks.AddSkidMark(new Vector3(0, 0, 1f), Up, 1f, a);
        // A lone first point has no direction to take its edges from. They are filled in when the
        // second point arrives, which is why both tangents match; without that the quad would
        // start from a single point and narrow to nothing there.
        Assert.Equal(marks.skidmarks[b].Tangent, marks.skidmarks[a].Tangent);
        Assert.Equal(0.35f, QuadArea(marks, b), 3);
    }

    [Fact]
    public void AStripStartTakesASlotOfItsOwn()
    {
        var (pw, marks) = Marks();
        using var _ = pw;
        // Starting away from 0 keeps slot numbers apart from positions in the strip, so a link
        // that merely counted points would be caught.
        marks.markIndex = 10;
        int start = marks.AddSkidMark(Vector3.Zero, Up, 1f, -1);
        int next = marks.AddSkidMark(new Vector3(0, 0, 0.5f), Up, 1f, start);
        int after = marks.AddSkidMark(new Vector3(0, 0, 1f), Up, 1f, next);
        Assert.Equal((10, 11, 12), (start, next, after));
        Assert.Equal(-1, marks.skidmarks[10].LastIndex);
        Assert.Equal(10, marks.skidmarks[11].LastIndex);
        Assert.Equal(11, marks.skidmarks[12].LastIndex);
    }

    [Fact]
    public void WritingTheLastSlotWrapsToTheFirst()
    {
        var (pw, marks) = Marks();
        using var _ = pw;
        // Slot 2046 is the last but one. The start takes it, the next point takes 2047 and sends
        // markIndex back to 0, and the third point lands in slot 0 with a link to 2047, so a strip
        // carries on across the wrap.
        marks.markIndex = 2046;
        int start = marks.AddSkidMark(Vector3.Zero, Up, 1f, -1);
        int next = marks.AddSkidMark(new Vector3(0, 0, 0.5f), Up, 1f, start);
        Assert.Equal(2047, next);
        Assert.Equal(0, marks.markIndex);
        int wrapped = marks.AddSkidMark(new Vector3(0, 0, 1f), Up, 1f, next);
        Assert.Equal(0, wrapped);
        Assert.Equal(2047, marks.skidmarks[0].LastIndex);
    }

    [Fact]
    public void AStripStartOnAReusedSlotClearsTheOldQuad()
    {
        var (pw, marks) = Marks();
        using var _ = pw;
        marks.markIndex = 4;
        int a = marks.AddSkidMark(Vector3.Zero, Up, 1f, -1);
        int b = marks.AddSkidMark(new Vector3(0, 0, 0.5f), Up, 1f, a);
        Assert.Equal(5, b);
        Assert.NotEqual(0, marks.triangles[6 * 5 + 1]);
        // Moving the index back makes the next point reuse slot 5, as happens once the ring has
        // gone all the way round. A strip start draws no quad of its own, so the old indices must
        // go to 0 or the old quad would stay on the ground.
        marks.markIndex = 5;
        marks.AddSkidMark(new Vector3(30, 0, 0), Up, 1f, -1);
        Assert.All(marks.triangles.Skip(6 * 5).Take(6), t => Assert.Equal(0, t));
    }

    [Fact]
    public void FourWheelsDriftingTogetherKeepFourWholeStrips()
    {
        var (pw, marks) = Marks();
        using var _ = pw;
        // The four wheels write in turn into the same ring, so a wheel's previous point lies four
        // slots back, not one. Code that took the slot before the current one as the previous
        // point would join different wheels.
        var notifiers = new CarSkidNotifier[4];
        for (int w = 0; w < 4; w++) notifiers[w] = pw.Object("Wheel" + w).AddComponent<CarSkidNotifier>();
        var lastSlot = new int[4];
        for (int step = 0; step < 6; step++)
            for (int w = 0; w < 4; w++)
            {
                // Read before the call, because the notifier replaces its index with the new slot;
                // the old value is what the new point must link to.
                int before = notifiers[w].currentSkidIndex;
                notifiers[w].NotifierWheelSkid(new Vector3(w * 1.5f, 0, step * 0.5f), Up);
                int slot = notifiers[w].currentSkidIndex;
                Assert.Equal(step == 0 ? -1 : before, marks.skidmarks[slot].LastIndex);
                // Steps of 0.5 and a width of 0.35 make each quad 0.175 in area. A quad joined to
                // another wheel's point would not match.
                if (step > 0) Assert.Equal(0.5f * CarSkidmarks.MARK_WIDTH, QuadArea(marks, slot), 3);
                lastSlot[w] = slot;
            }
        // Every point of every strip is still where its wheel put it.
        for (int w = 0; w < 4; w++)
        {
            // Follows LastIndex from the newest point back to the start. Wheel 2, for example,
            // goes through slots 22, 18, 14, 10, 6 and 2, and then meets -1.
            int slot = lastSlot[w];
            for (int step = 5; step >= 0; step--)
            {
                Assert.Equal(new Vector3(w * 1.5f, CarSkidmarks.GROUND_OFFSET, step * 0.5f), marks.skidmarks[slot].Pos);
                slot = marks.skidmarks[slot].LastIndex;
            }
            Assert.Equal(-1, slot);
        }
    }

    [Fact]
    public void TheMeshIsRefilledOnceAfterChangesWithBoundsThatNeverCull()
    {
        var (pw, marks) = Marks();
        using var _ = pw;
        var mesh = marks.marksMesh!;
        Assert.True(mesh.isDynamic);
        int a = marks.AddSkidMark(Vector3.Zero, Up, 1f, -1);
        marks.AddSkidMark(new Vector3(0, 0, 0.5f), Up, 1f, a);
        // The version is read after both points are added, so the rise checked below comes from
        // the tick itself.
        int version = mesh.version;
        pw.Tick();
        Assert.False(marks.meshUpdated);
        Assert.True(mesh.version > version);
        // The whole ring is uploaded whatever the number of marks in use, so the mesh keeps a
        // constant size. Unused slots hold no visible triangles.
        Assert.Equal(CarSkidmarks.MAX_MARKS * 4, mesh.vertexCount);
        Assert.Equal(CarSkidmarks.MAX_MARKS * 6, mesh.indexCount);
        Assert.Equal(new Vector3(10000f), mesh.bounds.size);
        Assert.Equal(marks.vertices[4], mesh.vertices[4]);

        // With no new point meshUpdated is still false, so a second tick must leave the mesh, and
        // with it the version, alone.
        version = mesh.version;
        pw.Tick();
        Assert.Equal(version, mesh.version);
    }

    [Fact]
    public void TheFirstMarksObjectWinsAndAMisplacedOneIsMovedToTheOrigin()
    {
        using var pw = new PresentationWorld();
        // The capture has to begin before the components are added, since the message about the
        // misplaced transform is logged while the second one is being added.
        using var log = pw.world.Log.Capture();
        var first = pw.Object("First").AddComponent<CarSkidmarks>();
        var go = pw.Object("Second", new Vector3(0, 3, 0));
        go.transform.rotation = MathEx.Euler(0, 40, 0);
        var second = go.AddComponent<CarSkidmarks>();

        Assert.Same(first, CarSkidmarks.instance);
        Assert.True(log.Contains("CarSkidmarks transform must be at 0,0,0. Setting it to zero now."));
        Assert.Equal(Vector3.Zero, go.transform.position);
        Assert.Equal(Quaternion.Identity, go.transform.rotation);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void ANotifierWithoutMarksDoesNothing()
    {
        using var pw = new PresentationWorld();
        var n = pw.Object("Wheel").AddComponent<CarSkidNotifier>();
        // There is no CarSkidmarks in this world, so the call must return without throwing and
        // leave the index at -1, ready to begin a strip.
        n.NotifierWheelSkid(Vector3.Zero, Up);
        Assert.Equal(-1, n.currentSkidIndex);
    }
}

/// <summary>
/// Covers both ends of the speed lines: the feature that registers a streak set with the render
/// scene, and the layout that fills it. Layout depends on its arguments alone, which lets the tests
/// compare two results streak by streak.
/// </summary>
public class SpeedLineTests
{
    [Fact]
    public void TheFeatureAddsItsStreaksWhileEnabledAndLaysThemOutFromItsMaterial()
    {
        using var pw = new PresentationWorld();
        var go = pw.Object("SpeedLines");
        var feature = go.AddComponent<DashLineRenderPassFeature>();
        // This is the scene's live list, not a snapshot, so the same variable shows the set
        // leaving and coming back when the object is switched off and on below.
        var sets = KartEngine.RenderScene.Of(pw.world).screenStreaks;
        var set = Assert.Single(sets);
        Assert.Same(feature.m_ScriptablePass!.streaks, set);
        Assert.Same(feature, pw.world.GetService<IKartSpeedLineFeature>());

        feature.SetFloat(CarBase.FinalTransparency, 0.6f);
        Assert.Equal(0.6f, feature.settings.material!.GetFloat("_FinalTransparency"));
        pw.world.Tick(1f / 60f);
        Assert.True(set.enabled);
        Assert.NotEmpty(set.streaks);
        // The material value scales the opacity of the streaks, so 0.6 caps both ends at 0.6 times
        // SpeedLines.Opacity; the 1e-4 allows for float rounding.
        Assert.All(set.streaks, s => Assert.True(s.fromAlpha <= 0.6f * SpeedLines.Opacity + 1e-4f && s.toAlpha <= 0.6f * SpeedLines.Opacity + 1e-4f));

        // At rest the kart sets 0: nothing is drawn.
        feature.SetFloat(CarBase.FinalTransparency, 0f);
        pw.world.Tick(1f / 60f);
        Assert.False(set.enabled);
        Assert.Empty(set.streaks);

        // Switching the object off must withdraw both the streak set and the service. Switching it
        // on again adds the set once, without a duplicate.
        go.SetActive(false);
        Assert.Empty(sets);
        Assert.Null(pw.world.GetService<IKartSpeedLineFeature>());
        go.SetActive(true);
        Assert.Single(sets);
    }

    /// <summary>
    /// Distance from the screen centre in screen heights. x is stretched by the aspect so that
    /// circles stay round: at 1280 by 720 the middle of the right edge is 0.889 away and the middle
    /// of the top edge 0.5.
    /// </summary>
    static float Radius(Vector2 p, float aspect) => new Vector2((p.X - 0.5f) * aspect, p.Y - 0.5f).Length();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(1080, 1920)]
    public void StreaksRunFromTheEdgesAllRoundAndLeaveTheCentreClear(int width, int height)
    {
        float aspect = width / (float)height;
        var full = new List<ScreenStreak>();
        var half = new List<ScreenStreak>();
        SpeedLines.Layout(full, 1f, 3.3f, width, height);
        SpeedLines.Layout(half, 0.5f, 3.3f, width, height);
        Assert.InRange(full.Count, 30, 600);
        var quadrants = new HashSet<int>();
        bool leavesTheScreen = false;
        foreach (var s in full)
        {
            Assert.True(Radius(s.from, aspect) >= SpeedLines.Inner - 1e-4f, $"streak starts at {s.from}");
            Assert.True(Radius(s.to, aspect) > Radius(s.from, aspect), "streaks point outwards");
            Assert.True(s.toWidth >= s.fromWidth && s.fromWidth > 0f && s.toWidth < 0.05f * height);
            // One bit for the right half and one for the upper y half give a number from 0 to 3,
            // so four different values mean that streaks reach all quarters of the screen.
            quadrants.Add((s.to.X > 0.5f ? 1 : 0) | (s.to.Y > 0.5f ? 2 : 0));
            leavesTheScreen |= s.to.X <= 0f || s.to.X >= 1f || s.to.Y <= 0f || s.to.Y >= 1f;
        }
        Assert.Equal(4, quadrants.Count);
        Assert.True(leavesTheScreen);
        // Half the strength: the same streaks, half as opaque.
        Assert.Equal(full.Count, half.Count);
        for (int i = 0; i < full.Count; i++)
        {
            Assert.Equal(full[i].from, half[i].from);
            Assert.Equal(full[i].fromAlpha * 0.5f, half[i].fromAlpha, 4);
            Assert.Equal(full[i].toAlpha * 0.5f, half[i].toAlpha, 4);
        }
        // The list still holds the streaks of the first call, so this also checks that Layout
        // empties it when the strength is 0.
        SpeedLines.Layout(full, 0f, 3.3f, width, height);
        Assert.Empty(full);
    }

    [Fact]
    public void DashesRaceOutwardsAndTheRaysAreDrawnAgainSeveralTimesASecond()
    {
        // The angle of each streak, with x stretched to square units. Rounding to three decimals
        // lets the dashes along one ray fall together into a single entry.
        static HashSet<float> Rays(List<ScreenStreak> l) =>
            l.Select(s => MathF.Round(MathF.Atan2(s.to.Y - s.from.Y, (s.to.X - s.from.X) * 16f / 9f), 3)).ToHashSet();
        // Dash heads (a piece fading in from nothing) well clear of where any streak may begin, by ray.
        static List<(float ray, float r)> Heads(List<ScreenStreak> l) =>
            l.Where(s => s.fromAlpha == 0f && s.toAlpha > 0f)
             .Select(s => (MathF.Round(MathF.Atan2(s.to.Y - s.from.Y, (s.to.X - s.from.X) * 16f / 9f), 3), Radius(s.from, 16f / 9f)))
             .ToList();
        var a = new List<ScreenStreak>();
        var b = new List<ScreenStreak>();
        var c = new List<ScreenStreak>();
        SpeedLines.Layout(a, 1f, 5.0f, 1280, 720);
        SpeedLines.Layout(b, 1f, 5.01f, 1280, 720);
        SpeedLines.Layout(c, 1f, 5.5f, 1280, 720);
        // Within one draw the rays stay, and every dash head moves out by the dash speed (6 phases a second,
        // 2.5 phases per screen height): 0.024 screen heights in 10 ms.
        Assert.Equal(Rays(a), Rays(b));
        var later = Heads(b);
        var checkedHeads = 0;
        foreach (var (ray, r) in Heads(a).Where(h => h.r > 0.52f && h.r < 0.9f))
        {
            // At 2.5 phases per screen height the heads on a ray are 0.4 apart, far more than the
            // 0.024 step, so the nearest head further out is the same dash 10 ms later. Min throws
            // if the ray has none.
            float next = later.Where(h => h.ray == ray && h.r > r).Min(h => h.r);
            Assert.Equal(0.024f, next - r, 3);
            checkedHeads++;
        }
        // Without this count the loop could find no heads in the band and pass without checking
        // anything.
        Assert.True(checkedHeads >= 10, $"only {checkedHeads} dash heads");
        // Half a second later, another draw of rays.
        Assert.NotEqual(Rays(a), Rays(c));
    }
}
