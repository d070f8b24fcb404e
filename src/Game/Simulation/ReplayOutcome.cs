namespace Vaultline.Game.Simulation;

/// <summary>The player's place and race time as a record holds them and as its replay ended.</summary>
public sealed record ReplayOutcome(int RecordedPlace, float RecordedTime, int Place, float Time)
{
    /// <summary>The same place and, to the last bit, the same time.</summary>
    public bool Same => Place == RecordedPlace && BitConverter.SingleToInt32Bits(Time) == BitConverter.SingleToInt32Bits(RecordedTime);
}
