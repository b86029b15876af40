/*
 * Checks two separate things: how held buttons and bound keys appear to game code frame by frame,
 * and that the generated placeholder art is repeatable, varied and opaque where it should be. The
 * input tests change the host's input between steps and look at the state either from a
 * component's Update or after the step. The art tests need no host and inspect pixel arrays
 * directly.
 */
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Rendering;

public class VirtualInputTests
{
    [Fact]
    public void Virtual_button_is_down_only_on_the_frame_it_was_pressed()
    {
        using var host = new HeadlessHost();
        var seen = new List<(bool Down, bool Held, bool Up)>();
        // The list is handed over before the first step, since Reader.Update adds to it on each
        // frame and Seen has no list of its own.
        using (host.Enter()) new GameObject("reader").AddComponent<Reader>().Seen = seen;
        host.Step();
        host.Input.HoldButton("zorvik");
        host.Step(3);
        host.Input.ReleaseButton("zorvik");
        host.Step(2);
        // One entry a frame, six in all: one idle, three held, two after the release. Down is true
        // only on the first held frame and Up only on the first frame after the release, when Held
        // is already false.
        Assert.Equal([(false, false, false), (true, true, false), (false, true, false), (false, true, false), (false, false, true), (false, false, false)], seen);
    }

    private sealed class Reader : Component
    {
        public List<(bool, bool, bool)> Seen = null!;
        public override void Update()
        {
            // Two reads in one frame see the same state.
            bool first = Engine.Input.GetButtonDown("zorvik");
            Assert.Equal(first, Engine.Input.GetButtonDown("zorvik"));
            Seen.Add((first, Engine.Input.GetButton("zorvik"), Engine.Input.GetButtonUp("zorvik")));
            // Unknown names read as not pressed and as zero instead of throwing.
            Assert.False(Engine.Input.GetButtonDown("no such button"));
            Assert.Equal(0f, Engine.Input.GetAxis("no such axis"));
        }
    }

    [Fact]
    public void Keyboard_binding_drives_the_named_button_and_axis()
    {
        using var host = new HeadlessHost();
        host.Engine.Input.Bindings.BindButton("P0_Jump", Key.W);
        // The first key drives the axis negative and the second positive, so holding A gives -1.
        host.Engine.Input.Bindings.BindAxis("P0_Horizontal", Key.A, Key.D);
        host.Input.Hold(Key.W);
        host.Input.Hold(Key.A);
        host.Step();
        using (host.Enter())
        {
            Assert.True(host.Engine.Input.GetButtonDown("P0_Jump"));
            Assert.Equal(-1f, host.Engine.Input.GetAxisRaw("P0_Horizontal"));
        }
    }
}

public class PlaceholderArtTests
{
    private static readonly string[] Keys = ["Kastor", "Velmo", "Wenlaki", "Pemmick", "Rhavo", "Oska", "Quillon", "PazzotRider"];

    /// <summary>
    /// Counts pixels whose alpha, the fourth byte of each, is above zero, so half-transparent ones
    /// count too.
    /// </summary>
    private static int Opaque(Texture2D t) => Enumerable.Range(0, t.Width * t.Height).Count(i => t.Pixels[i * 4 + 3] > 0);

    [Fact]
    public void Characters_differ_in_colour_and_silhouette_and_repeat_exactly()
    {
        var colours = Keys.Select(PlaceholderArt.ColorFor).ToArray();
        Assert.Equal(Keys.Length, colours.Distinct().Count());
        var images = Keys.Select(k => PlaceholderArt.Character(k)).ToArray();
        // Silhouettes: the alpha masks differ pairwise.
        for (int a = 0; a < images.Length; a++)
            for (int b = a + 1; b < images.Length; b++)
            {
                // Counts the pixels that are filled in one picture and empty in the other. Colour
                // plays no part, so two characters with the same outline fail even when their
                // colours differ. More than 20 of the 4096 pixels must differ.
                int diff = 0;
                for (int i = 0; i < 64 * 64; i++)
                    if ((images[a].Pixels[i * 4 + 3] > 0) != (images[b].Pixels[i * 4 + 3] > 0)) diff++;
                Assert.True(diff > 20, $"{Keys[a]} and {Keys[b]} look alike");
            }
        // Compares the contents of a second drawing with the first, so the same key has to give
        // the same bytes each time.
        Assert.Equal(images[0].Pixels, PlaceholderArt.Character("Kastor").Pixels);
        // Neither nearly empty nor nearly full: between 300 and 3796 of the 4096 pixels are
        // filled.
        Assert.All(images, t => Assert.InRange(Opaque(t), 300, 64 * 64 - 300));
    }

    [Fact]
    public void Poses_change_the_picture()
    {
        var poses = Enum.GetValues<CharacterPose>().Select(p => PlaceholderArt.Character("Kastor", p)).ToArray();
        // Byte arrays compare by reference, so Distinct on them would find every picture
        // different. As Base64 text they compare by content.
        Assert.Equal(poses.Length, poses.Select(t => Convert.ToBase64String(t.Pixels)).Distinct().Count());
    }

    [Fact]
    public void Tiles_icons_and_panels_are_opaque_where_expected()
    {
        var tile = PlaceholderArt.Tile("ground");
        Assert.Equal(32 * 32, Opaque(tile));
        var icon = PlaceholderArt.Icon("coin");
        // The upper limit is one below the full 1024, so an icon has at least one see-through
        // pixel, while a tile has none.
        Assert.InRange(Opaque(icon), 100, 32 * 32 - 1);
        var panel = PlaceholderArt.Panel(40, 20, Color.Blue, Color.White, radius: 6, borderWidth: 2);
        Assert.Equal(0, panel.Pixels[3]);                 // rounded corner is see-through
        Assert.Equal(Color.Blue, panel.GetPixel(20, 10)); // inside
        Assert.Equal(Color.White, panel.GetPixel(20, 0)); // border
        // The same key returns the same sprite object, so callers share it.
        Assert.Same(PlaceholderArt.IconSprite("coin"), PlaceholderArt.IconSprite("coin"));
    }
}
