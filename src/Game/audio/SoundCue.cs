namespace Vaultline.Game.Audio;

/// <summary>Every sound effect of the game; each has one rendered clip.</summary>
public enum SoundCue
{
    Tap,
    Footstep,
    Jump,
    Vault,
    Land,
    WallRun,
    SlideUnder,
    Climb,
    Fall,
    Revive,
    Booster,
    GunShot,
    BulletHit,
    GlassBreak,
    Crown,
    PlaceUp,
    PlaceDown,
    FinishWin,
    FinishLose,
    NewBest,
    Button,
    ShopChoice,
}
