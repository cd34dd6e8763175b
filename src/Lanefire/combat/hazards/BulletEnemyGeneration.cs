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

    // The gun's routine and its handle, made at its first start and run again in every later life of
    // its car (cars come back from a pool), so a spawn makes neither.
    [KeptOnReuse] private Burst burst;
    [KeptOnReuse] private Coroutine run;
    // The shots' sound, a part of the gun from the template: each shot plays once on it.
    [KeptOnReuse] private AudioSource shotSound;

    protected override void Start()
    {
        if (burst == null || !ReferenceEquals(burst.Gun, this)) burst = new Burst(this);
        run = RestartCoroutine(run, burst.Arm());
    }

    /// <summary>
    /// A second after the start the gun finds the player's car; then, every 2 s while the gun is still
    /// ahead of the car, a burst of three shots 0.13 s apart, and 0.3 s before the next wait. Each
    /// wait starts in the frame the last one ended, as a fresh routine's would.
    /// </summary>
    private sealed class Burst(BulletEnemyGeneration gun) : IEnumerator
    {
        public BulletEnemyGeneration Gun => gun;
        private int step;
        private object current;

        public Burst Arm()
        {
            step = 0;
            current = null;
            return this;
        }

        public object Current => current;

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    var car = GameObject.FindWithTag("Player");
                    gun.player = car != null ? car.transform : null;
                    return Wait(gun.first, 1);
                case 1:
                    return Wait(gun.reload, 2);
                case 2:
                    if (gun.player == null || !(gun.transform.position.Y > gun.player.position.Y)) return Wait(gun.after, 1);
                    gun.FireBullet();
                    return Wait(gun.between, 3);
                case 3:
                    gun.FireBullet();
                    return Wait(gun.between, 4);
                default:
                    gun.FireBullet();
                    return Wait(gun.after, 1);
            }
        }

        private bool Wait(WaitForSeconds wait, int next)
        {
            current = wait;
            step = next;
            return true;
        }

        public void Reset() => Arm();
    }

    public void FireBullet()
    {
        if (PlayerHandler.gamePlayMode == GamePlayMode.GameOver || bulletTemplate == null) return;
        if (shotSound == null || !ReferenceEquals(shotSound.gameObject, gameObject)) shotSound = GetComponent<AudioSource>();
        if (shotSound != null) shotSound.PlayOneShot(bulletAudioClip);
        var muzzle = bulletTemplate.transform;
        var shot = Instantiate(bulletTemplate, muzzle.position, muzzle.worldRotationZ);
        shot.SetActive(true);
        Destroy(shot, BulletLifetime);
    }
}
