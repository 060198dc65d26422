/*
 * Slides the settings panel in and out with one coroutine at a time, because SettingsEnter and
 * SettingsExit each stop the running slide before they start their own.
 */
using System.Collections;
using System.Numerics;
using KartEngine;
using KartEngine.UI;

namespace KartGame;

/// <summary>The sliding settings panel: in from the right to x = 0, out to x = 1000, 0.2 s each way.</summary>
public sealed class SettingsUI : MonoBehaviour
{
    public const float SlideDuration = 0.2f;
    public const float HiddenX = 1000f;

    public RectTransform? rect;
    Coroutine? slideRoutine;

    protected override void Awake()
    {
        rect = GetComponent<RectTransform>();
        SetChildrenActive(false);
    }

    public void SettingsEnter()
    {
        StopSlide();
        SetChildrenActive(true);
        slideRoutine = StartCoroutine(Slide(0f, null));
    }

    public void SettingsExit()
    {
        StopSlide();
        // The children are switched off in the callback, after the last step, so that the panel
        // stays visible while it slides out.
        slideRoutine = StartCoroutine(Slide(HiddenX, () => SetChildrenActive(false)));
    }

    void StopSlide()
    {
        StopCoroutine(slideRoutine);
        slideRoutine = null;
    }

    void SetChildrenActive(bool active)
    {
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(active);
    }

    IEnumerator Slide(float end, Action? done)
    {
        if (rect == null) yield break;
        // Starts where the panel is now, so reversing at x = 500 goes on from there without a
        // jump; the way back still takes the full 0.2 s.
        float begin = rect.anchoredPosition.X;
        float t = 0f;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            t += world.Clock.deltaTime / SlideDuration;
            if (t >= 1f) break;
            rect.anchoredPosition = new Vector2(begin + Math.Clamp(t, 0f, 1f) * (end - begin), 0f);
        }
        rect.anchoredPosition = new Vector2(end, 0f);
        slideRoutine = null;
        done?.Invoke();
    }
}
