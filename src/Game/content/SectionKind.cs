namespace Vaultline.Game.Content;

/// <summary>The catalogue of course sections a level is drawn from.</summary>
public enum SectionKind
{
    Gap,
    Hurdles,
    Bars,
    Climb,
    WallRunLeft,
    WallRunRight,
    Beam,
    Booster,
    Glass,
    GunPickup,
}
