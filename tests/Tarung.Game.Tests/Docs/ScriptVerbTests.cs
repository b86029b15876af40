/*
 * Checks the parser of desktop automation scripts and keeps the verb table in docs/automation.md
 * equal to DesktopScript.Verbs. Parse takes the lines and gives back a script with its steps, or
 * null with an error in the out parameter. The cases cover argument reading, key names, refusals
 * and the ordering of steps by time.
 */
using Tarung.Desktop;

namespace Tarung.Game.Tests.Docs;

public class ScriptVerbTests
{
    const string Begin = "<!-- The verbs below are the script's own table; a test keeps them equal. -->";

    [Fact]
    public void TheAutomationPageListsEveryVerb()
    {
        var table = "| step | what it does |\n| --- | --- |\n" +
            string.Concat(DesktopScript.Verbs.Select(v => $"| `{v.Usage}` | {v.Meaning} |\n"));
        GeneratedPage.Check("automation.md", Begin, table);
    }

    /// <summary>
    /// Arguments a verb does not use are expected as 0 or empty text. A mouse button is carried in
    /// the text and is "0" when left out, while typed text keeps its inner spaces, as the double
    /// space in "hello  world" shows.
    /// </summary>
    public static TheoryData<string, string, float, float, string> GoodLines => new()
    {
        // line, verb, X, Y, text
        { "1.5 click 0.25 1", "click", 0.25f, 1f, "" },
        { "0 click-on Arena3", "click-on", 0, 0, "Arena3" },
        { "2 wheel -3", "wheel", -3, 0, "" },
        { "1 mouse-down 0.5 0.5 1", "mouse-down", 0.5f, 0.5f, "1" },
        { "1 mouse-down 0.5 0.5", "mouse-down", 0.5f, 0.5f, "0" },
        { "1 mouse-up", "mouse-up", 0, 0, "0" },
        { "1 type hello  world", "type", 0, 0, "hello  world" },
        { "1 fighter GrapplePress 3 4", "fighter", 0, 0, "GrapplePress 3 4" },
        { "1 place -12.5 3", "place", -12.5f, 3, "" },
        { "4 shot lobby.png", "shot", 0, 0, "lobby.png" },
        { "9 quit", "quit", 0, 0, "" },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void AStepReadsItsArguments(string line, string verb, float x, float y, string text)
    {
        // One line goes in, so exactly one step must come out; the error is checked first, so a
        // refused line shows its message and not a null script.
        var script = DesktopScript.Parse([line], out var error);
        Assert.Null(error);
        var step = Assert.Single(script!.Steps);
        Assert.Equal(verb, step.What.Name);
        Assert.Equal((x, y, text), (step.X, step.Y, step.Text));
    }

    /// <summary>
    /// Names need not match the enum's case ("left"), and a single digit means the digit key.
    /// </summary>
    [Theory]
    [InlineData("1 key 1", Key.Digit1)]
    [InlineData("1 hold left", Key.Left)]
    [InlineData("1 release Escape", Key.Escape)]
    public void KeyStepsReadTheEnginesKeyNames(string line, Key key) =>
        Assert.Equal(key, Assert.Single(DesktopScript.Parse([line], out _)!.Steps).Key);

    /// <summary>
    /// Some of these would pass a plain .NET parse: "12" reads as a numeric enum value and "NaN" as
    /// a float, yet both must be refused. The time must be present and not negative, and click
    /// positions stay within 0 to 1.
    /// </summary>
    [Theory]
    [InlineData("click 0.5 0.5", "wants SECONDS ACTION")]
    [InlineData("-1 click 0.5 0.5", "wants SECONDS ACTION")]
    [InlineData("1 jump", "unknown action")]
    [InlineData("1 click 1.5 0.5", "click wants X Y between 0 and 1")]
    [InlineData("1 click 0.5", "click wants X Y between 0 and 1")]
    [InlineData("1 drag 0 0 1 1", "drag wants X1 Y1 X2 Y2")]
    [InlineData("1 key 12", "key wants a key name")]
    [InlineData("1 key None", "key wants a key name")]
    [InlineData("1 mouse-down 0.5 0.5 2", "mouse-down wants X Y")]
    [InlineData("1 mouse-up 3", "mouse-up wants a button 0 or 1")]
    [InlineData("1 place 1 NaN", "place wants X Y in world units")]
    [InlineData("1 shot", "missing argument")]
    public void ABadLineIsRefusedWithItsNumberAndWhy(string line, string why)
    {
        Assert.Null(DesktopScript.Parse(["# a comment", "", line], out var error));
        Assert.Contains("--script line 3: " + why, error);
    }

    [Fact]
    public void StepsRunInTimeOrderWhateverTheirLineOrder()
    {
        // The times are 3, 1 and 2 in line order, so sorting by time must give key, type, quit.
        var script = DesktopScript.Parse(["3 quit", "1 key Enter", "2 type x"], out _)!;
        Assert.Equal(["key", "type", "quit"], script.Steps.Select(s => s.What.Name));
    }
}
