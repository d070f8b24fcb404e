namespace Vaultline.Engine.Core;

/// <summary>The outcome of <see cref="DataFolder.Read"/>: the bytes when <see cref="Status"/> is Read, otherwise why not.</summary>
public readonly record struct DataFileRead(DataFileStatus Status, byte[] Bytes, string Problem)
{
    public bool IsRead => Status == DataFileStatus.Read;

    /// <summary>Missing or refused: the reader behaves as on a first start.</summary>
    public bool IsAbsent => Status is DataFileStatus.Missing or DataFileStatus.Refused;
}
