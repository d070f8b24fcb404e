namespace Vaultline.Platform.Cloud;

/// <summary>
/// Push messaging. A handler added to <see cref="TokenReceived"/> gets this installation's registration token once;
/// messages are held until a handler is there to receive them. Handlers run on the game thread.
/// </summary>
public interface IMessaging
{
    event EventHandler<TokenReceivedEventArgs>? TokenReceived;

    event EventHandler<MessageReceivedEventArgs>? MessageReceived;
}
