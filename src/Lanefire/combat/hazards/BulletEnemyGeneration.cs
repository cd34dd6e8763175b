using System.Collections;
using Lanefire.Core;
using Lanefire.Engine;
using Lanefire.Run;

namespace Lanefire.Combat;

/// <summary>
/// An enemy gun: every 2 s, while the gun is still ahead of the player's car, a burst of three
/// bullets leaves the muzzle. Once the car is past, the gun only keeps watching.
/// </summary>
public sealed class BulletEnemyGeneration : Component
{
    /// <summary>The bullet, an inactive child at the muzzle, so it follows the gun's aim.</summary>
    public GameObject bulletTemplate;
    public Transform player;
    public AudioClip bulletAudioClip;

    public const float BulletLifetime = 2f;

    // The waits are reused: a burst loop runs for the life of every armed enemy.
    private readonly WaitForSeconds first = new(1f), reload = new(2f), between = new(0.13f), after = new(0.3f);

    // Both routines are made with the gun (a spawn), not the loop a second later in play.
    protected override void Start() => StartCoroutine(StartUp(GenerateBulletFront()));

    private IEnumerator StartUp(IEnumerator burstLoop)
    {
        var car = GameObject.FindWithTag("Player");
        player = car != null ? car.transform : null;
        yield return first;
        // The burst loop goes on in this routine, from this frame, as a routine started now would.
        while (burstLoop.MoveNext()) yield return burstLoop.Current;
    }

    public IEnumerator GenerateBulletFront()
    {
        // One routine for the gun's life: a fresh one per burst would cost a routine and its
        // enumerator every 2.56 s of every armed enemy. Each pass starts its wait in the frame the
        // last one ended, as a fresh routine would.
        while (true)
        {
            yield return reload;
            if (player != null && transform.position.Y > player.position.Y)
            {
                FireBullet();
                yield return between;
                FireBullet();
                yield return between;
                FireBullet();
            }
            yield return after;
        }
    }

    public void FireBullet()
    {
        if (PlayerHandler.gamePlayMode == GamePlayMode.GameOver || bulletTemplate == null) return;
        var sound = gameObject.AddComponent<AudioSource>();
        sound.clip = bulletAudioClip;
        sound.volume = 0.6f;
        sound.Play();
        Destroy(sound, 1f);
        var muzzle = bulletTemplate.transform;
        var shot = Instantiate(bulletTemplate, muzzle.position, muzzle.worldRotationZ);
        shot.SetActive(true);
        Destroy(shot, BulletLifetime);
    }
}
