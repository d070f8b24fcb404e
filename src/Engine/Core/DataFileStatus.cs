namespace Vaultline.Engine.Core;

/// <summary>How a read of a data file ended.</summary>
public enum DataFileStatus
{
    /// <summary>The whole file was read.</summary>
    Read,

    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>Something is there that is not a regular file of the data folder (a FIFO, a device, a socket, a folder, a link leading out); treated as absent.</summary>
    Refused,

    /// <summary>The file holds more than the reader accepts: damaged.</summary>
    TooLarge,

    /// <summary>The file could not be opened or read (permissions, a failing disk); it is left as it is.</summary>
    Failed,
}
