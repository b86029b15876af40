/*
 * Keeps an index into a row of screen sections and turns each change of it into two effects: which
 * sections are active, and where the camera heads. The paging methods change the index first, then
 * call optimizeIt and defineNextCameraLoc, which both read it, so that order matters. Update does
 * the movement, easing the camera's own transform toward destination every frame. Log lines trace
 * the index along the way.
 */
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Game.Core;

/// <summary>
/// A camera that pages between screen sections: the current and the previous section stay shown, and
/// the camera glides to a point above and in front of the current one. The index is kept within the
/// sections, so nothing ever reads a section that does not exist.
/// </summary>
public sealed class mainCode : Component
{
    /// <summary>
    /// Eleven slots, indexes 0 to 10; a slot may be null, so reads go through Section.
    /// </summary>
    public GameObject?[] section = new GameObject?[11];
    public Transform?[] locations = new Transform?[11];
    /// <summary>
    /// The index and its short history: optimizeIt shifts current into last and last into
    /// twoScreensAgo, and hides what falls off the end.
    /// </summary>
    public int currentScreen, lastScreen, twoScreensAgo;
    /// <summary>
    /// The highest index paging reaches, not a count: 9 lets goNext and goPrev visit 0 to 9, ten
    /// sections.
    /// </summary>
    public int numberOfScreens = 9;
    public Transform? postition1, postition2, postition3, postition4, postition5, postition6,
        postition7, postition8, postition9, postition10, postition11;
    /// <summary>
    /// destination normally refers to the same Transform as nextPositionLoc, so moving that one
    /// also moves the target.
    /// </summary>
    public Transform? nextPosition, nextPositionLoc, destination;
    public float nextPositionCameraLocX, nextPositionCameraLocY, nextPositionCameraLocZ;
    public float speed = 1;
    public float startTime, journeyLength;
    public bool midMoving;

    /// <summary>
    /// Overwrites whatever values the index, its history and numberOfScreens held before. With both
    /// history slots at 5, the first page turn hides section 5.
    /// </summary>
    public override void Start()
    {
        numberOfScreens = 9;
        currentScreen = 0;
        lastScreen = 5;
        twoScreensAgo = 5;
        destination = nextPositionLoc;
        startTime = Time.TimeSinceStart;
        journeyLength = postition1 != null && postition2 != null ? Vector3.Distance(postition1.Position, postition2.Position) : 0;
    }

    /// <summary>
    /// Each frame covers a fraction of the distance still left, so the glide slows as it nears the
    /// target: at speed 1 and a 0.02 second frame it moves 2 percent of the remainder.
    /// </summary>
    public override void Update()
    {
        if (Engine.Input.GetKeyDown(Key.Left)) LeftArrow();
        if (destination != null)
            Transform.Position = Vector3.Lerp(Transform.Position, destination.Position, Time.DeltaTime * speed);
    }

    /// <summary>Two sections back, stopping at the first; from the first it jumps to 8.</summary>
    void LeftArrow()
    {
        if (currentScreen > 0)
        {
            Say("left arrow says which screen is now " + currentScreen);
            // Both steps count, so 5 goes to 3; from 1 the first step gives 0 and the clamp below
            // holds it there.
            currentScreen -= 1;
            Say("left arrow says which screen is now " + currentScreen);
            currentScreen = Math.Max(0, currentScreen - 1);
            Say("left arrow says which screen is now " + currentScreen);
        }
        else
        {
            Say("left arrow says which screen is now " + currentScreen);
            currentScreen = Math.Min(8, numberOfScreens);
            Say("left arrow says which screen is now " + currentScreen);
        }
        // The camera follows the index, so what is shown is always where the index says.
        optimizeIt();
        defineNextCameraLoc();
    }

    public void goNext()
    {
        if (currentScreen >= 0) currentScreen += 1;
        // Wraps past the end: 9 becomes 10, which is over the limit of 9, and so 0.
        if (currentScreen > numberOfScreens) currentScreen = 0;
        Say("goNext is starting optimizeIt with " + currentScreen);
        optimizeIt();
        defineNextCameraLoc();
    }

    public void goPrev()
    {
        if (currentScreen <= numberOfScreens) currentScreen -= 1;
        // Wraps the other way: 0 becomes -1 and then 9.
        if (currentScreen < 0) currentScreen = numberOfScreens;
        Say("goPrev is starting optimizeIt with " + currentScreen);
        optimizeIt();
        defineNextCameraLoc();
    }

    public void go1() { }

    /// <summary>
    /// Call once per page turn, after the index changes. Starting at 0 with history 5 and 5, paging
    /// to 1, 2 and 3 hides 5, 5 and then 1, leaving 2 and 3 shown.
    /// </summary>
    void optimizeIt()
    {
        Say("Optimize it thinks Currenctscreen is now" + currentScreen);
        Section(currentScreen)?.SetActive(true);
        // Skipped when the player has paged back to that section, which was activated just above.
        if (currentScreen != twoScreensAgo) Section(twoScreensAgo)?.SetActive(false);
        twoScreensAgo = lastScreen;
        lastScreen = currentScreen;
    }

    void defineNextCameraLoc()
    {
        // Without a section the previous target stays in force.
        if (Section(currentScreen) is not { } s) return;
        var p = s.Transform.Position;
        nextPositionCameraLocX = p.X;
        // The viewpoint sits 7 above the section and 151 before it on Z: a section at (10, 0, 0)
        // gives (10, 7, -151).
        nextPositionCameraLocY = p.Y + 7;
        nextPositionCameraLocZ = p.Z - 151;
        if (nextPositionLoc == null) return;
        nextPositionLoc.Position = new Vector3(nextPositionCameraLocX, nextPositionCameraLocY, nextPositionCameraLocZ);
        destination = nextPositionLoc;
    }

    /// <summary>
    /// Advances one section and retargets the camera, but leaves optimizeIt out, so which sections
    /// are active does not change.
    /// </summary>
    public void moveCameraPosition()
    {
        int entry = currentScreen;
        if (currentScreen < 9)
        {
            currentScreen += 1;
            Say("<9 currentScreen is now " + currentScreen);
            nextPosition = postition1;
        }
        // Index 9 is never kept here: entering with 8 steps to 9 and on to 0, and entering with 9
        // also gives 0, while 3 simply becomes 4.
        if (currentScreen == 9 || entry == 9)
        {
            currentScreen = 0;
            Say("==9 which screen is now" + 0);
        }
        // The target is worked out for the section the index ends on, not the one it passed.
        if (Section(currentScreen) is { } s)
        {
            var p = s.Transform.Position;
            Say("X,Y, and Z should be " + Fmt.Of(p.X) + "," + Fmt.Of(p.Y + 7) + "," + Fmt.Of(p.Z - 151));
            defineNextCameraLoc();
            if (nextPositionLoc != null) Say("after editing the nextPositionLoc.position it is now " + Fmt.Of(nextPositionLoc.Position));
            Say("section[x] is " + Fmt.Of(p));
            Say("section[x]Loc is " + Fmt.Of(p));
        }
        if (entry <= 9) destination = nextPositionLoc;
    }

    public void updateScreen()
    {
        Say("currentScreen is now" + currentScreen);
        Say("lastscreen is now" + lastScreen);
        // At index 0 this stores -1, which Section turns into null, so the later hide step does
        // nothing.
        lastScreen = currentScreen - 1;
    }

    /// <summary>
    /// Gives null for an index outside the array as well as for an empty slot, so callers need just
    /// one null check.
    /// </summary>
    GameObject? Section(int index) => index >= 0 && index < section.Length ? section[index] : null;

    void Say(string line) => Engine.Log.Info(line);
}
