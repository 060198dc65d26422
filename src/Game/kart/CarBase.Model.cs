/*
 * Replaces the kart's model when the synchronized id changes and fits the physics parts to the
 * measurements the model carries. GenerateCarPlugin drops the old model, instantiates the new one
 * and hands its size to RefreshCarSize, which places hovers and wheel points through Corner. When
 * no new model results, the previous size stays in force.
 */
using System.Numerics;
using KartEngine;

namespace KartGame;

// The kart model and the body size it gives.
public partial class CarBase
{
    /// <summary>Rebuilds the kart model for the new id and takes its size; change hook of <see cref="currentPluginID"/>.</summary>
    public void GenerateCarPlugin(int oldID, int newID)
    {
        if (relateCarPlugin != null)
        {
            // The reference can outlive its object, so only a live one is destroyed, but the field
            // is cleared either way.
            if (relateCarPlugin.IsAlive()) Destroy(relateCarPlugin.gameObject);
            relateCarPlugin = null;
        }
        var race = raceController;
        // The id starts at -1, meaning no model; the old one is already gone by here.
        if (newID < 0 || race == null) return;
        var templates = race.carPluginTemplates;
        if (newID >= templates.Count)
        {
            world.Log.Warning($"Kart model {newID} does not exist; the kart keeps its size.");
            return;
        }
        if (!world.Templates.TryInstantiate(templates[newID], Vector3.Zero, Quaternion.Identity, presentationRoot ?? transform, out var go) || go == null)
            return;
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.Identity;
        var plugin = go.GetComponent<CarPluginController>();
        if (plugin == null)
        {
            world.Log.Warning($"Kart model {newID} has no CarPluginController.");
            Destroy(go);
            return;
        }

        // Measurements are taken before the dedicated server destroys the object, so its physics
        // matches the clients'.
        RefreshCarSize(plugin.carSize, plugin.carCenter, plugin.springStrength, plugin.springDamper);
        groundedCheckDistance = plugin.carPhysicGroundCheckDistance;
        wheelRadius = plugin.carPhysicWheelRadius;
        relateCarPlugin = plugin;
        // SetCharacterName only reaches an existing model, so a name that arrived earlier is
        // applied here.
        plugin.SetName(characterName);
        plugin.ownerCar = this;

        if (isServerOnly)
        {
            // A dedicated server keeps the size, not the model.
            Destroy(go);
            relateCarPlugin = null;
        }

        if (followCamera != null)
        {
            // Without a camera yet, CameraLookPoint fetches this point later.
            if (plugin.cameraCenter != null) cameraLookCenter = plugin.cameraCenter;
            followCamera.backOffset = plugin.backOffset;
            followCamera.upOffset = plugin.upOffset;
        }
    }

    /// <summary>Fits the solid and trigger boxes, the hovers and the wheel points to a model's size.</summary>
    public void RefreshCarSize(Vector3 size, Vector3 center, float springStrength, float springDamper)
    {
        if (carCollider != null)
        {
            carCollider.center = center;
            carCollider.size = size;
        }
        if (carDetectCollider != null)
        {
            carDetectCollider.center = center;
            // The detection box is 5% larger: a width of 2 becomes 2.1, reaching 0.05 past the
            // solid box on each side.
            carDetectCollider.size = size * 1.05f;
        }
        float hx = size.X / 2f, hz = size.Z / 2f;
        for (int i = 0; i < carHoverList.Count && i < 4; i++)
        {
            var t = carHoverList[i].transform;
            // List order must match Corner's order. Height is kept, and center shifts only the
            // boxes, not these points.
            t.localPosition = Corner(i, hx, hz, t.localPosition.Y);
            carHoverList[i].springStrength = springStrength;
            carHoverList[i].springDamper = springDamper;
        }
        for (int i = 0; i < wheelTransformList.Count && i < 4; i++)
        {
            var t = wheelTransformList[i];
            // Wheel points sit inside the hovers: for a width of 2, hovers are at ±1 and wheels at
            // ±0.8.
            t.localPosition = Corner(i, hx * 0.8f, hz * 0.8f, t.localPosition.Y);
        }
    }

    // Front-left, front-right, rear-left, rear-right.
    static Vector3 Corner(int i, float hx, float hz, float y) => i switch
    {
        0 => new Vector3(-hx, y, hz),
        1 => new Vector3(hx, y, hz),
        2 => new Vector3(-hx, y, -hz),
        _ => new Vector3(hx, y, -hz),
    };
}
