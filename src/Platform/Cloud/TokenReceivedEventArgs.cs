namespace Vaultline.Platform.Cloud;

/// <summary>A push registration token. It identifies this installation to senders: keep it out of logs.</summary>
public sealed class TokenReceivedEventArgs : EventArgs
{
    public TokenReceivedEventArgs(string token) => Token = token;

    public string Token { get; }
}
