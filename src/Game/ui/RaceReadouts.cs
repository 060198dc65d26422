/*
 * Draws what the driver reads during a race: item slots, pop-ups for used items, the boost gas bar
 * and the speed dial. The components do not look up the kart; callers push values into them. Slots
 * and dial change within the call, the gas bar stores its value and redraws in Update, and a
 * pop-up plays as a coroutine over several frames. The spawner keeps its pop-ups in a list and
 * reuses one once its isReady flag is true again, which Move sets at its very end.
 */
using System.Collections;
using System.Numerics;
using KartEngine;
using KartEngine.UI;

namespace KartGame;

/// <summary>The kart's item slots, in the screen layout and in the touch layout.</summary>
public sealed class CarItemUI : MonoBehaviour
{
    public List<Image> caseList = new();
    public List<Image> mobileList = new();
    /// <summary>One picture per item value; index 0 is the empty slot.</summary>
    public List<Sprite?> spriteList = new();

    /// <summary>Show the kart's items (item values in slot order); slots past the end show no item.</summary>
    public void UpdateCarItemUI(IReadOnlyList<int> carOwnSkillList)
    {
        Fill(caseList, carOwnSkillList);
        Fill(mobileList, carOwnSkillList);
    }

    public void UpdateCarItemUI<TItem>(IReadOnlyList<TItem> carOwnSkillList) where TItem : struct, Enum
    {
        var values = new int[carOwnSkillList.Count];
        for (int i = 0; i < values.Length; i++) values[i] = Convert.ToInt32(carOwnSkillList[i]);
        UpdateCarItemUI(values);
    }

    void Fill(List<Image> slots, IReadOnlyList<int> items)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            // A missing item counts as value 0, the empty slot, and a value without a picture
            // clears the slot. With items [3] and two slots, the first shows spriteList[3] and the
            // second spriteList[0].
            int value = i < items.Count ? items[i] : 0;
            if (slots[i] != null) slots[i].sprite = value >= 0 && value < spriteList.Count ? spriteList[value] : null;
        }
    }
}

/// <summary>Pop-ups showing the item just used; finished pop-ups are reused.</summary>
public sealed class ItemTriggerUISpawner : MonoBehaviour
{
    public string itemPopupTemplate = "";
    public AudioSource? audioSource;
    public readonly List<ItemTriggerUI> itemUIList = new();
    public List<Sprite?> skillRelateUI = new();
    public List<AudioClip?> skillRelateAudioClip = new();

    public void TriggerItemUI(int skill)
    {
        var picture = skill >= 0 && skill < skillRelateUI.Count ? skillRelateUI[skill] : null;
        if (picture == null) return;
        // Pop-ups that are still moving are passed over, so items used in quick succession get one
        // pop-up each.
        var popup = itemUIList.Find(p => p.IsAlive() && p.GetIsReady());
        if (popup == null)
        {
            popup = ListRowColors.MakeRow<ItemTriggerUI>(world, itemPopupTemplate, transform);
            if (popup == null) return;
            popup.transform.localPosition = Vector3.Zero;
            itemUIList.Add(popup);
        }
        if (popup.characterImage != null) popup.characterImage.sprite = picture;
        popup.TriggerItemUI();
        // A picture was found above, so skill is not negative here and only the upper end needs a
        // check; the sound list may be shorter than the picture list.
        var clip = skill < skillRelateAudioClip.Count ? skillRelateAudioClip[skill] : null;
        if (clip != null) audioSource?.PlayOneShot(clip);
    }
}

/// <summary>One item pop-up: slides left for 0.2 s, then rises and fades until 1 s.</summary>
public sealed class ItemTriggerUI : MonoBehaviour
{
    public const float HorizontalTime = 0.2f, VerticalTime = 1f;

    public Image? characterImage;
    public RectTransform? rect;
    public float horizontalDistance;
    public float verticalDistance = 200f;
    public float timer;
    public bool isReady = true;
    Coroutine? moveRoutine;

    protected override void Awake() => rect ??= GetComponent<RectTransform>();

    public bool GetIsReady() => isReady;

    public void TriggerItemUI()
    {
        if (!isReady || rect == null) return;
        // Claimed before the animation starts, so the spawner does not pick this pop-up again
        // while it moves.
        isReady = false;
        float screenWidth = world.GetService<EventSystem>()?.screenSize.X ?? 1920f;
        // Sizes scale from a 1920 wide layout: a 1280 wide screen gives 293.3 for the slide, 133.3
        // for the rise and a box of 293.3 by 111.3. Without an event system a width of 1920 is
        // assumed.
        horizontalDistance = screenWidth / 1920f * 440f;
        verticalDistance = screenWidth / 1920f * 200f;
        rect.sizeDelta = new Vector2(horizontalDistance, horizontalDistance / 440f * 167f);
        transform.localScale = Vector3.One;
        rect.anchoredPosition = Vector2.Zero;
        StopCoroutine(moveRoutine);
        moveRoutine = StartCoroutine(Move());
    }

    void SetAlpha(float a)
    {
        if (characterImage == null) return;
        var c = characterImage.color;
        characterImage.color = new Color(c.r, c.g, c.b, a);
    }

    IEnumerator Move()
    {
        timer = 0f;
        float x = 0f, y = 0f;
        SetAlpha(1f);
        float speed = horizontalDistance / HorizontalTime;
        while (timer < HorizontalTime)
        {
            rect!.anchoredPosition = new Vector2(-x, y);
            yield return WaitForEndOfFrame.Instance;
            timer += world.Clock.deltaTime;
            x += speed * world.Clock.deltaTime;
        }
        // Frame steps rarely add up to the exact distance, so the slide is pinned to its end
        // before the rise begins.
        x = horizontalDistance;
        rect!.anchoredPosition = new Vector2(-horizontalDistance, y);
        speed = verticalDistance / VerticalTime;
        float fadeRate = 1f / VerticalTime;
        // The timer runs on from the slide, so this loop covers only the time from 0.2 s to 1 s.
        // Opacity is 1 minus the timer, which makes 0.5 at half a second.
        while (timer < VerticalTime)
        {
            rect.anchoredPosition = new Vector2(-x, y);
            yield return WaitForEndOfFrame.Instance;
            timer += world.Clock.deltaTime;
            y += speed * world.Clock.deltaTime;
            SetAlpha(1f - timer * fadeRate);
        }
        rect.anchoredPosition = new Vector2(-horizontalDistance, verticalDistance);
        SetAlpha(0f);
        isReady = true;
        moveRoutine = null;
    }
}

/// <summary>The boost gas bar: a mask over the full bar, its right edge drawn in as the gas runs out.</summary>
public sealed class CarBoostPowerProgressBar : MonoBehaviour
{
    public RectTransform? boostProgressMask;
    public RectTransform? boostProgress;
    public float initialBoostProgressLength;
    public float initialOffset;
    /// <summary>
    /// Starts below the range of 0 to 1, so the first Update draws even when the gas is 0.
    /// </summary>
    public float lastRate = -1f;
    public float curRate;

    protected override void Start()
    {
        if (boostProgress != null) initialBoostProgressLength = boostProgress.rect.width;
        if (boostProgressMask != null) initialOffset = boostProgressMask.offsetMin.X;
    }

    public void SetBoostPowerValue(float value) => curRate = value;

    protected override void Update()
    {
        // lastRate is the rate last drawn, not the one last given, so tiny changes add up until
        // they pass the threshold.
        if (boostProgressMask == null || MathF.Abs(curRate - lastRate) < 0.0001f) return;
        var min = boostProgressMask.offsetMin;
        var max = boostProgressMask.offsetMax;
        boostProgressMask.offsetMin = new Vector2(initialOffset, min.Y);
        // The right edge moves left by the missing share of the bar: with a length of 200, an
        // offset of 10 and a rate of 0.25 it lands at -10 - 150 = -160. Rates outside 0 to 1 are
        // clamped.
        boostProgressMask.offsetMax = new Vector2(-initialOffset - Math.Clamp(1f - curRate, 0f, 1f) * initialBoostProgressLength, max.Y);
        lastRate = curRate;
    }
}

/// <summary>The speed dial: the needle turns 2.5 degrees clockwise per unit of speed, up to its stop.</summary>
public sealed class SpeedPannel : MonoBehaviour
{
    public float minAngle = -250f;
    public float maxAngle = 0f;
    public RectTransform? needleImage;
    /// <summary>Speed as a number, for looks that show one.</summary>
    public Text? speedText;

    public void UpdateNeedleAngle(float carVelocity)
    {
        // With the default limits, speed 40 gives -100 degrees, speed 100 and above rest at -250,
        // and a negative speed stays at 0.
        float angle = Math.Clamp(-2.5f * carVelocity, minAngle, maxAngle);
        if (needleImage != null) needleImage.transform.localRotation = MathEx.AngleAxis(angle, Vector3.UnitZ);
        // The number is not clamped like the needle: speed 40 shows 144 and speed 110 shows 396.
        if (speedText != null) speedText.text = ((int)MathF.Round(carVelocity * 3.6f)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
