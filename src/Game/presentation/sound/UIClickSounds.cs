using KartEngine;
using KartEngine.UI;
using KartGame.Presentation.Audio;

namespace KartGame.Presentation;

/// <summary>
/// Click sounds for every button and toggle of the world's screens, rows made later included: each frame
/// it looks for selectables it has not seen and adds a listener that plays the button's sound.
/// </summary>
public sealed class UIClickSounds : MonoBehaviour
{
    public AudioSource? audioSource;
    readonly HashSet<Selectable> hooked = new();

    /// <summary>The sound a button makes, by its name: back or exit buttons, ready and start, the rest a click.</summary>
    public static string SoundFor(string buttonName)
    {
        string n = buttonName.ToLowerInvariant();
        if (n.Contains("back") || n.Contains("exit") || n.Contains("close") || n.Contains("cancel") || n.Contains("kick")) return "UI_Back";
        if (n.Contains("ready") || n.Contains("start") || n.Contains("host") || n.Contains("join")) return "UI_Ready";
        return "UI_Click";
    }

    /// <summary>A widget with a sound of its own: no click for it.</summary>
    public void Claim(Selectable s) => hooked.Add(s);

    protected override void Awake() => audioSource ??= GetComponent<AudioSource>();

    protected override void Update()
    {
        var es = world.GetService<EventSystem>();
        if (es == null) return;
        hooked.RemoveWhere(s => !s.IsAlive());
        var list = es.selectables;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (!s.IsAlive() || !hooked.Add(s)) continue;
            string sound = SoundFor(s.gameObject.name);
            switch (s)
            {
                case Button b: b.onClick.AddListener(() => Play(sound)); break;
                case Toggle t: t.onValueChanged.AddListener(_ => Play(sound)); break;
            }
        }
    }

    public void Play(string sound) => PlayClip(SoundBank.Of(world).Get(sound), 0.7f);

    public void PlayClip(AudioClip clip, float volume = 1f)
    {
        if (audioSource == null || !audioSource.isActiveAndEnabled) return;
        audioSource.PlayOneShot(clip, volume);
        lastPlayed = clip.name;
    }

    /// <summary>The last sound played (for tests).</summary>
    public string? lastPlayed { get; private set; }
}
