/*
 * Pins down SaveFormat, which turns a PlayerData into NRBF bytes and back, with null as the answer
 * to bytes it does not accept. Samples and generated records are encoded and decoded; rejected
 * inputs are built by the Nrbf helper, cut from a sample or mutated at random. Records are
 * compared as text through SaveFiles.describe. Decode leaves absent lists null, and
 * PlayerDataController.repaired fills them afterwards. The Nrbf helpers share fixed ids: the root
 * is object 1 and the library is 2, so further objects start at 3.
 */
using System.Formats.Nrbf;
using Quillmoor.player;
using Quillmoor.Wire;

namespace Quillmoor.Tests.player;

public class SaveFormatTests
{
    [Theory]
    [InlineData("sample-basic.player")]
    [InlineData("sample-repeat.player")]
    public void samples_from_the_mobile_game_read_with_their_values_and_are_rewritten_byte_for_byte(string file)
    {
        var expected = file.Contains("basic") ? SaveFiles.basic : SaveFiles.repeat;
        var bytes = SaveFiles.fixture(file);

        Assert.Equal(SaveFiles.describe(expected), SaveFiles.describe(SaveFormat.Decode(bytes)));
        Assert.Equal(Convert.ToHexString(bytes), Convert.ToHexString(SaveFormat.Encode(expected)));
    }

    [Fact]
    public void the_library_named_in_a_file_does_not_matter()
    {
        var bytes = SaveFiles.fixture("sample-basic.player");
        var text = System.Text.Encoding.ASCII.GetBytes("Assembly-CSharp");
        int at = bytes.AsSpan().IndexOf(text);
        // Both names are 15 characters long, so the length written before the name stays right and
        // nothing after it moves.
        System.Text.Encoding.ASCII.GetBytes("Some.Other.Code").CopyTo(bytes, at);

        Assert.Equal(SaveFiles.describe(SaveFiles.basic), SaveFiles.describe(SaveFormat.Decode(bytes)));
    }

    /// <summary>
    /// The rows aim at special cases of the encoding: one object met twice, repeated strings, and
    /// runs of nulls. The 300 nulls exceed 255, the most a one-byte run length can hold. NaN is no
    /// trouble because the records are compared as text.
    /// </summary>
    public static TheoryData<string, PlayerData> Records()
    {
        var shared = new TreasureData("Sun Disc", 1);
        var many = Enumerable.Range(0, 40).Select(i => new TreasureData("T" + i % 7, i % 3)).ToArray();
        return new()
        {
            { "default", new PlayerData() },
            { "one object twice and repeated names", new PlayerData { treasures = [shared, new TreasureData("Sun Disc", 2), shared], gems = -5, money = 1e9f } },
            { "forty treasures", new PlayerData { treasures = many, unlockedThemes = [0, 1, 2, 3, 4, 5, 6, 7, 8], treasuresPlayed = int.MaxValue, money = 9999.99f } },
            { "runs of nulls", new PlayerData { treasures = [null!, shared, null!, null!, null!, .. new TreasureData[300], shared] } },
            { "null and odd names", new PlayerData { treasures = [new TreasureData(null!, 0), new TreasureData("", 1), new TreasureData("Œil d'or ✦", 2)] } },
            { "no lists at all", new PlayerData { treasures = null!, unlockedThemes = null!, keys = 3, money = float.NaN } },
        };
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void a_record_we_write_reads_back_equal_through_the_safe_decoder(string _, PlayerData data)
    {
        var bytes = SaveFormat.Encode(data);

        Assert.Equal(SaveFiles.describe(data), SaveFiles.describe(SaveFormat.Decode(bytes)));
        // The platform library's decoder reads the same bytes, so a mistake shared by Encode and
        // Decode cannot hide. It also pins the type name, the library and the member order.
        var root = Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(new MemoryStream(bytes)));
        Assert.Equal("PlayerData", root.TypeName.FullName);
        Assert.Equal(SaveFormat.LibraryName, root.TypeName.AssemblyName?.FullName);
        Assert.Equal(["treasures", "gems", "keys", "unlockedThemes", "selectedTheme", "treasuresPlayed", "money"], root.MemberNames);
    }

    // Built in the test from the row's name, so that discovery does not carry (or name a case by) the bytes.
    private static readonly Dictionary<string, Func<byte[]>> HostileFiles = new()
    {
        ["empty"] = () => [],
        ["not the format at all"] = () => "{\"gems\": 77}"u8.ToArray(),
        ["a primitive root"] = () => Nrbf.file(w => { w.Write((byte)8); w.Write((byte)8); w.Write(77); }),
        ["an array root"] = () => Nrbf.file(w => { w.Write((byte)15); w.Write(1); w.Write(1); w.Write((byte)8); w.Write(77); }),
        ["a TreasureData root"] = () => Nrbf.file(w => Nrbf.treasure(w, 1, "Moon Mask", 1)),
        ["another class named alike"] = () => Nrbf.file(w => Nrbf.player(w, "Game.PlayerData", Nrbf.Int("gems", 77))),
        ["gems as text"] = () => Nrbf.file(w => Nrbf.player(w, "PlayerData", Nrbf.Text("gems", 3, "77"))),
        ["money as double"] = () => Nrbf.file(w => Nrbf.player(w, "PlayerData", new Nrbf.Member("money", 0, 6, v => v.Write(3.25)))),
        ["themes as a class"] = () => Nrbf.file(w => Nrbf.player(w, "PlayerData", Nrbf.Ref("unlockedThemes", 3), after: v => Nrbf.treasure(v, 3, "x", 0))),
        ["a treasure that is the root again"] = () => Nrbf.file(w => Nrbf.player(w, "PlayerData", Nrbf.Ref("treasures", 3), after: v => Nrbf.treasureArray(v, 3, 1, e => { e.Write((byte)9); e.Write(1); }))),
        ["a name that is a number"] = () => Nrbf.file(w => Nrbf.player(w, "PlayerData", Nrbf.Ref("treasures", 3), after: v =>
            {
                // The array's one element points to object 4, written next with both members typed
                // as Int32. Its name is then the number 7 where text is expected.
                Nrbf.treasureArray(v, 3, 1, e => { e.Write((byte)9); e.Write(4); });
                v.Write((byte)5); v.Write(4); v.Write("TreasureData"); v.Write(2); v.Write("name"); v.Write("rarity");
                v.Write([(byte)0, (byte)0]); v.Write((byte)8); v.Write((byte)8); v.Write(2); v.Write(7); v.Write(1);
            })),
        ["two billion null treasures"] = () => Nrbf.file(w => Nrbf.player(w, "PlayerData", Nrbf.Ref("treasures", 3), after: v =>
            Nrbf.treasureArray(v, 3, int.MaxValue, e => { e.Write((byte)14); e.Write(int.MaxValue); }))),
        ["two billion themes promised"] = () => Nrbf.file(w => Nrbf.player(w, "PlayerData", Nrbf.Ref("unlockedThemes", 3), after: v =>
            { v.Write((byte)15); v.Write(3); v.Write(int.MaxValue); v.Write((byte)8); v.Write(0); })),
        ["a reference to nothing"] = () => Nrbf.file(w => Nrbf.player(w, "PlayerData", Nrbf.Ref("treasures", 99))),
        ["treasures forty thousand objects deep"] = () => Nrbf.file(w => Nrbf.player(w, "PlayerData", Nrbf.Ref("treasures", 3), after: v => Nrbf.nested(v, 3, 40_000))),
        ["over the size cap"] = () => [.. SaveFiles.fixture("sample-basic.player"), .. new byte[SaveFormat.MaxFileBytes]],
    };

    public static TheoryData<string> Hostile() => new(HostileFiles.Keys);

    [Theory]
    [MemberData(nameof(Hostile))]
    public void a_damaged_or_hostile_file_is_not_a_player_record(string file)
    {
        Assert.Null(SaveFormat.Decode(HostileFiles[file]()));
    }

    [Fact]
    public void a_file_cut_anywhere_is_not_a_player_record()
    {
        var bytes = SaveFiles.fixture("sample-repeat.player");
        // Lengths run from 0 to one byte short of the whole file, so even a save that lacks just
        // its last byte is refused.
        for (int length = 0; length < bytes.Length; length++)
            Assert.Null(SaveFormat.Decode(bytes.AsSpan(0, length)));
    }

    [Fact]
    public void members_the_file_lacks_stay_empty_and_extra_members_are_ignored()
    {
        var bytes = Nrbf.file(w => Nrbf.player(w, "PlayerData", Nrbf.Int("gems", 12), Nrbf.Int("future", 3)));

        var data = SaveFormat.Decode(bytes);

        // Decode does not repair: the absent lists stay null and the absent numbers stay zero,
        // while future leaves no trace.
        Assert.Equal("[null] gems=12 keys=0 themes=null selected=0 played=0 money=0", SaveFiles.describe(data));
    }

    [Fact]
    public void thousands_of_mutated_saves_never_throw_and_read_as_a_record_or_nothing()
    {
        // The fixed seed repeats the same mutations on each run, so a failure can be reproduced.
        var rng = new Random(20240611);
        var seeds = new[]
        {
            SaveFiles.fixture("sample-basic.player"),
            SaveFiles.fixture("sample-repeat.player"),
            SaveFormat.Encode(new PlayerData { treasures = [.. Enumerable.Range(0, 12).Select(i => new TreasureData("T" + i % 4, i % 3)), null!], unlockedThemes = [0, 3, 5] }),
        };
        int records = 0;
        for (int i = 0; i < 4000; i++)
        {
            var bytes = mutate(seeds[i % seeds.Length], rng);
            var data = SaveFormat.Decode(bytes);
            if (data == null) continue;
            records++;
            var repaired = PlayerDataController.repaired(data);
            Assert.NotNull(repaired.unlockedThemes);
            // A null treasure would throw in this lambda, so the check covers null entries as well
            // as null names.
            Assert.All(repaired.treasures, t => Assert.NotNull(t.name));
        }
        // Flips inside values (counts, names) leave a readable record; the mutations must reach both outcomes.
        Assert.InRange(records, 1, 3999);
    }

    /// <summary>
    /// Returns a changed copy after one to three edits, since the upper bound of Next is exclusive.
    /// An edit flips a bit, cuts the tail, inserts one to eight bytes, overwrites up to four bytes
    /// as a number, or replaces a byte.
    /// </summary>
    private static byte[] mutate(byte[] source, Random rng)
    {
        var b = source.ToList();
        int edits = rng.Next(1, 4);
        for (int e = 0; e < edits; e++)
        {
            int at = rng.Next(b.Count);
            switch (rng.Next(5))
            {
                case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;
                // Cutting at 0 empties the list; the added zero keeps a valid index for the next
                // edit.
                case 1: b.RemoveRange(at, b.Count - at); if (b.Count == 0) b.Add(0); break;
                case 2: b.InsertRange(at, Enumerable.Range(0, rng.Next(1, 9)).Select(_ => (byte)rng.Next(256))); break;
                case 3:
                    // A length or id field set absurd.
                    int value = rng.Next(4) switch { 0 => int.MaxValue, 1 => -1, 2 => int.MinValue, _ => rng.Next() };
                    // Writes the number lowest byte first, as the format stores integers, and
                    // stops at the end of the data. For example int.MaxValue becomes FF FF FF 7F.
                    for (int k = 0; k < 4 && at + k < b.Count; k++) b[at + k] = (byte)(value >> (8 * k));
                    break;
                case 4: b[at] = (byte)rng.Next(256); break;
            }
        }
        return b.ToArray();
    }
}

/// <summary>Hand-made NRBF streams for files the standard formatter would never write.</summary>
internal static class Nrbf
{
    /// <summary>
    /// Type, info and value are kept apart because the stream lists the types of all members, then
    /// the extra infos, then the values. Info is null for a type that needs none, such as text or a
    /// reference.
    /// </summary>
    public sealed record Member(string name, byte type, byte? info, Action<BinaryWriter> value);

    public static Member Int(string name, int v) => new(name, 0, 8, w => w.Write(v));
    public static Member Text(string name, int id, string v) => new(name, 1, null, w => { w.Write((byte)6); w.Write(id); w.Write(v); });
    /// <summary>
    /// Writes just the id of an object; the caller supplies that object through after, or leaves it
    /// out to get a dangling reference.
    /// </summary>
    public static Member Ref(string name, int id) => new(name, 2, null, w => { w.Write((byte)9); w.Write(id); });

    /// <summary>
    /// Wraps the body in a stream header naming object 1 as root, a library record with id 2, and
    /// the closing end record. The body must therefore write its root with id 1.
    /// </summary>
    public static byte[] file(Action<BinaryWriter> body)
    {
        var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream))
        {
            w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
            w.Write((byte)12); w.Write(2); w.Write(SaveFormat.LibraryName);
            body(w);
            w.Write((byte)11);
        }
        return stream.ToArray();
    }

    public static void player(BinaryWriter w, string className, params Member[] members) => player(w, className, members, null);

    public static void player(BinaryWriter w, string className, Member member, Action<BinaryWriter> after) => player(w, className, [member], after);

    private static void player(BinaryWriter w, string className, Member[] members, Action<BinaryWriter>? after)
    {
        w.Write((byte)5); w.Write(1); w.Write(className); w.Write(members.Length);
        foreach (var m in members) w.Write(m.name);
        foreach (var m in members) w.Write(m.type);
        foreach (var m in members) if (m.info is byte i) w.Write(i);
        w.Write(2);
        foreach (var m in members) m.value(w);
        // Objects the members refer to follow the root, so a reference such as 3 is resolved by
        // what is written here.
        after?.Invoke(w);
    }

    /// <summary>
    /// The name is a string object with an id of its own, id + 1000, which keeps it clear of the
    /// small ids around it: treasure 1 has name 1001.
    /// </summary>
    public static void treasure(BinaryWriter w, int id, string name, int rarity)
    {
        w.Write((byte)5); w.Write(id); w.Write("TreasureData"); w.Write(2); w.Write("name"); w.Write("rarity");
        w.Write([(byte)1, (byte)0]); w.Write((byte)8); w.Write(2);
        w.Write((byte)6); w.Write(id + 1000); w.Write(name); w.Write(rarity);
    }

    /// <summary>
    /// The length is written as given and not compared with what elements writes, so a row can
    /// promise int.MaxValue entries in a few bytes.
    /// </summary>
    public static void treasureArray(BinaryWriter w, int id, int length, Action<BinaryWriter> elements)
    {
        w.Write((byte)7); w.Write(id); w.Write((byte)0); w.Write(1); w.Write(length); w.Write((byte)4); w.Write("TreasureData"); w.Write(2);
        elements(w);
    }

    /// <summary>A chain of objects, each holding the next.</summary>
    public static void nested(BinaryWriter w, int firstId, int depth)
    {
        // Each object's member value is the next object written in place, so depth grows without
        // references. The first carries the class description and the rest name it by firstId:
        // with firstId 3 and depth 3 the ids are 3, 4 and 5, and a null ends the chain.
        for (int d = 0; d < depth; d++)
        {
            if (d == 0) { w.Write((byte)5); w.Write(firstId); w.Write("Box"); w.Write(1); w.Write("inner"); w.Write((byte)2); w.Write(2); }
            else { w.Write((byte)1); w.Write(firstId + d); w.Write(firstId); }
            if (d == depth - 1) w.Write((byte)10);
        }
    }
}
