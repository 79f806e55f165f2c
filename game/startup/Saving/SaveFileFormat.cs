/*
 * Converts the save model to and from a binary object graph. Writing runs through the nested
 * Writer, which emits the header, the library, the root object with references to its four arrays,
 * then the arrays themselves and an end marker; ids link these records, so their order and
 * numbering must agree. Reading lets NrbfDecoder parse the records, then checks class names and
 * member lists before copying values into a new model. Both directions share the name constants
 * and member tables, so a change there affects files already written.
 */
using System.Formats.Nrbf;
using System.Text;

namespace Bastionfray.Game;

/// <summary>
/// The save file's bytes: one <see cref="FileBasedPrefsSaveFileModel"/> graph in the MS-NRBF binary
/// format. Writing is our own; reading goes through <see cref="NrbfDecoder"/>, which never resolves
/// a type, and accepts only the model's four classes with their members and primitive values.
/// </summary>
public static class SaveFileFormat
{
    public const string LibraryName = "Bastionfray.Game";
    /// <summary>
    /// These names are stored in the file and compared when it is read. After a rename, older files
    /// give null for the model class and an exception for an item class. The plus sign is how .NET
    /// separates a nested type from its outer one.
    /// </summary>
    public const string ModelClass = "FileBasedPrefsSaveFileModel";
    public const string StringItemClass = ModelClass + "+StringItem";
    public const string IntItemClass = ModelClass + "+IntItem";
    public const string FloatItemClass = ModelClass + "+FloatItem";
    public const string BoolItemClass = ModelClass + "+BoolItem";

    /// <summary>
    /// The order is part of the format: RequireMembers compares it, and the writer pairs position i
    /// with ArrayAt(model, i) and the array id FirstArrayId + i.
    /// </summary>
    static readonly string[] s_ModelMembers = ["StringData", "IntData", "FloatData", "BoolData"];
    static readonly string[] s_ItemMembers = ["Key", "Value"];
    static readonly PayloadOptions s_Options = new();

    // ---- writing ---------------------------------------------------------------------------------

    public static byte[] Serialize(FileBasedPrefsSaveFileModel model)
    {
        using var memory = new MemoryStream(4096);
        Serialize(memory, model);
        return memory.ToArray();
    }

    public static void Serialize(Stream stream, FileBasedPrefsSaveFileModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        // The encoding writes no byte order mark and throws on text that is not valid UTF-16, such
        // as a lone surrogate, instead of storing a replacement character. Such a failure can
        // leave the stream partly written. The stream stays open for its owner.
        using var w = new BinaryWriter(stream, new UTF8Encoding(false, true), leaveOpen: true);
        new Writer(w).WriteModel(model);
        w.Flush();
    }

    /// <summary>
    /// The values are the format's own record numbers, written as single bytes, so they must not be
    /// renumbered.
    /// </summary>
    enum RecordType : byte
    {
        Header = 0,
        ClassWithId = 1,
        ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6,
        BinaryArray = 7,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ObjectNullMultiple256 = 13,
        ObjectNullMultiple = 14,
    }

    enum BinaryTypeCode : byte { Primitive = 0, String = 1, Class = 4 }

    enum PrimitiveCode : byte { Boolean = 1, Int32 = 8, Single = 11 }

    sealed class Writer(BinaryWriter writer)
    {
        readonly BinaryWriter w = writer;
        const int RootId = 1, LibraryId = 2, FirstArrayId = 3;
        /// <summary>
        /// Ids 1 to 6 are reserved for the root, the library and the four arrays, so items and
        /// strings count from 7. An id must not be used twice within one file.
        /// </summary>
        int m_NextId = FirstArrayId + 4;
        /// <summary>
        /// Maps each text already written to its id. Keys and values of all four arrays share it,
        /// and the ordinal comparison keeps texts that differ only in case apart.
        /// </summary>
        readonly Dictionary<string, int> m_Strings = new(StringComparer.Ordinal);

        public void WriteModel(FileBasedPrefsSaveFileModel model)
        {
            // After the record type come the root's id, the header id -1 and the format version
            // 1.0.
            w.Write((byte)RecordType.Header);
            w.Write(RootId);
            w.Write(-1);
            w.Write(1);
            w.Write(0);

            w.Write((byte)RecordType.BinaryLibrary);
            w.Write(LibraryId);
            w.Write(LibraryName);

            w.Write((byte)RecordType.ClassWithMembersAndTypes);
            w.Write(RootId);
            w.Write(ModelClass);
            w.Write(s_ModelMembers.Length);
            foreach (string m in s_ModelMembers) w.Write(m);
            // The format wants the type codes of all members together, followed by the extra type
            // details in the same order, so the two loops can't be merged.
            for (int i = 0; i < s_ModelMembers.Length; i++) w.Write((byte)BinaryTypeCode.Class);
            foreach (string item in (string[])[StringItemClass, IntItemClass, FloatItemClass, BoolItemClass])
            {
                w.Write(item + "[]");
                w.Write(LibraryId);
            }
            w.Write(LibraryId);
            // The arrays follow the root as records of their own, as the format wants.
            for (int i = 0; i < 4; i++) WriteReferenceOrNull(ArrayAt(model, i) is null ? null : FirstArrayId + i);

            // The Boolean code has no effect here: with isString set, WriteArray writes the string
            // type and skips the primitive code.
            WriteArray(FirstArrayId, model.StringData, StringItemClass, PrimitiveCode.Boolean, isString: true,
                static (self, item) => self.WriteString(item.Value), static item => item.Key);
            WriteArray(FirstArrayId + 1, model.IntData, IntItemClass, PrimitiveCode.Int32, isString: false,
                static (self, item) => self.w.Write(item.Value), static item => item.Key);
            WriteArray(FirstArrayId + 2, model.FloatData, FloatItemClass, PrimitiveCode.Single, isString: false,
                static (self, item) => self.w.Write(item.Value), static item => item.Key);
            WriteArray(FirstArrayId + 3, model.BoolData, BoolItemClass, PrimitiveCode.Boolean, isString: false,
                static (self, item) => self.w.Write(item.Value), static item => item.Key);

            w.Write((byte)RecordType.MessageEnd);
        }

        static Array? ArrayAt(FileBasedPrefsSaveFileModel model, int i) => i switch
        {
            0 => model.StringData,
            1 => model.IntData,
            2 => model.FloatData,
            _ => model.BoolData,
        };

        void WriteArray<T>(int id, T?[]? items, string itemClass, PrimitiveCode valueCode, bool isString,
            Action<Writer, T> writeValue, Func<T, string?> key) where T : class
        {
            // A null array gets no record, which matches the null already written in its place in
            // the root. An empty array does get one, with length 0, and so reads back as empty and
            // not as null.
            if (items is null) return;
            w.Write((byte)RecordType.BinaryArray);
            w.Write(id);
            w.Write((byte)0); // single-dimensional
            w.Write(1);
            w.Write(items.Length);
            w.Write((byte)BinaryTypeCode.Class);
            w.Write(itemClass);
            w.Write(LibraryId);

            // A metadataId of 0 means that the item class has not been described yet in this
            // array; real item ids start at 7, so the two can't be confused.
            int metadataId = 0, nulls = 0;
            foreach (T? item in items)
            {
                if (item is null)
                {
                    // Nulls are only counted here and written as one run before the next item or
                    // after the loop. For [null, null, a, null] that gives a run of two, the item,
                    // then a single null.
                    nulls++;
                    continue;
                }
                FlushNulls(ref nulls);
                int itemId = m_NextId++;
                if (metadataId == 0)
                {
                    // The first item present carries the class description, and later ones point
                    // to its id. If the first item takes id 7 and its new key 8, the second item
                    // is written with id 9 and metadata id 7.
                    metadataId = itemId;
                    w.Write((byte)RecordType.ClassWithMembersAndTypes);
                    w.Write(itemId);
                    w.Write(itemClass);
                    w.Write(s_ItemMembers.Length);
                    foreach (string m in s_ItemMembers) w.Write(m);
                    w.Write((byte)BinaryTypeCode.String);
                    w.Write((byte)(isString ? BinaryTypeCode.String : BinaryTypeCode.Primitive));
                    if (!isString) w.Write((byte)valueCode);
                    w.Write(LibraryId);
                }
                else
                {
                    w.Write((byte)RecordType.ClassWithId);
                    w.Write(itemId);
                    w.Write(metadataId);
                }
                // Member values follow without names, so key and value must be written in the
                // order of s_ItemMembers.
                WriteString(key(item));
                writeValue(this, item);
            }
            FlushNulls(ref nulls);
        }

        /// <summary>
        /// Picks the shortest record for the run: no count for one null, a one-byte count for 2 to
        /// 255, a four-byte count from 256 on, and nothing for zero. Resetting the caller's counter
        /// starts the next run.
        /// </summary>
        void FlushNulls(ref int count)
        {
            if (count == 1) w.Write((byte)RecordType.ObjectNull);
            else if (count > 1 && count < 256)
            {
                w.Write((byte)RecordType.ObjectNullMultiple256);
                w.Write((byte)count);
            }
            else if (count >= 256)
            {
                w.Write((byte)RecordType.ObjectNullMultiple);
                w.Write(count);
            }
            count = 0;
        }

        void WriteReferenceOrNull(int? id)
        {
            if (id is null) w.Write((byte)RecordType.ObjectNull);
            else
            {
                w.Write((byte)RecordType.MemberReference);
                w.Write(id.Value);
            }
        }

        // Equal texts are written once and referred to afterwards.
        void WriteString(string? value)
        {
            // Null has to be handled before the lookup, because a dictionary does not accept it as
            // a key.
            if (value is null)
            {
                w.Write((byte)RecordType.ObjectNull);
                return;
            }
            if (m_Strings.TryGetValue(value, out int existing))
            {
                WriteReferenceOrNull(existing);
                return;
            }
            int id = m_NextId++;
            m_Strings.Add(value, id);
            w.Write((byte)RecordType.BinaryObjectString);
            w.Write(id);
            w.Write(value);
        }
    }

    // ---- reading ---------------------------------------------------------------------------------

    /// <summary>
    /// Reads a model; null when the payload is well-formed but its root is not the save model.
    /// Anything malformed, or a model whose members or items do not have the expected layout,
    /// throws (the caller treats it as an unreadable save).
    /// </summary>
    public static FileBasedPrefsSaveFileModel? Deserialize(Stream stream)
    {
        // Only the records are decoded here; no save class is created until the checks below have
        // passed.
        SerializationRecord root = NrbfDecoder.Decode(stream, s_Options, leaveOpen: true);
        if (root is not ClassRecord model || model.TypeName.FullName != ModelClass) return null;
        RequireMembers(model, s_ModelMembers);
        return new FileBasedPrefsSaveFileModel
        {
            StringData = ReadItems(model, "StringData", StringItemClass, r => new FileBasedPrefsSaveFileModel.StringItem(r.GetString("Key")!, r.GetString("Value")!)),
            IntData = ReadItems(model, "IntData", IntItemClass, r => new FileBasedPrefsSaveFileModel.IntItem(r.GetString("Key")!, r.GetInt32("Value"))),
            FloatData = ReadItems(model, "FloatData", FloatItemClass, r => new FileBasedPrefsSaveFileModel.FloatItem(r.GetString("Key")!, r.GetSingle("Value"))),
            BoolData = ReadItems(model, "BoolData", BoolItemClass, r => new FileBasedPrefsSaveFileModel.BoolItem(r.GetString("Key")!, r.GetBoolean("Value"))),
        };
    }

    public static FileBasedPrefsSaveFileModel? Deserialize(byte[] bytes)
    {
        using var memory = new MemoryStream(bytes, writable: false);
        return Deserialize(memory);
    }

    // Null arrays, items and keys are kept as they are: validation rejects them with its own message.
    static T[] ReadItems<T>(ClassRecord model, string member, string itemClass, Func<ClassRecord, T> read) where T : class
    {
        SerializationRecord? value = model.GetSerializationRecord(member);
        if (value is null) return null!;
        // The full name leaves out the library, so the array is matched by class name alone.
        if (value is not SZArrayRecord<SerializationRecord> array || array.TypeName.FullName != itemClass + "[]")
            throw new InvalidDataException($"The save member '{member}' is not an array of {itemClass}.");
        // Runs of nulls are expanded to single entries, so each item keeps its index from the file
        // and a skipped entry stays null in the result.
        SerializationRecord?[] records = array.GetArray(allowNulls: true);
        var items = new T[records.Length];
        for (int i = 0; i < records.Length; i++)
        {
            if (records[i] is null) continue;
            if (records[i] is not ClassRecord item || item.TypeName.FullName != itemClass)
                throw new InvalidDataException($"The save member '{member}' holds something other than {itemClass}.");
            RequireMembers(item, s_ItemMembers);
            items[i] = read(item);
        }
        return items;
    }

    /// <summary>
    /// Count, spelling and order must all match, so an additional member is rejected just like a
    /// missing one.
    /// </summary>
    static void RequireMembers(ClassRecord record, string[] expected)
    {
        if (!record.MemberNames.SequenceEqual(expected, StringComparer.Ordinal))
            throw new InvalidDataException($"The save class '{record.TypeName.FullName}' does not have the expected members.");
    }
}
