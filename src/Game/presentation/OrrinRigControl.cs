using KartEngine;

namespace KartGame;

/// <summary>Spins the wheels a rider model shows on its own (they turn backwards about x).</summary>
public class OrrinRidingControl : MonoBehaviour
{
    public List<Transform> MinusXWheelVisible = new();

    protected override void Update()
    {
        float degrees = -1800f * world.Clock.deltaTime;
        var turn = MathEx.Euler(degrees, 0f, 0f);
        foreach (var t in MinusXWheelVisible)
            if (t.IsAlive()) t.localRotation = t.localRotation * turn;
    }
}

/// <summary>Pins rig handles (hands, feet) onto their targets (grips, pedals) every frame.</summary>
public class OrrinRigControl : MonoBehaviour
{
    public List<Transform> HandleList = new();
    public List<Transform> TargetList = new();

    protected override void Update()
    {
        int n = Math.Min(HandleList.Count, TargetList.Count);
        for (int i = 0; i < n; i++)
        {
            var handle = HandleList[i];
            var target = TargetList[i];
            if (!handle.IsAlive() || !target.IsAlive()) continue;
            handle.SetPositionAndRotation(target.position, target.rotation);
        }
    }
}
