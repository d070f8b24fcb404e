using System.Formats.Nrbf;
using System.Text;

namespace Vaultline.Game.Profile.Nrbf;

/// <summary>
/// Writes the records of an MS-NRBF stream, one call per record (or per inline member value), in the
/// order the caller gives. It knows the byte layout only; which records make up a graph, their ids and
/// their order are the caller's. Class descriptions are always written with member types, so every
/// reader of the format can skip or check them without outside knowledge.
/// </summary>
internal sealed class NrbfWriter : IDisposable
{
    // Without a byte order mark: length-prefixed strings are plain UTF-8.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly BinaryWriter output;

    public NrbfWriter(Stream stream)
    {
        output = new BinaryWriter(stream, Utf8, leaveOpen: true);
    }

    /// <summary>The first record: names the root object; the format's version is 1.0.</summary>
    public void WriteHeader(int rootId)
    {
        WriteRecordType(SerializationRecordType.SerializedStreamHeader);
        output.Write(rootId);
        output.Write(-1); // header id: no remoting headers follow
        output.Write(1);
        output.Write(0);
    }

    public void WriteLibrary(int libraryId, string libraryName)
    {
        WriteRecordType(SerializationRecordType.BinaryLibrary);
        output.Write(libraryId);
        output.Write(libraryName);
    }

    /// <summary>A class of a library written earlier; its member values must follow, in member order.</summary>
    public void WriteClassWithMembersAndTypes(int objectId, string className, ReadOnlySpan<NrbfMember> members, int libraryId)
    {
        WriteRecordType(SerializationRecordType.ClassWithMembersAndTypes);
        WriteClassInfo(objectId, className, members);
        output.Write(libraryId);
    }

    /// <summary>A class of the system library; its member values must follow, in member order.</summary>
    public void WriteSystemClassWithMembersAndTypes(int objectId, string className, ReadOnlySpan<NrbfMember> members)
    {
        WriteRecordType(SerializationRecordType.SystemClassWithMembersAndTypes);
        WriteClassInfo(objectId, className, members);
    }

    public void WriteString(int objectId, string value)
    {
        WriteRecordType(SerializationRecordType.BinaryObjectString);
        output.Write(objectId);
        output.Write(value);
    }

    /// <summary>A member or element whose object is written elsewhere in the stream, before or after.</summary>
    public void WriteReference(int objectId)
    {
        WriteRecordType(SerializationRecordType.MemberReference);
        output.Write(objectId);
    }

    /// <summary>The value of a member declared as a 32-bit integer: four bytes, no record of its own.</summary>
    public void WriteInt32Value(int value) => output.Write(value);

    /// <summary>A run of null members or elements, in the shortest record the format has for its length.</summary>
    public void WriteNulls(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        if (count == 1)
        {
            WriteRecordType(SerializationRecordType.ObjectNull);
        }
        else if (count < 256)
        {
            WriteRecordType(SerializationRecordType.ObjectNullMultiple256);
            output.Write((byte)count);
        }
        else
        {
            WriteRecordType(SerializationRecordType.ObjectNullMultiple);
            output.Write(count);
        }
    }

    /// <summary>A single-dimensional, zero-based array; exactly <paramref name="length"/> element values must follow.</summary>
    public void WriteSingleArray(int objectId, int length, NrbfMemberType elementType)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        WriteRecordType(SerializationRecordType.BinaryArray);
        output.Write(objectId);
        output.Write((byte)0); // BinaryArrayType.Single
        output.Write(1); // rank
        output.Write(length);
        output.Write((byte)elementType.Kind);
        WriteAdditionalInfo(elementType);
    }

    public void WriteMessageEnd() => WriteRecordType(SerializationRecordType.MessageEnd);

    public void Flush() => output.Flush();

    public void Dispose() => output.Dispose();

    private void WriteRecordType(SerializationRecordType type) => output.Write((byte)type);

    private void WriteClassInfo(int objectId, string className, ReadOnlySpan<NrbfMember> members)
    {
        output.Write(objectId);
        output.Write(className);
        output.Write(members.Length);
        for (int i = 0; i < members.Length; i++) output.Write(members[i].Name);
        for (int i = 0; i < members.Length; i++) output.Write((byte)members[i].Type.Kind);
        for (int i = 0; i < members.Length; i++) WriteAdditionalInfo(members[i].Type);
    }

    private void WriteAdditionalInfo(NrbfMemberType type)
    {
        switch (type.Kind)
        {
            case NrbfBinaryType.Primitive:
            case NrbfBinaryType.PrimitiveArray:
                output.Write((byte)type.Primitive);
                break;
            case NrbfBinaryType.SystemClass:
                output.Write(type.ClassName!);
                break;
            case NrbfBinaryType.Class:
                output.Write(type.ClassName!);
                output.Write(type.LibraryId);
                break;
        }
    }
}
