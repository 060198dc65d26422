using System.Numerics;
using KartEngine.Networking;
using KartGame.Net;

namespace KartGame;

// The server's check of the motion a player's client reports for its own kart.
public partial class CarBase
{
    /// <summary>Server: judges what the owner reports (made when the kart starts on the server).</summary>
    public KartMotionCheck? motionCheck { get; set; }

    /// <summary>Server: whether the owner's body was last told to be kinematic (a correction keeps it so).</summary>
    bool ownerKinematic;

    /// <summary>Text a persistent offender's link closes with.</summary>
    public const string MotionRefusedReason = "kart motion refused";

    void StartMotionCheck()
    {
        if (motionCheck != null || !isNetworked) return;
        motionCheck = new KartMotionCheck(this, () => world.Clock.realtimeSinceStartupAsDouble)
        {
            totals = MotionCheckTotals.For(world),
            // The network is read once a tick: what is read now came in since the previous tick.
            readGap = () => world.Clock.unscaledDeltaTime,
        };
        motionCheck.Refused += OnMotionRefused;
        if (networkTransform != null) networkTransform.ownerPoseCheck = motionCheck;
    }

    /// <summary>A report broke the check: the server's pose goes back to the owner; a persistent offender leaves.</summary>
    void OnMotionRefused(string reason, bool persistent)
    {
        var owner = connectionToClient;
        if (owner == null || owner.isLocal) return;
        owner.Warn("motion check", $"{name}: motion refused ({reason}); the server's pose stays.");
        if (persistent)
        {
            owner.Warn("motion check drop", $"{name}: motion refused {KartMotionCheck.EpisodesToDrop} times in {KartMotionCheck.EpisodeWindow:0} s; closing.");
            owner.Disconnect(MotionRefusedReason);
            return;
        }
        SetCarPosTo(transform.position, transform.rotation, canMove, ownerKinematic);
    }

    /// <summary>Server: tell the owner whether its kart's body is kinematic (a later correction keeps it so).</summary>
    public void TellOwnerKinematic(NetworkConnection owner, bool isKinematic)
    {
        ownerKinematic = isKinematic;
        TargetSetIsKinematic(owner, isKinematic);
    }

    /// <summary>Server: a move it makes itself, so the owner's jump there is allowed.</summary>
    void NoteServerTeleport(Vector3 position, bool isKinematic)
    {
        ownerKinematic = isKinematic;
        motionCheck?.ExpectTeleport(position);
    }
}
