namespace Vaultline.Engine.Core;

/// <summary>Opens an address with the desktop's default handler.</summary>
public interface IUrlOpener
{
    /// <summary>True when the address was handed to the handler; false when it was refused.</summary>
    bool Open(string address);
}
