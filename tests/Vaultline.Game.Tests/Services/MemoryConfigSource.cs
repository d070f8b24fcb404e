using System.Text;
using Vaultline.Platform.Cloud;

// Not "Tests.Services": that name would hide the game's own Services namespace from the other test folders.
namespace Vaultline.Game.Tests.GameServices;

/// <summary>A remote configuration the test writes; it answers at once, or holds its answer while <see cref="Held"/>.</summary>
internal sealed class MemoryConfigSource : IConfigSource
{
    private TaskCompletionSource<byte[]>? held;

    public string Json { get; set; } = "{}";

    /// <summary>When set, reads fail with this reason.</summary>
    public FetchFailureReason? Failure { get; set; }

    public bool Held { get; set; }

    public string Description => "test configuration";

    public Task<byte[]> ReadAsync(int maxBytes, CancellationToken cancel)
    {
        if (Failure is { } reason) return Task.FromException<byte[]>(new RemoteConfigFetchException(reason, "the test says no"));
        if (!Held) return Task.FromResult(Encoding.UTF8.GetBytes(Json));
        held = new TaskCompletionSource<byte[]>();
        return held.Task;
    }

    public void Release() => held?.SetResult(Encoding.UTF8.GetBytes(Json));
}
