using System.Numerics;
using KartEngine;

namespace KartGame;

/// <summary>
/// The kart model of one character. This side carries what the kart's body takes from it (box, springs,
/// ray lengths, camera distances, name and attachment points); the looks are added by the presentation.
/// </summary>
public partial class CarPluginController : MonoBehaviour
{
    // Starting values are an average kart's, not the plain defaults a bare model would otherwise carry;
    // every character template overwrites them (KartTemplates.BuildModel).
    public Vector3 carSize = new(1.8f, 0.7f, 2.8f);
    public Vector3 carCenter = new(0f, 0.55f, 0f);
    public float springStrength = 2450f;
    public float springDamper = 300f;
    public float carPhysicGroundCheckDistance = 0.9f;
    public float carPhysicWheelRadius = 0.42f;
    public Transform? cameraCenter;
    public float backOffset = 6.5f;
    public float upOffset = 2.5f;
    /// <summary>Height term of the lobby camera over the turntable.</summary>
    public float lobbyOffset;
    /// <summary>Height of the model on the lobby's turntable.</summary>
    public float selectViewYOffset;
    public string playerName = "";
    /// <summary>Portrait for result and rank lists; set by the presentation.</summary>
    public object? relateCarSprite;
    public CarBase? ownerCar;
    public Transform? headTransform;
    public Transform? centerTransform;
    public Transform? footTransform;

    public void SetName(string name)
    {
        playerName = name ?? "";
        OnNameChanged(playerName);
    }

    // An unset point falls back to the model's own transform; without a model the kart uses its own.
    public Transform GetHeadTransform() => headTransform.IsAlive() ? headTransform! : transform;
    public Transform GetCenterTransform() => centerTransform.IsAlive() ? centerTransform! : transform;
    public Transform GetBottomTransform() => footTransform.IsAlive() ? footTransform! : transform;

    // Presentation entry points; the model's looks fill them in.
    partial void OnNameChanged(string name);
    partial void OnUpdatePresentationGroundDetect();
    partial void OnUpdateAnimator(Vector3 velocity, float steerAngle, bool isDrifting);
    partial void OnUpdatePresentation(bool isDrifting, bool enableSkidMark, bool boostStart, bool boostEnd, BoosterType boosterType,
        float deltaTime, Vector3 gravity, float steerAngle, Vector3 upDirection, Vector3 velocity);
    partial void OnPlaySpecialStartAnim();

    public void UpdatePresentationGroundDetect() => OnUpdatePresentationGroundDetect();
    public void UpdateAnimator(Vector3 velocity, float steerAngle, bool isDrifting) => OnUpdateAnimator(velocity, steerAngle, isDrifting);
    public void UpdatePresentation(bool isDrifting, bool enableSkidMark, bool boostStart, bool boostEnd, BoosterType boosterType,
        float deltaTime, Vector3 gravity, float steerAngle, Vector3 upDirection, Vector3 velocity)
        => OnUpdatePresentation(isDrifting, enableSkidMark, boostStart, boostEnd, boosterType, deltaTime, gravity, steerAngle, upDirection, velocity);
    public void PlaySpecialStartAnim() => OnPlaySpecialStartAnim();
}
