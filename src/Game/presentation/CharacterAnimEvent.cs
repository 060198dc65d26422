using KartEngine;

namespace KartGame;

/// <summary>
/// Takes the rider animation's events: mouth shapes on the face material, named effects, the voice and
/// the long-boost effects of the kart model above it.
/// </summary>
public class CharacterAnimEvent : MonoBehaviour, IAnimationEventReceiver
{
    public const string MouthXOffset = "_MouthXOffset";
    public const string MouthYOffset = "_MouthYOffset";

    public CarPluginController? relateController;
    public AudioSource? relateAudioSource;
    /// <summary>The face renderer whose mouth material shows the mouth tile.</summary>
    public MeshRenderer? relateSkin;
    public int mouthMaterialIndex = -1;
    public List<string> animParticleName = new();
    public List<ParticleSet?> animParticleList = new();
    public readonly Dictionary<string, ParticleSet> aimPartcileDict = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        relateController = GetComponentInParent<CarPluginController>(includeInactive: true);
        relateAudioSource = GetComponent<AudioSource>();
        aimPartcileDict.Clear();
        int n = Math.Min(animParticleName.Count, animParticleList.Count);
        for (int i = 0; i < n; i++)
            if (animParticleList[i] is { } set) aimPartcileDict[animParticleName[i]] = set;
    }

    public void OnAnimationEvent(AnimationEvent e)
    {
        switch (e.functionName)
        {
            case nameof(SetMouthTile): SetMouthTile(e.intParameter); break;
            case nameof(AniEvt_InstantiateFx): AniEvt_InstantiateFx(e.stringParameter); break;
            case nameof(PlayAudio): PlayAudio(); break;
            case nameof(StartPluginLongBoostEffect): StartPluginLongBoostEffect(); break;
            case nameof(EndPluginLongBoostEffect): EndPluginLongBoostEffect(); break;
        }
    }

    /// <summary>
    /// The parameter packs the tile: hundreds pick the column from the right, units the row (tens unused).
    /// </summary>
    public void SetMouthTile(int p)
    {
        if (relateSkin == null) return;
        var materials = relateSkin.materials;
        // The template's default index is -1 (no mouth material): nothing to set then.
        if (mouthMaterialIndex < 0 || mouthMaterialIndex >= materials.Length || materials[mouthMaterialIndex] is not { } mouth) return;
        mouth.SetInt(MouthXOffset, 8 - p / 100);
        mouth.SetInt(MouthYOffset, p % 10 + 1);
    }

    public void AniEvt_InstantiateFx(string name)
    {
        if (name != null && aimPartcileDict.TryGetValue(name, out var set) && set.IsAlive()) set.Play();
    }

    public void PlayAudio()
    {
        if (relateAudioSource == null || relateController == null) return;
        if (KartRace.ControllerOf(world) != null)
        {
            var owner = relateController.ownerCar;
            if (!owner.IsAlive() || !owner!.isLocalPlayerKart) return;
        }
        relateAudioSource.Play();
    }

    public void StartPluginLongBoostEffect() => relateController?.AnimToggleLongBoost(true);
    public void EndPluginLongBoostEffect() => relateController?.AnimToggleLongBoost(false);

    // Events the rider clips carry that need nothing here.
    public void InstantiateFx() { }
    public void AniEvt_EnableChildRenderer() { }
    public void AniEvt_DisableChildRenderer() { }
    public void SetMouthTileToDefault() { }
}
