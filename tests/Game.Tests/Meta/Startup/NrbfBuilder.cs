using System.Text;

namespace Bastionfray.Game.Tests.Meta.Startup;

/// <summary>Writes MS-NRBF records by hand, so tests can build payloads in any record order or shape.</summary>
internal sealed class NrbfBuilder
{
    public const byte Primitive = 0, String = 1, Class = 4;
    public const byte Boolean = 1, Int32 = 8, Int64 = 9, Single = 11;

    readonly MemoryStream m_Memory = new();
    readonly BinaryWriter w;

    public NrbfBuilder() => w = new BinaryWriter(m_Memory, new UTF8Encoding(false));

    public byte[] ToArray() => m_Memory.ToArray();

    public NrbfBuilder Header(int rootId = 1) { w.Write((byte)0); w.Write(rootId); w.Write(-1); w.Write(1); w.Write(0); return this; }
    public NrbfBuilder Library(int id, string name) { w.Write((byte)12); w.Write(id); w.Write(name); return this; }
    public NrbfBuilder End() { w.Write((byte)11); return this; }

    /// <summary>A class with members and types; a member is (name, binary type, additional info: primitive code, or (class name, library id)).</summary>
    public NrbfBuilder ClassRecord(int id, string name, int libraryId, params (string Name, byte Type, object? Info)[] members)
    {
        w.Write((byte)5);
        w.Write(id);
        w.Write(name);
        w.Write(members.Length);
        foreach (var m in members) w.Write(m.Name);
        foreach (var m in members) w.Write(m.Type);
        foreach (var m in members)
        {
            switch (m.Info)
            {
                case byte code: w.Write(code); break;
                case (string cls, int lib): w.Write(cls); w.Write(lib); break;
            }
        }
        w.Write(libraryId);
        return this;
    }

    public NrbfBuilder ClassWithId(int id, int metadataId) { w.Write((byte)1); w.Write(id); w.Write(metadataId); return this; }
    public NrbfBuilder Str(int id, string value) { w.Write((byte)6); w.Write(id); w.Write(value); return this; }
    public NrbfBuilder Ref(int id) { w.Write((byte)9); w.Write(id); return this; }
    public NrbfBuilder Null() { w.Write((byte)10); return this; }
    public NrbfBuilder Nulls(byte count) { w.Write((byte)13); w.Write(count); return this; }
    public NrbfBuilder NullRun(int count) { w.Write((byte)14); w.Write(count); return this; }

    public NrbfBuilder ClassArray(int id, int length, string itemClass, int libraryId)
    {
        w.Write((byte)7);
        w.Write(id);
        w.Write((byte)0);
        w.Write(1);
        w.Write(length);
        w.Write(Class);
        w.Write(itemClass);
        w.Write(libraryId);
        return this;
    }

    public NrbfBuilder Raw(int value) { w.Write(value); return this; }
    public NrbfBuilder Raw(long value) { w.Write(value); return this; }
    public NrbfBuilder Raw(float value) { w.Write(value); return this; }
    public NrbfBuilder Raw(bool value) { w.Write(value); return this; }

    const string Model = "FileBasedPrefsSaveFileModel";

    /// <summary>The save model's root with its four arrays as references to records 3 to 6.</summary>
    public NrbfBuilder ModelRoot(string rootName = Model, string firstMember = "StringData")
    {
        ClassRecord(1, rootName, 2,
            (firstMember, Class, ($"{Model}+StringItem[]", 2)),
            ("IntData", Class, ($"{Model}+IntItem[]", 2)),
            ("FloatData", Class, ($"{Model}+FloatItem[]", 2)),
            ("BoolData", Class, ($"{Model}+BoolItem[]", 2)));
        return Ref(3).Ref(4).Ref(5).Ref(6);
    }

    /// <summary>The three arrays after the first, empty.</summary>
    public NrbfBuilder EmptyIntFloatBoolArrays() =>
        ClassArray(4, 0, $"{Model}+IntItem", 2).ClassArray(5, 0, $"{Model}+FloatItem", 2).ClassArray(6, 0, $"{Model}+BoolItem", 2);
}
