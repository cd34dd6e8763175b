using Lanefire.Engine;

namespace Lanefire.Shell;

/// <summary>
/// A short message line that swipes in, holds and swipes out each time it is shown, then hides
/// itself (its animation calls <see cref="DisableInfoText2"/> at the end).
/// </summary>
public sealed class InfoText2 : Component
{
    public const string SwipeState = "Swipe";

    protected override void OnEnable()
    {
        var anim = GetComponent<UIAnimator>();
        if (anim != null && anim.HasState(SwipeState)) anim.Play(SwipeState);
    }

    public void DisableInfoText2() => gameObject.SetActive(false);
}
