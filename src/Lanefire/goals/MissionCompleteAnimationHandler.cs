using Lanefire.Engine;

namespace Lanefire.Goals;

/// <summary>The mission pop-up's animated part: slides in on show, and hides the pop-up when its clip ends.</summary>
public class MissionCompleteAnimationHandler : Component
{
    public const string ClipName = "MissionSlider";

    protected override void OnEnable()
    {
        var anim = GetComponent<UIAnimator>();
        if (anim != null) anim.Play(ClipName, 0f);
    }

    public void DisableObj()
    {
        var parent = transform.parent;
        if (parent != null) parent.gameObject.SetActive(false);
    }
}
