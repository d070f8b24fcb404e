namespace Vaultline.Platform.Tests.Cloud;

/// <summary>A wall clock that moves only when told to, in a fixed local zone.</summary>
internal sealed class ManualClock : TimeProvider
{
    private DateTimeOffset now;
    private readonly TimeZoneInfo zone;

    public ManualClock(DateTimeOffset start, TimeSpan? localOffset = null)
    {
        now = start.ToUniversalTime();
        var offset = localOffset ?? TimeSpan.Zero;
        zone = TimeZoneInfo.CreateCustomTimeZone("Test", offset, "Test", "Test");
    }

    public static DateTimeOffset Start { get; } = new(2026, 5, 4, 10, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => now;

    public override TimeZoneInfo LocalTimeZone => zone;

    public void Advance(TimeSpan by) => now += by;
}
