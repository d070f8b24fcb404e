namespace Vaultline.Platform.Cloud;

/// <summary>Turns the "cloud.config_source" setting into a source.</summary>
public static class ConfigSources
{
    /// <summary>
    /// An http or https address, a file:// address, or a path (relative to <paramref name="dataDirectory"/>).
    /// Null with a reason for an empty setting or an address of another scheme.
    /// </summary>
    public static IConfigSource? FromSetting(string? setting, string dataDirectory, out string? problem)
    {
        problem = null;
        var text = setting?.Trim() ?? "";
        if (text.Length == 0)
        {
            problem = $"no configuration source is set (setting {CloudSettings.ConfigSourceKey})";
            return null;
        }
        if (text.Contains("://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri))
            {
                problem = $"the configuration source '{text}' is not a valid address";
                return null;
            }
            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            {
                if (string.IsNullOrEmpty(uri.Host))
                {
                    problem = "the configuration address has no host";
                    return null;
                }
                return new HttpConfigSource(uri);
            }
            if (uri.IsFile) return new FileConfigSource(uri.LocalPath, dataDirectory);
            problem = $"the configuration source has the scheme '{uri.Scheme}'; only http, https and files are read";
            return null;
        }
        return new FileConfigSource(Path.IsPathRooted(text) ? text : Path.Combine(dataDirectory, text), dataDirectory);
    }
}
