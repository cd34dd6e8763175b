using Lanefire.Engine;

namespace Lanefire.Shell;

// Sound effects the hub plays for the whole game.
public partial class UIHandler
{
    public void PlayButtonClick()
    {
        if (audioSourceButton == null || !audioSourceButton.ActiveInHierarchy) return;
        var src = audioSourceButton.GetComponent<AudioSource>();
        src.PlayOneShot(src.clip);
    }

    /// <summary>A one-shot on the hub, for sounds whose source object may be gone by the time they end.</summary>
    public void PlaySound(string clipName)
    {
        var clip = Resources.LoadClip(clipName);
        if (clip == null) return;
        var src = audioSourceButton != null ? audioSourceButton.GetComponent<AudioSource>() : null;
        src?.PlayOneShot(clip);
    }
}
