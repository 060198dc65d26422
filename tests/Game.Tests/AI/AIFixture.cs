using System.Numerics;
using KartEngine;
using KartGame.AI;
using KartGame.Tests.Kart;
using RoadSystem;

namespace KartGame.Tests.AI;

/// <summary>One AI kart on the flat test map whose steering target and look-forward point a test places by hand.</summary>
public sealed class AIKartOnFlat : IDisposable
{
    public readonly KartWorld kw = new();
    public readonly CarBase car;
    public readonly CarAIInput driver;
    public readonly WaypointProgressTracker tracker;
    public readonly Transform target;

    public AIKartOnFlat()
    {
        AIKartTemplate.Register(kw.world);
        using (kw.Enter())
        {
            var go = kw.world.Templates.Instantiate(AIKartTemplate.Path, new Vector3(0, 0.2f, 0), Quaternion.Identity);
            car = go.GetComponent<CarBase>()!;
            driver = go.GetComponent<CarAIInput>()!;
            tracker = go.GetComponent<WaypointProgressTracker>()!;
        }
        kw.Seconds(0.5f);
        using (kw.Enter())
        {
            // The flat map has no circuit: the tracker stays idle and the test owns the two points.
            target = new GameObject(kw.world, "Target").transform;
            tracker.target = target;
            car.canMove = false; // keep the kart where it is, so the points stay where they were put
        }
    }

    /// <summary>A unit direction at the angle in degrees from the kart's forward axis toward its right axis.</summary>
    public Vector3 Direction(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return car.transform.forward * MathF.Cos(a) + car.transform.right * MathF.Sin(a);
    }

    /// <summary>Puts the target and the look-forward point at these angles from the kart's nose.</summary>
    public void Aim(float targetDegrees, float lookDegrees)
    {
        var p = car.transform.position;
        target.position = p + Direction(targetDegrees) * 10f;
        tracker.rotationLookForwardPos = p + Direction(lookDegrees) * 20f;
    }

    /// <summary>Puts the points so that their dots with the kart's right axis are these values (both ahead).</summary>
    public void AimByRightDot(float targetRight, float lookRight)
        => Aim(MathF.Asin(targetRight) * 180f / MathF.PI, MathF.Asin(lookRight) * 180f / MathF.PI);

    /// <summary>One frame of the driver, as the kart asks for it.</summary>
    public void Frame()
    {
        kw.Steps(1);
    }

    /// <summary>Puts <paramref name="count"/> shields (they act on nothing here) in the kart's item queue.</summary>
    public void Hold(int count)
    {
        using var _ = kw.Enter();
        for (int i = 0; i < count; i++) car.AddCarSkillItem(CarSkillItem.Shield);
    }

    public void Dispose() => kw.Dispose();
}

