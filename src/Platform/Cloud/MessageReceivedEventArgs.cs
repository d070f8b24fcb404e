/*
 * Hands one PushMessage, fixed at construction, to event handlers.
 */
namespace Vaultline.Platform.Cloud;

public sealed class MessageReceivedEventArgs : EventArgs
{
    public MessageReceivedEventArgs(PushMessage message) => Message = message;

    public PushMessage Message { get; }
}
