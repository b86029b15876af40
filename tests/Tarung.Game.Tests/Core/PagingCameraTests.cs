/*
 * Checks mainCode, which pages a camera through ten sections by index and moves it towards a
 * shared target. The constructor builds the scene and runs one frame, and tests then page by
 * calling methods inside the engine's context or by tapping the left arrow. AssertAimedAt checks
 * the goal, which is set at once, while the camera itself needs stepped time to arrive.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Core;

namespace Tarung.Game.Tests.Core;

/// <summary>The paging camera over ten sections spaced 10 units apart.</summary>
public sealed class PagingCameraTests : IDisposable
{
    readonly HeadlessHost _host = new();
    mainCode _pager = null!;
    GameObject[] _sections = null!;
    Transform _target = null!;

    public PagingCameraTests()
    {
        _host.Engine.Scenes.Register("T", _ =>
        {
            _sections = Enumerable.Range(0, 10).Select(i =>
            {
                var s = new GameObject("Section" + i);
                s.Transform.Position = new Vector3(i * 10, 0, 0);
                return s;
            }).ToArray();
            _target = new GameObject("Target").Transform;
            var cam = new GameObject("Cam");
            _pager = cam.AddComponent<mainCode>();
            // Fills the slots of the component's own section collection, so it must already have
            // room for ten.
            for (int i = 0; i < 10; i++) _pager.section[i] = _sections[i];
            _pager.postition1 = _sections[0].Transform;
            _pager.postition2 = _sections[1].Transform;
            _pager.nextPositionLoc = _target;
        });
        _host.LoadScene("T");
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    void Call(Action a)
    {
        using (_host.Enter()) a();
    }

    /// <summary>
    /// Steps once with the key down and once after letting go, so the tap is complete and the key
    /// is not left held for later frames.
    /// </summary>
    void TapLeft()
    {
        _host.Input.Hold(Key.Left);
        _host.Step();
        _host.Input.Release(Key.Left);
        _host.Step();
    }

    /// <summary>The camera's goal is the current section's place, raised 7 and brought 151 nearer.</summary>
    void AssertAimedAt(int section)
    {
        Assert.Same(_target, _pager.destination);
        Assert.Equal(new Vector3(section * 10, 7, -151), _target.Position);
    }

    /// <summary>
    /// numberOfScreens is the highest index, 9, and not the count of ten. journeyLength is the
    /// distance between the two markers, at x = 0 and x = 10.
    /// </summary>
    [Fact]
    public void ItStartsOnTheFirstSectionWithTheJourneyBetweenTheFirstTwoMarkers()
    {
        Assert.Equal(0, _pager.currentScreen);
        Assert.Equal(5, _pager.lastScreen);
        Assert.Equal(9, _pager.numberOfScreens);
        Assert.Equal(10, _pager.journeyLength, 3);
    }

    [Fact]
    public void NextFromTheLastWrapsToTheFirstAndPreviousFromTheFirstToTheLast()
    {
        _pager.currentScreen = 9;
        Call(_pager.goNext);
        Assert.Equal(0, _pager.currentScreen);
        AssertAimedAt(0);

        Call(_pager.goPrev);
        Assert.Equal(9, _pager.currentScreen);
        AssertAimedAt(9);
        Assert.True(_host.LogContains("goPrev is starting optimizeIt with 9"));
    }

    [Fact]
    public void PagingShowsTheCurrentAndThePreviousSectionAndTheCameraGetsThere()
    {
        Call(_pager.goNext);
        Call(_pager.goNext);
        Assert.True(_sections[1].ActiveSelf && _sections[2].ActiveSelf);
        // The third step goes from 2 to 3, so section 1 is no longer the current or the previous
        // one and is switched off.
        Call(_pager.goNext);
        Assert.False(_sections[1].ActiveSelf);
        Assert.True(_sections[2].ActiveSelf && _sections[3].ActiveSelf);
        // Long enough for the camera to close in on section 3 at x = 30; the check allows a small
        // remaining distance.
        _host.StepSeconds(20);
        Assert.True(Vector3.Distance(new Vector3(30, 7, -151), _pager.Transform.Position) < 0.1f);
    }

    /// <summary>
    /// From 5 the arrow lands on 3, and from 1 it stops at 0 instead of wrapping. Only a start on 0
    /// goes round the end, to 8.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(5, 3)]
    [InlineData(0, 8)]
    public void TheLeftArrowGoesTwoBackNeverBelowTheFirstAndTheCameraFollows(int from, int to)
    {
        _pager.currentScreen = from;
        TapLeft();
        Assert.Equal(to, _pager.currentScreen);
        AssertAimedAt(to);
        Assert.True(_sections[to].ActiveSelf);
        // Paging on from there still works.
        Call(_pager.goNext);
        Assert.Equal(to + 1, _pager.currentScreen);
    }

    /// <summary>
    /// Unlike goNext, which moves from 8 to 9, this method already wraps at 8, so the last section
    /// is not reached this way.
    /// </summary>
    [Theory]
    [InlineData(3, 4)]
    [InlineData(8, 0)]
    [InlineData(9, 0)]
    public void MovingTheCameraOnAimsAtTheSectionTheIndexEndsOn(int from, int to)
    {
        _pager.currentScreen = from;
        Call(_pager.moveCameraPosition);
        Assert.Equal(to, _pager.currentScreen);
        AssertAimedAt(to);
    }

    [Fact]
    public void AnUpdateFromTheFirstSectionLeavesNothingOutOfRange()
    {
        // Called on section 0, this leaves lastScreen at -1, which is no valid index. The paging
        // after it must still work: 0 to 1, to 2, and back to 1.
        Call(_pager.updateScreen);
        Assert.Equal(-1, _pager.lastScreen);
        Call(_pager.goNext);
        Call(_pager.goNext);
        Call(_pager.goPrev);
        Assert.Equal(1, _pager.currentScreen);
        AssertAimedAt(1);
    }
}
