/*
 * Turns the save model into MS-NRBF bytes and back. Serialize hands the model to a Writer, which
 * emits the header, the library, the root and then the four arrays, numbering objects as it goes.
 * Deserialize lets NrbfDecoder parse the payload into records, then checks class names, member
 * names and sizes before building a new model from them. Both directions share the class name
 * constants and member lists, so a change to one of these alters what is written and what is
 * accepted together. Null arrays, items and keys survive the round trip.
 */
using System.Formats.Nrbf;
using System.Text;

namespace Bastionfray.Game.Meta.Startup.Saving;

/// <summary>
/// The save file's bytes: one <see cref="FileBasedPrefsSaveFileModel"/> graph in the MS-NRBF binary
/// format. Writing is our own; reading goes through <see cref="NrbfDecoder"/>, which never resolves
/// a type, and accepts only the model's four classes with their members and primitive values.
/// </summary>
public static class SaveFileFormat
{
    /// <summary>
    /// These names are stored in each file. On reading, the class names are compared exactly: after
    /// a rename an existing file's root no longer matches and yields null, and an array whose item
    /// class differs throws. The plus sign marks a nested type.
    /// </summary>
    public const string LibraryName = "Bastionfray.Game";
    public const string ModelClass = "FileBasedPrefsSaveFileModel";
    public const string StringItemClass = ModelClass + "+StringItem";
    public const string IntItemClass = ModelClass + "+IntItem";
    public const string FloatItemClass = ModelClass + "+FloatItem";
    public const string BoolItemClass = ModelClass + "+BoolItem";

    /// <summary>Largest save file read (a save of six sections is a few kilobytes).</summary>
    public const long MaxFileBytes = 8 << 20;

    /// <summary>Most items one array may hold.</summary>
    public const int MaxItems = 4096;

    /// <summary>
    /// Longest key accepted on reading, counted in UTF-16 chars and not in bytes.
    /// </summary>
    public const int MaxKeyLength = 256;

    /// <summary>Longest text value (a section's JSON).</summary>
    public const int MaxValueLength = 4 << 20;

    /// <summary>
    /// The order matters: position i here goes with array id FirstArrayId + i, with ArrayAt(model,
    /// i) and with the i-th item class in WriteModel, and reading expects the members in this same
    /// order.
    /// </summary>
    static readonly string[] s_modelMembers = ["StringData", "IntData", "FloatData", "BoolData"];
    static readonly string[] s_itemMembers = ["Key", "Value"];
    static readonly PayloadOptions s_options = new();

    // ---- writing ---------------------------------------------------------------------------------

    public static byte[] Serialize(FileBasedPrefsSaveFileModel model)
    {
        using var memory = new MemoryStream(4096);
        Serialize(memory, model);
        return memory.ToArray();
    }

    /// <summary>
    /// Leaves the stream open for the caller. The strict UTF-8 encoding throws on text with an
    /// unpaired surrogate rather than storing a replacement character, in which case part of the
    /// graph may already be in the stream.
    /// </summary>
    public static void Serialize(Stream stream, FileBasedPrefsSaveFileModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        using var w = new BinaryWriter(stream, new UTF8Encoding(false, true), leaveOpen: true);
        new Writer(w).WriteModel(model);
        w.Flush();
    }

    /// <summary>
    /// The numbers are the format's own record codes and go into the file by cast, so they cannot
    /// be renumbered.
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

    /// <summary>
    /// Writes one graph per instance: the id counter and the table of texts already written belong
    /// to that graph alone, so a second model needs a new Writer.
    /// </summary>
    sealed class Writer(BinaryWriter writer)
    {
        readonly BinaryWriter _w = writer;
        const int RootId = 1, LibraryId = 2, FirstArrayId = 3;
        /// <summary>
        /// Ids 3 to 6 are reserved for the arrays because the root refers to them before they are
        /// written. Items and texts count on from 7; the id of a null array stays unused.
        /// </summary>
        int _nextId = FirstArrayId + 4;
        readonly Dictionary<string, int> _strings = new(StringComparer.Ordinal);

        public void WriteModel(FileBasedPrefsSaveFileModel model)
        {
            // The format's header: the root's id, the header id, then major version 1 and minor
            // version 0.
            _w.Write((byte)RecordType.Header);
            _w.Write(RootId);
            _w.Write(-1);
            _w.Write(1);
            _w.Write(0);

            _w.Write((byte)RecordType.BinaryLibrary);
            _w.Write(LibraryId);
            _w.Write(LibraryName);

            _w.Write((byte)RecordType.ClassWithMembersAndTypes);
            _w.Write(RootId);
            _w.Write(ModelClass);
            _w.Write(s_modelMembers.Length);
            foreach (string m in s_modelMembers) _w.Write(m);
            // The format wants the type codes of all members first, and only then the class name
            // and library id that each Class member adds.
            for (int i = 0; i < s_modelMembers.Length; i++) _w.Write((byte)BinaryTypeCode.Class);
            foreach (string item in (string[])[StringItemClass, IntItemClass, FloatItemClass, BoolItemClass])
            {
                _w.Write(item + "[]");
                _w.Write(LibraryId);
            }
            _w.Write(LibraryId);
            // The arrays follow the root as records of their own, as the format wants.
            for (int i = 0; i < 4; i++) WriteReferenceOrNull(ArrayAt(model, i) is null ? null : FirstArrayId + i);

            // Ids must match the references just written in the root. The Boolean code is ignored
            // here, since isString makes WriteArray declare the value as text.
            WriteArray(FirstArrayId, model.StringData, StringItemClass, PrimitiveCode.Boolean, isString: true,
                static (self, item) => self.WriteString(item.Value), static item => item.Key);
            WriteArray(FirstArrayId + 1, model.IntData, IntItemClass, PrimitiveCode.Int32, isString: false,
                static (self, item) => self._w.Write(item.Value), static item => item.Key);
            WriteArray(FirstArrayId + 2, model.FloatData, FloatItemClass, PrimitiveCode.Single, isString: false,
                static (self, item) => self._w.Write(item.Value), static item => item.Key);
            WriteArray(FirstArrayId + 3, model.BoolData, BoolItemClass, PrimitiveCode.Boolean, isString: false,
                static (self, item) => self._w.Write(item.Value), static item => item.Key);

            _w.Write((byte)RecordType.MessageEnd);
        }

        static Array? ArrayAt(FileBasedPrefsSaveFileModel model, int i) => i switch
        {
            0 => model.StringData,
            1 => model.IntData,
            2 => model.FloatData,
            _ => model.BoolData,
        };

        /// <summary>
        /// Writes one array record and its items in place. The first item that is not null carries
        /// the full class description; later ones name that item's id and give only their values. A
        /// null array writes nothing, as the root already holds a null for it.
        /// </summary>
        void WriteArray<T>(int id, T?[]? items, string itemClass, PrimitiveCode valueCode, bool isString,
            Action<Writer, T> writeValue, Func<T, string?> key) where T : class
        {
            if (items is null) return;
            _w.Write((byte)RecordType.BinaryArray);
            _w.Write(id);
            _w.Write((byte)0); // single-dimensional
            _w.Write(1);
            // Counts null items too, so the runs written by FlushNulls must add up with the items
            // to exactly this length.
            _w.Write(items.Length);
            _w.Write((byte)BinaryTypeCode.Class);
            _w.Write(itemClass);
            _w.Write(LibraryId);

            // Zero means no item has described the class yet, which is unambiguous because item
            // ids start at 7.
            int metadataId = 0, nulls = 0;
            foreach (T? item in items)
            {
                if (item is null)
                {
                    nulls++;
                    continue;
                }
                // Pending nulls go out before the item so that it keeps its index: item, null,
                // null, null, item becomes a class record, one null record with count 3, and a
                // short class record.
                FlushNulls(ref nulls);
                int itemId = _nextId++;
                if (metadataId == 0)
                {
                    metadataId = itemId;
                    _w.Write((byte)RecordType.ClassWithMembersAndTypes);
                    _w.Write(itemId);
                    _w.Write(itemClass);
                    _w.Write(s_itemMembers.Length);
                    foreach (string m in s_itemMembers) _w.Write(m);
                    _w.Write((byte)BinaryTypeCode.String);
                    _w.Write((byte)(isString ? BinaryTypeCode.String : BinaryTypeCode.Primitive));
                    // Only a primitive member is followed by its primitive code; a text member has
                    // no further type information.
                    if (!isString) _w.Write((byte)valueCode);
                    _w.Write(LibraryId);
                }
                else
                {
                    _w.Write((byte)RecordType.ClassWithId);
                    _w.Write(itemId);
                    _w.Write(metadataId);
                }
                // Key before value, as s_itemMembers declares them; the values carry no names of
                // their own.
                WriteString(key(item));
                writeValue(this, item);
            }
            // Nulls at the end of the array have no later item to flush them.
            FlushNulls(ref nulls);
        }

        /// <summary>
        /// Picks the shortest record for the run and resets it; zero writes nothing. A count of 255
        /// still fits the one-byte form, 256 needs the four-byte one.
        /// </summary>
        void FlushNulls(ref int count)
        {
            if (count == 1) _w.Write((byte)RecordType.ObjectNull);
            else if (count > 1 && count < 256)
            {
                _w.Write((byte)RecordType.ObjectNullMultiple256);
                _w.Write((byte)count);
            }
            else if (count >= 256)
            {
                _w.Write((byte)RecordType.ObjectNullMultiple);
                _w.Write(count);
            }
            count = 0;
        }

        void WriteReferenceOrNull(int? id)
        {
            if (id is null) _w.Write((byte)RecordType.ObjectNull);
            else
            {
                _w.Write((byte)RecordType.MemberReference);
                _w.Write(id.Value);
            }
        }

        // Equal texts are written once and referred to afterwards.
        void WriteString(string? value)
        {
            if (value is null)
            {
                _w.Write((byte)RecordType.ObjectNull);
                return;
            }
            if (_strings.TryGetValue(value, out int existing))
            {
                WriteReferenceOrNull(existing);
                return;
            }
            // With a first item of key "a" and value "b", the item gets id 7, "a" 8 and "b" 9. If
            // the next item, id 10, has key "c" (11) and value "a", that value is written as a
            // reference to 8. Keys and values of all arrays share this table.
            int id = _nextId++;
            _strings.Add(value, id);
            _w.Write((byte)RecordType.BinaryObjectString);
            _w.Write(id);
            _w.Write(value);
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
        // Counts from the current position. A stream that cannot seek is taken to hold the
        // maximum, so its item limit is MaxItems; a 1000-byte file allows at most 1000 items per
        // array.
        long size = stream.CanSeek ? stream.Length - stream.Position : MaxFileBytes;
        if (size > MaxFileBytes) throw new InvalidDataException($"The save holds {size} bytes, more than the {MaxFileBytes} a save may.");
        SerializationRecord root = NrbfDecoder.Decode(stream, s_options, leaveOpen: true);
        // FullName leaves out the assembly, so the library name in the file is not compared.
        // Another root gives null, while a root of the right name with other members throws below.
        if (root is not ClassRecord model || model.TypeName.FullName != ModelClass) return null;
        RequireMembers(model, s_modelMembers);
        // Every item takes at least one byte of the file, so no array may claim more than the file holds.
        int limit = (int)Math.Min(MaxItems, size);
        return new FileBasedPrefsSaveFileModel
        {
            StringData = ReadItems(model, "StringData", StringItemClass, limit, r => new FileBasedPrefsSaveFileModel.StringItem(Key(r), Text(r.GetString("Value"), MaxValueLength)!)),
            IntData = ReadItems(model, "IntData", IntItemClass, limit, r => new FileBasedPrefsSaveFileModel.IntItem(Key(r), r.GetInt32("Value"))),
            FloatData = ReadItems(model, "FloatData", FloatItemClass, limit, r => new FileBasedPrefsSaveFileModel.FloatItem(Key(r), r.GetSingle("Value"))),
            BoolData = ReadItems(model, "BoolData", BoolItemClass, limit, r => new FileBasedPrefsSaveFileModel.BoolItem(Key(r), r.GetBoolean("Value"))),
        };
    }

    static string Key(ClassRecord item) => Text(item.GetString("Key"), MaxKeyLength)!;

    /// <summary>
    /// Null passes through unchanged, and a text of exactly maxLength is accepted.
    /// </summary>
    static string? Text(string? value, int maxLength) =>
        value is { Length: var n } && n > maxLength ? throw new InvalidDataException($"A save text is {n} characters long, more than the {maxLength} it may be.") : value;

    public static FileBasedPrefsSaveFileModel? Deserialize(byte[] bytes)
    {
        using var memory = new MemoryStream(bytes, writable: false);
        return Deserialize(memory);
    }

    // Null arrays, items and keys are kept as they are: validation rejects them with its own message.
    static T[] ReadItems<T>(ClassRecord model, string member, string itemClass, int maxItems, Func<ClassRecord, T> read) where T : class
    {
        SerializationRecord? value = model.GetSerializationRecord(member);
        if (value is null) return null!;
        if (value is not SZArrayRecord<SerializationRecord> array || array.TypeName.FullName != itemClass + "[]")
            throw new InvalidDataException($"The save member '{member}' is not an array of {itemClass}.");
        // Checked before GetArray, which allocates by the claimed length; a single null record can
        // stand for many items.
        if (array.Length > maxItems)
            throw new InvalidDataException($"The save member '{member}' claims {array.Length} items, more than the {maxItems} the file can hold.");
        SerializationRecord?[] records = array.GetArray(allowNulls: true);
        var items = new T[records.Length];
        for (int i = 0; i < records.Length; i++)
        {
            // The slot stays null, so the items after it keep their positions.
            if (records[i] is null) continue;
            if (records[i] is not ClassRecord item || item.TypeName.FullName != itemClass)
                throw new InvalidDataException($"The save member '{member}' holds something other than {itemClass}.");
            RequireMembers(item, s_itemMembers);
            items[i] = read(item);
        }
        return items;
    }

    /// <summary>
    /// Demands the same names in the same order, with none missing or extra. It runs before the
    /// typed getters, which look members up by name.
    /// </summary>
    static void RequireMembers(ClassRecord record, string[] expected)
    {
        if (!record.MemberNames.SequenceEqual(expected, StringComparer.Ordinal))
            throw new InvalidDataException($"The save class '{record.TypeName.FullName}' does not have the expected members.");
    }
}
