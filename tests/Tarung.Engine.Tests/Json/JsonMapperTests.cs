/*
 * Pins down how JsonMapper fills records with public fields from text and writes them back. The
 * reading tests flatten a record into one line, so that a single row checks the fields that were
 * given and those that were not. Text that cannot be read must give null from FromJson and false
 * from TryFromJson, never an exception. The writing tests compare exact text, and one reads its
 * own output back.
 */
using Tarung.Engine.Json;

namespace Tarung.Engine.Tests.Json;

public class JsonMapperTests
{
    public class Frame { public string idle = ""; }

    public class Doc
    {
        public string playerName = "";
        public List<Frame> super = new();
        public int count;
        public float scale;
        public bool flag;
        public Inner inner = new();
        /// <summary>
        /// These three start as null, unlike the fields above, so a value that is not null after
        /// reading was put there by the mapper.
        /// </summary>
        public string? maybe;
        public List<int>? numbers;
        public int[]? arr;
    }

    public class Inner { public string name = ""; public long big; }

    /// <summary>
    /// The summary holds playerName, number of frames, their idle texts, count, scale, flag, inner
    /// name, inner big, and the lengths of numbers and arr. So "|3|u1,,|0|0|False||0|0|0" means no
    /// player name and three frames, of which only the first has a text. The value 9007199254740993
    /// is 2^53 + 1, which a double cannot hold, so that row fails if longs are read by way of a
    /// double. In the last row the text among the numbers keeps its place, which gives a length of
    /// 3.
    /// </summary>
    public static TheoryData<string, string> ReadCases => new()
    {
        // json, expected summary
        { """{"playerName":"ana","count":3}""", "ana|0||3|0|False||0|0|0" },
        { """{"PlayerName":"ana","Count":3}""", "|0||0|0|False||0|0|0" },                     // letter case matters
        { """{"unknown":1,"count":2,"also":{"x":[1,2]}}""", "|0||2|0|False||0|0|0" },        // unknown keys ignored
        { """{}""", "|0||0|0|False||0|0|0" },                                                   // all missing -> empty
        { """{"count":"7","playerName":5,"flag":1}""", "|0||0|0|False||0|0|0" },             // wrong types read as missing
        { """{"count":1.5}""", "|0||0|0|False||0|0|0" },                                       // not an int
        { """{"count":3000000000}""", "|0||0|0|False||0|0|0" },                                // int overflow
        { """{"count":1,"count":2}""", "|0||2|0|False||0|0|0" },                               // last duplicate wins
        { """{"playerName":"a","playerName":7}""", "|0||0|0|False||0|0|0" },                   // last duplicate decides, even when wrong
        { """{"super":[{"idle":"u1"},{"idle":"u2"}]}""", "|2|u1,u2|0|0|False||0|0|0" },
        { """{"super":[{"idle":"u1"},7,{"Idle":"x"}]}""", "|3|u1,,|0|0|False||0|0|0" },      // bad elements stay in place, empty
        { """{"super":{"idle":"u1"}}""", "|0||0|0|False||0|0|0" },                            // object where a list belongs
        { """{"scale":2.5,"flag":true,"inner":{"name":"n","big":9007199254740993}}""", "|0||0|2.5|True|n|9007199254740993|0|0" },
        { """{"inner":null,"maybe":null}""", "|0||0|0|False||0|0|0" },                         // null reads as missing
        { """{"numbers":[1,"x",3],"arr":[4,5]}""", "|0||0|0|False||0|3|2" },
    };

    [Theory]
    [MemberData(nameof(ReadCases))]
    public void Reads_object_documents(string json, string expected)
    {
        var doc = JsonMapper.FromJson<Doc>(json);
        Assert.NotNull(doc);
        // The invariant culture keeps 2.5 written with a point on every machine. Numbers and arr
        // are used without a null check: the test would throw if a missing list stayed null.
        var summary = string.Join("|", doc.playerName, doc.super.Count, string.Join(",", doc.super.Select(f => f.idle)),
            doc.count, doc.scale.ToString(System.Globalization.CultureInfo.InvariantCulture), doc.flag,
            doc.inner.name, doc.inner.big, doc.numbers!.Count, doc.arr!.Length);
        Assert.Equal(expected, summary);
        // Missing texts and lists are empty, never null.
        Assert.Equal("", doc.maybe);
        Assert.All(doc.super, f => Assert.NotNull(f.idle));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("[]")]
    [InlineData("[{\"count\":1}]")]
    [InlineData("\"text\"")]
    [InlineData("42")]
    [InlineData("null")]
    [InlineData("{\"count\":1")]          // truncated
    [InlineData("{'count':1}")]            // not JSON
    [InlineData("<html>404</html>")]
    public void Non_object_roots_give_no_record(string? json)
    {
        // Valid JSON with an array, text, number or null at its root is refused just like broken
        // text, and both entry points must agree.
        Assert.Null(JsonMapper.FromJson<Doc>(json));
        Assert.False(JsonMapper.TryFromJson<Doc>(json, out _));
    }

    /// <summary>
    /// Such an escape fits the JSON grammar but names only half of a UTF-16 pair. It refuses the
    /// whole document, even under a key the record does not have, where a plain wrong type would
    /// only leave its field empty.
    /// </summary>
    [Theory]
    [InlineData("""{"\uDFAA":0}""")]                      // lone low half as a key
    [InlineData("""{"playerName":"\uD800"}""")]            // lone high half as a value
    [InlineData("""{"super":[{"idle":"a\uDC00b"}]}""")]    // deep inside a list
    [InlineData("""{"inner":{"\uD83Dx":1}}""")]            // unknown key of a nested record
    public void Lone_surrogate_escapes_refuse_the_text_without_throwing(string json)
    {
        Assert.Null(JsonMapper.FromJson<Doc>(json));
        Assert.False(JsonMapper.TryFromJson<Doc>(json, out _));
        // Here the bad text stands where an enum belongs, so it must be refused although the field
        // could not take a text.
        Assert.Null(JsonMapper.FromJson<Slots>("""{"k":"\uDBFF"}"""));
    }

    [Fact]
    public void Escaped_surrogate_pairs_still_read()
    {
        // The halves join as 0x10000 + 0x3D × 0x400 + 0x200 = 0x1F600.
        Assert.Equal("\U0001F600", JsonMapper.FromJson<Doc>("""{"playerName":"\uD83D\uDE00"}""")!.playerName);
    }

    [Fact]
    public void Deep_nesting_fails_cleanly()
    {
        // The brackets balance and a list in place of a record would read as missing, so only the
        // depth can refuse this text.
        var json = "{\"inner\":" + new string('[', 200) + new string(']', 200) + "}";
        Assert.Null(JsonMapper.FromJson<Doc>(json));
    }

    public class SelfRef { public string name = ""; public SelfRef? next; }

    [Fact]
    public void A_record_holding_its_own_type_reads_without_endless_filling()
    {
        // The inner record has no next. If a missing record were filled with a new one, that one
        // would need its own next, and so on without end.
        var r = JsonMapper.FromJson<SelfRef>("""{"name":"a","next":{"name":"b"}}""");
        Assert.NotNull(r);
        Assert.Equal("b", r.next!.name);
    }

    public class Slot { public int kind; public string fighter = ""; public float hp; }
    public class Slots { public List<Slot> slots = new(); public string? missing; public Kind k = Kind.B; }
    public enum Kind { A, B }

    [Fact]
    public void Record_to_text_writes_fields_in_order_and_reads_back()
    {
        var rec = new Slots { slots = { new Slot { kind = 1, fighter = "Velmo \"V\"", hp = 0.1f }, new Slot() } };
        var text = JsonMapper.ToJson(rec);
        // Fields come in the order they are declared. The null text is written as empty, the enum
        // as its number, and 0.1f in its short form, which still reads back as the same float.
        Assert.Equal("""{"slots":[{"kind":1,"fighter":"Velmo \"V\"","hp":0.1},{"kind":0,"fighter":"","hp":0}],"missing":"","k":1}""", text);

        var back = JsonMapper.FromJson<Slots>(text)!;
        Assert.Equal(2, back.slots.Count);
        Assert.Equal("Velmo \"V\"", back.slots[0].fighter);
        Assert.Equal(0.1f, back.slots[0].hp);
        Assert.Equal(Kind.B, back.k);
    }

    [Fact]
    public void Record_to_text_survives_values_json_cannot_hold()
    {
        // JSON has no number for NaN, so it is written as a text. The letters é and < stay
        // unescaped, and a null record gives an empty object.
        var text = JsonMapper.ToJson(new Slot { hp = float.NaN, fighter = "é<" });
        Assert.Equal("""{"kind":0,"fighter":"é<","hp":"NaN"}""", text);
        Assert.Equal("{}", JsonMapper.ToJson(null));
    }
}
