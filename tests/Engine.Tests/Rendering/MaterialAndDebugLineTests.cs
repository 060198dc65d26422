/*
 * Checks a Material's named properties, the parsing of HTML colours and the lifetime of debug
 * lines. Only the last needs a World: LineMaker adds a line during a tick, and the test counts the
 * ticks after which the scene still lists it.
 */
using System.Numerics;

namespace KartEngine.Tests.Rendering;

public class MaterialAndDebugLineTests
{
    [Fact]
    public void Named_properties_round_trip_and_the_colour_and_texture_names_map_to_their_fields()
    {
        var m = new Material(Shader.Unlit);
        m.SetFloat("_FinalTransparency", 0.4f);
        m.SetInt("_MouthXOffset", 5);
        m.SetVector("_Offset", new Vector4(1, 2, 3, 4));
        m.SetColor("_Color", Color.green);
        var tex = Texture2D.Solid(Color.red);
        m.SetTexture("_MainTex", tex);

        Assert.Equal(0.4f, m.GetFloat("_FinalTransparency"));
        Assert.Equal(5, m.GetInt("_MouthXOffset"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Offset"));
        Assert.Equal(Color.green, m.color);
        Assert.Same(tex, m.mainTexture);
        // Reading a missing property yields 0 and does not create it, as the next check confirms.
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.False(m.HasProperty("_Missing"));
        Assert.True(m.HasProperty("_MouthXOffset"));

        // The copy takes over the values but keeps its own store, so writing to it leaves the
        // source material alone.
        var copy = new Material(m);
        copy.SetFloat("_FinalTransparency", 1f);
        Assert.Equal(0.4f, m.GetFloat("_FinalTransparency"));
        Assert.Equal(new Vector4(1, 2, 3, 4), copy.GetVector("_Offset"));
    }

    /// <summary>
    /// 0x80 is 128, and 128 / 255 = 0.50196. Without a fourth pair of digits the alpha is 1.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 0.50196f, 0f, 1f)]
    [InlineData("#00000080", 0f, 0f, 0f, 0.50196f)]
    public void Html_colours_parse(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        Assert.Equal(r, c.r, 4); Assert.Equal(g, c.g, 4); Assert.Equal(b, c.b, 4); Assert.Equal(a, c.a, 4);
    }

    /// <summary>
    /// Refused in turn for a missing "#", a wrong number of digits and digits that are not
    /// hexadecimal.
    /// </summary>
    [Theory]
    [InlineData("FF8000")]
    [InlineData("#FF80")]
    [InlineData("#GG8000")]
    public void Bad_html_colours_are_refused(string text) => Assert.False(Color.TryParseHtml(text, out _));

    /// <summary>
    /// Draws once, in the first frame, so the count in the test measures a single line's life.
    /// </summary>
    sealed class LineMaker : MonoBehaviour
    {
        public float duration;
        protected internal override void Update()
        {
            if (Time.frameCount == 1) DebugDraw.Line(Vector3.Zero, Vector3.One, Color.red, duration);
        }
    }

    [Theory]
    [InlineData(0f, 1)]     // one frame
    [InlineData(0.06f, 4)]  // added at 1/60 s, gone at the first tick starting after 0.0767 s: the fifth
    public void Debug_lines_last_their_frame_or_their_duration(float duration, int framesVisible)
    {
        using var w = new World();
        new GameObject(w, "maker").AddComponent<LineMaker>().duration = duration;
        var lines = RenderScene.Of(w).debugLines;
        int seen = 0;
        for (int i = 0; i < 10; i++)
        {
            w.Tick(1f / 60f);
            // Looked at after the tick, so a line of zero duration is still listed in the frame
            // that drew it and is gone after the next.
            if (lines.Count > 0) seen++;
        }
        Assert.Equal(framesVisible, seen);
    }
}
