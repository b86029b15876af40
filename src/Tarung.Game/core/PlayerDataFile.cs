/*
 * Builds one member table from the fields of PlayerData by reflection, and both directions work
 * from it. Write walks the table in order and emits header, library, class description, values and
 * end mark. Read takes the same pieces in the same sequence through Reader, a cursor over the
 * bytes, and checks each before using the next. A change to the layout on one side therefore needs
 * the same change on the other.
 */
using System.Reflection;
using System.Text;

namespace Tarung.Game.Core;

/// <summary>
/// Reads and writes the save file: a binary object stream holding one object of
/// the class "PlayerData" (header, library record, class record with member
/// names and types, the member values, end record). The reader accepts only that
/// shape; anything else throws <see cref="InvalidDataException"/> before a
/// record is returned, so a bad file never touches the live record.
/// </summary>
internal static class PlayerDataFile
{
    public const string ClassName = "PlayerData";

    // Record bytes of the stream.
    const byte StreamHeader = 0;
    const byte ClassWithMembersAndTypes = 5;
    const byte ObjectString = 6;
    const byte MemberReference = 9;
    const byte ObjectNull = 10;
    const byte MessageEnd = 11;
    const byte Library = 12;

    // Member type bytes and primitive codes.
    const byte TypePrimitive = 0;
    const byte TypeString = 1;
    const byte PrimitiveBoolean = 1;
    const byte PrimitiveInt32 = 8;

    /// <summary>
    /// Ids this writer gives out: 1 for the record, 2 for the library, and 3 upward for texts. Read
    /// accepts other numbers as long as they are used consistently.
    /// </summary>
    const int RootId = 1;
    const int LibraryId = 2;

    /// <summary>
    /// Decides how a member is described and stored: one byte for Bool, four for Int, a tagged
    /// record for Text.
    /// </summary>
    public enum Kind : byte { Bool, Int, Text }

    public sealed class Member(FieldInfo field, Kind kind)
    {
        public FieldInfo Field { get; } = field;
        public Kind Kind { get; } = kind;
        public string Name => Field.Name;
    }

    /// <summary>The members in file order (the declaration order of <see cref="PlayerData"/>).</summary>
    public static IReadOnlyList<Member> Members { get; } = BuildMembers();

    /// <summary>
    /// Static initializers run in textual order, so this must stay below Members, which would
    /// otherwise still be null here. Names match by exact case.
    /// </summary>
    static readonly Dictionary<string, Member> ByName = Members.ToDictionary(m => m.Name, StringComparer.Ordinal);

    /// <summary>Library name written into the library record; readers ignore it.</summary>
    public static string LibraryName { get; } = typeof(PlayerData).Assembly.FullName ?? "Tarung.Game";

    /// <summary>
    /// Throws on malformed bytes instead of putting replacement characters into a text, so damage
    /// is noticed.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    static Member[] BuildMembers()
    {
        // Metadata order is declaration order for fields of one class.
        var fields = typeof(PlayerData)
            .GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .OrderBy(f => f.MetadataToken)
            .ToArray();
        // A field of an unsupported type throws here, during static initialization, so the class
        // fails on first use rather than while a save is half written.
        return fields.Select(f => new Member(f, KindOf(f))).ToArray();
    }

    static Kind KindOf(FieldInfo f)
    {
        if (f.FieldType == typeof(bool)) return Kind.Bool;
        if (f.FieldType == typeof(int)) return Kind.Int;
        if (f.FieldType == typeof(string)) return Kind.Text;
        throw new InvalidOperationException($"PlayerData.{f.Name} has a type the save file cannot hold");
    }

    // ---------------------------------------------------------------- writing

    public static byte[] Write(PlayerData data)
    {
        using var ms = new MemoryStream(4096);
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false), leaveOpen: true))
        {
            w.Write(StreamHeader);
            w.Write(RootId);
            // Read insists on this -1, and on version 1.0 in the two numbers that follow.
            w.Write(-1);
            w.Write(1);
            w.Write(0);

            w.Write(Library);
            w.Write(LibraryId);
            w.Write(LibraryName);

            w.Write(ClassWithMembersAndTypes);
            // Must equal the root id in the header; that is how Read knows this record is the root
            // object.
            w.Write(RootId);
            w.Write(ClassName);
            w.Write(Members.Count);
            // Names, types and primitive codes are three separate passes, not one group per
            // member. The constants are bytes, so each code takes one byte; an int there would
            // write four and shift all that follows.
            foreach (var m in Members) w.Write(m.Name);
            foreach (var m in Members) w.Write(m.Kind == Kind.Text ? TypeString : TypePrimitive);
            foreach (var m in Members)
                if (m.Kind != Kind.Text) w.Write(m.Kind == Kind.Bool ? PrimitiveBoolean : PrimitiveInt32);
            // Refers back to the library record above, which Read compares.
            w.Write(LibraryId);

            // Ids of strings already written, by reference, as the stream writer does.
            var written = new Dictionary<string, int>(ReferenceEqualityComparer.Instance);
            // The first text gets id 3, since 1 and 2 are taken.
            int nextId = LibraryId + 1;
            foreach (var m in Members)
            {
                object? value = m.Field.GetValue(data);
                switch (m.Kind)
                {
                    case Kind.Bool: w.Write((bool)value!); break;
                    case Kind.Int: w.Write((int)value!); break;
                    default:
                        if (value is not string s) { w.Write(ObjectNull); break; }
                        // Two fields holding the same string instance store it once: the first
                        // writes record 6, id 3 and the text, the second just record 9 and id 3.
                        // Equal texts in different instances are written separately.
                        if (written.TryGetValue(s, out int id))
                        {
                            w.Write(MemberReference);
                            w.Write(id);
                            break;
                        }
                        id = nextId++;
                        written.Add(s, id);
                        w.Write(ObjectString);
                        w.Write(id);
                        w.Write(s);
                        break;
                }
            }
            w.Write(MessageEnd);
        }
        return ms.ToArray();
    }

    // ---------------------------------------------------------------- reading

    /// <summary>Parses a whole file. Throws <see cref="InvalidDataException"/> on anything it does not expect.</summary>
    public static PlayerData Read(ReadOnlySpan<byte> bytes)
    {
        var r = new Reader(bytes);

        r.Expect(StreamHeader, "stream header");
        // The root id is taken from the file and checked for being positive further down, once the
        // version is known to fit.
        int rootId = r.Int32();
        if (r.Int32() != -1) throw Bad("stream headers are not supported");
        int major = r.Int32(), minor = r.Int32();
        if (major != 1 || minor != 0) throw Bad($"unknown format version {major}.{minor}");
        if (rootId <= 0) throw Bad("bad root id");

        r.Expect(Library, "library record");
        int libraryId = r.Int32();
        r.String(); // library name: any

        r.Expect(ClassWithMembersAndTypes, "class record");
        if (r.Int32() != rootId) throw Bad("class record is not the root object");
        string className = r.String();
        if (className != ClassName) throw Bad($"holds a '{className}', not a {ClassName}");

        int count = r.Int32();
        // Each member costs at least a name length byte and a type byte.
        if (count < 0 || count > r.Remaining / 2) throw Bad("bad member count");
        // Keeps the file's own member order, because types, codes and values all follow it. A file
        // may order members differently from the class or leave some out.
        var members = new Member[count];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string name = r.String();
            if (!ByName.TryGetValue(name, out var m)) throw Bad($"unknown member '{name}'");
            // A repeated name would let a later value silently replace an earlier one.
            if (!seen.Add(name)) throw Bad($"member '{name}' appears twice");
            members[i] = m;
        }
        for (int i = 0; i < count; i++)
        {
            byte type = r.Byte();
            // The class decides the type; the file has to agree, so no value is ever converted.
            byte expected = members[i].Kind == Kind.Text ? TypeString : TypePrimitive;
            if (type != expected) throw Bad($"member '{members[i].Name}' has type {type}");
        }
        for (int i = 0; i < count; i++)
        {
            // Texts have no primitive code, so this pass reads fewer bytes than there are members
            // when texts are present.
            if (members[i].Kind == Kind.Text) continue;
            byte code = r.Byte();
            byte expected = members[i].Kind == Kind.Bool ? PrimitiveBoolean : PrimitiveInt32;
            if (code != expected) throw Bad($"member '{members[i].Name}' has primitive code {code}");
        }
        if (r.Int32() != libraryId) throw Bad("class record names an unknown library");

        var data = new PlayerData();
        // Texts read so far by id, for later members that point back to them.
        var strings = new Dictionary<int, string>();
        foreach (var m in members)
        {
            switch (m.Kind)
            {
                case Kind.Bool:
                    byte b = r.Byte();
                    // Only 0 and 1 are valid; another value suggests the position has slipped or
                    // the data is damaged.
                    if (b > 1) throw Bad($"member '{m.Name}' holds {b}, not a bool");
                    m.Field.SetValue(data, b == 1);
                    break;
                case Kind.Int:
                    m.Field.SetValue(data, r.Int32());
                    break;
                default:
                    m.Field.SetValue(data, ReadText(ref r, rootId, strings, m.Name));
                    break;
            }
        }

        r.Expect(MessageEnd, "end record");
        // The end record must be the last byte, so a file with something appended is refused.
        if (r.Remaining != 0) throw Bad("data after the end record");
        return data;
    }

    /// <summary>
    /// The reader is a struct and goes by reference; a copy would advance its own position and
    /// leave the caller's behind.
    /// </summary>
    static string? ReadText(ref Reader r, int rootId, Dictionary<int, string> strings, string member)
    {
        byte record = r.Byte();
        switch (record)
        {
            case ObjectNull:
                return null;
            case ObjectString:
                int id = r.Int32();
                // An id must be positive, differ from the root and be new, so every back reference
                // has exactly one meaning.
                if (id <= 0 || id == rootId || strings.ContainsKey(id)) throw Bad($"member '{member}' reuses object id {id}");
                string s = r.String();
                strings.Add(id, s);
                return s;
            case MemberReference:
                int target = r.Int32();
                // Only texts that came earlier can be referred to; a forward reference fails.
                if (!strings.TryGetValue(target, out var earlier)) throw Bad($"member '{member}' refers to unknown object {target}");
                return earlier;
            default:
                throw Bad($"member '{member}' holds record {record}, not a text");
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so the throw at the call site shows the
    /// compiler that the path ends.
    /// </summary>
    static InvalidDataException Bad(string message) => new($"save file unreadable: {message}");

    ref struct Reader(ReadOnlySpan<byte> data)
    {
        readonly ReadOnlySpan<byte> _data = data;
        int _pos;

        public readonly int Remaining => _data.Length - _pos;

        public byte Byte()
        {
            if (_pos >= _data.Length) throw Bad("file ends early");
            return _data[_pos++];
        }

        /// <summary>
        /// Consumes the byte even when it does not match, which is harmless because the mismatch
        /// ends the read.
        /// </summary>
        public void Expect(byte record, string what)
        {
            byte b = Byte();
            if (b != record) throw Bad($"found record {b} where the {what} belongs");
        }

        /// <summary>
        /// Little-endian whatever the machine, matching what BinaryWriter produces.
        /// </summary>
        public int Int32()
        {
            if (Remaining < 4) throw Bad("file ends early");
            int v = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(_data.Slice(_pos, 4));
            _pos += 4;
            return v;
        }

        /// <summary>
        /// Reads the length prefix BinaryWriter puts before a string. The bytes AC 02 give 44 from
        /// the first and 2 shifted by 7, or 256, from the second: 300 bytes of text.
        /// </summary>
        public string String()
        {
            // Byte length, seven bits per byte, lowest first; at most five bytes.
            uint length = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (shift > 28) throw Bad("bad string length");
                byte b = Byte();
                // The fifth byte may fill only bits 28 to 30, which keeps the length within a
                // positive int.
                if (shift == 28 && b > 0x07) throw Bad("bad string length");
                length |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
            }
            // Checked before slicing, so a false length gives the reader's own error and not an
            // out-of-range exception.
            if (length > (uint)Remaining) throw Bad("string runs past the end of the file");
            var bytes = _data.Slice(_pos, (int)length);
            _pos += (int)length;
            try { return StrictUtf8.GetString(bytes); }
            catch (DecoderFallbackException) { throw Bad("text is not valid UTF-8"); }
        }
    }
}
