using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;

namespace Lanefire.Combat;

/// <summary>
/// One gun mount on the player's car (front, side or main turret): while the run is in Attack
/// it fires ten bullets a second, each a clone of its template, named exactly as the template so
/// the enemy can tell which weapon hit it.
/// </summary>
public class PlayerBulletFrontGenerate : Component
{
    public GameObject bulletFrontTemplate;
    public AudioClip bulletAudioClip;
    public AudioSource audioSource;

    public const float ShotInterval = 0.1f;

    // Ten shots a second from up to five mounts would be a din: mounts sharing a clip (the two
    // barrels of the double gun, the two side guns) let one shot sound for the whole beat.
    private static readonly Dictionary<AudioClip, int> lastSoundFrame = new(8);

    protected override void OnEnable()
    {
        audioSource = GetComponent<AudioSource>();
        CancelInvoke(nameof(GenerateBulletFront));
        InvokeRepeating(nameof(GenerateBulletFront), 0f, ShotInterval);
    }

    protected override void OnDisable() => CancelInvoke(nameof(GenerateBulletFront));

    public void GenerateBulletFront()
    {
        if (PlayerHandler.gamePlayMode != GamePlayMode.Attack || bulletFrontTemplate == null) return;
        var bullet = Instantiate(bulletFrontTemplate, transform.position, transform.worldRotationZ);
        bullet.name = bulletFrontTemplate.name;
        PlayShotSound();
    }

    private void PlayShotSound()
    {
        if (audioSource == null || bulletAudioClip == null) return;
        int frame = Time.frameCount;
        if (lastSoundFrame.TryGetValue(bulletAudioClip, out int last) && frame - last < 3 && frame >= last) return;
        lastSoundFrame[bulletAudioClip] = frame;
        audioSource.PlayOneShot(bulletAudioClip);
    }
}
