using System.Numerics;
using KartEngine;

namespace KartGame.Presentation;

/// <summary>
/// The rider's procedural poses for the animator's states, and the lean into a turn on top of them.
/// </summary>
public class RiderPose : MonoBehaviour
{
    public const string Idle = "Idle";
    public const string Moving = "Moving";
    public const string Boost = "Boost";

    public KartModelFactory.RiderRig? rig;
    public readonly List<Transform> frontSteer = new();
    /// <summary>Varies the idle glance per character.</summary>
    public int style;
    Vector3 torsoBase;
    bool captured;

    void Capture()
    {
        if (captured || rig == null) return;
        torsoBase = rig.torso.localPosition;
        captured = true;
    }

    void Set(Vector3 torsoOffset, Quaternion torso, Quaternion head, Quaternion armL, Quaternion armR)
    {
        if (rig == null) return;
        Capture();
        rig.torso.localPosition = torsoBase + torsoOffset;
        rig.torso.localRotation = torso;
        rig.head.localRotation = head;
        rig.armL.localRotation = armL;
        rig.armR.localRotation = armR;
    }

    static float Wave(float t, float cycles = 1f) => MathF.Sin(t * cycles * MathF.PI * 2f);

    public void IdlePose(Animator a, AnimatorStateInfo info)
    {
        float t = info.cycleTime;
        float glance = 14f * Wave(t) * (style % 2 == 0 ? 1f : -1f);
        Set(new Vector3(0, 0.012f * Wave(t, 2f), 0), Quaternion.Identity, MathEx.Euler(3f * Wave(t, 2f), glance, 0), Quaternion.Identity, Quaternion.Identity);
    }

    public void MovingPose(Animator a, AnimatorStateInfo info)
    {
        float t = info.cycleTime;
        Set(new Vector3(0, 0.02f * MathF.Abs(Wave(t)), 0), MathEx.Euler(6f, 0, 0), MathEx.Euler(4f + 2f * Wave(t), 0, 0), Quaternion.Identity, Quaternion.Identity);
    }

    public void BoostPose(Animator a, AnimatorStateInfo info)
    {
        float t = info.cycleTime;
        Set(new Vector3(0, 0.015f * Wave(t, 2f), -0.04f), MathEx.Euler(-12f, 0, 2f * Wave(t, 2f)), MathEx.Euler(-10f, 0, 3f * Wave(t)),
            MathEx.Euler(8f, 0, 0), MathEx.Euler(8f, 0, 0));
    }

    /// <summary>A hop with a fist in the air and a cheeky head shake.</summary>
    public void SpecialPose(Animator a, AnimatorStateInfo info)
    {
        float n = info.cycleTime;
        float hop = MathF.Sin(MathF.PI * Math.Clamp(n * 2.2f, 0f, 1f)) * 0.32f;
        float raise = MathF.Sin(MathF.PI * Math.Clamp(n, 0f, 1f));
        float shake = 22f * raise * Wave(n, 2.5f);
        var armR = MathEx.Euler(-150f * raise, 0, 25f * raise * Wave(n, 3f));
        Set(new Vector3(0, hop, 0), MathEx.Euler(-6f * raise, 0, 0), MathEx.Euler(-8f * raise, shake, 6f * raise), Quaternion.Identity, armR);
    }

    /// <summary>After the state's pose: lean and look into the turn, and turn the front wheels.</summary>
    public void ApplySteering(Animator a)
    {
        if (rig == null) return;
        float s = a.GetFloat(CarPluginController.SteeringAngleParam);
        if (!float.IsFinite(s)) s = 0f;
        s = Math.Clamp(s, -1.5f, 1.5f);
        rig.torso.localRotation = rig.torso.localRotation * MathEx.Euler(0, 6f * s, -14f * s);
        rig.head.localRotation = rig.head.localRotation * MathEx.Euler(0, 16f * s, -6f * s);
        // SteeringAngle is five times the wheel angle in radians.
        float wheelYaw = s / 5f * MathEx.Rad2Deg * 2.2f;
        foreach (var t in frontSteer)
            if (t.IsAlive()) t.localRotation = MathEx.Euler(0, wheelYaw, 0);
    }
}

/// <summary>Tyre smoke from the rear wheels while the kart drifts on the ground.</summary>
public class KartDriftSmoke : MonoBehaviour
{
    public CarPluginController? plugin;
    /// <summary>One emitter per rear wheel, with the wheel index it follows.</summary>
    public readonly List<(int wheel, ParticleSystem smoke)> emitters = new();

    protected override void LateUpdate()
    {
        if (plugin == null) return;
        bool drifting = plugin.lastFrameIsDrifting;
        foreach (var (wheel, smoke) in emitters)
        {
            if (!EngineObjectExtensions.IsAlive(smoke)) continue;
            bool on = drifting && wheel < plugin.wheelGrounded.Length && plugin.wheelGrounded[wheel];
            if (on && !smoke.isEmitting) smoke.Play(false);
            else if (!on && smoke.isEmitting) smoke.Stop(false);
        }
    }
}
