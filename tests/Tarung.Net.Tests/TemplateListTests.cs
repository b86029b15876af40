/*
 * Checks which template names a server accepts when a client asks it to create an object, and how
 * the standalone server builds that list. The first test sends hand-made creation messages through
 * a RawPeer and watches the outcome on a real client in the same room. The others call the
 * server's Parse directly with command lines and a temporary file, without starting a server.
 */
using System.Numerics;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Net.Tests;

/// <summary>Which template names a server lets clients create over the network.</summary>
public class TemplateListTests
{
    /// <summary>
    /// Writes the message by hand, so a name can reach the server without passing through a game
    /// client's own list. The order of the writes is the wire order.
    /// </summary>
    static byte[] Create(int viewId, string template) => RawPeer.Msg(m =>
    {
        m.Op(ClientOp.Instantiate);
        m.VarI(viewId);
        m.Str(template);
        m.Vec3(Vector3.Zero);
        m.Quat(Quaternion.Identity);
        m.U8(0);
        m.U8(0);
    });

    [Fact]
    public void TheGamesOwnServerAllowsOnlyTheTemplatesTheGameAllows()
    {
        // The test copy allows "Fighter" and "Bot"; "Secret" is a template, but not a network one.
        using var game = new TestPeer("game");
        var allowed = game.Net.LocalServerSettings().AllowedTemplates;
        using var w = new NetWorld(s => s.AllowedTemplates = allowed);
        var a = w.InRoom("A", "R");
        var raw = new RawPeer();
        var conn = raw.ConnectAndJoin(w, "R");
        conn.Send(Create(2001, "Fighter"));
        conn.Send(Create(2002, "Secret"));
        conn.Send(Create(2003, "NoSuchThing"));
        // Waits for all three outcomes. Settle then gives a wrongly created 2002 time to show up
        // on A before it is checked for null.
        w.WaitFor(() => raw.Refusals.Count == 2 && a.Net.GetView(2001) != null, "one created, two refused");
        w.Settle();
        Assert.Null(a.Net.GetView(2002));
        Assert.Contains(raw.Refusals, r => r.Contains("'Secret' is not allowed"));
        Assert.Contains(raw.Refusals, r => r.Contains("'NoSuchThing' is not allowed"));

        // A template the game allows later is allowed on its running server too.
        game.Net.AllowTemplates("Secret");
        a.Net.AllowTemplates("Secret");
        conn.Send(Create(2004, "Secret"));
        // Ends on either outcome, so a refusal fails at the next line instead of running into the
        // timeout.
        w.WaitFor(() => a.Net.GetView(2004) != null || raw.Refusals.Count > 2, "created after it was allowed");
        Assert.Equal(2, raw.Refusals.Count);
    }

    /// <summary>
    /// With no option the list is empty, not null. Names are trimmed, empty entries dropped and
    /// repeated options added together: "Fighter, Bot ,,Arrow" gives three names. Expected names
    /// are in ordinal order because the test sorts the result that way.
    /// </summary>
    public static TheoryData<string[], string[]> TemplateArguments => new()
    {
        { [], [] },
        { ["--templates", "Fighter"], ["Fighter"] },
        { ["--templates", "Fighter, Bot ,,Arrow"], ["Arrow", "Bot", "Fighter"] },
        { ["--templates", "Fighter", "--templates", "Bot"], ["Bot", "Fighter"] },
    };

    [Theory]
    [MemberData(nameof(TemplateArguments))]
    public void TheStandaloneServerTakesItsTemplateListFromTheCommandLine(string[] args, string[] expected)
    {
        var options = Tarung.Server.Program.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(expected, options!.Settings.AllowedTemplates!.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void TheTemplateListCanComeFromAFileWithComments()
    {
        string path = Path.Combine(Path.GetTempPath(), $"templates-{Guid.NewGuid():N}.txt");
        // Covers a whole-line comment, a comment after an indented name, and an empty line; three
        // names remain, and "Extra" from the command line joins them.
        File.WriteAllText(path, "# network templates\nFighter\n  Bot   # the arena's\n\nArrow\n");
        try
        {
            var options = Tarung.Server.Program.Parse(["--templates-file", path, "--templates", "Extra"], out var error);
            Assert.Null(error);
            Assert.Equal(["Arrow", "Bot", "Extra", "Fighter"], options!.Settings.AllowedTemplates!.Order(StringComparer.Ordinal));
        }
        finally { File.Delete(path); }

        // The file has just been deleted, so the same path now serves as the unreadable one: Parse
        // returns null and sets the error.
        Assert.Null(Tarung.Server.Program.Parse(["--templates-file", path], out var missing));
        Assert.Contains("cannot read the template list", missing);
    }
}
