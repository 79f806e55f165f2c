/*
 * Builds binary serialization payloads by appending one record, or one bare value, per call to a
 * memory stream. The methods return the builder, so the order of the chained calls is the order of
 * the bytes. Nothing checks ids, counts or order, which lets a test produce unusual or broken
 * payloads; for a valid one the caller must supply matching ids and finish with End.
 */
using System.Text;

namespace Bastionfray.Game.Tests.Meta.Startup;

/// <summary>Writes MS-NRBF records by hand, so tests can build payloads in any record order or shape.</summary>
internal sealed class NrbfBuilder
{
    /// <summary>
    /// This row says what sort of type a member has; the next gives the primitive codes that
    /// accompany Primitive.
    /// </summary>
    public const byte Primitive = 0, String = 1, Class = 4;
    public const byte Boolean = 1, Int32 = 8, Int64 = 9, Single = 11;

    readonly MemoryStream _memory = new();
    readonly BinaryWriter _w;

    /// <summary>
    /// BinaryWriter's little-endian numbers and length-prefixed UTF-8 strings are the encoding the
    /// format uses.
    /// </summary>
    public NrbfBuilder() => _w = new BinaryWriter(_memory, new UTF8Encoding(false));

    public byte[] ToArray() => _memory.ToArray();

    /// <summary>
    /// After the root's id come the header id -1 and format version 1.0.
    /// </summary>
    public NrbfBuilder Header(int rootId = 1) { _w.Write((byte)0); _w.Write(rootId); _w.Write(-1); _w.Write(1); _w.Write(0); return this; }
    public NrbfBuilder Library(int id, string name) { _w.Write((byte)12); _w.Write(id); _w.Write(name); return this; }
    public NrbfBuilder End() { _w.Write((byte)11); return this; }

    /// <summary>A class with members and types; a member is (name, binary type, additional info: primitive code, or (class name, library id)).</summary>
    public NrbfBuilder ClassRecord(int id, string name, int libraryId, params (string Name, byte Type, object? Info)[] members)
    {
        _w.Write((byte)5);
        _w.Write(id);
        _w.Write(name);
        _w.Write(members.Length);
        // The format groups names, then types, then extra info, so three passes are needed rather
        // than one per member.
        foreach (var m in members) _w.Write(m.Name);
        foreach (var m in members) _w.Write(m.Type);
        foreach (var m in members)
        {
            // A member whose type needs no extra info, such as String, passes null and adds
            // nothing here.
            switch (m.Info)
            {
                case byte code: _w.Write(code); break;
                case (string cls, int lib): _w.Write(cls); _w.Write(lib); break;
            }
        }
        _w.Write(libraryId);
        return this;
    }

    /// <summary>
    /// Reuses the member layout of the class record whose id is metadataId, so only the values
    /// follow.
    /// </summary>
    public NrbfBuilder ClassWithId(int id, int metadataId) { _w.Write((byte)1); _w.Write(id); _w.Write(metadataId); return this; }
    public NrbfBuilder Str(int id, string value) { _w.Write((byte)6); _w.Write(id); _w.Write(value); return this; }
    public NrbfBuilder Ref(int id) { _w.Write((byte)9); _w.Write(id); return this; }
    public NrbfBuilder Null() { _w.Write((byte)10); return this; }
    /// <summary>
    /// The count takes one byte here and four in NullRun, under different record codes.
    /// </summary>
    public NrbfBuilder Nulls(byte count) { _w.Write((byte)13); _w.Write(count); return this; }
    public NrbfBuilder NullRun(int count) { _w.Write((byte)14); _w.Write(count); return this; }

    public NrbfBuilder ClassArray(int id, int length, string itemClass, int libraryId)
    {
        _w.Write((byte)7);
        _w.Write(id);
        // A single-dimensional array of rank 1; its items must follow as records of their own.
        _w.Write((byte)0);
        _w.Write(1);
        _w.Write(length);
        _w.Write(Class);
        _w.Write(itemClass);
        _w.Write(libraryId);
        return this;
    }

    /// <summary>
    /// Writes a primitive member's value without a record code. The argument's type sets the width:
    /// 4 bytes for int, 8 for long.
    /// </summary>
    public NrbfBuilder Raw(int value) { _w.Write(value); return this; }
    public NrbfBuilder Raw(long value) { _w.Write(value); return this; }
    public NrbfBuilder Raw(float value) { _w.Write(value); return this; }
    public NrbfBuilder Raw(bool value) { _w.Write(value); return this; }

    const string Model = "FileBasedPrefsSaveFileModel";

    /// <summary>The save model's root with its four arrays as references to records 3 to 6.</summary>
    public NrbfBuilder ModelRoot(string rootName = Model, string firstMember = "StringData")
    {
        ClassRecord(1, rootName, 2,
            (firstMember, Class, ($"{Model}+StringItem[]", 2)),
            ("IntData", Class, ($"{Model}+IntItem[]", 2)),
            ("FloatData", Class, ($"{Model}+FloatItem[]", 2)),
            ("BoolData", Class, ($"{Model}+BoolItem[]", 2)));
        // These are the root's member values, in the order declared above. Library id 2 and
        // records 3 to 6 must come from other calls.
        return Ref(3).Ref(4).Ref(5).Ref(6);
    }

    /// <summary>The three arrays after the first, empty.</summary>
    public NrbfBuilder EmptyIntFloatBoolArrays() =>
        ClassArray(4, 0, $"{Model}+IntItem", 2).ClassArray(5, 0, $"{Model}+FloatItem", 2).ClassArray(6, 0, $"{Model}+BoolItem", 2);
}
