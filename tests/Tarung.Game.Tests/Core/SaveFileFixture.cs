using System.Text;

namespace Tarung.Game.Tests.Core;

/// <summary>
/// Builds save files byte by byte from the file layout, independently of the
/// game's writer, plus the member table typed out by hand.
/// </summary>
internal static class SaveFileFixture
{
    // name:type in file order (b = bool, i = int, t = text).
    const string Table =
        "udahtampil:b usernameku:t hitung:i wwwurl:t sudahdibeli:b udahjoin:b udahlike:b udahsubs:b " +
        "udahjdis:b rewarrequest:b totalkill:i sudahdirequest:b iamcheater:b telahtercapai100:b " +
        "propackpellar:b firsttimeplaying:b currentDie:i propackwenl:b " +
        "tarn:b pellar:b pirsol:b Noffa:b Quillon:b Fenn:b sorriko:b wenlaki:b Tulb:b Umbrak:b Ulvast:b " +
        "Hit:b Ombrel:b Oska:b Velmo:b Dromi:b " +
        "akuteamapa:t swipecount:i btntov:b CurrentHealth:i notigagal:b currentScore:i btnFenn:b " +
        "levelnya:t zorvik:b awalan:b udahenam:b btncharge:b cobascore:t guider:b setcontrol:b " +
        "howizerbtn:b flymode:b playerLevel:i showed:b controlbtn:b";

    public static readonly (string Name, char Type)[] Members = BuildMembers();

    static (string, char)[] BuildMembers()
    {
        var list = Table.Split(' ').Select(p => (p[..^2], p[^1])).ToList();
        for (int i = 1; i <= 100; i++) list.Add(($"b{i}", 'b'));
        return list.ToArray();
    }

    public static readonly string[] OneRunFlags =
        ["awalan", "udahjoin", "udahlike", "udahsubs", "udahjdis", "rewarrequest", "sudahdirequest", "telahtercapai100"];

    /// <summary>A member value: bool, int, string, null, or a <see cref="Ref"/> to an earlier string id.</summary>
    public sealed record Ref(int Id);

    /// <summary>
    /// A whole file: header, library, class record for the given members, values, end.
    /// String values get ids counting up from <paramref name="firstStringId"/>.
    /// </summary>
    public static byte[] File((string Name, char Type, object? Value)[] members, string className = "PlayerData",
        int libraryId = 7, int firstStringId = 40, string library = "SomeLibrary, Version=3.0.0.0, Culture=neutral, PublicKeyToken=null")
    {
        var b = new Bytes();
        b.U8(0).I32(1).I32(-1).I32(1).I32(0);
        b.U8(12).I32(libraryId).Str(library);
        b.U8(5).I32(1).Str(className).I32(members.Length);
        foreach (var m in members) b.Str(m.Name);
        foreach (var m in members) b.U8(m.Type == 't' ? (byte)1 : (byte)0);
        foreach (var m in members)
            if (m.Type != 't') b.U8(m.Type == 'b' ? (byte)1 : (byte)8);
        b.I32(libraryId);
        int id = firstStringId;
        foreach (var m in members)
        {
            switch (m.Type)
            {
                case 'b': b.U8((bool)m.Value! ? (byte)1 : (byte)0); break;
                case 'i': b.I32((int)m.Value!); break;
                default:
                    if (m.Value is null) b.U8(10);
                    else if (m.Value is Ref r) b.U8(9).I32(r.Id);
                    else b.U8(6).I32(id++).Str((string)m.Value);
                    break;
            }
        }
        b.U8(11);
        return b.ToArray();
    }

    public sealed class Bytes
    {
        readonly List<byte> _b = [];
        public Bytes U8(byte v) { _b.Add(v); return this; }
        public Bytes I32(int v)
        {
            for (int i = 0; i < 4; i++) _b.Add((byte)(v >> (8 * i)));
            return this;
        }
        public Bytes Str(string s)
        {
            var utf8 = Encoding.UTF8.GetBytes(s);
            uint n = (uint)utf8.Length;
            while (n >= 0x80) { _b.Add((byte)(n | 0x80)); n >>= 7; }
            _b.Add((byte)n);
            _b.AddRange(utf8);
            return this;
        }
        public byte[] ToArray() => _b.ToArray();
    }
}
