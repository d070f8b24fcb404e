namespace Vaultline.Game.Profile.Nrbf;

/// <summary>
/// The declared type of a class member or array element as a class description carries it: its kind
/// plus the extra information that kind needs (a primitive type, a system class name, or a class name
/// with the id of the library that defines it).
/// </summary>
internal readonly struct NrbfMemberType
{
    private NrbfMemberType(NrbfBinaryType kind, NrbfPrimitiveType primitive, string? className, int libraryId)
    {
        Kind = kind;
        Primitive = primitive;
        ClassName = className;
        LibraryId = libraryId;
    }

    public NrbfBinaryType Kind { get; }
    public NrbfPrimitiveType Primitive { get; }
    public string? ClassName { get; }
    public int LibraryId { get; }

    public static NrbfMemberType String => new(NrbfBinaryType.String, NrbfPrimitiveType.None, null, 0);

    public static NrbfMemberType Int32 => OfPrimitive(NrbfPrimitiveType.Int32);

    public static NrbfMemberType OfPrimitive(NrbfPrimitiveType primitive) => new(NrbfBinaryType.Primitive, primitive, null, 0);

    /// <summary>A class of the system library, known by its full name alone.</summary>
    public static NrbfMemberType SystemClass(string className) => new(NrbfBinaryType.SystemClass, NrbfPrimitiveType.None, className, 0);

    /// <summary>A class of another library, which must have been written before the description that names it.</summary>
    public static NrbfMemberType Class(string className, int libraryId) => new(NrbfBinaryType.Class, NrbfPrimitiveType.None, className, libraryId);
}
