/*
 * Plays out a supply drop in one simulated world and checks the touch that uses it up. A helper
 * spawns the drop from a template and sets its amount. One test lets a real fighter walk into it,
 * the other puts bare tagged bodies on it, and both then read whether the drop is gone and whether
 * its sound played.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Game.Match;
using Tarung.Game.Scenes;

namespace Tarung.Game.Tests.Match.Objects;

/// <summary>A supply drop on the floor: who takes it, what it gives and what it sounds like.</summary>
public class SupplyPickupTests
{
    static Supply Drop(ObjectsWorld w, string template, float x, int amount) => w.In(() =>
    {
        var s = GameObject.Instantiate(template, new Vector3(x, 0.3f, 0), Quaternion.Identity).GetComponent<Supply>()!;
        s.IncreaseAmount = amount;
        return s;
    });

    [Fact]
    public void AFighterWalkingIntoAPotionGetsItOnceWithTheSpelSound()
    {
        using var w = new ObjectsWorld();
        var pc = w.Fighter(0f);
        w.Seconds(0.3f);
        // Health starts at 1, so a single potion of 2 must end at exactly 3.
        w.In(() => pc.CurrentHealth = 1);
        var drop = Drop(w, TeamBattleScene.SupplyPotion, 2f, 2);
        w.Seconds(0.3f);
        w.Input.SetAxis("Horizontal", 1f);
        w.Seconds(1.5f);
        Assert.Equal(3, pc.CurrentHealth);
        // A destroyed engine object converts to false, which is how these tests see that the drop
        // was taken.
        Assert.False(w.In(() => (bool)drop));
        Assert.Equal(1, w.Audio.Played.Count(p => p.Clip == "spel"));
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("LocalPlayer", true)]
    [InlineData("Bullet", false)]
    [InlineData("Platform", false)]
    public void ADropGoesOnlyWhenAFighterTagTouchesIt(string tag, bool taken)
    {
        using var w = new ObjectsWorld();
        var drop = Drop(w, TeamBattleScene.SupplyAmmo, 0f, 5);
        w.Seconds(0.5f);
        w.Toucher(tag, 0f, 0.45f, trigger: false);
        w.Frames(5);
        Assert.Equal(taken, !w.In(() => (bool)drop));
        Assert.Equal(taken, w.Audio.WasPlayed("spel"));
    }
}
