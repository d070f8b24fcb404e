namespace Vaultline.Platform.Cloud;

/// <summary>The client's app instance: the project it speaks for, as configured.</summary>
public sealed class CloudApp
{
    public const string DefaultName = "[DEFAULT]";

    public CloudApp(string name, string projectId)
    {
        Name = name;
        ProjectId = projectId;
    }

    public string Name { get; }

    /// <summary>From the setting "cloud.project_id"; empty when none is set.</summary>
    public string ProjectId { get; }
}
