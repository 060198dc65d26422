using System.Numerics;
using KartEngine;
using KartGame.Content.Maps;
using KartGame.Presentation.Materials;

namespace KartGame.Tests.Presentation;

public class MapPictureTests
{
    public static TheoryData<string> Maps() { var d = new TheoryData<string>(); foreach (var m in MapCatalog.All) d.Add(m.sceneName); return d; }

    static MapData Map(string scene) => MapCatalog.All.Single(m => m.sceneName == scene);

    static bool IsRoad(Color32 c) => MathF.Abs(c.r - c.g) < 14 && MathF.Abs(c.g - c.b) < 18 && c.r > 80;
    static bool IsEdge(Color32 c) => c.r < 60 && c.g < 60 && c.b < 60;

    static Color32 At(Texture2D t, Vector2 p) => t.GetPixel(Math.Clamp((int)p.X, 0, t.width - 1), Math.Clamp((int)p.Y, 0, t.height - 1));

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_picture_shows_the_road_along_the_route_and_ground_away_from_it(string scene)
    {
        var map = Map(scene);
        var pic = MapPictures.Paint(map);
        var frame = MapPictures.FrameOf(map);
        Assert.Equal((MapPictures.Width, MapPictures.Height), (pic.width, pic.height));

        var route = new RouteSpline(map.main);
        int onRoad = 0, samples = 0;
        for (float d = 30f; d < route.Length - 30f; d += 25f, samples++)
        {
            var p = route.Position(d);
            if (IsRoad(At(pic, frame.ToPixel(p.X, p.Z)))) onRoad++;
        }
        // Nearly every point of the route is road (a crossing's upper road or the start line may cover a few).
        Assert.True(onRoad >= samples * 0.9, $"{scene}: {onRoad} of {samples} route points show road");

        // Away from the road the picture shows the theme's ground, and the water of a river or sea where the map has one.
        static bool Near(Color32 a, Color32 b) => Math.Abs(a.r - b.r) < 22 && Math.Abs(a.g - b.g) < 22 && Math.Abs(a.b - b.b) < 22;
        var px = pic.GetPixels32();
        var ground = (Color32)MapPictures.GroundColor(map);
        var water = (Color32)SurfaceMaterials.BaseColor(Surface.Water);
        int groundPixels = px.Count(c => Near(c, ground)), waterPixels = px.Count(c => Near(c, water));
        Assert.True(groundPixels > px.Length / 5, $"{scene}: {groundPixels} of {px.Length} pixels are the ground ({ground.r},{ground.g},{ground.b})");
        bool hasWater = map.scenery.Any(i => i.kind is "river" or "sea" && i.points.Length >= 2);
        if (hasWater) Assert.True(waterPixels > px.Length / 50, $"{scene}: its water shows as {waterPixels} pixels");
        else Assert.True(waterPixels < px.Length / 200, $"{scene}: {waterPixels} water pixels on a map without water");

        // The whole route fits inside the picture.
        for (float d = 0; d < route.Length; d += 10f)
        {
            var q = frame.ToPixel(route.Position(d).X, route.Position(d).Z);
            Assert.InRange(q.X, 0, pic.width);
            Assert.InRange(q.Y, 0, pic.height);
        }
    }

    [Fact]
    public void Where_the_route_crosses_itself_the_upper_road_runs_unbroken_over_the_lower()
    {
        var map = Map(MapCatalog.Crossover);
        var route = new RouteSpline(map.main);
        // Find the crossing: two points of the loop at the same place, far apart in height.
        (float low, float high) crossing = default;
        float best = float.MaxValue;
        for (float a = 0; a < route.Length; a += 2f)
            for (float b = a + 100f; b < route.Length; b += 2f)
            {
                var pa = route.Position(a); var pb = route.Position(b);
                if (MathF.Abs(pa.Y - pb.Y) < 10f) continue;
                float flat = new Vector2(pa.X - pb.X, pa.Z - pb.Z).Length();
                if (flat < best) { best = flat; crossing = pa.Y < pb.Y ? (a, b) : (b, a); }
            }
        Assert.True(best < 5f, "Crossover has no crossing at two heights");

        var pic = MapPictures.Paint(map, 640, 320);
        var frame = MapPictures.FrameOf(map, 640, 320);
        var centre = route.Position(crossing.high);
        Vector2 Px(Vector3 p) => frame.ToPixel(p.X, p.Z);
        var upDir = route.Direction(crossing.high);
        var lowDir = route.Direction(crossing.low);
        float upperHalf = route.Width(crossing.high) * 0.5f;

        // Along the upper road through the crossing: road all the way, no edge across it.
        for (float s = -upperHalf * 1.5f; s <= upperHalf * 1.5f; s += 0.5f)
        {
            var c = At(pic, Px(centre + upDir * s));
            Assert.False(IsEdge(c), $"an edge crosses the upper road {s:F1} m from the crossing");
        }
        // Along the lower road: it passes under, so the upper road's edges cut across it.
        int edges = 0;
        for (float s = -upperHalf * 2.5f; s <= upperHalf * 2.5f; s += 0.5f)
            if (IsEdge(At(pic, Px(centre + lowDir * s)))) edges++;
        Assert.True(edges >= 2, $"the lower road shows {edges} edge pixels where the bridge crosses it");
    }

    [Fact]
    public void The_any_map_mosaic_holds_every_picture_and_a_list_gets_pictures_for_known_maps()
    {
        var maps = MapCatalog.CarMaps.Where(e => e.mapInnerName != "").Select(e => Map(e.mapInnerName)).ToList();
        var list = new List<RacingGameController.CarMapInfo> { new("", "Any Map") };
        foreach (var m in maps) list.Add(new(m.sceneName, m.description));
        list.Add(new("Map_Nowhere", "Unknown"));
        using var w = new World("pictures");
        MapPictures.Attach(w, list, MapCatalog.All);

        Assert.IsType<KartEngine.UI.Sprite>(list[0].mapSprite);
        for (int i = 1; i <= maps.Count; i++)
        {
            var sprite = Assert.IsType<KartEngine.UI.Sprite>(list[i].mapSprite);
            var own = MapPictures.Paint(maps[i - 1]);
            Assert.Equal(own.GetPixels32(), ((Texture2D)sprite.texture!).GetPixels32());
        }
        Assert.Null(list[^1].mapSprite);
        // The mosaic is not one map's picture and not empty: it holds road from several maps.
        var mosaic = (Texture2D)((KartEngine.UI.Sprite)list[0].mapSprite!).texture!;
        int road = mosaic.GetPixels32().Count(IsRoad);
        Assert.True(road > mosaic.width * mosaic.height / 50, $"the mosaic shows {road} road pixels");
    }
}
