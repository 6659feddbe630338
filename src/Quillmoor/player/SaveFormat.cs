using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.Serialization;
using System.Text;
using Quillmoor.Wire;

namespace Quillmoor.player;

/// <summary>
/// The save file's bytes: an MS-NRBF graph rooted at a PlayerData, laid out exactly as the standard binary
/// formatter lays it out, so files from the mobile game and files written here read alike. Reading goes through
/// the safe decoder only; the input is untrusted, so anything unexpected reads as "not a PlayerData".
/// </summary>
internal static class SaveFormat
{
    public const string LibraryName = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>A real save is a few kilobytes; anything this big is not one of ours.</summary>
    public const int MaxFileBytes = 1 << 20;

    // Hostile type names (deep generics, long nestings) are refused before they cost anything.
    private static readonly PayloadOptions DecodeOptions = new()
    {
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 8 },
    };

    public static PlayerData? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0 || bytes.Length > MaxFileBytes) return null;
        try
        {
            using var stream = new MemoryStream(bytes.ToArray(), writable: false);
            var root = NrbfDecoder.Decode(stream, DecodeOptions, leaveOpen: false);
            // An array with more elements than the file has bytes can only be folded nulls: no real record
            // looks like that, and allocating it is what a hostile file is after.
            return root is ClassRecord c ? readPlayer(c, maxElements: bytes.Length) : null;
        }
        catch (Exception ex) when (ex is SerializationException or NotSupportedException or IOException
                                       or DecoderFallbackException or InvalidOperationException)
        {
            return null;
        }
    }

    private static PlayerData? readPlayer(ClassRecord root, int maxElements)
    {
        if (root.TypeName.FullName != "PlayerData") return null;
        // Members are taken by name; one the file lacks stays null or zero, as in an older record.
        var data = new PlayerData();
        switch (raw(root, "treasures"))
        {
            case null: data.treasures = null!; break;
            case SZArrayRecord<SerializationRecord> array when array.Length <= maxElements:
                var treasures = readTreasures(array);
                if (treasures == null) return null;
                data.treasures = treasures;
                break;
            default: return null;
        }
        switch (raw(root, "unlockedThemes"))
        {
            case null: data.unlockedThemes = null!; break;
            case SZArrayRecord<int> ints when ints.Length <= maxElements: data.unlockedThemes = ints.GetArray(); break;
            default: return null;
        }
        if (!number(root, "gems", out data.gems) || !number(root, "keys", out data.keys)
            || !number(root, "selectedTheme", out data.selectedTheme) || !number(root, "treasuresPlayed", out data.treasuresPlayed))
            return null;
        switch (raw(root, "money"))
        {
            case null: break;
            case float money: data.money = money; break;
            default: return null;
        }
        return data;
    }

    private static TreasureData[]? readTreasures(SZArrayRecord<SerializationRecord> array)
    {
        var records = array.GetArray(allowNulls: true);
        var result = new TreasureData[records.Length];
        for (int i = 0; i < records.Length; i++)
        {
            if (records[i] == null) continue;
            if (records[i] is not ClassRecord c || c.TypeName.FullName != "TreasureData") return null;
            var name = raw(c, "name");
            if (name is not (null or string) || !number(c, "rarity", out int rarity)) return null;
            result[i] = new TreasureData((string)name!, rarity);
        }
        return result;
    }

    private static object? raw(ClassRecord record, string name) => record.HasMember(name) ? record.GetRawValue(name) : null;

    private static bool number(ClassRecord record, string name, out int value)
    {
        switch (raw(record, name))
        {
            case null: value = 0; return true;
            case int v: value = v; return true;
            default: value = 0; return false;
        }
    }

    public static byte[] Encode(PlayerData data) => new Writer().write(data);

    private enum Rec : byte
    {
        SerializedStreamHeader = 0, ClassWithId = 1, ClassWithMembersAndTypes = 5, BinaryObjectString = 6,
        BinaryArray = 7, MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12,
        ObjectNullMultiple256 = 13, ObjectNullMultiple = 14, ArraySinglePrimitive = 15,
    }

    private const byte TypePrimitive = 0, TypeString = 1, TypeClass = 4, TypePrimitiveArray = 7;
    private const byte Int32 = 8, Single = 11;

    /// <summary>
    /// Writes the graph the way the standard formatter does: ids handed out as objects are first met, objects
    /// written breadth-first after the one that holds them, a class's member list written once and referred to
    /// after, each distinct string written once and referenced after, runs of nulls in an array folded.
    /// </summary>
    private sealed class Writer
    {
        private readonly MemoryStream _buffer = new(512);
        private readonly BinaryWriter _out;
        private readonly Queue<(int id, object value)> _pending = new();
        private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<string, int> _strings = new(StringComparer.Ordinal);
        private int _nextId = 1, _libraryId, _treasureClassId;

        public Writer() => _out = new BinaryWriter(_buffer, new UTF8Encoding(false));

        public byte[] write(PlayerData data)
        {
            int rootId = _nextId++;
            record(Rec.SerializedStreamHeader);
            _out.Write(rootId);
            _out.Write(-1);
            _out.Write(1);
            _out.Write(0);
            writePlayer(rootId, data);
            while (_pending.Count > 0)
            {
                var (id, value) = _pending.Dequeue();
                switch (value)
                {
                    case TreasureData[] treasures: writeTreasures(id, treasures); break;
                    case int[] ints: writeInts(id, ints); break;
                    case TreasureData treasure: writeTreasure(id, treasure); break;
                }
            }
            record(Rec.MessageEnd);
            _out.Flush();
            return _buffer.ToArray();
        }

        private void writePlayer(int id, PlayerData data)
        {
            int library = libraryId();
            record(Rec.ClassWithMembersAndTypes);
            _out.Write(id);
            _out.Write("PlayerData");
            string[] names = ["treasures", "gems", "keys", "unlockedThemes", "selectedTheme", "treasuresPlayed", "money"];
            _out.Write(names.Length);
            foreach (var n in names) _out.Write(n);
            _out.Write([TypeClass, TypePrimitive, TypePrimitive, TypePrimitiveArray, TypePrimitive, TypePrimitive, TypePrimitive]);
            _out.Write("TreasureData[]");
            _out.Write(library);
            _out.Write([Int32, Int32, Int32, Int32, Int32, Single]);
            _out.Write(library);

            reference(data.treasures);
            _out.Write(data.gems);
            _out.Write(data.keys);
            reference(data.unlockedThemes);
            _out.Write(data.selectedTheme);
            _out.Write(data.treasuresPlayed);
            _out.Write(data.money);
        }

        private void writeTreasures(int id, TreasureData[] treasures)
        {
            record(Rec.BinaryArray);
            _out.Write(id);
            _out.Write((byte)0); // single-dimensional
            _out.Write(1);
            _out.Write(treasures.Length);
            _out.Write(TypeClass);
            _out.Write("TreasureData");
            _out.Write(libraryId());
            int nulls = 0;
            foreach (var t in treasures)
            {
                if (t == null) { nulls++; continue; }
                flushNulls(ref nulls);
                reference(t);
            }
            flushNulls(ref nulls);
        }

        private void writeInts(int id, int[] ints)
        {
            record(Rec.ArraySinglePrimitive);
            _out.Write(id);
            _out.Write(ints.Length);
            _out.Write(Int32);
            foreach (var v in ints) _out.Write(v);
        }

        private void writeTreasure(int id, TreasureData treasure)
        {
            if (_treasureClassId != 0)
            {
                record(Rec.ClassWithId);
                _out.Write(id);
                _out.Write(_treasureClassId);
            }
            else
            {
                _treasureClassId = id;
                record(Rec.ClassWithMembersAndTypes);
                _out.Write(id);
                _out.Write("TreasureData");
                _out.Write(2);
                _out.Write("name");
                _out.Write("rarity");
                _out.Write([TypeString, TypePrimitive]);
                _out.Write(Int32);
                _out.Write(libraryId());
            }
            text(treasure.name);
            _out.Write(treasure.rarity);
        }

        private int libraryId()
        {
            if (_libraryId != 0) return _libraryId;
            _libraryId = _nextId++;
            record(Rec.BinaryLibrary);
            _out.Write(_libraryId);
            _out.Write(LibraryName);
            return _libraryId;
        }

        /// <summary>A member or element that is an object: null, or a reference to it, writing it later if new.</summary>
        private void reference(object? value)
        {
            if (value == null) { record(Rec.ObjectNull); return; }
            if (!_ids.TryGetValue(value, out int id))
            {
                id = _nextId++;
                _ids[value] = id;
                _pending.Enqueue((id, value));
            }
            record(Rec.MemberReference);
            _out.Write(id);
        }

        private void text(string? value)
        {
            if (value == null) { record(Rec.ObjectNull); return; }
            if (_strings.TryGetValue(value, out int id))
            {
                record(Rec.MemberReference);
                _out.Write(id);
                return;
            }
            id = _nextId++;
            _strings[value] = id;
            record(Rec.BinaryObjectString);
            _out.Write(id);
            _out.Write(value);
        }

        private void flushNulls(ref int count)
        {
            if (count == 0) return;
            if (count == 1) record(Rec.ObjectNull);
            else if (count < 256)
            {
                record(Rec.ObjectNullMultiple256);
                _out.Write((byte)count);
            }
            else
            {
                record(Rec.ObjectNullMultiple);
                _out.Write(count);
            }
            count = 0;
        }

        private void record(Rec kind) => _out.Write((byte)kind);
    }
}
