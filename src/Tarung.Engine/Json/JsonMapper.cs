/*
 * Converts between JSON text and .NET objects by reflection over their public instance fields;
 * properties play no part. Reading parses the text, creates a record with its null fields filled,
 * then sets each field whose key is present and whose value fits, with TryRead, ReadItems and
 * ReadRecord calling one another for nested data. Writing walks the object through WriteValue,
 * which calls itself for fields and items. Both directions take their fields from FieldsOf, whose
 * per-type cache is the only state kept between calls.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tarung.Engine.Json;

/// <summary>
/// Maps JSON objects onto plain records with public fields, and records back to text.
/// Reading is forgiving about content but strict about shape: keys match field names exactly
/// (letter case included), unknown keys are ignored, a missing key or a value of the wrong
/// type leaves the field empty, the last of duplicate keys wins, and a root that is not an
/// object gives no record at all.
/// </summary>
public static class JsonMapper
{
    /// <summary>
    /// Text nested deeper than this makes the parser throw a JsonException, so FromJson returns
    /// null; it also bounds how deep the reading methods can recurse.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 64 };
    /// <summary>
    /// The cached arrays are handed out to all callers, on any thread, so they must not be changed.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>Reads <paramref name="text"/> into a new record, or returns null when the text is not a JSON object.</summary>
    public static T? FromJson<T>(string? text) where T : class
        => TryFromJson<T>(text, out var record) ? record : null;

    public static bool TryFromJson<T>(string? text, [NotNullWhen(true)] out T? record) where T : class
    {
        record = FromJson(text, typeof(T)) as T;
        return record is not null;
    }

    /// <summary>Non-generic form of <see cref="FromJson{T}"/>.</summary>
    public static object? FromJson(string? text, Type type)
    {
        // A null type is a caller's mistake and throws, while bad text only gives null.
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrEmpty(text)) return null;
        JsonDocument document;
        try { document = JsonDocument.Parse(text, DocumentOptions); }
        catch (JsonException) { return null; }
        // The elements are views into the document, so the whole record must be read before it is
        // disposed.
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            // Thrown from any depth, this refuses the whole document rather than one field. Values
            // under unknown keys are never decoded, so bad text there goes unnoticed.
            try { return ReadRecord(document.RootElement, type); }
            catch (UnreadableText) { return null; }
        }
    }

    /// <summary>A key or text the parser accepts but that is no valid text (a lone surrogate escape): the document is refused.</summary>
    private sealed class UnreadableText : Exception;

    /// <summary>
    /// Names are decoded only when asked for, so a bad escape shows up here and not while parsing.
    /// </summary>
    private static string NameOf(JsonProperty property)
    {
        try { return property.Name; }
        catch (InvalidOperationException) { throw new UnreadableText(); }
    }

    /// <summary>
    /// Callers check for a string element first, so the InvalidOperationException can only mean
    /// text that cannot be decoded, not an element of another kind.
    /// </summary>
    private static string TextOf(JsonElement element)
    {
        try { return element.GetString() ?? ""; }
        catch (InvalidOperationException) { throw new UnreadableText(); }
    }

    /// <summary>Writes the public fields of <paramref name="record"/> as a JSON object, in declaration order.</summary>
    public static string ToJson(object? record, bool pretty = false)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so it must be disposed by the end of this block before
        // the stream's bytes are taken.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions
        {
            Indented = pretty,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            SkipValidation = false,
        }))
        {
            if (record is null) { writer.WriteStartObject(); writer.WriteEndObject(); }
            else WriteValue(writer, record, record.GetType(), 0);
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    // ---------------- reading ----------------

    private static object ReadRecord(JsonElement obj, Type type)
    {
        // Held as object so that a struct stays in one box, which each SetValue below changes in
        // place.
        var record = CreateEmpty(type);
        // Last duplicate wins: keep the last element seen for each key.
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var property in obj.EnumerateObject()) values[NameOf(property)] = property.Value;

        // A missing or unfitting value leaves what the constructor or initialiser set: an int
        // field declared as 3 stays 3 when its key is absent. Only fields that are null get an
        // empty value.
        foreach (var field in FieldsOf(type))
        {
            if (values.TryGetValue(field.Name, out var element) && TryRead(element, field.FieldType, out var value))
                field.SetValue(record, value);
            else
                FillEmpty(record, field);
        }
        return record;
    }

    // Nested empty records are filled only this deep, so a record that holds its own type ends.
    private const int MaxEmptyDepth = 8;

    /// <summary>Creates a record with every text, list and nested record field set to empty rather than null.</summary>
    private static object CreateEmpty(Type type, int depth = 0)
    {
        // The root type has not passed IsRecordType, so one without a public parameterless
        // constructor throws here, and FromJson does not catch that.
        var record = Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Cannot create {type.Name}.");
        foreach (var field in FieldsOf(type)) FillEmpty(record, field, depth);
        return record;
    }

    private static void FillEmpty(object record, FieldInfo field, int depth = 0)
    {
        // A struct field reads as a non-null box, so it is left alone, along with any null text
        // inside it.
        if (field.GetValue(record) is not null) return;
        var empty = EmptyValue(field.FieldType, depth + 1);
        if (empty is not null) field.SetValue(record, empty);
    }

    private static object? EmptyValue(Type type, int depth = 0)
    {
        if (type == typeof(string)) return "";
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 0);
        if (IsList(type, out _)) return Activator.CreateInstance(type);
        // The root is created at depth 0 and its fields at depth 1. A class with a field of its
        // own type therefore gets eight nested records, and that field in the eighth stays null.
        if (IsRecordType(type) && !type.IsValueType && depth <= MaxEmptyDepth) return CreateEmpty(type, depth);
        // Null means there is no empty form, as for numbers, structs and interfaces: FillEmpty
        // then leaves the field and ReadItems turns to DefaultOf.
        return null;
    }

    private static bool TryRead(JsonElement element, Type type, out object? value)
    {
        value = null;
        var kind = element.ValueKind;
        // An explicit null counts as a missing key, so it never overwrites a field with null.
        if (kind == JsonValueKind.Null || kind == JsonValueKind.Undefined) return false;

        if (type == typeof(string))
        {
            if (kind != JsonValueKind.String) return false;
            value = TextOf(element);
            return true;
        }
        if (type == typeof(bool))
        {
            if (kind != JsonValueKind.True && kind != JsonValueKind.False) return false;
            value = kind == JsonValueKind.True;
            return true;
        }
        // Tested before IsNumeric, because the type code of an enum is that of its underlying
        // integer and would match there too.
        if (type.IsEnum)
        {
            // A number need not match a named member, only fit the underlying type: 300 for a
            // byte-backed enum is refused.
            if (kind == JsonValueKind.Number && element.TryGetInt64(out var raw)
                && TryConvertInteger(raw, Enum.GetUnderlyingType(type), out var underlying))
            {
                value = Enum.ToObject(type, underlying!);
                return true;
            }
            // TryParse also accepts digits and comma-separated names, so IsDefined then drops
            // results that are not a declared member.
            if (kind == JsonValueKind.String && Enum.TryParse(type, TextOf(element), ignoreCase: false, out var named)
                && Enum.IsDefined(type, named!))
            {
                value = named;
                return true;
            }
            return false;
        }
        if (IsNumeric(type))
        {
            // No conversion from text: "5" in quotes does not fill an int field.
            if (kind != JsonValueKind.Number) return false;
            return TryReadNumber(element, type, out value);
        }
        if (type.IsArray)
        {
            if (kind != JsonValueKind.Array || type.GetArrayRank() != 1) return false;
            var elementType = type.GetElementType()!;
            var items = ReadItems(element, elementType);
            var array = Array.CreateInstance(elementType, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            value = array;
            return true;
        }
        // Must come before the record test, since List<T> is also a class with a parameterless
        // constructor and would pass it.
        if (IsList(type, out var itemType))
        {
            if (kind != JsonValueKind.Array) return false;
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadItems(element, itemType!)) list.Add(item);
            value = list;
            return true;
        }
        if (IsRecordType(type))
        {
            if (kind != JsonValueKind.Object) return false;
            value = ReadRecord(element, type);
            return true;
        }
        return false;
    }

    /// <summary>
    /// An element of the wrong type becomes an empty element rather than being dropped,
    /// so the positions of the others (frame numbers, say) stay where the document put them.
    /// </summary>
    private static List<object?> ReadItems(JsonElement array, Type itemType)
    {
        var items = new List<object?>(array.GetArrayLength());
        // For a list of int, [1, "x", 3] reads as 1, 0, 3; for text, the odd element becomes "".
        foreach (var item in array.EnumerateArray())
            items.Add(TryRead(item, itemType, out var v) ? v : EmptyValue(itemType) ?? DefaultOf(itemType));
        return items;
    }

    private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    private static bool TryReadNumber(JsonElement element, Type type, out object? value)
    {
        value = null;
        if (type == typeof(double)) { value = element.GetDouble(); return true; }
        if (type == typeof(float))
        {
            var d = element.GetDouble();
            var f = (float)d;
            // 1e39 fits a double but would become infinity as a float, so it is refused and reads
            // as missing.
            if (float.IsInfinity(f) && !double.IsInfinity(d)) return false;
            value = f;
            return true;
        }
        if (type == typeof(decimal))
        {
            if (!element.TryGetDecimal(out var m)) return false;
            value = m;
            return true;
        }
        // Read apart from the other integers, because values above long.MaxValue would fail
        // TryGetInt64 below.
        if (type == typeof(ulong))
        {
            if (!element.TryGetUInt64(out var u)) return false;
            value = u;
            return true;
        }
        // Other integers: must be integral and in range; 1.5 or 3000000000 for an int reads as missing.
        if (!element.TryGetInt64(out var l)) return false;
        return TryConvertInteger(l, type, out value);
    }

    private static bool TryConvertInteger(long l, Type type, out object? value)
    {
        value = null;
        try
        {
            // The result is boxed in the target's own type, since a boxed long cannot be set into
            // an int field. The checked casts turn a value out of range, such as 300 for a byte or
            // -1 for a uint, into a refusal.
            value = Type.GetTypeCode(type) switch
            {
                TypeCode.Int32 => checked((int)l),
                TypeCode.Int64 => l,
                TypeCode.Int16 => checked((short)l),
                TypeCode.SByte => checked((sbyte)l),
                TypeCode.Byte => checked((byte)l),
                TypeCode.UInt16 => checked((ushort)l),
                TypeCode.UInt32 => checked((uint)l),
                TypeCode.UInt64 => checked((ulong)l),
                _ => null,
            };
        }
        catch (OverflowException) { return false; }
        return value is not null;
    }

    private static bool IsNumeric(Type type) => Type.GetTypeCode(type) is
        TypeCode.Int32 or TypeCode.Int64 or TypeCode.Int16 or TypeCode.SByte or TypeCode.Byte
        or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64
        or TypeCode.Single or TypeCode.Double or TypeCode.Decimal;

    /// <summary>
    /// Matches List&lt;T&gt; itself only. A field declared as IList&lt;T&gt; fails here and, being
    /// an interface, fails IsRecordType too, so reading leaves it as it was.
    /// </summary>
    private static bool IsList(Type type, out Type? itemType)
    {
        itemType = null;
        if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(List<>)) return false;
        itemType = type.GetGenericArguments()[0];
        return true;
    }

    private static bool IsRecordType(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || type == typeof(string) || type == typeof(decimal)) return false;
        if (type.IsAbstract || type.IsInterface || typeof(Delegate).IsAssignableFrom(type)) return false;
        // A struct can be created without a declared constructor, and the lookup below would find
        // none, so it is accepted first.
        if (type.IsValueType) return true;
        return type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null;
    }

    /// <summary>
    /// Readonly fields and those marked NonSerialized are left out of both reading and writing.
    /// Reflection promises no field order, so sorting by metadata token gives the declaration order
    /// that ToJson relies on.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute), false))
            .OrderBy(f => f.MetadataToken)
            .ToArray());

    // ---------------- writing ----------------

    private const int MaxWriteDepth = 32;

    private static void WriteValue(Utf8JsonWriter writer, object? value, Type declared, int depth)
    {
        if (value is null)
        {
            // Empty fields are written the way they read back: "" for text, [] for lists, {} for records.
            if (declared == typeof(string)) writer.WriteStringValue("");
            else if (declared.IsArray || IsList(declared, out _)) { writer.WriteStartArray(); writer.WriteEndArray(); }
            else if (IsRecordType(declared)) { writer.WriteStartObject(); writer.WriteEndObject(); }
            else writer.WriteNullValue();
            return;
        }
        // The run-time type decides what is written, so fields of a derived class are included;
        // the declared type matters only for null.
        var type = value.GetType();
        switch (value)
        {
            case string s: writer.WriteStringValue(s); return;
            case bool b: writer.WriteBooleanValue(b); return;
            // Written as a number, so a combination of flags with no name of its own still reads
            // back.
            case Enum e: writer.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture)); return;
            // Kept apart from double so the shortest float text is written: 0.1f gives 0.1, not
            // the longer digits of its double value.
            case float f:
                // JSON has no number for NaN or infinity and the writer throws on them, so they go
                // out as text. TryRead refuses text for a float, so such a field reads back as
                // missing.
                if (float.IsFinite(f)) writer.WriteNumberValue(f);
                else writer.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
                return;
            case double d:
                if (double.IsFinite(d)) writer.WriteNumberValue(d);
                else writer.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
                return;
            case decimal m: writer.WriteNumberValue(m); return;
            // Needs its own case, because Convert.ToInt64 below overflows above long.MaxValue; the
            // integer types left for that line all fit a long.
            case ulong ul: writer.WriteNumberValue(ul); return;
        }
        if (IsNumeric(type)) { writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); return; }

        // Ends objects that refer back to themselves. Lists and records each use a level, so a
        // record inside a list field is two deeper than its owner. Plain values were handled above
        // and are written at any depth. A chain of self-typed records writes 32 of them, then this
        // text, which reads back as an empty record.
        if (depth >= MaxWriteDepth) { writer.WriteStringValue("..."); return; }

        if (value is IEnumerable sequence && (type.IsArray || IsList(type, out _)))
        {
            var itemType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            writer.WriteStartArray();
            // The item type goes along so that a null item is written in its empty form, such as
            // "" in a list of strings.
            foreach (var item in sequence) WriteValue(writer, item, itemType, depth + 1);
            writer.WriteEndArray();
            return;
        }

        writer.WriteStartObject();
        // Structs such as Vector3 also come this way and are written as objects of their public
        // fields; a type that has only properties gives {}.
        foreach (var field in FieldsOf(type))
        {
            writer.WritePropertyName(field.Name);
            WriteValue(writer, field.GetValue(value), field.FieldType, depth + 1);
        }
        writer.WriteEndObject();
    }
}
