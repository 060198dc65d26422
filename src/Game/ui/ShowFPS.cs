using System.Globalization;
using System.Numerics;
using KartEngine;
using KartEngine.UI;

namespace KartGame;

/// <summary>
/// A frame-rate readout in the upper-left corner: smoothed frame time, graphics interface and screen size.
/// It draws on a canvas of its own in screen pixels, so its sizes follow the screen as measured at start.
/// </summary>
public sealed class ShowFPS : MonoBehaviour
{
    public float deltaTime;
    public int w, h;
    public int fontSize;
    public Rect fpsRect;
    public string graphicAPI = "";
    public Text? label;

    protected override void Start()
    {
        var settings = AppSettings.For(world);
        w = settings.screenWidth;
        h = settings.screenHeight;
        fontSize = h / 40;
        fpsRect = new Rect(60, 30, 250, fontSize);
        graphicAPI = settings.graphicsDeviceName;

        var canvas = UIFactory.CreateCanvas(world, "FPS", sortingOrder: 1000);
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.transform.SetParent(transform, false);
        label = UIFactory.CreateText(canvas.transform, "FPSText", "", h / 100, new Color(1, 0, 0, 1), TextAnchor.UpperLeft);
        label.wrap = false;
        // The rectangle is measured from the top-left corner, like the screen it was sized for.
        label.rectTransform.Place(Anchor.UpperLeft, new Vector2(fpsRect.x, -fpsRect.y), new Vector2(fpsRect.width, fpsRect.height));
    }

    protected override void Update()
    {
        deltaTime += (world.Clock.unscaledDeltaTime - deltaTime) * 0.1f;
        if (label != null) label.text = Readout();
    }

    public string Readout()
    {
        var settings = AppSettings.For(world);
        float fps = deltaTime > 0f ? 1f / deltaTime : 0f;
        return string.Format(CultureInfo.InvariantCulture, "{0:0.} fps ({1:0.0} ms)\nGraphic API: {2}\nScreenRes {3}x{4}",
            fps, deltaTime * 1000f, graphicAPI, settings.screenWidth, settings.screenHeight);
    }
}
