/*
 * Checks the painted surface pictures and the materials made from them. SurfaceTextures.Paint
 * gives one picture per Surface value, which is tested pixel by pixel for seams, typical colour
 * and detail. SurfaceMaterials.Get then wraps a picture in a material that is kept per world and
 * kind. Both the theory data and the loops run over the enum, so a new kind is tested without a
 * change here.
 */
using System.Numerics;
using KartEngine;
using KartGame.Presentation.Materials;

namespace KartGame.Tests.Presentation;

public class SurfaceMaterialTests
{
    static Surface[] Kinds => Enum.GetValues<Surface>();
    public static TheoryData<Surface> AllKinds() { var d = new TheoryData<Surface>(); foreach (var s in Kinds) d.Add(s); return d; }

    /// <summary>
    /// Brightness from 0 to 1. The weights add up to 1, so white gives 1 and a grey gives its own
    /// level.
    /// </summary>
    static float Luma(Color32 c) => (0.3f * c.r + 0.59f * c.g + 0.11f * c.b) / 255f;

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Every_picture_tiles_without_a_seam_at_its_edges(Surface kind)
    {
        var t = SurfaceTextures.Paint(kind);
        // The width serves for both axes, so the pictures have to be square.
        int n = t.width;
        // The jump across the wrap (last column to the first, top row to the bottom) must look like any step
        // between neighbours inside the picture.
        double inside = 0, acrossX = 0, acrossY = 0;
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            // Averages the steps between horizontal neighbours, n * (n - 1) of them; the result is
            // the yardstick for the seams in both directions.
            for (int j = 0; j < n - 1; j++) { inside += MathF.Abs(Luma(t.GetPixel(j, i)) - Luma(t.GetPixel(j + 1, i))); count++; }
            acrossX += MathF.Abs(Luma(t.GetPixel(n - 1, i)) - Luma(t.GetPixel(0, i)));
            acrossY += MathF.Abs(Luma(t.GetPixel(i, n - 1)) - Luma(t.GetPixel(i, 0)));
        }
        inside /= count;
        acrossX /= n;
        acrossY /= n;
        // An average inner step of 0.02 allows a seam of 0.06. The added 0.01 keeps a nearly flat
        // picture from failing over tiny differences.
        double allowed = inside * 2.5 + 0.01;
        Assert.True(acrossX <= allowed, $"{kind}: seam across x {acrossX:F4} against {inside:F4} inside");
        Assert.True(acrossY <= allowed, $"{kind}: seam across y {acrossY:F4} against {inside:F4} inside");
    }

    [Fact]
    public void Each_kind_reads_as_itself_and_carries_detail()
    {
        var mean = new Dictionary<Surface, Vector3>();
        foreach (var kind in Kinds)
        {
            var px = SurfaceTextures.Paint(kind).GetPixels32();
            var sum = Vector3.Zero;
            foreach (var c in px) sum += new Vector3(c.r, c.g, c.b) / 255f;
            var m = sum / px.Length;
            mean[kind] = m;
            // Luma is linear, so the luma of the mean colour equals the mean luma. The limit of
            // 1e-4 below stands for a standard deviation of 0.01; Paint is exempt and may be flat.
            double variance = px.Average(c => Math.Pow(Luma(c) - (0.3 * m.X + 0.59 * m.Y + 0.11 * m.Z), 2));
            if (kind != Surface.Paint) Assert.True(variance > 1e-4, $"{kind} is one flat colour (variance {variance:E2})");
        }
        Assert.True(mean[Surface.Grass].Y > mean[Surface.Grass].X * 1.3f && mean[Surface.Grass].Y > mean[Surface.Grass].Z * 1.3f, "grass is not green");
        Assert.True(mean[Surface.Foliage].Y > mean[Surface.Foliage].X * 1.3f, "foliage is not green");
        Assert.True(mean[Surface.Water].Z > mean[Surface.Water].X * 1.5f, "water is not blue");
        Assert.True(mean[Surface.Sand].X > mean[Surface.Sand].Z * 1.3f && mean[Surface.Sand].X > 0.6f, "sand is not a light warm colour");
        // Dividing the length by the root of 3 turns a grey back into its level, so this asks for
        // about 0.85. The tyre check leaves the length undivided: 0.3 there means a grey of about
        // 0.17.
        Assert.True(mean[Surface.Snow].Length() / MathF.Sqrt(3) > 0.85f, "snow is not bright");
        Assert.True(mean[Surface.Asphalt].X < 0.45f && MathF.Abs(mean[Surface.Asphalt].X - mean[Surface.Asphalt].Y) < 0.03f, "asphalt is not a dark grey");
        Assert.True(mean[Surface.Brick].X > mean[Surface.Brick].Z * 1.4f, "brick is not red");
        Assert.True(mean[Surface.Tyre].Length() < 0.3f, "tyres are not black");
    }

    [Fact]
    public void A_world_shares_one_textured_material_per_kind_and_only_water_moves()
    {
        // Two worlds live side by side to show that a material is reused within one world but not
        // handed to another, where a change to it would leak.
        using var a = new World("a");
        using var b = new World("b");
        foreach (var kind in Kinds)
        {
            var m = SurfaceMaterials.Get(a, kind);
            Assert.Same(m, SurfaceMaterials.Get(a, kind));
            Assert.NotSame(m, SurfaceMaterials.Get(b, kind));
            var tex = Assert.IsType<Texture2D>(m.mainTexture);
            Assert.Equal(TextureWrapMode.Repeat, tex.wrapMode);
            // Vertex colours tint it, so the material itself stays white.
            Assert.Equal(Color.white, m.color);
            Assert.True(m.GetFloat(Material.WorldUVProperty) > 0f, $"{kind} is not laid on in world space");
            // The scroll must be non-zero for Water and exactly zero for the other kinds, so a
            // stray offset on the ground fails as well.
            var scroll = m.GetVector(Material.UVScrollProperty);
            Assert.Equal(kind == Surface.Water, scroll != Vector4.Zero);
        }
        Assert.NotSame(SurfaceMaterials.Get(a, Surface.Grass).mainTexture, SurfaceMaterials.Get(a, Surface.Sand).mainTexture);
    }
}
