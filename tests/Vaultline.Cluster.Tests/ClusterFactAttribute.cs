namespace Vaultline.Cluster.Tests;

/// <summary>
/// A test that needs a real redis-server; skipped with a reason on a machine without one, except in CI (CI=true)
/// or with VAULTLINE_REQUIRE_CLUSTER_TEST=1, where it runs and fails instead.
/// </summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public const string RequireVariable = "VAULTLINE_REQUIRE_CLUSTER_TEST";

    public ClusterFactAttribute()
    {
        bool required = Environment.GetEnvironmentVariable(RequireVariable) == "1"
            || string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (RedisServer.Executable() == null && !required) Skip = "redis-server is not installed (apt install redis-server)";
    }
}
