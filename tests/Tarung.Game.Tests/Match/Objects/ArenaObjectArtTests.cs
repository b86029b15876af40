using Tarung.Engine;
using Tarung.Game.Match.Objects;

namespace Tarung.Game.Tests.Match.Objects;

public class ArenaObjectArtTests
{
    // An arrow's point is its thinnest column: it must lie on the side the pad sends to.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABlinkPadsArrowsPointWhereItSends(bool right)
    {
        var t = ArenaObjectArt.Pad(right).Texture;
        var white = new Color(1f, 1f, 1f);
        int[] height = Enumerable.Range(0, t.Width).Select(x => Enumerable.Range(0, t.Height).Count(y => t.GetPixel(x, y) == white)).ToArray();
        // Each run of arrow columns is one arrow, widest at its back.
        int arrows = 0;
        for (int x = 0; x < t.Width;)
        {
            if (height[x] == 0) { x++; continue; }
            int start = x;
            while (x < t.Width && height[x] > 0) x++;
            var run = height[start..x];
            if (run.Length < 3) continue;
            arrows++;
            int thin = Array.IndexOf(run, run.Min()), wide = Array.LastIndexOf(run, run.Max());
            if (right) Assert.True(thin > wide, $"arrow at x {start}: point at {start + thin}, back at {start + wide}");
            else Assert.True(thin < Array.IndexOf(run, run.Max()), $"arrow at x {start}: point at {start + thin}, back at {start + wide}");
        }
        Assert.True(arrows >= 2, $"{arrows} arrows drawn");
    }
}
