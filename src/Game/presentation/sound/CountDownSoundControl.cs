using System.Numerics;
using KartEngine;
using KartEngine.UI;
using KartGame.Presentation.Audio;

namespace KartGame.Presentation;

/// <summary>
/// The countdown sounds, played from events of the countdown animations: type 0 <see cref="start1Sound"/>,
/// 1 <see cref="start2Sound"/>, 2 <see cref="end1Sound"/>; other types play nothing.
/// </summary>
public sealed class CountDownSoundControl : MonoBehaviour
{
    public AudioSource? audioSource;
    public AudioClip? start1Sound, start2Sound, end1Sound;
    /// <summary>The beeps before the last one ("3", "2"); the last is <see cref="start1Sound"/>.</summary>
    public AudioClip? start3Sound, start2BeepSound;

    /// <summary>The big number shown with the sounds, when there is one.</summary>
    public Text? numberText;

    public void ShowText(string text) { if (numberText != null) numberText.text = text; }

    /// <summary>Every sound as it starts (tests and the HUD can listen).</summary>
    public event Action<AudioClip>? played;

    protected override void Awake() => audioSource ??= GetComponent<AudioSource>();

    public void PlayCoutDownSound(int type)
    {
        var clip = type switch { 0 => start1Sound, 1 => start2Sound, 2 => end1Sound, _ => null };
        PlayClip(clip);
    }

    /// <summary>The start countdown's number beeps: 3, 2, then 1 (type 0).</summary>
    public void PlayNumber(int n)
    {
        if (n == 1) { PlayCoutDownSound(0); return; }
        PlayClip(n == 3 ? start3Sound ?? start1Sound : n == 2 ? start2BeepSound ?? start1Sound : null);
    }

    void PlayClip(AudioClip? clip)
    {
        if (clip == null) return;
        audioSource ??= GetComponent<AudioSource>();
        if (audioSource == null) return;
        audioSource.PlayOneShot(clip);
        played?.Invoke(clip);
    }

    // ---- the countdown animators the race controller plays ----

    /// <summary>State the controller plays when the start countdown shows.</summary>
    public const string StartState = "Counter_Enter";
    /// <summary>State the controller plays when the end countdown shows.</summary>
    public const string EndState = "TriggerEndCount";

    /// <summary>Seconds from the countdown's start to the karts' release (the controller's release delay).</summary>
    public const float StartSeconds = 4f;
    /// <summary>Ticks of the end countdown, one a second from its start.</summary>
    public const int EndTicks = 10;

    /// <summary>
    /// An inactive object with the start countdown: beeps "3", "2", "1" one, two and three seconds in,
    /// "go" at the release, four seconds in.
    /// </summary>
    public static Animator BuildStartCountdown(GameObject parent, SoundBank bank)
    {
        var (anim, control) = Build(parent, "GameStartCountDown", bank);
        var s = anim.AddState(StartState, StartSeconds + 1f);
        s.AddEvent(0f, "ShowText", _ => control.ShowText(""));
        for (int n = 3; n >= 1; n--)
        {
            int number = n;
            s.AddEvent(StartSeconds - n, "PlayNumber", _ =>
            {
                control.ShowText(number.ToString(System.Globalization.CultureInfo.InvariantCulture));
                control.PlayNumber(number);
            });
        }
        s.AddEvent(StartSeconds, "PlayCoutDownSound", _ =>
        {
            control.ShowText("GO!");
            control.PlayCoutDownSound(1);
        });
        return anim;
    }

    /// <summary>An inactive object with the end countdown: a tick a second, ten of them, from its start.</summary>
    public static Animator BuildEndCountdown(GameObject parent, SoundBank bank)
    {
        var (anim, control) = Build(parent, "GameEndCountDown", bank);
        var s = anim.AddState(EndState, EndTicks + 1f);
        for (int i = 0; i < EndTicks; i++)
        {
            string left = (EndTicks - i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            s.AddEvent(i, "PlayCoutDownSound", _ =>
            {
                control.ShowText(left);
                control.PlayCoutDownSound(2);
            });
        }
        return anim;
    }

    static (Animator, CountDownSoundControl) Build(GameObject parent, string name, SoundBank bank)
    {
        var go = new GameObject(parent.world, name);
        go.transform.SetParent(parent.transform, false);
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.volume = 0.8f;
        var control = go.AddComponent<CountDownSoundControl>();
        control.audioSource = source;
        control.start1Sound = bank.Get(SoundBank.CountdownName(0)!);
        control.start2Sound = bank.Get(SoundBank.CountdownName(1)!);
        control.end1Sound = bank.Get(SoundBank.CountdownName(2)!);
        control.start3Sound = bank.Get("Countdown_3");
        control.start2BeepSound = bank.Get("Countdown_2");
        // The number, large in the upper middle of the screen, over the HUD.
        var canvas = UIFactory.CreateCanvas(parent.world, name + "Canvas", sortingOrder: 40);
        canvas.transform.SetParent(go.transform, false);
        var text = UIFactory.CreateText(canvas.transform, "Number", "", 220, new Color(1f, 0.85f, 0.2f));
        text.rectTransform.Place(new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(900, 300), new Vector2(0.5f, 0.5f));
        text.outlineColor = new Color(0, 0, 0, 0.9f);
        text.outlineWidth = 8;
        text.wrap = false;
        control.numberText = text;
        var anim = go.AddComponent<Animator>();
        // The first state is the default one an activation restarts; it waits for the controller's Play.
        anim.AddState("Hidden", 1f, loop: true);
        return (anim, control);
    }
}
