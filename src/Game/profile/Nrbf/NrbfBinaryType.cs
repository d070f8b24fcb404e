namespace Vaultline.Game.Profile.Nrbf;

/// <summary>The format's kinds of a member or array element, with their byte values in the stream.</summary>
internal enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}
