/*
 * Start launches an endless routine that fires through Shoot, then waits half a second, so the
 * first shot comes without a delay.
 */
using System.Collections;
using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Game.Audio;

namespace Vaultline.Game.Track;

/// <summary>The gun's shooter: fires a bullet down the track every half second once enabled.</summary>
public sealed class ShootSc : Component
{
    public string? bulletPrefab;
    public Transform? spawnPoint;

    private static readonly WaitForSeconds Period = new(0.5f);

    protected override void Start() => StartRoutine(Shooting());

    private IEnumerator Shooting()
    {
        while (true)
        {
            Shoot();
            yield return Period;
        }
    }

    public void Shoot()
    {
        // A missing prefab or spawn point skips the bullet and its sound, but the routine keeps
        // trying.
        if (bulletPrefab == null || spawnPoint == null) return;
        Runtime.Instantiate(bulletPrefab, spawnPoint.Position, Quaternion.Identity);
        SoundEvents.Raise(Runtime, SoundCue.GunShot, Entity);
    }
}
