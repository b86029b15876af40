/*
 * Gives the custom characters' code and bound data one typed name per array slot, dictionary entry
 * or chain neighbour, without storing anything itself. Each accessor reads or writes the
 * collection at the moment of the call, so the loops in ImageLoader, ImageLoaderChars and
 * JsonFrameGroup see a value set by name at once, and the reverse. Parts go by part number from 0,
 * document frames by slot from 1, and frame-slot renderers by their own name as dictionary key.
 * The jsn links have no setter: they look the neighbour up by Row at each read. Renaming an
 * accessor breaks data that binds it, and changing an index silently redirects it to another part.
 */
using Tarung.Engine;
using Tarung.Engine.UI;

#pragma warning disable CS8981 // lower-case names: template and scene data bind these by name

namespace Tarung.Game.CustomChar;

// The named renderers, sprites, fields and links of the custom characters, each over its slot of the
// arrays the code walks: a table for the loops, a name for whoever reads one part.

public sealed partial class ImageLoader
{
    /// <summary>
    /// The index is the part number of PartTable.Rows, and each name equals that row's Renderer, so
    /// Kepala is 0 and leg2 is 10. Show reads the slot only once the download has ended: a renderer
    /// assigned meanwhile still gets the picture, and a null or dead one is skipped. Assign before
    /// the pictures arrive, because textures are tracked per part and not per renderer: one swapped
    /// out later keeps a sprite whose texture the next Show, or OnDestroy, releases.
    /// </summary>
    public SpriteRenderer? Kepala { get => Parts[0]; set => Parts[0] = value; }
    public SpriteRenderer? tubuh { get => Parts[1]; set => Parts[1] = value; }
    public SpriteRenderer? torso { get => Parts[2]; set => Parts[2] = value; }
    /// <summary>
    /// PartFigure finds the limbs through Transform.Find with the same row names, not through these
    /// properties. Pointing arm1 at another renderer therefore changes where the picture goes, but
    /// not which child swings while running.
    /// </summary>
    public SpriteRenderer? arm1 { get => Parts[3]; set => Parts[3] = value; }
    public SpriteRenderer? arm2 { get => Parts[4]; set => Parts[4] = value; }
    public SpriteRenderer? hand1 { get => Parts[5]; set => Parts[5] = value; }
    public SpriteRenderer? hand2 { get => Parts[6]; set => Parts[6] = value; }
    public SpriteRenderer? hip1 { get => Parts[7]; set => Parts[7] = value; }
    public SpriteRenderer? hip2 { get => Parts[8]; set => Parts[8] = value; }
    public SpriteRenderer? leg1 { get => Parts[9]; set => Parts[9] = value; }
    public SpriteRenderer? leg2 { get => Parts[10]; set => Parts[10] = value; }
    /// <summary>
    /// Show puts this sprite on the renderer when a finished download is no usable image; if the
    /// slot is null, the renderer is left with no sprite. It is not used when the URL is refused or
    /// GetImage gives null, because Show is then never reached and the renderer keeps what it had.
    /// Setting it later does not repaint a part that has already fallen back.
    /// </summary>
    public Sprite? kpalaasli { get => BuiltIn[0]; set => BuiltIn[0] = value; }
    public Sprite? tubuhasli { get => BuiltIn[1]; set => BuiltIn[1] = value; }
    /// <summary>
    /// The spelling is the one in row 2 of PartTable, and it differs from torsoasli in
    /// onlinechareditor. Data binds by name, so the two are not interchangeable.
    /// </summary>
    public Sprite? torosoasli { get => BuiltIn[2]; set => BuiltIn[2] = value; }
    public Sprite? arm1asli { get => BuiltIn[3]; set => BuiltIn[3] = value; }
    public Sprite? arm2asli { get => BuiltIn[4]; set => BuiltIn[4] = value; }
    public Sprite? hand1asli { get => BuiltIn[5]; set => BuiltIn[5] = value; }
    public Sprite? hand2asli { get => BuiltIn[6]; set => BuiltIn[6] = value; }
    public Sprite? hip1asli { get => BuiltIn[7]; set => BuiltIn[7] = value; }
    public Sprite? hip2asli { get => BuiltIn[8]; set => BuiltIn[8] = value; }
    public Sprite? leg1asli { get => BuiltIn[9]; set => BuiltIn[9] = value; }
    public Sprite? leg2asli { get => BuiltIn[10]; set => BuiltIn[10] = value; }
}

public sealed partial class onlinechareditor
{
    /// <summary>
    /// Field names follow the Key column of PartTable, not the Renderer column: part 0 is kepala
    /// here and Kepala in ImageLoader, which are different names to C#. The index is again the part
    /// number, so the text in hand1 belongs to part 5, whose key is hand1.
    /// </summary>
    public InputField? kepala { get => Fields[0]; set => Fields[0] = value; }
    public InputField? tubuh { get => Fields[1]; set => Fields[1] = value; }
    public InputField? torso { get => Fields[2]; set => Fields[2] = value; }
    public InputField? arm1 { get => Fields[3]; set => Fields[3] = value; }
    public InputField? arm2 { get => Fields[4]; set => Fields[4] = value; }
    public InputField? hand1 { get => Fields[5]; set => Fields[5] = value; }
    public InputField? hand2 { get => Fields[6]; set => Fields[6] = value; }
    public InputField? hip1 { get => Fields[7]; set => Fields[7] = value; }
    public InputField? hip2 { get => Fields[8]; set => Fields[8] = value; }
    public InputField? leg1 { get => Fields[9]; set => Fields[9] = value; }
    public InputField? leg2 { get => Fields[10]; set => Fields[10] = value; }
    /// <summary>
    /// Names are "sr" plus the row's Renderer, which keeps them apart from the input fields of the
    /// same part. The index is the part number from 0, not the editor's preview number that
    /// PartTable mentions: srhand1 is index 5, while its preview number is 6.
    /// </summary>
    public SpriteRenderer? srKepala { get => Previews[0]; set => Previews[0] = value; }
    public SpriteRenderer? srtubuh { get => Previews[1]; set => Previews[1] = value; }
    public SpriteRenderer? srtorso { get => Previews[2]; set => Previews[2] = value; }
    public SpriteRenderer? srarm1 { get => Previews[3]; set => Previews[3] = value; }
    public SpriteRenderer? srarm2 { get => Previews[4]; set => Previews[4] = value; }
    public SpriteRenderer? srhand1 { get => Previews[5]; set => Previews[5] = value; }
    public SpriteRenderer? srhand2 { get => Previews[6]; set => Previews[6] = value; }
    public SpriteRenderer? srhip1 { get => Previews[7]; set => Previews[7] = value; }
    public SpriteRenderer? srhip2 { get => Previews[8]; set => Previews[8] = value; }
    public SpriteRenderer? srleg1 { get => Previews[9]; set => Previews[9] = value; }
    public SpriteRenderer? srleg2 { get => Previews[10]; set => Previews[10] = value; }
    /// <summary>
    /// These go to the editor's own BuiltIn and not to the one in ImageLoader, so a sprite set here
    /// does not change what a fighter's part falls back to. Keep the indexes in step with Fields
    /// and Previews, since the three share the part number.
    /// </summary>
    public Sprite? kpalaasli { get => BuiltIn[0]; set => BuiltIn[0] = value; }
    public Sprite? tubuhasli { get => BuiltIn[1]; set => BuiltIn[1] = value; }
    public Sprite? torsoasli { get => BuiltIn[2]; set => BuiltIn[2] = value; }
    public Sprite? arm1asli { get => BuiltIn[3]; set => BuiltIn[3] = value; }
    public Sprite? arm2asli { get => BuiltIn[4]; set => BuiltIn[4] = value; }
    public Sprite? hand1asli { get => BuiltIn[5]; set => BuiltIn[5] = value; }
    public Sprite? hand2asli { get => BuiltIn[6]; set => BuiltIn[6] = value; }
    public Sprite? hip1asli { get => BuiltIn[7]; set => BuiltIn[7] = value; }
    public Sprite? hip2asli { get => BuiltIn[8]; set => BuiltIn[8] = value; }
    public Sprite? leg1asli { get => BuiltIn[9]; set => BuiltIn[9] = value; }
    public Sprite? leg2asli { get => BuiltIn[10]; set => BuiltIn[10] = value; }
}

public sealed partial class ImageLoaderChars
{
    /// <summary>
    /// Reading through TryGetValue makes a name that was never bound give null, where the indexer
    /// would throw KeyNotFoundException. A key stored with a null value reads the same, and Show
    /// treats both cases alike, releasing the downloaded texture instead of keeping it. The
    /// dictionary compares ordinally, so the string must match the SlotTable renderer name in case
    /// as well.
    /// </summary>
    SpriteRenderer? R(string name) => Renderers.TryGetValue(name, out var r) ? r : null;

    /// <summary>
    /// The setter goes straight to the indexer, which adds the key on first use and replaces the
    /// value afterwards, so binding order does not matter. The key must be the group name plus a
    /// number from 1, as SlotTable.Renderers builds it. A typing slip in one of these strings would
    /// compile, and Show would then find no renderer under the expected name.
    /// </summary>
    public SpriteRenderer? idle1 { get => R("idle1"); set => Renderers["idle1"] = value; }
    public SpriteRenderer? idle2 { get => R("idle2"); set => Renderers["idle2"] = value; }
    public SpriteRenderer? idle3 { get => R("idle3"); set => Renderers["idle3"] = value; }
    public SpriteRenderer? idle4 { get => R("idle4"); set => Renderers["idle4"] = value; }
    /// <summary>
    /// No frame slot targets this renderer: the idle slots are 1 to 4, and slot 5 is already run1.
    /// A download never changes its sprite.
    /// </summary>
    public SpriteRenderer? idle5 { get => R("idle5"); set => Renderers["idle5"] = value; }
    /// <summary>
    /// The number in the name is not the slot number that loadrpc receives. Four idle slots come
    /// first, so run1 is slot 5 and is read from SlotTable.Rows[4].
    /// </summary>
    public SpriteRenderer? run1 { get => R("run1"); set => Renderers["run1"] = value; }
    public SpriteRenderer? run2 { get => R("run2"); set => Renderers["run2"] = value; }
    public SpriteRenderer? run3 { get => R("run3"); set => Renderers["run3"] = value; }
    public SpriteRenderer? run4 { get => R("run4"); set => Renderers["run4"] = value; }
    public SpriteRenderer? run5 { get => R("run5"); set => Renderers["run5"] = value; }
    public SpriteRenderer? run6 { get => R("run6"); set => Renderers["run6"] = value; }
    public SpriteRenderer? jump1 { get => R("jump1"); set => Renderers["jump1"] = value; }
    public SpriteRenderer? jump2 { get => R("jump2"); set => Renderers["jump2"] = value; }
    public SpriteRenderer? hurt1 { get => R("hurt1"); set => Renderers["hurt1"] = value; }
    public SpriteRenderer? hurt2 { get => R("hurt2"); set => Renderers["hurt2"] = value; }
    public SpriteRenderer? die1 { get => R("die1"); set => Renderers["die1"] = value; }
    public SpriteRenderer? die2 { get => R("die2"); set => Renderers["die2"] = value; }
    public SpriteRenderer? die3 { get => R("die3"); set => Renderers["die3"] = value; }
    public SpriteRenderer? land1 { get => R("land1"); set => Renderers["land1"] = value; }
    /// <summary>
    /// The eight attack frames are the last slots, 19 to 26: atck1 is 19 and atck8 is 26, the
    /// highest number loadrpc accepts.
    /// </summary>
    public SpriteRenderer? atck1 { get => R("atck1"); set => Renderers["atck1"] = value; }
    public SpriteRenderer? atck2 { get => R("atck2"); set => Renderers["atck2"] = value; }
    public SpriteRenderer? atck3 { get => R("atck3"); set => Renderers["atck3"] = value; }
    public SpriteRenderer? atck4 { get => R("atck4"); set => Renderers["atck4"] = value; }
    public SpriteRenderer? atck5 { get => R("atck5"); set => Renderers["atck5"] = value; }
    public SpriteRenderer? atck6 { get => R("atck6"); set => Renderers["atck6"] = value; }
    public SpriteRenderer? atck7 { get => R("atck7"); set => Renderers["atck7"] = value; }
    public SpriteRenderer? atck8 { get => R("atck8"); set => Renderers["atck8"] = value; }
    /// <summary>
    /// From here to atckg5 are the 43 renderers of the last six groups (10 + 11 + 3 + 6 + 8 + 5).
    /// They have names but no row in SlotTable.Rows, so Show is never called for them and they keep
    /// the sprite they were given. Filling them would take new slots as well as these names.
    /// </summary>
    public SpriteRenderer? atckb1 { get => R("atckb1"); set => Renderers["atckb1"] = value; }
    public SpriteRenderer? atckb2 { get => R("atckb2"); set => Renderers["atckb2"] = value; }
    public SpriteRenderer? atckb3 { get => R("atckb3"); set => Renderers["atckb3"] = value; }
    public SpriteRenderer? atckb4 { get => R("atckb4"); set => Renderers["atckb4"] = value; }
    public SpriteRenderer? atckb5 { get => R("atckb5"); set => Renderers["atckb5"] = value; }
    public SpriteRenderer? atckb6 { get => R("atckb6"); set => Renderers["atckb6"] = value; }
    public SpriteRenderer? atckb7 { get => R("atckb7"); set => Renderers["atckb7"] = value; }
    public SpriteRenderer? atckb8 { get => R("atckb8"); set => Renderers["atckb8"] = value; }
    public SpriteRenderer? atckb9 { get => R("atckb9"); set => Renderers["atckb9"] = value; }
    public SpriteRenderer? atckb10 { get => R("atckb10"); set => Renderers["atckb10"] = value; }
    public SpriteRenderer? atckc1 { get => R("atckc1"); set => Renderers["atckc1"] = value; }
    public SpriteRenderer? atckc2 { get => R("atckc2"); set => Renderers["atckc2"] = value; }
    public SpriteRenderer? atckc3 { get => R("atckc3"); set => Renderers["atckc3"] = value; }
    public SpriteRenderer? atckc4 { get => R("atckc4"); set => Renderers["atckc4"] = value; }
    public SpriteRenderer? atckc5 { get => R("atckc5"); set => Renderers["atckc5"] = value; }
    public SpriteRenderer? atckc6 { get => R("atckc6"); set => Renderers["atckc6"] = value; }
    public SpriteRenderer? atckc7 { get => R("atckc7"); set => Renderers["atckc7"] = value; }
    public SpriteRenderer? atckc8 { get => R("atckc8"); set => Renderers["atckc8"] = value; }
    public SpriteRenderer? atckc9 { get => R("atckc9"); set => Renderers["atckc9"] = value; }
    public SpriteRenderer? atckc10 { get => R("atckc10"); set => Renderers["atckc10"] = value; }
    public SpriteRenderer? atckc11 { get => R("atckc11"); set => Renderers["atckc11"] = value; }
    public SpriteRenderer? atckd1 { get => R("atckd1"); set => Renderers["atckd1"] = value; }
    public SpriteRenderer? atckd2 { get => R("atckd2"); set => Renderers["atckd2"] = value; }
    public SpriteRenderer? atckd3 { get => R("atckd3"); set => Renderers["atckd3"] = value; }
    public SpriteRenderer? atcke1 { get => R("atcke1"); set => Renderers["atcke1"] = value; }
    public SpriteRenderer? atcke2 { get => R("atcke2"); set => Renderers["atcke2"] = value; }
    public SpriteRenderer? atcke3 { get => R("atcke3"); set => Renderers["atcke3"] = value; }
    public SpriteRenderer? atcke4 { get => R("atcke4"); set => Renderers["atcke4"] = value; }
    public SpriteRenderer? atcke5 { get => R("atcke5"); set => Renderers["atcke5"] = value; }
    public SpriteRenderer? atcke6 { get => R("atcke6"); set => Renderers["atcke6"] = value; }
    public SpriteRenderer? atckf1 { get => R("atckf1"); set => Renderers["atckf1"] = value; }
    public SpriteRenderer? atckf2 { get => R("atckf2"); set => Renderers["atckf2"] = value; }
    public SpriteRenderer? atckf3 { get => R("atckf3"); set => Renderers["atckf3"] = value; }
    public SpriteRenderer? atckf4 { get => R("atckf4"); set => Renderers["atckf4"] = value; }
    public SpriteRenderer? atckf5 { get => R("atckf5"); set => Renderers["atckf5"] = value; }
    public SpriteRenderer? atckf6 { get => R("atckf6"); set => Renderers["atckf6"] = value; }
    public SpriteRenderer? atckf7 { get => R("atckf7"); set => Renderers["atckf7"] = value; }
    public SpriteRenderer? atckf8 { get => R("atckf8"); set => Renderers["atckf8"] = value; }
    public SpriteRenderer? atckg1 { get => R("atckg1"); set => Renderers["atckg1"] = value; }
    public SpriteRenderer? atckg2 { get => R("atckg2"); set => Renderers["atckg2"] = value; }
    public SpriteRenderer? atckg3 { get => R("atckg3"); set => Renderers["atckg3"] = value; }
    public SpriteRenderer? atckg4 { get => R("atckg4"); set => Renderers["atckg4"] = value; }
    public SpriteRenderer? atckg5 { get => R("atckg5"); set => Renderers["atckg5"] = value; }
}

public abstract partial class JsonFrameGroup
{
    /// <summary>
    /// Each component has its own 71-element array, and processJsonData fills just the slots from
    /// its row's FirstSlot on, so the same name on another member is usually null. A filled slot
    /// does not prove that the frame is on screen: sprites are stored one by one as downloads end,
    /// while the renderers change together after the walk, or not at all if an element was broken.
    /// A failed download stores a placeholder sprite, not null. After OnDestroy the sprites remain
    /// here, but their textures have been released.
    /// </summary>
    public Sprite? mySprite { get => Sprites[1]; set => Sprites[1] = value; }
    /// <summary>
    /// From here on the number in the name is the index; mySprite without a number is slot 1. Index
    /// 0 has no name.
    /// </summary>
    public Sprite? mySprite2 { get => Sprites[2]; set => Sprites[2] = value; }
    public Sprite? mySprite3 { get => Sprites[3]; set => Sprites[3] = value; }
    public Sprite? mySprite4 { get => Sprites[4]; set => Sprites[4] = value; }
    public Sprite? mySprite5 { get => Sprites[5]; set => Sprites[5] = value; }
    public Sprite? mySprite6 { get => Sprites[6]; set => Sprites[6] = value; }
    public Sprite? mySprite7 { get => Sprites[7]; set => Sprites[7] = value; }
    public Sprite? mySprite8 { get => Sprites[8]; set => Sprites[8] = value; }
    public Sprite? mySprite9 { get => Sprites[9]; set => Sprites[9] = value; }
    public Sprite? mySprite10 { get => Sprites[10]; set => Sprites[10] = value; }
    public Sprite? mySprite11 { get => Sprites[11]; set => Sprites[11] = value; }
    public Sprite? mySprite12 { get => Sprites[12]; set => Sprites[12] = value; }
    public Sprite? mySprite13 { get => Sprites[13]; set => Sprites[13] = value; }
    public Sprite? mySprite14 { get => Sprites[14]; set => Sprites[14] = value; }
    public Sprite? mySprite15 { get => Sprites[15]; set => Sprites[15] = value; }
    public Sprite? mySprite16 { get => Sprites[16]; set => Sprites[16] = value; }
    public Sprite? mySprite17 { get => Sprites[17]; set => Sprites[17] = value; }
    public Sprite? mySprite18 { get => Sprites[18]; set => Sprites[18] = value; }
    public Sprite? mySprite19 { get => Sprites[19]; set => Sprites[19] = value; }
    public Sprite? mySprite20 { get => Sprites[20]; set => Sprites[20] = value; }
    public Sprite? mySprite21 { get => Sprites[21]; set => Sprites[21] = value; }
    public Sprite? mySprite22 { get => Sprites[22]; set => Sprites[22] = value; }
    public Sprite? mySprite23 { get => Sprites[23]; set => Sprites[23] = value; }
    public Sprite? mySprite24 { get => Sprites[24]; set => Sprites[24] = value; }
    public Sprite? mySprite25 { get => Sprites[25]; set => Sprites[25] = value; }
    public Sprite? mySprite26 { get => Sprites[26]; set => Sprites[26] = value; }
    public Sprite? mySprite27 { get => Sprites[27]; set => Sprites[27] = value; }
    public Sprite? mySprite28 { get => Sprites[28]; set => Sprites[28] = value; }
    public Sprite? mySprite29 { get => Sprites[29]; set => Sprites[29] = value; }
    public Sprite? mySprite30 { get => Sprites[30]; set => Sprites[30] = value; }
    public Sprite? mySprite31 { get => Sprites[31]; set => Sprites[31] = value; }
    public Sprite? mySprite32 { get => Sprites[32]; set => Sprites[32] = value; }
    public Sprite? mySprite33 { get => Sprites[33]; set => Sprites[33] = value; }
    public Sprite? mySprite34 { get => Sprites[34]; set => Sprites[34] = value; }
    public Sprite? mySprite35 { get => Sprites[35]; set => Sprites[35] = value; }
    public Sprite? mySprite36 { get => Sprites[36]; set => Sprites[36] = value; }
    public Sprite? mySprite37 { get => Sprites[37]; set => Sprites[37] = value; }
    public Sprite? mySprite38 { get => Sprites[38]; set => Sprites[38] = value; }
    public Sprite? mySprite39 { get => Sprites[39]; set => Sprites[39] = value; }
    public Sprite? mySprite40 { get => Sprites[40]; set => Sprites[40] = value; }
    public Sprite? mySprite41 { get => Sprites[41]; set => Sprites[41] = value; }
    public Sprite? mySprite42 { get => Sprites[42]; set => Sprites[42] = value; }
    public Sprite? mySprite43 { get => Sprites[43]; set => Sprites[43] = value; }
    public Sprite? mySprite44 { get => Sprites[44]; set => Sprites[44] = value; }
    public Sprite? mySprite45 { get => Sprites[45]; set => Sprites[45] = value; }
    public Sprite? mySprite46 { get => Sprites[46]; set => Sprites[46] = value; }
    public Sprite? mySprite47 { get => Sprites[47]; set => Sprites[47] = value; }
    public Sprite? mySprite48 { get => Sprites[48]; set => Sprites[48] = value; }
    public Sprite? mySprite49 { get => Sprites[49]; set => Sprites[49] = value; }
    public Sprite? mySprite50 { get => Sprites[50]; set => Sprites[50] = value; }
    public Sprite? mySprite51 { get => Sprites[51]; set => Sprites[51] = value; }
    public Sprite? mySprite52 { get => Sprites[52]; set => Sprites[52] = value; }
    public Sprite? mySprite53 { get => Sprites[53]; set => Sprites[53] = value; }
    public Sprite? mySprite54 { get => Sprites[54]; set => Sprites[54] = value; }
    public Sprite? mySprite55 { get => Sprites[55]; set => Sprites[55] = value; }
    public Sprite? mySprite56 { get => Sprites[56]; set => Sprites[56] = value; }
    public Sprite? mySprite57 { get => Sprites[57]; set => Sprites[57] = value; }
    public Sprite? mySprite58 { get => Sprites[58]; set => Sprites[58] = value; }
    public Sprite? mySprite59 { get => Sprites[59]; set => Sprites[59] = value; }
    public Sprite? mySprite60 { get => Sprites[60]; set => Sprites[60] = value; }
    public Sprite? mySprite61 { get => Sprites[61]; set => Sprites[61] = value; }
    public Sprite? mySprite62 { get => Sprites[62]; set => Sprites[62] = value; }
    public Sprite? mySprite63 { get => Sprites[63]; set => Sprites[63] = value; }
    public Sprite? mySprite64 { get => Sprites[64]; set => Sprites[64] = value; }
    public Sprite? mySprite65 { get => Sprites[65]; set => Sprites[65] = value; }
    public Sprite? mySprite66 { get => Sprites[66]; set => Sprites[66] = value; }
    public Sprite? mySprite67 { get => Sprites[67]; set => Sprites[67] = value; }
    public Sprite? mySprite68 { get => Sprites[68]; set => Sprites[68] = value; }
    public Sprite? mySprite69 { get => Sprites[69]; set => Sprites[69] = value; }
    /// <summary>
    /// Slot 70 is the last index of the 71-element array. A further name would need a longer
    /// Sprites array first, or its accessor would throw IndexOutOfRangeException.
    /// </summary>
    public Sprite? mySprite70 { get => Sprites[70]; set => Sprites[70] = value; }
}

public sealed partial class JsonController
{
    /// <summary>
    /// Each read scans the components again through Member and picks the first whose Row matches,
    /// so keep the result in a local when it is used repeatedly. Null means that there is no such
    /// member. A link that is not null may still be passed over: HandOn also wants the member alive
    /// and enabled. For row 0, jsn1 is the same component as Next, the one getData gives the
    /// document text before the chain reaches it.
    /// </summary>
    public JsonController1? jsn1 => Member(this, 1) as JsonController1;
    public JsonController2? jsn2 => Member(this, 2) as JsonController2;
    public JsonController3? jsn3 => Member(this, 3) as JsonController3;
    public JsonController4? jsn4 => Member(this, 4) as JsonController4;
    public JsonController5? jsn5 => Member(this, 5) as JsonController5;
    public JsonController6? jsn6 => Member(this, 6) as JsonController6;
    public JsonController7? jsn7 => Member(this, 7) as JsonController7;
    public JsonController8? jsn8 => Member(this, 8) as JsonController8;
    public JsonController9? jsn9 => Member(this, 9) as JsonController9;
    public JsonController10? jsn10 => Member(this, 10) as JsonController10;
    public JsonController11? jsn11 => Member(this, 11) as JsonController11;
    public JsonController12? jsn12 => Member(this, 12) as JsonController12;
}

public sealed partial class JsonController1
{
    /// <summary>
    /// Next is the member of Row + 1, so this is the same component that JsonController.jsn2 finds.
    /// HandOn follows Next and not this property; the cast only gives the caller the concrete type.
    /// The text of this row has no numbered alias and is reached as darijc.
    /// </summary>
    public JsonController2? jsn2 => Next as JsonController2;
}

public sealed partial class JsonController2
{
    /// <summary>
    /// The suffix is the row that handed the text on, one less than this row: row 2 has darijc1. It
    /// is the inherited darijc under another name, not a second copy. On the owner, the previous
    /// member's HandOn overwrites it just before starting this one, so a value set earlier is lost;
    /// one set while the frames download is what goes to the next member. On other clients jeda1
    /// passes the text as an argument and this stays empty unless something sets it.
    /// </summary>
    public string darijc1 { get => darijc; set => darijc = value; }
    public JsonController3? jsn3 => Next as JsonController3;
}

public sealed partial class JsonController3
{
    public string darijc2 { get => darijc; set => darijc = value; }
    public JsonController4? jsn4 => Next as JsonController4;
}

public sealed partial class JsonController4
{
    public string darijc3 { get => darijc; set => darijc = value; }
    public JsonController5? jsn5 => Next as JsonController5;
}

public sealed partial class JsonController5
{
    public string darijc4 { get => darijc; set => darijc = value; }
    public JsonController6? jsn6 => Next as JsonController6;
}

public sealed partial class JsonController6
{
    public string darijc5 { get => darijc; set => darijc = value; }
    public JsonController7? jsn7 => Next as JsonController7;
}

public sealed partial class JsonController7
{
    public string darijc6 { get => darijc; set => darijc = value; }
    public JsonController8? jsn8 => Next as JsonController8;
}

public sealed partial class JsonController8
{
    public string darijc7 { get => darijc; set => darijc = value; }
    public JsonController9? jsn9 => Next as JsonController9;
}

public sealed partial class JsonController9
{
    public string darijc8 { get => darijc; set => darijc = value; }
    public JsonController10? jsn10 => Next as JsonController10;
}

public sealed partial class JsonController10
{
    public string darijc9 { get => darijc; set => darijc = value; }
    public JsonController11? jsn11 => Next as JsonController11;
}

public sealed partial class JsonController11
{
    public string darijc10 { get => darijc; set => darijc = value; }
    public JsonController12? jsn12 => Next as JsonController12;
}

public sealed partial class JsonController12
{
    /// <summary>
    /// Row 12 closes the named chain, so it has the text it was handed but no jsn link. On the
    /// owner it starts only if every member before it handed on, since one that is missing, dead or
    /// disabled ends the chain. On other clients jeda1 reaches it after twelve waits of 3 seconds,
    /// about 36 seconds after the text arrived, and a missing member before it costs its wait but
    /// stops nothing.
    /// </summary>
    public string darijc11 { get => darijc; set => darijc = value; }
}
