namespace Vaultline.Platform.Cloud;

/// <summary>The display part of a push message, when the sender gave one.</summary>
public sealed record PushNotification(string Title, string Body);
