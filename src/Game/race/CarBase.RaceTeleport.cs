using System.Numerics;
using KartEngine;
using KartEngine.Networking;

namespace KartGame;

// Teleport of a kart (grid, scene change, podium, stuck recovery).
public partial class CarBase
{
    [TargetRpc(33)] public partial void TargetSetCarPosTo(NetworkConnection target, Vector3 targetPos, Quaternion targetQua, bool canMoveOrNot, bool isKinematic);

    /// <summary>
    /// Server: put the kart at a pose. A human kart is moved by its owner (targeted call); an AI kart
    /// (or a kart nobody owns) is moved here. <see cref="canMove"/> travels as the synchronized field.
    /// </summary>
    public void SetCarPosTo(Vector3 targetPos, Quaternion targetQua, bool canMoveOrNot, bool isKinematic)
    {
        NoteServerTeleport(targetPos, isKinematic);
        canMove = canMoveOrNot;
        var owner = connectionToClient;
        if (isNetworked && owner != null && !isAI)
        {
            if (owner.isConnected || owner.isLocal) TargetSetCarPosTo(owner, targetPos, targetQua, canMoveOrNot, isKinematic);
            return;
        }
        StopDriving();
        SetIsKinematic(isKinematic);
        MoveTo(targetPos, targetQua);
    }

    void OnTargetSetCarPosTo(Vector3 targetPos, Quaternion targetQua, bool canMoveOrNot, bool isKinematic)
    {
        StopDriving();
        // Only the kart's own velocity is zeroed: the last sent value stays, so the next step both cancels
        // the body's old velocity and sends the change to the server and the other peers.
        carVelocity = Vector3.Zero;
        SetIsKinematic(isKinematic);
        // A kinematic body ignores the cancelling increment and would hand its old velocity back.
        if (carRigidBody != null && carRigidBody.isKinematic) carRigidBody.velocity = Vector3.Zero;
        MoveTo(targetPos, targetQua);
    }

    void StopDriving()
    {
        m_drift.slipMode = false;
        m_ctrl.accel = 0f;
        m_ctrl.brake = 0f;
        m_ctrl.steer = 0f;
        forceOnKart = Vector3.Zero;
        torqueOnKart = Vector3.Zero;
    }

    void MoveTo(Vector3 position, Quaternion rotation)
    {
        if (networkTransform != null) networkTransform.Teleport(position, rotation);
        else transform.SetPositionAndRotation(position, rotation);
        if (carRigidBody != null)
        {
            carRigidBody.position = position;
            carRigidBody.rotation = rotation;
        }
    }

}
