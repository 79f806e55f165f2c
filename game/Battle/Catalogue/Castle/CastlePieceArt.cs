/*
 * Builds the box-made template of each castle piece type at each level. BuildSets registers a
 * factory per type and level and collects the templates by index; each factory calls Build, which
 * wraps the level in a Look and passes it to the method for that type. Those methods fill a
 * CastlePieceBuilder in cell coordinates, and the wall and gate pieces share Bricks, Jambs,
 * Banners and GateFront. Special instead assembles a whole tutorial cell, turning wall bricks to
 * the side they face. Material keys come from the Look or are fixed per part, and the part kind
 * marks what is structure, support, plain block or decoration.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Presentation.Pacing;
using Bastionfray.Game.Core.Castles;
using K = Bastionfray.Game.Battle.Match.Castle.TeamMaterialKey;
using P = Bastionfray.Game.Battle.Catalogue.Castle.CastlePartKind;

namespace Bastionfray.Game.Battle.Catalogue.Castle;

/// <summary>
/// The castle piece templates of every level, built from boxes. A cell is 5 units wide, deep and
/// high; its floor lies at 0 to 0.3 and each piece is drawn on the cell's front side (+Z), the layer
/// assembly turning it toward its neighbour. Levels come in three looks that read as sturdier as they
/// rise: team brick (levels 1 to 4), dark stone with trim (5 to 7), bright stone with ivory trim and
/// banners (8 on); within each look details are added level by level.
/// </summary>
public static class CastlePieceArt
{
    const float H = CastleContainerObject.LayerHeight;
    const float Floor = 0.3f;
    const float Half = 2.5f;
    /// <summary>
    /// Half the width of a wall between the corner posts: a 0.6 post covers 1.9 to 2.5, so bricks
    /// ending at 1.9 meet it without a gap.
    /// </summary>
    const float Inner = 1.9f;
    const float WallDepth = 0.5f;
    /// <summary>
    /// The wall's centre line, 2.25, which puts its faces at 2.0 and 2.5, the outer one flush with
    /// the cell edge.
    /// </summary>
    const float WallZ = Half - WallDepth * 0.5f;
    /// <summary>
    /// Four rows fill the space above the floor exactly: in a cell 5 high each is 1.175, so the
    /// rows start at 0.3, 1.475, 2.65 and 3.825.
    /// </summary>
    const float RowH = (H - Floor) / 4f;
    /// <summary>
    /// A third of the wall's width, about 1.267, so three whole bricks span it from -1.9 to 1.9.
    /// </summary>
    const float Brick = 2f * Inner / 3f;

    /// <summary>A template per piece type and level (and per special cell type).</summary>
    public static CastlePieceSet[] BuildSets(int levels)
    {
        var sets = new List<CastlePieceSet>();
        foreach (CastlePieceType type in Enum.GetValues<CastlePieceType>())
        {
            var set = new CastlePieceSet { type = type };
            // Special cells are numbered by kind and not by level, so their count ignores the
            // levels argument.
            int count = type == CastlePieceType.SpecialType ? 7 : levels;
            for (int i = 0; i < count; i++)
            {
                string name = $"CastlePiece/{type}/{i}";
                CastlePieceType t = type;
                // The loop variable is shared by all lambdas made in this loop, so each factory
                // needs its own copy; otherwise one run later would build with whatever value i
                // had reached.
                int index = i;
                Templates.Register(name, () => Build(t, index).Root);
                // Templates are added in index order, so the position in the list is the
                // zero-based level, or the special cell's number less one.
                set.prefabsByLevel.Add(Templates.Get(name));
            }
            sets.Add(set);
        }
        return sets.ToArray();
    }

    /// <summary>One template, outside the template registry (the tests build pieces this way).</summary>
    public static CastlePieceBuilder Build(CastlePieceType type, int level)
    {
        var look = new Look(level);
        // BuildSets walks the whole enum, so a new piece type needs an arm here or its factory
        // throws. For SpecialType the level is an index and the Look goes unused: index 0 becomes
        // the special type with value 1.
        return type switch
        {
            CastlePieceType.Structure or CastlePieceType.Structure_Gate or CastlePieceType.Structure_GateElement => Structure(type, look),
            CastlePieceType.Wall => Wall(look, window: false),
            CastlePieceType.WallWindow => Wall(look, window: true),
            CastlePieceType.WallGate => WallGate(look),
            CastlePieceType.GateBase => GateBase(look),
            CastlePieceType.GateElement => GateElement(look),
            CastlePieceType.GateElementOpen => GateElementOpen(look),
            CastlePieceType.GateRoof => GateRoof(look),
            CastlePieceType.Merlons => Merlons(look),
            CastlePieceType.Ceiling => Ceiling(look),
            CastlePieceType.BaseSupport => BaseSupport(look),
            CastlePieceType.Pillar => Pillar(look),
            CastlePieceType.RoofSpecial => Roof(look, crown: false),
            CastlePieceType.RoofSpecial2 => Roof(look, crown: true),
            CastlePieceType.SpecialType => Special((CastleSpecialType)(level + 1)),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "No castle piece of that type."),
        };
    }

    /// <summary>What a level looks like.</summary>
    readonly struct Look(int level)
    {
        /// <summary>
        /// Zero-based, so the castle's first level is 0 and every threshold below is one less than
        /// the level number a reader would count.
        /// </summary>
        public readonly int Level = level;
        /// <summary>
        /// Indices 0 to 3 give tier 0, 4 to 6 tier 1, and 7 on tier 2; the brick and trim materials
        /// change at these steps.
        /// </summary>
        public int Tier => Level <= 3 ? 0 : Level <= 6 ? 1 : 2;
        public K Brick => Tier switch { 0 => K.Stone, 1 => K.StoneDark, _ => K.StoneBright };
        public K Trim => Tier switch { 0 => K.StoneSmooth, 1 => K.StoneSmoothDark, _ => K.StoneIvory };
        /// <summary>
        /// Each flag is a lower bound, so a detail once gained stays at all higher levels. Index 5,
        /// for example, has sill, plinth, quoins, trim band and merlon caps, but no buttress yet.
        /// </summary>
        public bool Sill => Level >= 1;
        public bool Plinth => Level >= 2;
        public bool Quoins => Level >= 3;
        public bool TrimBand => Level >= 4;
        public bool MerlonCaps => Level >= 5;
        public bool Buttress => Level >= 6;
        public bool Banners => Level >= 8;
        public bool TallMerlons => Level >= 9;
        public bool Finials => Level >= 10;
        public bool DoubleBanners => Level >= 11;
    }

    // ---- cell frame ------------------------------------------------------------------------------

    static CastlePieceBuilder Structure(CastlePieceType type, Look look)
    {
        // The floor and the corner posts are separate bodies, so a falling cell's posts topple.
        var b = new CastlePieceBuilder(type.ToString(), breakable: false);
        b.Box(new Vector3(0f, Floor * 0.5f, 0f), new Vector3(2f * Half, Floor, 2f * Half), K.StoneFlat, P.Structure);
        // Gate cells get thicker posts. The offset below subtracts half the thickness, so the
        // outer faces stay flush with the cell edge and the extra 0.1 goes inward.
        float post = type == CastlePieceType.Structure ? 0.6f : 0.7f;
        foreach (float x in new[] { -1f, 1f })
            foreach (float z in new[] { -1f, 1f })
                b.Box(new Vector3(x * (Half - post * 0.5f), Floor + (H - Floor) * 0.5f, z * (Half - post * 0.5f)), new Vector3(post, H - Floor, post),
                    look.Tier == 0 ? K.Pillar : look.Trim, P.Structure);
        return b;
    }

    // ---- walls -----------------------------------------------------------------------------------

    /// <summary>The bricks of one row: even rows three whole bricks, odd rows offset by half a brick.</summary>
    static IEnumerable<(float X0, float X1)> Row(int row)
    {
        // Whole rows have joints at -0.633 and 0.633 with a brick across the centre; offset rows
        // have joints at -1.267, 0 and 1.267. Callers pick openings by these indices, so changing
        // the pattern moves every window, lintel and keystone.
        if (row % 2 == 0)
        {
            for (int i = 0; i < 3; i++) yield return (-Inner + i * Brick, -Inner + (i + 1) * Brick);
            yield break;
        }
        // Half, whole, whole, half again adds up to three bricks, so offset rows end at the same
        // 1.9 as the others.
        float x = -Inner;
        foreach (float w in new[] { Brick * 0.5f, Brick, Brick, Brick * 0.5f })
        {
            yield return (x, x + w);
            x += w;
        }
    }

    static float RowY(int row) => Floor + row * RowH;

    /// <summary>Adds the wall's brick rows, leaving out the bricks <paramref name="skip"/> names (row, index).</summary>
    static void Bricks(CastlePieceBuilder b, Look look, int rows, Func<int, int, bool>? skip = null, Func<int, int, P>? kind = null)
    {
        for (int r = 0; r < rows; r++)
        {
            // From index 4 on the top row is two long trim blocks meeting at the centre. They are
            // added without asking skip or kind, so a caller can't leave out or reclassify part of
            // this row at those levels.
            if (r == 3 && look.TrimBand)
            {
                b.Span(new Vector3(-Inner, RowY(3), WallZ - WallDepth * 0.5f), new Vector3(0f, H, Half + 0.04f), look.Trim);
                b.Span(new Vector3(0f, RowY(3), WallZ - WallDepth * 0.5f), new Vector3(Inner, H, Half + 0.04f), look.Trim);
                continue;
            }
            int i = 0;
            var bricks = Row(r).ToArray();
            foreach (var (x0, x1) in bricks)
            {
                // Counted before the skip test, so an index always names the place in the full
                // row, whether or not earlier bricks were left out.
                int index = i++;
                if (skip?.Invoke(r, index) == true) continue;
                // The outermost bricks take the trim colour as quoins; in offset rows these are
                // the half bricks, which gives the corners their alternating long and short
                // stones.
                bool end = index == 0 || index == bricks.Length - 1;
                K key = look.Quoins && end ? look.Trim : look.Brick;
                // Only the front face of the bottom row moves out, by 0.1; the back stays in line
                // with the rows above.
                float front = r == 0 && look.Plinth ? Half + 0.1f : Half;
                // Without a kind function, or when it returns null, the brick is an ordinary
                // Block.
                b.Span(new Vector3(x0, RowY(r), WallZ - WallDepth * 0.5f), new Vector3(x1, RowY(r) + RowH, front), key, kind?.Invoke(r, index) ?? P.Block);
            }
        }
    }

    static CastlePieceBuilder Wall(Look look, bool window)
    {
        var b = new CastlePieceBuilder(window ? "WallWindow" : "Wall");
        // The pattern 1 or 2 applies to i alone, so only the two whole bricks of row 1 are left
        // out, opening -1.267 to 1.267 between the half bricks.
        Bricks(b, look, 4, window ? (r, i) => r == 1 && i is 1 or 2 : null);
        if (window)
        {
            // The sill reaches 0.1 past the opening on each side and dips 0.02 below the row line,
            // so its ends and underside sink into the neighbouring bricks.
            b.Span(new Vector3(-Brick - 0.1f, RowY(1) - 0.02f, WallZ - 0.3f), new Vector3(Brick + 0.1f, RowY(1) + 0.14f, Half + 0.14f), look.Sill ? look.Trim : K.Wood);
            // The window's middle bar stands on the sill's top and ends where row 2 begins,
            // filling the full height of the opening.
            if (look.TrimBand) b.Span(new Vector3(-0.1f, RowY(1) + 0.14f, WallZ - 0.1f), new Vector3(0.1f, RowY(2), WallZ + 0.1f), look.Trim);
        }
        else
        {
            // Only the closed wall gets banners; they would hang across the window opening.
            Banners(b, look, 0f);
        }
        if (look.Buttress) Buttresses(b, look);
        return b;
    }

    /// <summary>
    /// Adds two piers covering 1.4 to 1.9 on either side, 0.4 deep and 2.2 high. A pair of banners
    /// on the same wall ends at 1.4, so the two touch edges without overlapping.
    /// </summary>
    static void Buttresses(CastlePieceBuilder b, Look look)
    {
        foreach (float x in new[] { -Inner + 0.25f, Inner - 0.25f })
            b.Span(new Vector3(x - 0.25f, Floor, Half), new Vector3(x + 0.25f, Floor + 2.2f, Half + 0.4f), look.Trim);
    }

    static void Banners(CastlePieceBuilder b, Look look, float x)
    {
        if (!look.Banners) return;
        // One banner is centred on x; a pair moves 0.95 each way, and at 0.9 wide each leaves a
        // gap of 1 between them.
        float[] xs = look.DoubleBanners ? [x - 0.95f, x + 0.95f] : [x];
        // The cloth's front at 0.08 clears the trim band, which stands out 0.04 and is present at
        // every level that has banners.
        foreach (float bx in xs)
            b.Banner(new Vector3(bx - 0.45f, 2.1f, Half + 0.02f), new Vector3(bx + 0.45f, 4.4f, Half + 0.08f), K.Banner);
    }

    static CastlePieceBuilder WallGate(Look look)
    {
        var b = new CastlePieceBuilder("WallGate");
        const float door = 0.8f;
        // The two rows beside the door are single stones from the wall's end to the door, because
        // the regular brick joints don't fall at 0.8.
        for (int r = 0; r < 2; r++)
        {
            b.Span(new Vector3(-Inner, RowY(r), WallZ - WallDepth * 0.5f), new Vector3(-door, RowY(r) + RowH, Half), look.Quoins ? look.Trim : look.Brick);
            b.Span(new Vector3(door, RowY(r), WallZ - WallDepth * 0.5f), new Vector3(Inner, RowY(r) + RowH, Half), look.Quoins ? look.Trim : look.Brick);
        }
        // Rows 0 and 1 are skipped because the stones above replace them. In row 2 the middle
        // brick, -0.633 to 0.633, lies over the door and is the wall's only Support part.
        Bricks(b, look, 4, (r, _) => r < 2, (r, i) => r == 2 && i == 1 ? P.Support : P.Block);
        b.Span(new Vector3(-door + 0.05f, Floor, WallZ - 0.12f), new Vector3(door - 0.05f, RowY(2), WallZ + 0.04f), K.Wood);
        if (look.Buttress) Buttresses(b, look);
        return b;
    }

    // ---- the gate --------------------------------------------------------------------------------

    static void Jambs(CastlePieceBuilder b, Look look, float opening, int rows)
    {
        // Opening is half the gate's width. Each row is one stone per side, trim on even rows and
        // brick on odd ones, standing 0.12 in front of the wall face.
        for (int r = 0; r < rows; r++)
        {
            b.Span(new Vector3(-Inner, RowY(r), WallZ - WallDepth * 0.5f), new Vector3(-opening, RowY(r) + RowH, Half + 0.12f), r % 2 == 0 ? look.Trim : look.Brick);
            b.Span(new Vector3(opening, RowY(r), WallZ - WallDepth * 0.5f), new Vector3(Inner, RowY(r) + RowH, Half + 0.12f), r % 2 == 0 ? look.Trim : look.Brick);
        }
    }

    static CastlePieceBuilder GateBase(Look look)
    {
        var b = new CastlePieceBuilder("GateBase");
        GateFront(b, look);
        return b;
    }

    /// <summary>
    /// Shared by the gate piece and the gate tutorial cell, so a change here shows in both. It adds
    /// the complete front: jambs, lintel, icon, top row and door leaves.
    /// </summary>
    static void GateFront(CastlePieceBuilder b, Look look)
    {
        const float opening = 0.95f;
        Jambs(b, look, opening, 3);
        // The lintel takes the upper part of row 2, from 3.0 to 3.825 in a cell 5 high, and is the
        // front's only Support part. The brick strip added further down fills the 0.35 beneath it.
        Transform lintel = b.Span(new Vector3(-opening, RowY(2) + 0.35f, WallZ - WallDepth * 0.5f), new Vector3(opening, RowY(3), Half + 0.12f), look.Trim, P.Support);
        // The side's avatar hangs over the gate and falls with the lintel.
        var icon = new SceneObject("PlayerIcon", lintel);
        icon.Transform.LocalPosition = new Vector3(0f, RowH * 0.5f + 0.55f, WallDepth * 0.5f + 0.2f);
        icon.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
        icon.Transform.LocalScale = new Vector3(0.75f);
        SpriteRenderer avatar = icon.AddComponent<SpriteRenderer>();
        avatar.ShadowCastingMode = ShadowCastingMode.Off;
        // The icon is built either way, but only a root that carries a CastleElement gets a
        // reference to it.
        if (b.Root.GetComponent<CastleElement>() is { } element) element.PlayerIcon = avatar;
        b.Span(new Vector3(-opening, RowY(2), WallZ - WallDepth * 0.5f), new Vector3(opening, RowY(2) + 0.35f, Half), look.Brick);
        // The jambs and lintel already fill the three lower rows, so only the top row comes from
        // here: four bricks, or the two trim blocks once there is a trim band.
        Bricks(b, look, 4, (r, _) => r < 3);
        // The two leaves leave a 0.04 slit at the middle and 0.05 at each jamb. Their tops run 0.3
        // into the brick strip over the gate, so no gap shows above them.
        b.Span(new Vector3(-opening + 0.05f, Floor, WallZ - 0.15f), new Vector3(-0.02f, RowY(2) + 0.3f, WallZ + 0.02f), K.Wood);
        b.Span(new Vector3(0.02f, Floor, WallZ - 0.15f), new Vector3(opening - 0.05f, RowY(2) + 0.3f, WallZ + 0.02f), K.Wood);
        // Tier 1 starts at the same level as the trim band, and the banner's back lies exactly on
        // the band's front face.
        if (look.Tier >= 1)
            b.Banner(new Vector3(-0.55f, RowY(3) + 0.2f, Half + 0.04f), new Vector3(0.55f, RowY(3) + 0.95f, Half + 0.12f), K.Banner);
    }

    static CastlePieceBuilder GateElement(Look look)
    {
        var b = new CastlePieceBuilder("GateElement");
        // The opening is stepped: two bricks wide in row 1 and one brick wide, centred above, in
        // row 2.
        Bricks(b, look, 4, (r, i) => (r == 1 && i is 1 or 2) || (r == 2 && i == 1));
        b.Span(new Vector3(-Brick - 0.1f, RowY(1) - 0.02f, WallZ - 0.3f), new Vector3(Brick + 0.1f, RowY(1) + 0.14f, Half + 0.14f), look.Trim);
        Banners(b, look, 0f);
        return b;
    }

    static CastlePieceBuilder GateElementOpen(Look look)
    {
        var b = new CastlePieceBuilder("GateElementOpen");
        const float opening = 1.1f;
        Jambs(b, look, opening, 3);
        // This lintel fills the top 0.45 of row 2 between the jambs and is the piece's Support
        // part.
        b.Span(new Vector3(-opening, RowY(3) - 0.45f, WallZ - WallDepth * 0.5f), new Vector3(opening, RowY(3), Half + 0.12f), look.Trim, P.Support);
        Bricks(b, look, 4, (r, _) => r < 3);
        return b;
    }

    static CastlePieceBuilder GateRoof(Look look)
    {
        var b = new CastlePieceBuilder("GateRoof");
        // Width falls by 1.2 a step while depth falls by only 0.2, which makes a gabled roof with
        // its ridge along Z. The slabs are 0.45 thick and stack without gaps from H to H + 1.8.
        float[] widths = [5.4f, 4.2f, 3.0f, 1.8f];
        for (int i = 0; i < widths.Length; i++)
            b.Box(new Vector3(0f, H + 0.225f + i * 0.45f, 0f), new Vector3(widths[i], 0.45f, 5.3f - i * 0.2f), K.Roof);
        // The ridge beam rests on the last slab and, at 5.0 long, sticks out beyond its 4.7 depth
        // at both ends.
        b.Box(new Vector3(0f, H + widths.Length * 0.45f + 0.12f, 0f), new Vector3(0.6f, 0.24f, 5.0f), look.Trim);
        if (look.Finials)
            foreach (float z in new[] { -2.2f, 2.2f })
                b.Box(new Vector3(0f, H + widths.Length * 0.45f + 0.6f, z), new Vector3(0.22f, 0.8f, 0.22f), K.StoneIvory, P.Decor);
        return b;
    }

    // ---- top and bottom --------------------------------------------------------------------------

    static CastlePieceBuilder Merlons(Look look)
    {
        var b = new CastlePieceBuilder("Merlons");
        // Caps and corner block are placed from this height, so the taller merlons of index 9 on
        // raise them along with the merlon bodies.
        float height = look.TallMerlons ? 1.05f : 0.8f;
        foreach (float x in new[] { -1.45f, 0f, 1.45f })
        {
            if (!look.MerlonCaps)
            {
                b.Box(new Vector3(x, H + height * 0.5f, WallZ), new Vector3(0.85f, height, WallDepth), look.Brick);
                continue;
            }
            // A capped merlon stays one block: the cap is part of its mesh.
            b.Compound("Merlon",
            [
                (new Vector3(x, H + height * 0.5f, WallZ), new Vector3(0.85f, height, WallDepth)),
                (new Vector3(x, H + height + 0.08f, WallZ), new Vector3(1.0f, 0.16f, WallDepth + 0.12f)),
            ], look.Brick, P.Block);
        }
        // Each side caps one corner, so the four sides of a cell cap the four corners once.
        b.Box(new Vector3(Half - 0.35f, H + (height + 0.2f) * 0.5f, Half - 0.35f), new Vector3(0.7f, height + 0.2f, 0.7f), look.Trim);
        // The corner block ends at height + 0.2, which is where this 0.5 high finial starts.
        if (look.Finials) b.Box(new Vector3(Half - 0.35f, H + height + 0.45f, Half - 0.35f), new Vector3(0.3f, 0.5f, 0.3f), K.Banner, P.Decor);
        return b;
    }

    /// <summary>
    /// Two slabs, each 1.9 wide, meet at the centre line and cover the space inside the walls;
    /// their tops are flush with the cell's top.
    /// </summary>
    static CastlePieceBuilder Ceiling(Look look)
    {
        var b = new CastlePieceBuilder("Ceiling", breakable: false);
        K key = look.Tier == 0 ? K.Wood : K.StoneFlat;
        foreach (float x in new[] { -1f, 1f })
            b.Box(new Vector3(x * Inner * 0.5f, H - 0.175f, 0f), new Vector3(Inner, 0.35f, 2f * Inner), key, P.Structure);
        return b;
    }

    static CastlePieceBuilder BaseSupport(Look look)
    {
        // The plinth is one block; its steps and buttresses are parts of its mesh.
        var b = new CastlePieceBuilder("BaseSupport");
        K key = look.Tier == 0 ? K.StoneFlat : look.Trim;
        // The main step spans 0 to 0.45 in front of the cell edge and the lower one continues from
        // 0.45 to 0.75, so the plinth lies wholly outside the cell.
        var boxes = new List<(Vector3, Vector3)>
        {
            (new Vector3(0f, 0.275f, Half + 0.225f), new Vector3(4.4f, 0.55f, 0.45f)),
            (new Vector3(0f, 0.14f, Half + 0.6f), new Vector3(3.6f, 0.28f, 0.3f)),
        };
        // These parts start at 0.55, the top of the main step, and rise to 1.2.
        if (look.Buttress)
            foreach (float x in new[] { -1.6f, 1.6f }) boxes.Add((new Vector3(x, 0.875f, Half + 0.175f), new Vector3(0.6f, 0.65f, 0.35f)));
        b.Compound("Plinth", boxes, key, P.Block);
        return b;
    }

    static CastlePieceBuilder Pillar(Look look)
    {
        // The arch between two cells: a lintel on a middle column, one block that holds its cell up.
        var b = new CastlePieceBuilder("Pillar");
        // The lintel hangs 0.55 down from the cell's top and the column fills the rest to the
        // floor, so both lengths follow H. As one Support part they break together.
        b.Compound("Arch",
        [
            (new Vector3(0f, H - 0.275f, WallZ), new Vector3(2f * Inner, 0.55f, WallDepth)),
            (new Vector3(0f, Floor + (H - 0.55f - Floor) * 0.5f, WallZ), new Vector3(0.7f, H - 0.55f - Floor, WallDepth)),
        ], look.Tier == 0 ? K.Pillar : look.Trim, P.Support);
        return b;
    }

    /// <summary>A stepped pyramid roof (a side roof) or the taller crown of the middle cell, with a
    /// dormer on its front slope.</summary>
    static CastlePieceBuilder Roof(Look look, bool crown)
    {
        var b = new CastlePieceBuilder(crown ? "RoofSpecial2" : "RoofSpecial");
        float step = crown ? 0.7f : 0.55f;
        float[] sizes = crown ? [5.6f, 4.4f, 3.4f, 2.4f, 1.5f] : [5.6f, 4.5f, 3.5f, 2.5f, 1.6f];
        // Running top of the stack; every part must be placed before y moves on. In a cell 5 high
        // the side roof ends at 7.56 and the crown at 8.16, and that is where the mast starts.
        float y = H;
        b.Box(new Vector3(0f, y + 0.18f, 0f), new Vector3(sizes[0], 0.36f, sizes[0]), look.Trim);
        y += 0.36f;
        for (int i = 1; i < sizes.Length; i++)
        {
            b.Box(new Vector3(0f, y + step * 0.5f, 0f), new Vector3(sizes[i], step, sizes[i]), K.Roof);
            y += step;
        }
        // The dormer's heights are fixed numbers that follow neither H nor step: the body spans
        // 5.55 to 6.35 and its cap 6.35 to 6.65, so changing the roof's proportions means placing
        // it again.
        b.Box(new Vector3(0f, 5.95f, 1.95f), new Vector3(1.0f, 0.8f, 0.55f), look.Trim);
        b.Box(new Vector3(0f, 6.5f, 1.95f), new Vector3(1.1f, 0.3f, 0.65f), K.Roof);
        float spire = crown ? 1.8f : 0.9f;
        Transform mast = b.Box(new Vector3(0f, y + spire * 0.5f, 0f), new Vector3(0.26f, spire, 0.26f), look.Finials ? K.StoneIvory : K.Wood, P.Decor);
        // With finials, from index 10 on, the crown gets the vane and a side roof the lantern;
        // below that neither is added and the mast is wood.
        if (crown && look.Finials) AddVane(b, mast, spire);
        else if (look.Finials) AddLantern(b, mast, spire);
        // The crown flies its flag at every level, a side roof only from index 8.
        if (crown || look.Banners)
            b.PoleFlag(new Vector3(0.05f, y + spire - 0.3f, 0f), 0.8f, 0.5f, 0.05f, K.Banner);
        if (crown && look.Tier >= 1)
            foreach (float x in new[] { -1f, 1f })
                foreach (float z in new[] { -1f, 1f })
                    b.Box(new Vector3(x * 2.3f, H + 0.75f, z * 2.3f), new Vector3(0.6f, 0.8f, 0.6f), look.Trim);
        return b;
    }

    public const string VaneName = "Vane";

    /// <summary>A weather vane turning slowly on top of the crown's spire; it stops when the cell falls.</summary>
    static void AddVane(CastlePieceBuilder b, Transform mast, float spire)
    {
        var vane = new SceneObject(VaneName, mast);
        // Half the spire's length leads from the mast's middle to its tip, and the vane sits 0.2
        // above that.
        vane.Transform.LocalPosition = new Vector3(0f, spire * 0.5f + 0.2f, 0f);
        vane.AddComponent<MeshFilter>().SharedMesh = Meshes.Box(new Vector3(1.1f, 0.1f, 0.14f));
        vane.AddComponent<MeshRenderer>().SharedMaterial = CastlePalette.Get(-1, K.Banner);
        // Starts with the neutral banner material and carries its key, so it can be matched to a
        // team's material of the same key.
        vane.AddComponent<ColoredTeamItem>().materialKey = K.Banner;
        SimpleRotate spin = vane.AddComponent<SimpleRotate>();
        spin.rotationSpeed = 35f;
        // The stopping component sits on the piece's root while the rotation is on the vane, so it
        // needs this reference to know what to stop.
        b.Root.AddComponent<DisableSimpleRotateOnKill>().simpleRotate = spin;
    }

    public const string LanternName = "Lantern";

    /// <summary>A lantern hung from an arm of a side roof's mast, swinging gently; it stops when the cell falls.</summary>
    static void AddLantern(CastlePieceBuilder b, Transform mast, float spire)
    {
        // 0.1 below the mast's tip, measured from its middle; with the side roof's 0.9 spire that
        // is 0.35. Arm and lantern share it so they stay joined.
        float hook = spire * 0.5f - 0.1f;
        var arm = new SceneObject("LanternArm", mast);
        arm.Transform.LocalPosition = new Vector3(0f, hook, 0.35f);
        arm.AddComponent<MeshFilter>().SharedMesh = Meshes.Box(new Vector3(0.07f, 0.07f, 0.6f));
        arm.AddComponent<MeshRenderer>().SharedMaterial = CastlePalette.Get(-1, K.Wood);
        // The lantern's pivot is its hook at the arm's end, so it swings from there.
        var lantern = new SceneObject(LanternName, mast);
        lantern.Transform.LocalPosition = new Vector3(0f, hook, 0.6f);
        var body = new SceneObject("Light", lantern.Transform);
        // The body is 0.28 high, so its top hangs 0.08 below the pivot.
        body.Transform.LocalPosition = new Vector3(0f, -0.22f, 0f);
        body.AddComponent<MeshFilter>().SharedMesh = Meshes.Box(new Vector3(0.2f, 0.28f, 0.2f));
        // A glow material made here and not taken from CastlePalette; with no ColoredTeamItem on
        // the body, it carries no team key.
        var glow = new Material(BuiltinShaders.Lit, "Lantern") { Color = new Color(1f, 0.82f, 0.45f) };
        glow.EnableKeyword("_EMISSION");
        glow.SetColor("_EmissionColor", new Color(1f, 0.7f, 0.3f) * 0.8f);
        body.AddComponent<MeshRenderer>().SharedMaterial = glow;
        SwingLoop swing = lantern.AddComponent<SwingLoop>();
        swing.stopOnKill = b.Root.AddComponent<DisableTweenOnKill>();
    }

    // ---- tutorial cells --------------------------------------------------------------------------

    /// <summary>A whole tutorial cell in one piece; its floor and posts are listed as structure.</summary>
    static CastlePieceBuilder Special(CastleSpecialType special)
    {
        // Tutorial cells use the plainest look, so the shared gate front gets no trim band, quoins
        // or banner.
        var look = new Look(0);
        var b = new CastlePieceBuilder("Special_" + special);
        var custom = b.Root.AddComponent<CustomCastleCellStruckure>();
        // The posts reach from the floor's top to H whatever floorY is, so a raised floor shortens
        // them. At 0 they match an ordinary cell's 0.6 posts.
        void Frame(float floorY)
        {
            custom.StruckureElements.Add(b.Box(new Vector3(0f, floorY + Floor * 0.5f, 0f), new Vector3(2f * Half, Floor, 2f * Half), K.StoneFlat, P.Structure));
            foreach (float x in new[] { -1f, 1f })
                foreach (float z in new[] { -1f, 1f })
                    custom.StruckureElements.Add(b.Box(new Vector3(x * 2.2f, floorY + Floor + (H - floorY - Floor) * 0.5f, z * 2.2f),
                        new Vector3(0.6f, H - floorY - Floor, 0.6f), K.Pillar, P.Structure));
        }
        // A side wall, given as the direction it faces; bricks run along the wall. A wall with a
        // keystone brings its cell down when the middle brick of its bottom row goes.
        void Side(Vector3 dir, int rows, float baseY, bool keystone = false)
        {
            Quaternion turn = Quat.LookRotation(dir);
            for (int r = 0; r < rows; r++)
                foreach (var (x0, x1) in Row(r))
                {
                    // The brick is placed as if on the front wall, then its centre is turned about
                    // the cell's axis. The box takes the same rotation, as its width would
                    // otherwise still run along X.
                    var centre = new Vector3((x0 + x1) * 0.5f, baseY + r * RowH + RowH * 0.5f, WallZ);
                    // In row 0 only the middle brick, -0.633 to 0.633, has the centre strictly
                    // inside it, so this test picks exactly one brick.
                    P kind = keystone && r == 0 && x0 < 0f && x1 > 0f ? P.Support : P.Block;
                    b.Box(Vector3.Transform(centre, turn), new Vector3(x1 - x0, RowH, WallDepth), K.Stone, kind, turn);
                }
        }
        void Crenel(Vector3 dir)
        {
            Quaternion turn = Quat.LookRotation(dir);
            foreach (float x in new[] { -1.45f, 0f, 1.45f })
                b.Box(Vector3.Transform(new Vector3(x, H + 0.4f, WallZ), turn), new Vector3(0.85f, 0.8f, WallDepth), K.Stone, rotation: turn);
        }
        // Left is +X and right is -X here; the corner cases below depend on this choice.
        Vector3 front = Vector3.UnitZ, back = -Vector3.UnitZ, left = Vector3.UnitX, right = -Vector3.UnitX;
        switch (special)
        {
            case CastleSpecialType.TutorialFlying:
                // The legs end at 2.2 and the deck fills 2.2 to 2.5, where the walls start. Both
                // go into StruckureElements, which must list the cell's frame.
                foreach (float x in new[] { -1f, 1f })
                    foreach (float z in new[] { -1f, 1f })
                        custom.StruckureElements.Add(b.Box(new Vector3(x * 2f, 1.1f, z * 2f), new Vector3(0.3f, 2.2f, 0.3f), K.Wood, P.Structure));
                custom.StruckureElements.Add(b.Box(new Vector3(0f, 2.35f, 0f), new Vector3(4.8f, 0.3f, 4.8f), K.Wood, P.Structure));
                Side(front, 2, 2.5f);
                Side(left, 2, 2.5f);
                Side(right, 2, 2.5f);
                Side(back, 2, 2.5f);
                // Two rows on the deck end at 2.5 + 2.35 = 4.85, and the roof slab rests exactly
                // there.
                b.Box(new Vector3(0f, 2.5f + 2f * RowH + 0.2f, 0f), new Vector3(4.4f, 0.4f, 4.4f), K.Roof);
                break;
            case CastleSpecialType.TutorialGate:
                Frame(0f);
                // The gate front stands in for the front wall and its lintel is this cell's only
                // Support part; the side walls have no keystone.
                GateFront(b, look);
                Side(left, 4, Floor);
                Side(right, 4, Floor);
                b.Box(new Vector3(0f, H + 0.2f, 0f), new Vector3(5.2f, 0.4f, 5.2f), K.Roof);
                break;
            default:
                Frame(0f);
                (Vector3 a, Vector3 c) = special switch
                {
                    CastleSpecialType.TutorialBL => (back, left),
                    CastleSpecialType.TutorialTL => (front, left),
                    CastleSpecialType.TutorialBR => (back, right),
                    CastleSpecialType.TutorialTR => (front, right),
                    _ => (front, back),
                };
                // In a corner cell the first wall of the pair holds the keystone; the default cell
                // has none.
                Side(a, 4, Floor, special != CastleSpecialType.TutorialDefault);
                Side(c, 4, Floor);
                Crenel(a);
                Crenel(c);
                if (special == CastleSpecialType.TutorialDefault)
                {
                    // The default cell closes its two remaining sides, without merlons; corner
                    // cells leave theirs open.
                    Side(left, 4, Floor);
                    Side(right, 4, Floor);
                }
                else
                {
                    // The sum of two perpendicular directions points at their shared corner: front
                    // and left give (2.1, 0, 2.1), where the small turret stands on the cell's
                    // top.
                    Vector3 corner = (a + c) * 2.1f;
                    b.Box(new Vector3(corner.X, H + 0.7f, corner.Z), new Vector3(1.2f, 1.4f, 1.2f), K.Roof);
                }
                break;
        }
        return b;
    }
}
