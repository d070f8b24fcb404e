namespace Vaultline.Desktop.Audio;

/// <summary>The two volumes the player sets, each 0 to 1.</summary>
public readonly record struct AudioVolumes(float Music, float Effects);
