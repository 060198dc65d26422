using KartEngine;

namespace KartGame;

/// <summary>
/// Sits on the kart's trigger box (its first child) and hands every contact of that box to the kart's
/// collision response: once when a collider enters, then on every physics step while it stays.
/// </summary>
public sealed class CarCollisionNotifier : MonoBehaviour
{
    public CarBase? targetController;

    protected override void Awake() => targetController = GetComponentInParent<CarBase>();

    protected override void OnTriggerEnter(Collider other) => targetController?.UpdateTriggerPosition(other, true);

    protected override void OnTriggerStay(Collider other) => targetController?.UpdateTriggerPosition(other, false);
}
