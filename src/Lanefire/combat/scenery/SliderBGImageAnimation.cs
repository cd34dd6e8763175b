/*
 * Slides a menu panel between a shown and a hidden x with a repeating timer. ArrowButton picks the
 * direction from isLeftSipe and starts the matching swipe, which gives Slide its end points. Slide
 * advances the shared offset on each call and cancels the repeat on arrival.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Combat;

/// <summary>
/// A menu panel that slides off to the left and back when its arrow button is pressed; the arrow
/// flips to point the way the next slide will go.
/// </summary>
public sealed class SliderBGImageAnimation : Component
{
    public float actualXPosition = HiddenX;
    public new RectTransform rectTransform;
    public float offset;
    public bool isLeftSipe = true;
    public Transform buttonTransform;

    public const float HiddenX = -485f;
    public const float ShownX = 5f;
    public const float Step = 0.05f;
    public const float StepSeconds = 0.01f;

    protected override void Start()
    {
        // A screen wider in proportion than the reference canvas gives a stretch above 1, which
        // puts the hidden position further left.
        actualXPosition = HiddenX * ScreenShape.CanvasStretch;
        rectTransform = gameObject.rectTransform;
    }

    public void ArrowButton()
    {
        if (isLeftSipe)
        {
            isLeftSipe = false;
            InvokeRepeating(nameof(SwipeLeft), 0f, StepSeconds);
        }
        else
        {
            isLeftSipe = true;
            InvokeRepeating(nameof(SwipeRight), 0f, StepSeconds);
        }
    }

    public void SwipeLeft() => Slide(ShownX, actualXPosition, -1f, nameof(SwipeLeft));

    public void SwipeRight() => Slide(actualXPosition, ShownX, 1f, nameof(SwipeRight));

    private void Slide(float from, float to, float arrowX, string call)
    {
        if (rectTransform == null) rectTransform = gameObject.rectTransform;
        offset += Step;
        var p = rectTransform.anchoredPosition;
        if (offset < 1f)
        {
            // Linear blend: hiding from 5 to -485, an offset of 0.5 gives 5 - 490 * 0.5 = -240.
            rectTransform.anchoredPosition = new Vector2(from + (to - from) * offset, p.Y);
            return;
        }
        if (buttonTransform != null) buttonTransform.localScale = new Vector3(arrowX, 1f, 1f);
        offset = 0f;
        // Set outright, since the summed steps may not land on exactly 1.
        rectTransform.anchoredPosition = new Vector2(to, p.Y);
        CancelInvoke(call);
    }
}
