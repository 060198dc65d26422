/*
 * Builds a viewing scene: lighting without fog, a fixed camera, a round floor and five item
 * templates in a row. Loading it runs Build, which instantiates the items by path, so
 * ItemTemplates.Register must already have run for that world.
 */
using System.Numerics;
using KartEngine;
using KartGame.Presentation;
using KartGame.Presentation.Showcase;

namespace KartGame;

/// <summary>"ItemShowcase": the gift box and every item body side by side, to look at their meshes.</summary>
public static class ItemShowcase
{
    public const string Name = "ItemShowcase";

    public static void Register(World world) => world.Scenes.Register(Name, (Scene _) => Build(World.Current));

    static void Build(World w)
    {
        PresentationScenes.Light(w, -150f);
        RenderScene.Of(w).fog = false;
        PresentationScenes.MainCamera(w, new Vector3(0, 4.5f, -13f), new Vector3(0, 1.3f, 0), 50f);
        var floor = new GameObject(w, "Stage");
        var m = new MeshMerge();
        m.Add(MeshFactory.Cylinder(16f, 0.4f, 48), new Vector3(0, -0.2f, 2f), new Color(0.2f, 0.22f, 0.3f));
        MeshRenderer.Attach(floor, m.Build("Stage"), PresentationAssets.Of(w).body);

        string[] paths = [ItemIds.GiftBox, ItemTemplates.BananaBody, ItemTemplates.DroneBody, ItemTemplates.ShieldBody, ItemIds.HomingMissilePath];
        // Matched to paths by index, so both arrays must keep the same order and length.
        float[] heights = [1.4f, 0f, 0f, 1.2f, 1.2f];
        for (int i = 0; i < paths.Length; i++)
        {
            // Index 2 sits at the centre: x runs -8.4, -4.2, 0, 4.2, 8.4.
            var at = new Vector3((i - 2) * 4.2f, heights[i], 0);
            w.Templates.Instantiate(paths[i], at, MathEx.Euler(0, i == 4 ? 60f : 20f, 0));
        }
    }
}
