using Tarung.Engine;
using Tarung.Game.CustomChar;

namespace Tarung.Game.Tests.CustomChar;

/// <summary>The custom characters' named renderers, sprites, fields and links reach the slots the loaders fill.</summary>
public sealed class NamedMemberTests : IDisposable
{
    readonly CustomWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void TheBodyPartNamesAreThePartsInPartOrder()
    {
        _w.In(() =>
        {
            var go = new GameObject("figure");
            var loader = go.AddComponent<ImageLoader>();
            var editor = go.AddComponent<onlinechareditor>();
            var r = Enumerable.Range(0, 11).Select(i => new GameObject("r" + i).AddComponent<SpriteRenderer>()).ToArray();
            for (int i = 0; i < 11; i++) loader.Parts[i] = editor.Previews[i] = r[i];
            // Part 0 the head ... part 10 the second leg; previews 1 to 11 the same parts.
            Assert.Same(r[0], loader.Kepala);
            Assert.Same(r[2], loader.torso);
            Assert.Same(r[5], loader.hand1);
            Assert.Same(r[10], loader.leg2);
            Assert.Same(r[0], editor.srKepala);
            Assert.Same(r[7], editor.srhip1);
            Assert.Same(r[10], editor.srleg2);

            var sprite = Sprite.Create(Texture2D.CreatePlaceholder("torso"), 100f, "torso");
            loader.torosoasli = sprite;
            editor.torsoasli = sprite;
            Assert.Same(sprite, loader.BuiltIn[2]);
            Assert.Same(sprite, editor.BuiltIn[2]);
        });
    }

    [Fact]
    public void TheFrameSlotNamesAreTheTemplatesRenderersOfThoseNames()
    {
        var go = _w.In(() => GameObject.Instantiate(_w.Engine.Templates.Get(CustomTemplates.FrameSlotCharacter)));
        _w.In(() =>
        {
            var loader = go.GetComponent<ImageLoaderChars>()!;
            SpriteRenderer Named(string n) => go.GetComponentsInChildren<SpriteRenderer>(true).Single(s => s.GameObject.Name == n);
            Assert.Same(Named("idle1"), loader.idle1);
            Assert.Same(Named("run6"), loader.run6);
            Assert.Same(Named("land1"), loader.land1);
            Assert.Same(Named("atck8"), loader.atck8);
            Assert.Same(Named("atckb1"), loader.atckb1);
            Assert.Same(Named("atckc11"), loader.atckc11);
            Assert.Same(Named("atckg5"), loader.atckg5);
        });
    }
}
