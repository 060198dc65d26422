/*
 * Runs a timed show of character figures: StartF1MemeMode starts the music and the first figure,
 * and Update calls TriggerF1Meme again every four to five seconds. Each trigger hides the last
 * figure, lets Choose pick by mode, fills the card, places the figure at the camera and restarts
 * both animations. Choose advances modeRelateIndex and gets its figure from Figure, which
 * instantiates a template once and caches its animator. EndF1MemeMode clears inF1Mode, which stops
 * further triggers, and FadeOut then stops the music and deactivates the object.
 */
using System.Collections;
using System.Numerics;
using KartEngine;
using KartEngine.UI;

namespace KartGame.Presentation;

/// <summary>The order in which the celebration shows its figures.</summary>
public enum F1Mode { Loop = 0, Random = 1, AllPlayer = 2, Winner = 3 }

/// <summary>The name card of a celebration figure.</summary>
public sealed class LumoCharacterInfo : MonoBehaviour
{
    public string cardName = "";
    public string ChineseName = "";
    public string cardPlayerName = "";
    public string gameTime = "";
    /// <summary>
    /// Index into the controller's cardLogoList; a value outside the list leaves the logo as it
    /// was.
    /// </summary>
    public int cardGroup;
}

/// <summary>
/// The celebration mode: dancing figures appear one after another in front of a camera, each with a name
/// card, over their own music. Figures are made once per character and reused.
/// </summary>
public sealed class F1MemeController : MonoBehaviour, ICelebrationMode
{
    public const string FigureStartState = "Start";
    public const string OverlayEnterState = "F1_Enter";
    public const float MusicVolume = 0.8f, FadeFloor = 0.2f;

    public List<string> f1CharacterTemplateList = new();
    /// <summary>
    /// Keyed by character number, the same number that indexes f1CharacterTemplateList.
    /// </summary>
    public readonly Dictionary<int, Animator> f1CharacterInstanceDict = new();
    public Camera? relateCamera;
    public Animator? f1MemeAnimator;
    public AudioSource? f1BGMAudioSournce;
    public Image? cardLogo;
    public Text? cardNameText, cardNameLocalText, cardPlayerNameText, gameTime;
    public List<Sprite?> cardLogoList = new();
    public F1Mode currentMode = F1Mode.Random;
    /// <summary>
    /// Where the next turn looks: a character number in Loop and Random, a position in the human
    /// player list in AllPlayer, a ranking index in Winner.
    /// </summary>
    public int modeRelateIndex;
    public bool inF1Mode;
    public float duration;
    public float nextCanTriggerDuration;
    public GameObject? lastCharacter;
    public RacingGameController? relateGameController;
    Coroutine? fadeRoutine;

    /// <summary>Figures shown, in order (tests and the spectator can follow along).</summary>
    public event Action<int>? figureShown;

    protected override void OnEnable() => relateGameController ??= world.GetService<RacingGameController>();

    RacingGameController? Race()
    {
        // A cached controller may have been destroyed since, so it is looked up again; the result
        // can still be null.
        if (relateGameController == null || !relateGameController.IsAlive()) relateGameController = world.GetService<RacingGameController>();
        return relateGameController;
    }

    public void SwitchMode(F1Mode newMode)
    {
        currentMode = newMode;
        // The index means something different in each mode, so it cannot carry over. The figure on
        // show stays until the next trigger.
        modeRelateIndex = 0;
    }

    public void SwitchToLoopMode() => SwitchMode(F1Mode.Loop);

    public void StartF1MemeMode()
    {
        if (inF1Mode) return;
        // Set before the first trigger, because a Winner turn without finishers ends the mode at
        // once and EndF1MemeMode ignores the call unless this is true.
        inF1Mode = true;
        if (f1BGMAudioSournce != null)
        {
            // An earlier fade leaves the source near FadeFloor, so the volume is set again on each
            // start.
            f1BGMAudioSournce.volume = MusicVolume;
            f1BGMAudioSournce.Play();
        }
        TriggerF1Meme();
        duration = 0f;
    }

    protected override void Update()
    {
        if (!inF1Mode) return;
        if (duration > nextCanTriggerDuration)
        {
            TriggerF1Meme();
            duration = 0f;
        }
        else duration += world.Clock.deltaTime;
    }

    public void TriggerF1Meme()
    {
        if (lastCharacter.IsAlive()) lastCharacter!.SetActive(false);
        var chosen = Choose();
        if (chosen is { } c)
        {
            var figure = c.figure;
            var info = figure.GetComponentInChildren<LumoCharacterInfo>(includeInactive: true);
            if (info != null)
            {
                // Null keeps the text the figure already holds; Loop and Random pass null for
                // both, AllPlayer for the time.
                if (c.playerName != null) info.cardPlayerName = c.playerName;
                if (c.time != null) info.gameTime = c.time;
                if (cardNameText != null) cardNameText.text = info.cardName;
                if (cardNameLocalText != null) cardNameLocalText.text = info.ChineseName;
                if (cardPlayerNameText != null) cardPlayerNameText.text = info.cardPlayerName;
                if (gameTime != null) gameTime.text = info.gameTime;
                if (cardLogo != null && info.cardGroup >= 0 && info.cardGroup < cardLogoList.Count) cardLogo.sprite = cardLogoList[info.cardGroup];
            }
            figure.SetActive(true);
            figure.transform.SetParent(transform, true);
            // The camera is kept while it is alive and active; otherwise the race's active camera
            // is preferred over whichever one the world finds.
            if (relateCamera == null || !relateCamera.IsAlive() || !relateCamera.gameObject.activeInHierarchy)
                relateCamera = Race()?.GetActiveCamera() ?? world.FindObjectOfType<Camera>();
            if (relateCamera != null)
            {
                // Copied once per showing, so the figure does not follow a camera that moves
                // afterwards.
                figure.transform.position = relateCamera.transform.position;
                figure.transform.rotation = relateCamera.transform.rotation;
            }
            // Must come after SetActive, since activation restarts the animator's first state and
            // would undo an earlier Play.
            c.animator.Play(FigureStartState, 0, 0f);
            if (f1MemeAnimator != null)
            {
                f1MemeAnimator.gameObject.SetActive(true);
                f1MemeAnimator.Play(OverlayEnterState, 0, 0f);
            }
            lastCharacter = figure;
            figureShown?.Invoke(c.character);
        }
        // Drawn even when nothing was chosen, so an empty turn also waits 4 to 5 seconds before
        // the next try.
        nextCanTriggerDuration = 4f + (float)world.Random.NextDouble();
    }

    readonly record struct Choice(int character, Animator animator, GameObject figure, string? playerName, string? time);

    Choice? Choose()
    {
        // This turn uses the stored index; each mode then stores the one for the following turn.
        int i = modeRelateIndex;
        int n = f1CharacterTemplateList.Count;
        switch (currentMode)
        {
            case F1Mode.Loop:
                modeRelateIndex = n > 0 ? (i + 1) % n : 0;
                return Figure(i, null, null);
            case F1Mode.Random:
                // The draw is for the next turn, so the first figure after SwitchMode is number 0.
                modeRelateIndex = n > 0 ? world.Random.Next(n) : 0;
                return Figure(i, null, null);
            case F1Mode.AllPlayer:
            {
                var humans = Race()?.humanPlayerList;
                int count = humans?.Count ?? 0;
                Choice? c = null;
                // The list can shrink between turns: with index 3 and two players left this turn
                // shows nothing, and the next index is (3 + 1) % 2 = 0.
                if (humans != null && i >= 0 && i < count && humans[i].IsAlive())
                    c = Figure(humans[i].currentPluginID, humans[i].characterName, null);
                modeRelateIndex = count > 0 ? (i + 1) % count : 0;
                return c;
            }
            case F1Mode.Winner:
            {
                var scores = (Race()?.uiManager as CarUIManager)?.scoreListUI;
                var row = scores?.GetRankingByIndex(i);
                Choice? c = row != null ? Figure(row.carPluginId, row.playerName?.text, row.playerTime?.text) : null;
                modeRelateIndex = i + 1;
                // Up to three finishers get a full turn. With five, indexes 0 to 2 give 3 < 1, 3 <
                // 2 and 3 < 3, all false; index 3 gives 3 < 4 and ends the mode. With none, the
                // first turn ends it.
                if (Math.Min(scores?.finishCount ?? 0, 3) < modeRelateIndex) EndThroughHud();
                return c;
            }
        }
        return null;
    }

    void EndThroughHud()
    {
        // A HUD that holds this object as its celebration is asked to end it; in other cases the
        // mode ends directly.
        if (Race()?.uiManager is CarUIManager hud && hud.f1Controller == (ICelebrationMode)this) hud.EndF1MemeModeInGame();
        else EndF1MemeMode();
    }

    Choice? Figure(int character, string? playerName, string? time)
    {
        // A destroyed animator counts as missing and is made anew. The range check applies only to
        // this path, as a live cached figure needs no template.
        if (!f1CharacterInstanceDict.TryGetValue(character, out var animator) || !animator.IsAlive())
        {
            if (character < 0 || character >= f1CharacterTemplateList.Count) return null;
            if (!world.Templates.TryInstantiate(f1CharacterTemplateList[character], Vector3.Zero, Quaternion.Identity, transform, out var made) || made == null) return null;
            animator = made.GetComponentInChildren<Animator>(includeInactive: true)!;
            // Without an animator the object could be neither played nor cached, so it is
            // destroyed rather than left behind under this transform.
            if (animator == null) { Destroy(made); return null; }
            f1CharacterInstanceDict[character] = animator;
        }
        return new Choice(character, animator, FigureOf(animator), playerName, time);
    }

    /// <summary>The object shown for a figure: its animator's parent (the animator's own object when that parent is this controller).</summary>
    GameObject FigureOf(Animator animator)
    {
        var parent = animator.transform.parent;
        return parent != null && parent != transform ? parent.gameObject : animator.gameObject;
    }

    public void EndF1MemeMode()
    {
        if (!inF1Mode) return;
        inF1Mode = false;
        StopCoroutine(fadeRoutine);
        fadeRoutine = StartCoroutine(FadeOut());
    }

    IEnumerator FadeOut()
    {
        float v = MusicVolume;
        // Falls by one per second of game time, so 0.8 to 0.2 takes about 0.6 s; while deltaTime
        // is 0 the fade stands still. The last figure stays up until the object is deactivated.
        while (v > FadeFloor)
        {
            if (f1BGMAudioSournce != null) f1BGMAudioSournce.volume = v;
            v -= world.Clock.deltaTime;
            yield return WaitForEndOfFrame.Instance;
        }
        f1BGMAudioSournce?.Stop();
        fadeRoutine = null;
        gameObject.SetActive(false);
    }

    public void ClearAllCharacter()
    {
        // The cache holds animators, which may sit on a child, so the whole figure is destroyed
        // through FigureOf. Later turns instantiate from the templates again.
        foreach (var a in f1CharacterInstanceDict.Values)
            if (a.IsAlive()) Destroy(FigureOf(a));
        f1CharacterInstanceDict.Clear();
        lastCharacter = null;
    }
}
