namespace Vaultline.Engine.Core;

/// <summary>What a path names in the file system.</summary>
internal enum FileNodeKind
{
    Missing,
    Regular,
    Directory,
    Link,
    Fifo,
    Device,
    Socket,
    Other,
}
