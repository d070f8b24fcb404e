// Not "Tests.Services": that name would hide the game's own Services namespace from the other test folders.
namespace Vaultline.Game.Tests.GameServices;

/// <summary>A wall clock that moves only when told to, in a fixed local zone.</summary>
internal sealed class ManualClock : TimeProvider
{
    private DateTimeOffset now;
    private readonly TimeZoneInfo zone;

    public ManualClock(DateTimeOffset start)
    {
        now = start.ToUniversalTime();
        zone = TimeZoneInfo.CreateCustomTimeZone("Test", start.Offset, "Test", "Test");
    }

    public override DateTimeOffset GetUtcNow() => now;

    public override TimeZoneInfo LocalTimeZone => zone;

    public void Advance(TimeSpan by) => now += by;
}
