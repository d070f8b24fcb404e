namespace Vaultline.Game.Race;

/// <summary>How the player's race ended: what the finish screen shows and the profile stored.</summary>
public sealed record RaceResult(int Level, int Place, float Time, bool NewBestTime)
{
    public bool Won => Place == 1;
}
