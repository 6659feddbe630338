/*
 * Paints a named treasure as layered vector shapes. draw looks the name up in byName, gets the
 * colours from Metal.of and calls the matching method with the canvas, those colours and the
 * rarity number. The methods build paths with the Ink helpers and paint from back to front, so the
 * order of calls decides what covers what. Rarity 0 gets the plain piece, tests for 1 or more add
 * the silver ornament, tests for 2 add the gold on top of it, and glints comes last. Left and
 * right halves are mostly made by one loop with dir at -1 and 1.
 */
using SkiaSharp;
using static Quillmoor.art.Ink;

namespace Quillmoor.art;

/// <summary>
/// The twelve treasures, each drawn in any of the three metals on a 320 x 224 unit canvas centred on the origin.
/// Richer metals get more ornament: bronze is plain, silver adds beading and side stones, gold adds more stones and glints.
/// </summary>
internal static class Treasures
{
    /// <summary>
    /// The drawings use fixed coordinates, with x from about -160 to 160 and y from about -112 to
    /// 112, y pointing down. Changing these sizes does not rescale the pictures.
    /// </summary>
    public const float width = 320, height = 224;

    /// <summary>Each treasure's drawing, by the catalogue's name for it, so a reordered catalogue keeps its pictures.</summary>
    static readonly Dictionary<string, Action<SKCanvas, Metal, int>> byName = new()
    {
        ["Sun Amulet"] = sunAmulet,
        ["Moon Mask"] = moonMask,
        ["Star Cup"] = starCup,
        ["Tide Crown"] = tideCrown,
        ["Owl Brooch"] = owlBrooch,
        ["Dragon Comb"] = dragonComb,
        ["Fern Locket"] = fernLocket,
        ["Lion Shield"] = lionShield,
        ["Serpent Ring"] = serpentRing,
        ["Dawn Harp"] = dawnHarp,
        ["Fox Lantern"] = foxLantern,
        ["Wyrm Horn"] = wyrmHorn,
    };

    /// <summary>
    /// Tells beforehand whether draw would accept the name. The match is exact, including case.
    /// </summary>
    public static bool has(string name) => byName.ContainsKey(name);

    public static IEnumerable<string> names => byName.Keys;

    /// <summary>
    /// The metal supplies colours and the rarity number decides how much ornament is added, so the
    /// drawing gets both. The caller must already have put the origin at the canvas centre and
    /// scaled it to units.
    /// </summary>
    public static void draw(SKCanvas c, string name, int rarity)
    {
        if (!byName.TryGetValue(name, out var drawing)) throw new ArgumentException($"no picture for the treasure '{name}'", nameof(name));
        drawing(c, Metal.of(rarity), rarity);
    }

    /// <summary>Glints over the finished piece: one for silver, all of them for gold.</summary>
    static void glints(SKCanvas c, int rarity, params (float x, float y)[] spots)
    {
        if (rarity == 0) return;
        // Silver shows just the first spot, so a caller's first pair should be the one that looks
        // good alone. Gold alternates between two sizes: 14 - i % 2 * 4 gives 14, 10, 14 for three
        // spots.
        int count = rarity == 1 ? 1 : spots.Length;
        for (int i = 0; i < count && i < spots.Length; i++)
            sparkle(c, spots[i].x, spots[i].y, rarity == 1 ? 11 : 14 - i % 2 * 4, new SKColor(0xFF, 0xF6, 0xC8));
    }

    /// <summary>
    /// The loop a piece hangs from. Callers paint it before the part it joins, so that part is
    /// drawn over its foot: in the Sun Amulet the loop reaches down to y = -81, while the top ray's
    /// tip is at 12 - 98 = -86.
    /// </summary>
    static void bail(SKCanvas c, float x, float y, float r, Metal m)
    {
        using var loop = ring(x, y, r, r * 0.52f);
        metal(c, loop, m, 2f, 2f, false);
    }

    // ---------------------------------------------------------------- Sun Amulet

    static void sunAmulet(SKCanvas c, Metal m, int rarity)
    {
        const float cy = 12;
        bail(c, 0, -94, 13, m);
        // straight rays alternating with flame-like wavy ones
        using var rays = new SKPath();
        for (int i = 0; i < 16; i++)
        {
            // Sixteen rays stand 22.5 degrees apart, starting straight up, which is -90 degrees
            // with y down. Half a ray is 11.25 degrees, so the bases meet exactly at radius 56,
            // where the disc of radius 62 later hides the joins.
            float a = -MathF.PI / 2 + i * MathF.PI / 8, half = MathF.PI / 16;
            var b0 = new SKPoint(56 * MathF.Cos(a - half), cy + 56 * MathF.Sin(a - half));
            var b1 = new SKPoint(56 * MathF.Cos(a + half), cy + 56 * MathF.Sin(a + half));
            using var ray = new SKPath();
            ray.MoveTo(b0);
            if (i % 2 == 0)
            {
                ray.LineTo(98 * MathF.Cos(a), cy + 98 * MathF.Sin(a));
                ray.LineTo(b1);
            }
            else
            {
                // The tip is turned 0.16 radians one way and the first control point as much the
                // other way, which bends the ray into a flame. It ends at radius 88, short of the
                // straight rays' 98.
                var tip = new SKPoint(88 * MathF.Cos(a + 0.16f), cy + 88 * MathF.Sin(a + 0.16f));
                ray.QuadTo(74 * MathF.Cos(a - 0.16f), cy + 74 * MathF.Sin(a - 0.16f), tip.X, tip.Y);
                ray.QuadTo(70 * MathF.Cos(a + 0.1f), cy + 70 * MathF.Sin(a + 0.1f), b1.X, b1.Y);
            }
            ray.Close();
            rays.AddPath(ray);
        }
        // The circle fills the middle, and Simplify merges it with the rays so that the outline
        // runs round the outside only instead of across every join. If Simplify gives nothing, the
        // unmerged path is used.
        rays.AddCircle(0, cy, 60);
        using var raysShape = rays.Simplify() ?? rays;
        shadow(c, raysShape, 0, 3, 3, 70);
        metal(c, raysShape, m, 2.5f, 3);
        // a groove down the middle of each long ray
        for (int i = 0; i < 16; i++)
        {
            // Only the even, straight rays get a groove. It runs from radius 64, just outside the
            // disc, to 88, ten units short of the tip.
            if (i % 2 == 1) continue;
            float a = -MathF.PI / 2 + i * MathF.PI / 8, r = 88;
            using var groove = new SKPath();
            groove.MoveTo(64 * MathF.Cos(a), cy + 64 * MathF.Sin(a));
            groove.LineTo(r * MathF.Cos(a), cy + r * MathF.Sin(a));
            engrave(c, groove, m, 1.3f);
        }
        // From here the rings are painted from the outside in: disc at 62, engraved line at 50,
        // face at 44. Each smaller one has to come later or it would be covered.
        using var disc = circle(0, cy, 62);
        shadow(c, disc, 0, 3, 4, 90);
        metal(c, disc, m, 2.5f, 5);
        using (var inner = circle(0, cy, 50)) engrave(c, inner, m, 1.8f);
        using var face = circle(0, cy, 44);
        metal(c, face, m.paler(), 1.2f, 3);
        // little rays struck into the face
        for (int i = 0; i < 16; i++)
        {
            // The extra 11.25 degrees puts these strokes between the directions of the big rays.
            // Radii 26 to 39 keep them clear of the stone of 17 and inside the face of 44.
            float a = i * MathF.PI / 8 + MathF.PI / 16;
            using var line = new SKPath();
            line.MoveTo(26 * MathF.Cos(a), cy + 26 * MathF.Sin(a));
            line.LineTo(39 * MathF.Cos(a), cy + 39 * MathF.Sin(a));
            engrave(c, line, m, 1.4f);
        }
        if (rarity >= 1)
        {
            // Radius 56 is halfway between the engraved line at 50 and the disc's edge at 62.
            using var beadRing = circle(0, cy, 56);
            beads(c, beadRing, 11, 2.6f, m.paler());
        }
        setGem(c, 0, cy, 17, rarity == 0 ? m.gem2 : m.gem, m);
        if (rarity == 2)
            for (int i = 0; i < 4; i++)
            {
                // Quarter turns from straight up land on rays 0, 4, 8 and 12, which are straight
                // ones. At radius 80 the stones sit over the grooves already cut there.
                float a = -MathF.PI / 2 + i * MathF.PI / 2;
                setGem(c, 80 * MathF.Cos(a), cy + 80 * MathF.Sin(a), 6, m.gem2, m);
            }
        glints(c, rarity, (-38, -22), (46, 48), (74, -50));
    }

    // ---------------------------------------------------------------- Moon Mask

    static void moonMask(SKCanvas c, Metal m, int rarity)
    {
        // a crescent moon rides above the brow
        using var outerMoon = circle(-6, -64, 40);
        // The biting circle's centre is about 22.4 units from the moon's, and 22.4 + 34 is more
        // than 40, so it breaks through the edge and leaves two open horns. The thickest part, at
        // the lower left, is 40 + 22.4 - 34 = 28.4 units. The mask is painted later and covers the
        // moon's lowest point.
        using var bite = circle(14, -74, 34);
        using var crescent = minus(outerMoon, bite);
        shadow(c, crescent, 0, 3, 3, 90);
        metal(c, crescent, m.paler(), 2.5f, 3);
        foreach (var (x, y, r) in new[] { (40f, -92f, 8f), (56f, -62f, 5.5f), (-60f, -96f, 5f) })
        {
            using var twinkle = star(x, y, r, r * 0.45f, 5);
            metal(c, twinkle, m.paler(), 1.2f, 0, false);
        }
        using var mask = new SKPath();
        mask.MoveTo(0, -26);
        mask.CubicTo(34, -46, 96, -62, 154, -74);
        mask.CubicTo(146, -24, 134, 20, 98, 42);
        mask.CubicTo(72, 60, 36, 52, 15, 30);
        mask.CubicTo(8, 21, -8, 21, -15, 30);
        mask.CubicTo(-36, 52, -72, 60, -98, 42);
        mask.CubicTo(-134, 20, -146, -24, -154, -74);
        mask.CubicTo(-96, -62, -34, -46, 0, -26);
        mask.Close();
        using var eyes = new SKPath();
        foreach (float dir in new[] { -1f, 1f })
        {
            // Multiplying the x offsets by dir mirrors one eye into the other. Both go into the
            // same path, so a single subtraction cuts both holes and one outline call makes both
            // rims.
            float x = 60 * dir;
            eyes.MoveTo(x - 30 * dir, 4);
            eyes.CubicTo(x - 14 * dir, -20, x + 16 * dir, -22, x + 31 * dir, -6);
            eyes.CubicTo(x + 18 * dir, 14, x - 14 * dir, 18, x - 30 * dir, 4);
            eyes.Close();
        }
        // The eyes are cut out of the metal rather than painted on, so whatever lies behind the
        // mask shows through them.
        using var face = minus(mask, eyes);
        shadow(c, face, 0, 3, 4, 90);
        metal(c, face, m, 2.5f, 4);
        // a raised rim round each eye
        using (var eyeRims = outlineOf(eyes, 7))
        using (var rims = eyeRims.Op(face, SKPathOp.Intersect) ?? eyeRims)
            metal(c, rims, m.paler(), 1.2f, 1.5f, false);
        // night-sky inlay along the lower cheeks
        using (var cheekL = new SKPath())
        {
            // Despite its name, this path collects both cheeks, one per dir, and they are
            // enamelled in one call.
            foreach (float dir in new[] { -1f, 1f })
            {
                cheekL.MoveTo(104 * dir, -34);
                cheekL.CubicTo(122 * dir, -22, 108 * dir, 18, 86 * dir, 28);
                cheekL.CubicTo(100 * dir, 6, 104 * dir, -16, 104 * dir, -34);
                cheekL.Close();
            }
            enamel(c, cheekL, m.enamel, m.outline, 1.2f);
        }
        // swirls on the wings
        foreach (float dir in new[] { -1f, 1f })
        {
            using var swirl = new SKPath();
            swirl.MoveTo(96 * dir, -42);
            swirl.CubicTo(118 * dir, -52, 140 * dir, -58, 146 * dir, -68);
            engrave(c, swirl, m, 1.5f);
            using var brow = new SKPath();
            brow.MoveTo(24 * dir, -30);
            brow.QuadTo(60 * dir, -46, 96 * dir, -30);
            engrave(c, brow, m, 1.4f);
        }
        if (rarity >= 1)
            foreach (float dir in new[] { -1f, 1f })
            {
                // The bead line follows the mask's lower edge a few units inside it, and is
                // mirrored like the rest of the face.
                using var trim = new SKPath();
                trim.MoveTo(18 * dir, 36);
                trim.CubicTo(40 * dir, 54, 74 * dir, 56, 96 * dir, 38);
                beads(c, trim, 9, 2.3f, m.paler());
                using var twinkle = star(128 * dir, -8, 7, 2.6f, 4);
                metal(c, twinkle, m.paler(), 0.8f, 0, false);
            }
        setGem(c, 0, -30, 9, m.gem2, m);
        if (rarity == 2)
        {
            setGem(c, -136, -60, 6, m.gem, m);
            setGem(c, 136, -60, 6, m.gem, m);
            // This stone lies on the crescent: it is about 20 units from the moon's centre, inside
            // the 40, and about 42 from the biting circle's centre, outside the 34. Moving either
            // circle means checking it again.
            setGem(c, -26, -62, 6, m.gem, m);
        }
        glints(c, rarity, (76, -84), (-120, -40), (70, 40));
    }

    // ---------------------------------------------------------------- Star Cup

    static void starCup(SKCanvas c, Metal m, int rarity)
    {
        // handles behind the bowl
        foreach (float dir in new[] { -1f, 1f })
        {
            // The arc is only a centre line; outlineOf turns it into a closed shape 11 wide that
            // metal can fill. Both ends of the arc lie inside the bowl, which is painted later and
            // hides them.
            using var arc = new SKPath();
            arc.MoveTo(78 * dir, -64);
            arc.CubicTo(126 * dir, -76, 132 * dir, -20, 64 * dir, -18);
            using var handle = outlineOf(arc, 11);
            metal(c, handle, m.deeper(), 2f, 2, false);
            using var tip = star(116 * dir, -50, 11, 5, 5);
            metal(c, tip, m.paler(), 1.6f, 1.5f, false);
        }
        using var foot = new SKPath();
        foot.MoveTo(-10, 64);
        foot.CubicTo(-12, 80, -48, 88, -68, 96);
        foot.CubicTo(-56, 110, 56, 110, 68, 96);
        foot.CubicTo(48, 88, 12, 80, 10, 64);
        foot.Close();
        metal(c, foot, m, 2.5f, 3);
        using (var footRim = new SKPath())
        {
            footRim.MoveTo(-62, 98);
            footRim.QuadTo(0, 108, 62, 98);
            engrave(c, footRim, m, 1.4f);
        }
        // The stem runs from y = 10 to 70, overlapping the foot's top at 64 and the bowl's bottom
        // at 16. Painted after the foot and before the bowl, it leaves no gap at either joint.
        using var stem = roundRect(-10, 10, 20, 60, 4);
        metal(c, stem, m, 2f, 2);
        using var knot = ellipse(0, 40, 19, 11);
        metal(c, knot, m.paler(), 2f, 2);
        using var bowl = new SKPath();
        bowl.MoveTo(-94, -80);
        bowl.CubicTo(-94, -20, -44, 12, -12, 16);
        bowl.LineTo(12, 16);
        bowl.CubicTo(44, 12, 94, -20, 94, -80);
        bowl.Close();
        // The oval is exactly as wide as the bowl's mouth, 94 to each side, so the union is one
        // outline with a rounded top instead of a flat one.
        using var rimOval = ellipse(0, -80, 94, 16);
        using var cup = union(bowl, rimOval);
        shadow(c, cup, 0, 3, 4, 90);
        metal(c, cup, m, 2.5f, 4);
        // A slightly smaller dark oval makes the cup look open. It spans y = -92 to -70, the same
        // span as the gradient, so the shading runs over its full depth.
        using (var mouth = ellipse(0, -81, 84, 11))
        using (var dark = linear(new SKPoint(0, -92), new SKPoint(0, -70), [m.outline, m.dark]))
        {
            c.DrawPath(mouth, dark);
            using var lip = stroke(m.shine.WithAlpha(200), 1.6f);
            c.DrawPath(mouth, lip);
        }
        using (var band = new SKPath())
        {
            band.MoveTo(-88, -60);
            band.QuadTo(0, -40, 88, -60);
            engrave(c, band, m, 1.6f);
        }
        // the star medallion
        using var medal = star(0, -28, 32, 14, 5);
        shadow(c, medal, 0, 2, 2, 90);
        metal(c, medal, m.paler(), 2f, 2.5f);
        setGem(c, 0, -27, 7, m.gem, m);
        if (rarity >= 1)
        {
            using var upper = new SKPath();
            upper.MoveTo(-88, -76);
            upper.QuadTo(0, -54, 88, -76);
            beads(c, upper, 10, 2.4f, m.paler());
            foreach (float x in new[] { -58f, 58f })
            {
                using var small = star(x, -38, 10, 4.5f, 5);
                metal(c, small, m.paler(), 1.2f, 1, false);
            }
        }
        if (rarity == 2)
        {
            setGem(c, -17, 40, 4, m.gem2, m);
            setGem(c, 17, 40, 4, m.gem2, m);
            // These two stones sit on the small stars at x = -58 and 58 that the silver step has
            // already drawn, so the gold step relies on that one having run. The two before them
            // lie near the ends of the stem's knot.
            setGem(c, -58, -38, 3.5f, m.gem2, m);
            setGem(c, 58, -38, 3.5f, m.gem2, m);
        }
        glints(c, rarity, (-60, -88), (40, -4), (76, 90));
    }

    // ---------------------------------------------------------------- Tide Crown

    static float crownBandTop(float x) => 22 + 12 * (1 - x / 126 * (x / 126));

    /// <summary>
    /// A curling wave that stands on the crown band at bx, is h high and leans towards dir. Its
    /// foot is 48 wide. crownBandTop approximates the band's curved upper edge: 34 at x = 0 and 22
    /// at x = 126. Adding 4 sinks the foot just below that edge, so the band painted later covers
    /// it. The top is reached at bx + 10 * dir, where tideCrown places a pearl.
    /// </summary>
    static SKPath waveCrest(float bx, float h, float dir)
    {
        float by = crownBandTop(bx) + 4;
        var p = new SKPath();
        p.MoveTo(bx - 24 * dir, by);
        p.CubicTo(bx - 22 * dir, by - h * 0.55f, bx - 8 * dir, by - h, bx + 10 * dir, by - h);
        p.CubicTo(bx + 26 * dir, by - h, bx + 30 * dir, by - h * 0.72f, bx + 18 * dir, by - h * 0.64f);
        p.CubicTo(bx + 10 * dir, by - h * 0.6f, bx + 6 * dir, by - h * 0.72f, bx + 10 * dir, by - h * 0.78f);
        p.CubicTo(bx + 2 * dir, by - h * 0.8f, bx - 2 * dir, by - h * 0.62f, bx + 6 * dir, by - h * 0.48f);
        p.CubicTo(bx + 14 * dir, by - h * 0.3f, bx + 22 * dir, by - h * 0.12f, bx + 24 * dir, by);
        p.Close();
        return p;
    }

    /// <summary>
    /// Painted in the order spikes, band, enamel strip, wave, pearls and stones. The band must
    /// follow the spikes because it hides their feet, and the wave must follow the strip it runs
    /// on.
    /// </summary>
    static void tideCrown(SKCanvas c, Metal m, int rarity)
    {
        // The sea colour is fixed and does not come from the metal, so the strip is the same blue
        // at any rarity.
        var sea = new SKColor(0x18, 0x8C, 0xB0);
        (float x, float h, float dir)[] crests = [(-98, 82, -1), (-50, 104, -1), (50, 104, 1), (98, 82, 1)];
        using var spikes = new SKPath();
        foreach (var (x, h, dir) in crests)
        {
            // The crests' feet stand side by side: the one at 50 ends at x = 74, where the one at
            // 98 begins. Together with the spire they become a single path, which Simplify then
            // merges so that overlaps show no inner outlines.
            using var crest = waveCrest(x, h, dir);
            spikes.AddPath(crest);
        }
        // the middle spire
        using var spire = new SKPath();
        spire.MoveTo(-22, crownBandTop(0) + 4);
        spire.CubicTo(-18, -30, -8, -70, 0, -90);
        spire.CubicTo(8, -70, 18, -30, 22, crownBandTop(0) + 4);
        spire.Close();
        spikes.AddPath(spire);
        using var allSpikes = spikes.Simplify() ?? spikes;
        shadow(c, allSpikes, 0, 3, 3, 80);
        metal(c, allSpikes, m, 2.5f, 3);
        using var band = new SKPath();
        band.MoveTo(-128, 20);
        band.QuadTo(0, 46, 128, 20);
        band.LineTo(122, 74);
        band.QuadTo(0, 100, -122, 74);
        band.Close();
        shadow(c, band, 0, 3, 4, 90);
        metal(c, band, m, 2.5f, 4);
        using var strip = new SKPath();
        strip.MoveTo(-120, 38);
        strip.QuadTo(0, 64, 120, 38);
        strip.LineTo(117, 60);
        strip.QuadTo(0, 86, -117, 60);
        strip.Close();
        enamel(c, strip, sea, m.outline, 1.3f);
        // a rolling wave along the band
        using var wave = new SKPath();
        for (int i = 0; i <= 48; i++)
        {
            // Takes 49 points from x = -116 to 116, about 4.8 apart. The y follows the strip's own
            // sag, with a sine of height 5 on top. In the middle that gives 49 + 12 = 61, plus or
            // minus 5, inside the strip's 51 to 73 there. One ripple takes about 7 points.
            float x = -116 + i * (232f / 48);
            float y = 49 + 12 * (1 - x / 120 * (x / 120)) + 5 * MathF.Sin(i * 0.9f);
            if (i == 0) wave.MoveTo(x, y); else wave.LineTo(x, y);
        }
        // Two strokes over the same path, a wide light one and then a thin bright one, make the
        // line look rounded. Swapped, the wide stroke would hide the thin one.
        using (var foam = stroke(m.light, 3)) c.DrawPath(wave, foam);
        using (var foamShine = stroke(m.shine.WithAlpha(200), 1)) c.DrawPath(wave, foamShine);
        // pearls on the crests
        foreach (var (x, h, dir) in crests)
            pearl(c, x + 10 * dir, crownBandTop(x) + 4 - h - 4, 6.5f);
        // The spire ends in a point at y = -90, which this pearl of radius 8 centred on -94
        // covers.
        pearl(c, 0, -94, 8);
        setGem(c, 0, 58, 11, m.gem, m);
        if (rarity >= 1)
        {
            setGem(c, -62, 50, 7, m.gem2, m);
            setGem(c, 62, 50, 7, m.gem2, m);
            using var lower = new SKPath();
            lower.MoveTo(-118, 68);
            lower.QuadTo(0, 94, 118, 68);
            beads(c, lower, 10, 2.4f, m.paler());
        }
        if (rarity == 2)
        {
            setGem(c, -102, 42, 5, m.gem, m);
            setGem(c, 102, 42, 5, m.gem, m);
            setGem(c, 0, -40, 6, m.gem2, m);
        }
        glints(c, rarity, (-40, -60), (104, 20), (30, -100));
    }

    /// <summary>
    /// A shaded ball whose colours do not depend on the metal. The gradient is centred up and to
    /// the left by 0.35r and 0.4r, which puts the far rim about 1.53r away, so the darkest colour,
    /// at 1.5r, falls at the lower right edge.
    /// </summary>
    static void pearl(SKCanvas c, float x, float y, float r)
    {
        using var body = radial(new SKPoint(x - r * 0.35f, y - r * 0.4f), r * 1.5f,
            [SKColors.White, new SKColor(0xEE, 0xE8, 0xF4), new SKColor(0xA8, 0xA0, 0xB8)], [0f, 0.4f, 1f]);
        c.DrawCircle(x, y, r, body);
        using var edge = stroke(new SKColor(0x6A, 0x60, 0x78), 1.2f);
        c.DrawCircle(x, y, r, edge);
    }

    // ---------------------------------------------------------------- Owl Brooch

    static void owlBrooch(SKCanvas c, Metal m, int rarity)
    {
        // the branch it perches on
        using var twig = new SKPath();
        // The branch comes first, so the owl's body overlaps it. The toes are painted near the end
        // of the method so that they lie on top of it.
        twig.MoveTo(-146, 88);
        twig.QuadTo(0, 100, 146, 84);
        using var branch = outlineOf(twig, 14);
        metal(c, branch, m.deeper(), 2f, 2, false);
        foreach (float dir in new[] { -1f, 1f })
        {
            using var leaf = new SKPath();
            leaf.MoveTo(120 * dir, 84);
            leaf.QuadTo(134 * dir, 56, 154 * dir, 60);
            leaf.QuadTo(146 * dir, 82, 120 * dir, 84);
            leaf.Close();
            metal(c, leaf, m.paler(), 1.5f, 1.5f, false);
        }
        using var body = new SKPath();
        // The outline starts in the dip between the ears at y = -64. The two ear tips are at y =
        // -106, and the right half repeats the left with x negated, in reverse order.
        body.MoveTo(0, -64);
        body.CubicTo(-18, -72, -42, -88, -62, -106);
        body.CubicTo(-68, -82, -78, -62, -80, -40);
        body.CubicTo(-98, 0, -90, 60, -50, 88);
        body.CubicTo(-28, 100, 28, 100, 50, 88);
        body.CubicTo(90, 60, 98, 0, 80, -40);
        body.CubicTo(78, -62, 68, -82, 62, -106);
        body.CubicTo(42, -88, 18, -72, 0, -64);
        body.Close();
        shadow(c, body, 0, 3, 4, 90);
        metal(c, body, m, 2.5f, 4);
        // belly with scalloped feathers
        using var belly = ellipse(0, 42, 44, 46);
        // The belly is limited to the body's area so it cannot stick out past the edge. If the
        // path operation gives nothing, the plain oval is used.
        using var bellyIn = belly.Op(body, SKPathOp.Intersect) ?? belly;
        metal(c, bellyIn, m.paler(), 1.2f, 2, false);
        for (int row = 0; row < 4; row++)
            for (int k = -2; k <= 2; k++)
            {
                // Odd rows are shifted by 8, half the spacing of 16, so the scallops interlock.
                // Row 0 has x = -36, -20, -4, 12 and 28; the limit of 34 drops -36. Row 1 has -28,
                // -12, 4, 20 and 36; the limit of 32 drops 36. The shrinking limit follows the
                // narrowing belly.
                float x = k * 16 + (row % 2) * 8 - 4, y = 12 + row * 17;
                if (MathF.Abs(x) > 34 - row * 2) continue;
                using var v = new SKPath();
                v.MoveTo(x - 7, y);
                v.QuadTo(x, y + 9, x + 7, y);
                engrave(c, v, m, 1.3f);
            }
        // wings folded at the sides
        foreach (float dir in new[] { -1f, 1f })
        {
            using var wing = new SKPath();
            wing.MoveTo(76 * dir, -26);
            wing.CubicTo(100 * dir, 20, 86 * dir, 66, 46 * dir, 90);
            wing.CubicTo(58 * dir, 52, 58 * dir, 10, 50 * dir, -18);
            wing.Close();
            metal(c, wing, m.deeper(), 2f, 2, false);
            for (int i = 0; i < 3; i++)
            {
                using var feather = new SKPath();
                // Three strokes per wing, each 22 lower than the last and a little further out, to
                // follow the wing's slant.
                feather.MoveTo((60 + i * 6) * dir, 4 + i * 22);
                feather.QuadTo((78 + i * 2) * dir, 14 + i * 22, (70 + i) * dir, 30 + i * 22);
                engrave(c, feather, m, 1.3f);
            }
        }
        // facial discs, brows, eyes, beak
        using var discs = union(circle(-30, -36, 34), circle(30, -36, 34));
        // The discs have centres 60 apart and radii of 34, so they overlap by 8. Taking their
        // union first gives one outline round the pair, without a line through the overlap.
        metal(c, discs, m.paler(), 1.5f, 2.5f);
        foreach (float dir in new[] { -1f, 1f })
        {
            using var brow = new SKPath();
            brow.MoveTo(4 * dir, -58);
            brow.QuadTo(30 * dir, -78, 60 * dir, -66);
            engrave(c, brow, m, 1.6f);
            // Eyes are stacked: stone, then pupil, then highlight. This comes after the facial
            // discs, which would otherwise cover them.
            setGem(c, 30 * dir, -36, 17, m.gem2, m);
            using var pupil = fill(new SKColor(0x10, 0x08, 0x04, 230));
            c.DrawCircle(30 * dir, -35, 7, pupil);
            using var catchLight = fill(SKColors.White);
            // The highlight's offset of -3 is deliberately outside the mirroring by dir, so the
            // light falls from the same side on both eyes.
            c.DrawCircle(30 * dir - 3, -39, 2.4f, catchLight);
        }
        // Runs from y = -30 to 0 on the centre line, over the place where the two facial discs
        // join.
        using var beak = poly(0, -30, -9, -18, 0, 0, 9, -18);
        metal(c, beak, m.deeper(), 1.5f, 1, false);
        // talons on the branch
        foreach (float dir in new[] { -1f, 1f })
            for (int t = -1; t <= 1; t++)
            {
                // For t of -1, 0 and 1 the toes stand at x = 17, 24 and 31, mirrored for the other
                // foot.
                using var toe = ellipse((24 + t * 7) * dir, 91, 3.6f, 6);
                metal(c, toe, m.paler(), 1.2f, 0, false);
            }
        if (rarity >= 1)
        {
            using var collar = new SKPath();
            collar.MoveTo(-52, 0);
            collar.QuadTo(0, 20, 52, 0);
            beads(c, collar, 9, 2.2f, m.paler());
        }
        if (rarity == 2)
        {
            setGem(c, 0, 56, 8, m.gem, m);
            setGem(c, -136, 74, 4.5f, m.gem, m);
            setGem(c, 136, 70, 4.5f, m.gem, m);
        }
        glints(c, rarity, (-60, -94), (58, 40), (110, 70));
    }

    // ---------------------------------------------------------------- Dragon Comb

    static void dragonComb(SKCanvas c, Metal m, int rarity)
    {
        using var comb = new SKPath();
        comb.AddRoundRect(new SKRect(-148, -8, 148, 22), 10, 10);
        // Steps of 15 from -135 to 135 give 19 teeth, each 9 wide with gaps of 6. The length
        // shrinks with distance from the middle: a tooth ends at y = 102 in the centre and at 102
        // - 16.2 = 85.8 at either end. They start at y = 12, inside the bar that reaches to 22, so
        // Simplify can merge them with it.
        for (float x = -135; x <= 136; x += 15)
            comb.AddRoundRect(new SKRect(x - 4.5f, 12, x + 4.5f, 102 - MathF.Abs(x) * 0.12f), 4.5f, 4.5f);
        using var combShape = comb.Simplify() ?? comb;
        shadow(c, combShape, 0, 3, 4, 90);
        metal(c, combShape, m, 2.2f, 2.5f);
        using var barStrip = roundRect(-140, -2, 280, 16, 6);
        enamel(c, barStrip, m.enamel, m.outline, 1.2f);
        // the dragon, tail to the right, head to the left
        var spinePoints = new List<SKPoint>
        {
            new(142, -14), new(118, -34), new(84, -26), new(52, -46), new(16, -30), new(-20, -50), new(-56, -34), new(-88, -50),
        };
        // The points run from the tail to the neck, so a low index means tail. Sampling by length
        // gives 60 even points, and i / 59 is then the share of the body covered, which the code
        // below uses for spacing and thickness.
        using var spineCurve = curve(spinePoints);
        var spine = sample(spineCurve, 60);
        // dorsal spikes along the top of the body
        using var spikes = new SKPath();
        for (int i = 4; i < spine.Count - 3; i += 4)
        {
            // The direction at a point is taken from its two neighbours, which is why the loop
            // stays away from both ends of the list.
            var a = spine[i - 1];
            var b = spine[i + 1];
            float dx = b.X - a.X, dy = b.Y - a.Y, len = MathF.Sqrt(dx * dx + dy * dy);
            var n = new SKPoint(dy / len, -dx / len);
            // The perpendicular could point to either side of the curve, so it is flipped whenever
            // it points down. The spikes therefore stand on the back, whichever way the spine
            // runs.
            if (n.Y > 0) n = new SKPoint(-n.X, -n.Y);
            // Spikes grow towards the head: at i = 4 the reach is about 8.5 and the tip stands 2.2
            // times that, nearly 19, from the spine; at i = 56 it is about 34. Subtracting 5 along
            // the direction of travel leans the tip back towards the tail.
            float t = i / (float)spine.Count, reach = 8 + 8 * t;
            var basis = spine[i];
            var tip = basis + new SKPoint(n.X * reach * 2.2f - dx / len * 5, n.Y * reach * 2.2f - dy / len * 5);
            spikes.MoveTo(basis.X - dx / len * 6, basis.Y - dy / len * 6);
            spikes.LineTo(tip);
            spikes.LineTo(basis.X + dx / len * 6, basis.Y + dy / len * 6);
            spikes.Close();
        }
        using var spikeShape = spikes.Simplify() ?? spikes;
        metal(c, spikeShape, m.deeper(), 1.5f, 1, false);
        // The body thickens from 6 at the tail to 24 at the neck. It is painted after the spikes
        // so that it covers their feet.
        using var body = tube(spine, t => 6 + 18 * t);
        shadow(c, body, 0, 3, 3, 80);
        metal(c, body, m, 2.2f, 3);
        // belly scales
        for (int i = 6; i < spine.Count - 2; i += 3)
        {
            var p = spine[i];
            // Repeats the body's width formula and takes 0.32 of it, so the scales keep in
            // proportion. At i = 30 the body is about 15.2 wide and w is about 4.8. If the formula
            // for the tube changes, this must change with it.
            float w = (6 + 18 * i / (float)(spine.Count - 1)) * 0.32f;
            using var scale = new SKPath();
            scale.MoveTo(p.X - w, p.Y - w * 0.3f);
            scale.QuadTo(p.X, p.Y + w, p.X + w, p.Y - w * 0.3f);
            engrave(c, scale, m, 1.1f);
        }
        // claws gripping the comb
        foreach (float x in new[] { -60f, 30f })
        {
            // The leg ends at y = -8, the bar's upper edge, and three claws follow at x offsets of
            // -5, 0 and 5 to hook over it.
            using var leg = new SKPath();
            leg.MoveTo(x, -38);
            leg.QuadTo(x - 6, -20, x - 2, -8);
            using var legShape = outlineOf(leg, 8);
            metal(c, legShape, m, 1.6f, 1, false);
            for (int k = -1; k <= 1; k++)
            {
                using var claw = ellipse(x - 2 + k * 5, -7, 2.5f, 4);
                metal(c, claw, m.paler(), 1f, 0, false);
            }
        }
        // head, with a spiked frill behind it and its jaws open
        using var frill = poly(-86, -74, -70, -92, -76, -70, -58, -80, -70, -58, -54, -56, -80, -44);
        metal(c, frill, m.deeper(), 1.6f, 1, false);
        // Two separate open strokes share this path; outlineOf thickens both at once.
        using var horns = new SKPath();
        horns.MoveTo(-96, -70);
        horns.QuadTo(-80, -92, -62, -96);
        horns.MoveTo(-104, -72);
        horns.QuadTo(-100, -98, -86, -106);
        using var hornShape = outlineOf(horns, 6);
        metal(c, hornShape, m.paler(), 1.5f, 1, false);
        using var head = new SKPath();
        head.MoveTo(-82, -66);
        head.CubicTo(-96, -82, -124, -84, -142, -76);
        head.CubicTo(-152, -72, -158, -64, -154, -58);
        // The outline turns inwards to (-130, -56) and back out to (-150, -46). That notch is the
        // open mouth, and the teeth and the engraved mouth line are placed to fit it.
        head.LineTo(-130, -56);
        head.LineTo(-150, -46);
        head.CubicTo(-136, -34, -104, -32, -80, -40);
        head.Close();
        metal(c, head, m, 2.2f, 2.5f);
        using (var teeth = fill(m.shine))
        {
            using var fangs = poly(-148, -58, -144, -51, -140, -57);
            c.DrawPath(fangs, teeth);
            using var lower = poly(-144, -48, -140, -54, -136, -50);
            c.DrawPath(lower, teeth);
        }
        using (var mouth = new SKPath())
        {
            mouth.MoveTo(-130, -56);
            mouth.QuadTo(-118, -52, -106, -46);
            engrave(c, mouth, m, 1.4f);
        }
        using (var whisker = new SKPath())
        {
            whisker.MoveTo(-148, -62);
            whisker.CubicTo(-160, -56, -150, -40, -158, -30);
            using var ws = stroke(m.dark, 2);
            c.DrawPath(whisker, ws);
        }
        using (var nostril = fill(m.outline)) c.DrawCircle(-144, -66, 1.8f, nostril);
        setGem(c, -116, -66, 4.6f, m.gem, m);
        setGem(c, 0, 6, 6, m.gem2, m);
        if (rarity >= 1)
        {
            setGem(c, -80, 6, 5, m.gem, m);
            setGem(c, 80, 6, 5, m.gem, m);
        }
        // The stones lie on the enamel strip at y = 6, its centre line. Bronze has one at x = 0,
        // silver adds 80 on both sides, and gold fills in 40 and 120, so gold has seven stones
        // exactly 40 apart.
        if (rarity == 2)
        {
            setGem(c, -40, 6, 4, m.gem2, m);
            setGem(c, 40, 6, 4, m.gem2, m);
            setGem(c, -120, 6, 4, m.gem2, m);
            setGem(c, 120, 6, 4, m.gem2, m);
            pearl(c, 16, -54, 7);
        }
        glints(c, rarity, (-126, -92), (96, -44), (20, 60));
    }

    /// <summary>
    /// Returns count points spaced evenly by length along a path, both ends included: with 60
    /// points, i = 59 lands on the full length. The count must be at least 2 because of the
    /// division by count - 1. Only the path's first contour is measured, so pass a single unbroken
    /// curve. Callers count on index / (count - 1) being the share of the length.
    /// </summary>
    static List<SKPoint> sample(SKPath path, int count)
    {
        using var measure = new SKPathMeasure(path, false);
        var pts = new List<SKPoint>(count);
        for (int i = 0; i < count; i++)
        {
            measure.GetPosition(measure.Length * i / (count - 1), out var pt);
            pts.Add(pt);
        }
        return pts;
    }

    // ---------------------------------------------------------------- Fern Locket

    static void fernLocket(SKCanvas c, Metal m, int rarity)
    {
        // the chain, falling away to both sides
        foreach (float dir in new[] { -1f, 1f })
        {
            // One half of the chain, starting near the loop above the locket and sagging away to
            // the side. It is painted first so that the loop and the case lie over its inner end.
            var links = Ink.quadPoints(new SKPoint(8 * dir, -98), new SKPoint(70 * dir, -110), new SKPoint(154 * dir, -98), 15);
            for (int i = 0; i < links.Count; i++)
            {
                // The angle of a link comes from the points before and after it. At the two ends
                // the index is clamped, so the link's own position stands in for the missing
                // neighbour.
                var a = links[Math.Max(i - 1, 0)];
                var b = links[Math.Min(i + 1, links.Count - 1)];
                float angle = MathF.Atan2(b.Y - a.Y, b.X - a.X) * 180 / MathF.PI;
                // The canvas is moved and turned so that a link can be drawn flat round the
                // origin. The matching Restore must run for each link, or the turns would pile up.
                c.Save();
                c.Translate(links[i].X, links[i].Y);
                c.RotateDegrees(angle);
                using var link = new SKPath { FillType = SKPathFillType.EvenOdd };
                // Even links are seen from the front, an oval whose inner oval becomes a hole
                // under the even-odd rule. Odd links are seen edge-on as a plain bar.
                if (i % 2 == 0)
                {
                    link.AddOval(new SKRect(-6.5f, -4, 6.5f, 4));
                    link.AddOval(new SKRect(-4, -1.6f, 4, 1.6f));
                }
                else link.AddRoundRect(new SKRect(-6, -1.6f, 6, 1.6f), 1.6f, 1.6f);
                metal(c, link, m, 1f, 0, false);
                c.Restore();
            }
        }
        bail(c, 0, -92, 11, m);
        using var knob = ellipse(0, -84, 9, 6);
        metal(c, knob, m, 1.6f, 1, false);
        // The case has radii 76 and 94, the enamel face 62 and 80. The beads and stones added
        // later use 69 and 87, halfway between, so they run along the middle of the metal rim.
        using var caseShape = ellipse(0, 10, 76, 94);
        shadow(c, caseShape, 0, 3, 4, 90);
        metal(c, caseShape, m, 2.5f, 5);
        using var face = ellipse(0, 10, 62, 80);
        enamel(c, face, m.enamel, m.outline, 1.6f);
        // the fern frond, in relief
        var stemPoints = new List<SKPoint> { new(12, 80), new(6, 40), new(-4, 0), new(-4, -34), new(8, -56), new(18, -58) };
        using var stemCurve = curve(stemPoints);
        // The stem is listed from its foot up to the curled tip, so a higher index is further up
        // the frond.
        var stem = sample(stemCurve, 40);
        using var leaves = new SKPath();
        for (int i = 3; i < 34; i += 3)
        {
            var a = stem[i - 1];
            var b = stem[i + 1];
            float dx = b.X - a.X, dy = b.Y - a.Y, len = MathF.Sqrt(dx * dx + dy * dy);
            // The sine makes leaves small at both ends, and the last factor shrinks them further
            // towards the tip. The size is about 12.4 at i = 3, peaks near 21 at i = 15 and falls
            // to about 10.1 at i = 33.
            float size = 8 + 18 * MathF.Sin(MathF.PI * (i / 36f)) * (1 - i / 60f);
            foreach (float side in new[] { -1f, 1f })
            {
                var normal = new SKPoint(-dy / len * side, dx / len * side);
                // The tip lies two sizes out from the stem and 0.9 of a size back towards the
                // foot, so the leaves hang backwards along the frond.
                var tip = stem[i] + new SKPoint(normal.X * size * 2 - dx / len * size * 0.9f, normal.Y * size * 2 - dy / len * size * 0.9f);
                var mid = stem[i] + new SKPoint(normal.X * size, normal.Y * size);
                using var leaf = new SKPath();
                leaf.MoveTo(stem[i]);
                // One curve goes out to the tip and another comes back. Their control points are
                // set off by different amounts along the stem, 0.55 back and 0.35 forward, and the
                // space between them is the leaf's breadth.
                leaf.QuadTo(mid.X - dx / len * size * 0.55f, mid.Y - dy / len * size * 0.55f, tip.X, tip.Y);
                leaf.QuadTo(mid.X + dx / len * size * 0.35f, mid.Y + dy / len * size * 0.35f, stem[i].X, stem[i].Y);
                leaf.Close();
                leaves.AddPath(leaf);
            }
        }
        // The stem is widened and joined to the leaves before Simplify, so the whole frond gets
        // one shadow and one outline.
        using var stemShape = outlineOf(stemCurve, 4.5f);
        leaves.AddPath(stemShape);
        using var frond = leaves.Simplify() ?? leaves;
        shadow(c, frond, 1, 2, 2, 110);
        metal(c, frond, m.paler(), 1.3f, 1.5f, false);
        setGem(c, 12, 78, rarity == 0 ? 5 : 7, m.gem, m);
        if (rarity >= 1)
        {
            using var rimRing = ellipse(0, 10, 69, 87);
            beads(c, rimRing, 10.5f, 2.4f, m.paler());
        }
        if (rarity == 2)
            for (int i = 0; i < 4; i++)
            {
                // Starts at 45 degrees to place the stones between the axes; the first lands at
                // about (48.8, 71.5). They use the bead line's ellipse and are painted after it,
                // so they sit on top of the beads.
                float a = MathF.PI / 4 + i * MathF.PI / 2;
                setGem(c, 69 * MathF.Cos(a), 10 + 87 * MathF.Sin(a), 5, m.gem2, m);
            }
        glints(c, rarity, (-36, -50), (50, 70), (-110, -96));
    }

    // ---------------------------------------------------------------- Lion Shield

    static SKPath shieldPath(float s)
    {
        // The shield's outline scaled about the origin, not about its own middle, since it reaches
        // from -96 at the top corners to 110 at the point. lionShield therefore moves the smaller
        // copies up a little after scaling.
        var p = new SKPath();
        p.MoveTo(-108 * s, -96 * s);
        p.QuadTo(0, -82 * s, 108 * s, -96 * s);
        p.LineTo(106 * s, -10 * s);
        p.CubicTo(100 * s, 50 * s, 52 * s, 88 * s, 0, 110 * s);
        p.CubicTo(-52 * s, 88 * s, -100 * s, 50 * s, -106 * s, -10 * s);
        p.Close();
        return p;
    }

    /// <summary>
    /// Builds the shield from the outside in, then the head from back to front: mane, ears, face,
    /// features. The gold crown comes after the mane because its base at y = -58 overlaps the
    /// mane's top at about -65.
    /// </summary>
    static void lionShield(SKCanvas c, Metal m, int rarity)
    {
        using var shield = shieldPath(1);
        shadow(c, shield, 0, 4, 5, 100);
        metal(c, shield, m, 2.5f, 5);
        // At 0.84 and moved up by 3, the field leaves about 12.4 units of metal above its top
        // corners and 20.6 below its point.
        using var field = shieldPath(0.84f);
        field.Transform(SKMatrix.CreateTranslation(0, -3));
        enamel(c, field, m.enamel, m.outline, 1.6f);
        // the lion's head
        var manePoints = new List<SKPoint>();
        for (int i = 0; i < 32; i++)
        {
            // Thirty-two points alternate between radius 60 and 48, which makes sixteen tufts when
            // a smooth curve is drawn through them. The centre is at y = -4, and the head's
            // features are placed round it.
            float a = i * MathF.PI / 16, r = i % 2 == 0 ? 60 : 48;
            manePoints.Add(new SKPoint(r * MathF.Cos(a), -4 + r * MathF.Sin(a) * 1.02f));
        }
        using var mane = smooth(manePoints);
        shadow(c, mane, 0, 3, 3, 110);
        metal(c, mane, m.deeper(), 2f, 2.5f);
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8 + MathF.PI / 16;
            using var lock_ = new SKPath();
            lock_.MoveTo(36 * MathF.Cos(a), -4 + 36 * MathF.Sin(a));
            lock_.QuadTo(46 * MathF.Cos(a + 0.12f), -4 + 46 * MathF.Sin(a + 0.12f), 52 * MathF.Cos(a), -4 + 52 * MathF.Sin(a));
            engrave(c, lock_, m, 1.3f);
        }
        foreach (float dir in new[] { -1f, 1f })
        {
            // The ears go on before the face, which then covers their lower inner parts so that
            // they seem to grow from behind it.
            using var ear = circle(26 * dir, -32, 10);
            metal(c, ear, m, 1.6f, 1.5f, false);
        }
        using var face = new SKPath();
        face.MoveTo(0, -36);
        face.CubicTo(26, -38, 34, -14, 30, 8);
        face.CubicTo(26, 30, 12, 40, 0, 40);
        face.CubicTo(-12, 40, -26, 30, -30, 8);
        face.CubicTo(-34, -14, -26, -38, 0, -36);
        face.Close();
        metal(c, face, m.paler(), 2f, 2.5f);
        foreach (float dir in new[] { -1f, 1f })
        {
            using var brow = new SKPath();
            brow.MoveTo(4 * dir, -16);
            brow.QuadTo(14 * dir, -22, 24 * dir, -14);
            engrave(c, brow, m, 1.6f);
            gem(c, 13 * dir, -8, 4, m.gem2);
            using var muzzle = circle(8 * dir, 18, 10);
            metal(c, muzzle, m.paler(), 1.2f, 1, false);
        }
        using var nose = poly(-8, 5, 8, 5, 0, 14);
        using (var noseInk = fill(m.outline)) c.DrawPath(nose, noseInk);
        using (var mouth = new SKPath())
        {
            mouth.MoveTo(0, 14);
            mouth.LineTo(0, 24);
            mouth.MoveTo(-8, 30);
            mouth.QuadTo(0, 34, 8, 30);
            engrave(c, mouth, m, 1.4f);
        }
        if (rarity >= 1)
        {
            // The scale of 0.92 is halfway between the shield's 1 and the field's 0.84, and the
            // shift of -1.5 is half the field's -3. The studs thus follow the middle of the rim;
            // change the field and these two numbers have to follow.
            using var studs = shieldPath(0.92f);
            studs.Transform(SKMatrix.CreateTranslation(0, -1.5f));
            beads(c, studs, 16, 2.6f, m.paler());
        }
        if (rarity == 2)
        {
            using var crown = poly(-20, -58, -20, -74, -10, -66, 0, -80, 10, -66, 20, -74, 20, -58);
            metal(c, crown, m.paler(), 1.6f, 1, false);
            setGem(c, -84, -76, 6, m.gem, m);
            setGem(c, 84, -76, 6, m.gem, m);
            setGem(c, 0, 84, 6, m.gem, m);
        }
        glints(c, rarity, (-60, -70), (62, 30), (-20, 94));
    }

    // ---------------------------------------------------------------- Serpent Ring

    static void serpentRing(SKCanvas c, Metal m, int rarity)
    {
        // The ring's centre is set below the canvas centre, which leaves room above it for the
        // neck and head.
        const float cy = 24;
        // the tail slips out from under the coil at the lower left
        var tailSpine = Ink.quadPoints(new SKPoint(-74, cy + 46), new SKPoint(-118, cy + 84), new SKPoint(-136, cy + 34), 20);
        // Tapers from 20 at the root to 2 at the tip. The root lies within the band's area, and
        // the band is painted later, so the tail seems to come from under the coil.
        using var tail = tube(tailSpine, t => 20 - 18 * t);
        shadow(c, tail, 0, 2, 2, 90);
        metal(c, tail, m, 2f, 2);
        // The even-odd rule turns the inner oval into a hole. The metal left is 104 - 76 = 28 wide
        // at the sides and 78 - 54 = 24 at the top and bottom.
        using var band = new SKPath { FillType = SKPathFillType.EvenOdd };
        band.AddOval(new SKRect(-104, cy - 78, 104, cy + 78));
        band.AddOval(new SKRect(-76, cy - 54, 76, cy + 54));
        shadow(c, band, 0, 4, 5, 100);
        metal(c, band, m, 2.5f, 5);
        // scales along the coil
        c.Save();
        // The outermost scales can pass the band's edge: their vertical radius of 74 plus a bulge
        // of up to 6 exceeds 78. The clip trims them, and it must be lifted again by Restore
        // before the neck is painted, since that leaves the band.
        c.ClipPath(band, SKClipOperation.Intersect, true);
        for (int ringIndex = 0; ringIndex < 3; ringIndex++)
        {
            float rx = 82 + ringIndex * 8, ry = 60 + ringIndex * 7;
            int count = 30 + ringIndex * 2;
            for (int i = 0; i < count; i++)
            {
                // Neighbouring rows hold 30, 32 and 34 scales and are each turned 0.09 radians
                // further, so the scales do not line up in straight spokes.
                float a = i * MathF.PI * 2 / count + ringIndex * 0.09f;
                float x = rx * MathF.Cos(a), y = cy + ry * MathF.Sin(a);
                using var scale = new SKPath();
                float ox = MathF.Cos(a), oy = MathF.Sin(a);
                // The pair ox, oy points outwards from the centre and (-oy, ox) along the coil. A
                // scale is therefore 9 units long along the coil, with its bulge facing out.
                scale.MoveTo(x - oy * 4.5f, y + ox * 4.5f);
                scale.QuadTo(x + ox * 6, y + oy * 6, x + oy * 4.5f, y - ox * 4.5f);
                engrave(c, scale, m, 1.1f);
            }
        }
        c.Restore();
        // the neck rising from the band and the head looking up
        var neckSpine = Ink.quadPoints(new SKPoint(-40, cy - 58), new SKPoint(-6, cy - 84), new SKPoint(0, -58), 16);
        // The neck begins inside the band's area and narrows from 26 to 22 where the head will
        // cover its end.
        using var neck = tube(neckSpine, t => 26 - 4 * t);
        metal(c, neck, m, 2f, 2);
        // the head is drawn a little larger than its outline below, hanging from the neck
        c.Save();
        // The three calls act in reverse order on a point: add 74 to y, multiply by 1.2, subtract
        // 68. The top of the head at -104 stays where it is, while its chin at -48 moves to -68 +
        // 1.2 * 26 = -36.8, down over the neck.
        c.Translate(0, -68);
        c.Scale(1.2f);
        c.Translate(0, 74);
        using var head = new SKPath();
        head.MoveTo(0, -104);
        head.CubicTo(14, -104, 20, -96, 24, -84);
        head.CubicTo(30, -70, 28, -54, 0, -48);
        head.CubicTo(-28, -54, -30, -70, -24, -84);
        head.CubicTo(-20, -96, -14, -104, 0, -104);
        head.Close();
        using (var tongue = new SKPath())
        {
            // The tongue is painted before the head so that its root, just inside the head's top
            // edge, is hidden.
            tongue.MoveTo(0, -102);
            tongue.LineTo(0, -108);
            tongue.LineTo(-5, -112);
            tongue.MoveTo(0, -108);
            tongue.LineTo(5, -112);
            using var red = stroke(new SKColor(0xD0, 0x20, 0x30), 2.2f);
            c.DrawPath(tongue, red);
        }
        shadow(c, head, 0, 3, 3, 100);
        metal(c, head, m.paler(), 2.2f, 3);
        // the scaled crown of the head
        using (var crown = new SKPath())
        {
            crown.MoveTo(-14, -66);
            crown.LineTo(0, -82);
            crown.LineTo(14, -66);
            crown.MoveTo(-10, -58);
            crown.LineTo(0, -70);
            crown.LineTo(10, -58);
            engrave(c, crown, m, 1.3f);
        }
        foreach (float dir in new[] { -1f, 1f })
        {
            using var eye = new SKPath();
            eye.MoveTo(24 * dir, -80);
            eye.QuadTo(14 * dir, -86, 10 * dir, -78);
            eye.QuadTo(16 * dir, -72, 24 * dir, -80);
            eye.Close();
            enamel(c, eye, m.gem, m.outline, 1.2f);
            using var slit = stroke(new SKColor(0x10, 0x08, 0x04), 1.6f);
            c.DrawLine(17 * dir, -83, 17 * dir, -75, slit);
            using var nostril = fill(m.outline);
            c.DrawCircle(4 * dir, -98, 1.5f, nostril);
        }
        // Still inside the enlarged head's coordinates, so y = -60 ends up at -51.2 and the radius
        // of 5 becomes 6. The stones after Restore use plain canvas units.
        if (rarity >= 1) setGem(c, 0, -60, 5, m.gem2, m);
        c.Restore();
        if (rarity >= 1)
        {
            // At x = -90 and 90 these lie midway between the band's inner radius of 76 and its
            // outer radius of 104.
            setGem(c, -90, cy, 6, m.gem2, m);
            setGem(c, 90, cy, 6, m.gem2, m);
        }
        if (rarity == 2)
        {
            setGem(c, 64, cy - 56, 4.5f, m.gem, m);
            setGem(c, 64, cy + 56, 4.5f, m.gem, m);
            setGem(c, 0, cy + 66, 5, m.gem, m);
        }
        glints(c, rarity, (40, -86), (-88, 74), (98, -24));
    }

    // ---------------------------------------------------------------- Dawn Harp

    static void dawnHarp(SKCanvas c, Metal m, int rarity)
    {
        // the rising sun at the foot
        using var rays = new SKPath();
        for (int i = 0; i <= 12; i++)
        {
            // Angles run from 180 to 360 degrees, which is the upper half of the circle because y
            // points down. The radius alternates between 86 and 58 over 13 points, giving seven
            // long points. The first and last are long ones at y = 90, so Close draws a flat base.
            float a = MathF.PI + i * MathF.PI / 12;
            float r = i % 2 == 0 ? 86 : 58;
            var pt = new SKPoint(r * MathF.Cos(a), 90 + r * MathF.Sin(a));
            if (i == 0) rays.MoveTo(pt); else rays.LineTo(pt);
        }
        rays.Close();
        metal(c, rays, m.deeper(), 2f, 2);
        // the arms of the lyre
        foreach (float dir in new[] { -1f, 1f })
        {
            var arm = new List<SKPoint>
            {
                new(28 * dir, 84), new(74 * dir, 44), new(96 * dir, -12), new(80 * dir, -62), new(92 * dir, -94), new(112 * dir, -100),
            };
            using var armCurve = curve(arm);
            var spine = sample(armCurve, 40);
            // An arm thins from 20 at the foot to 8 at the top, where the scroll is added. The
            // yoke, painted after both arms, crosses them at their narrowest place.
            using var armShape = tube(spine, t => 20 - 12 * t);
            shadow(c, armShape, 0, 3, 3, 90);
            metal(c, armShape, m, 2.2f, 3);
            using var scroll = ring(114 * dir, -94, 9, 3.5f);
            metal(c, scroll, m, 1.6f, 1, false);
        }
        using var yoke = roundRect(-92, -70, 184, 14, 7);
        metal(c, yoke, m, 2f, 2.5f);
        // strings, fanning in towards the sun
        for (int i = 0; i < 7; i++)
        {
            // Strings are 18 apart at the top and 9 at the bottom, so they run from -54 to 54
            // above and from -27 to 27 below. They end at y = 50 and the sun is painted
            // afterwards; its edge at x = 27 is at about 50.3, so the outer strings just meet it
            // and the inner ones vanish behind it.
            float top = -54 + i * 18, bottom = -27 + i * 9;
            using var s = new SKPath();
            s.MoveTo(top, -58);
            s.LineTo(bottom, 50);
            // The wide dark stroke has to come first; it shows on both sides of the thin bright
            // wire and sets it off from what lies behind.
            using var shade = stroke(m.outline.WithAlpha(150), 2.6f);
            c.DrawPath(s, shade);
            using var wire = stroke(m.shine, 1.3f);
            c.DrawPath(s, wire);
        }
        using var sun = new SKPath();
        // Starting at the left and sweeping 180 degrees goes over the top, and Close adds the flat
        // edge at y = 90. The plate, which spans y = 88 to 104, later covers that edge and the
        // glow's.
        sun.AddArc(new SKRect(-48, 42, 48, 138), 180, 180);
        sun.Close();
        shadow(c, sun, 0, 3, 3, 90);
        metal(c, sun, m.paler(), 2.2f, 3);
        using var glow = new SKPath();
        glow.AddArc(new SKRect(-30, 60, 30, 120), 180, 180);
        glow.Close();
        enamel(c, glow, new SKColor(0xF0, 0x70, 0x30), m.outline, 1.2f);
        using var plate = roundRect(-66, 88, 132, 16, 6);
        metal(c, plate, m, 2f, 2);
        foreach (float x in new[] { -92f, 92f }) setGem(c, x, -63, 6, m.gem, m);
        if (rarity >= 1)
        {
            using var arc = new SKPath();
            // Radius 40 lies between the glow's 30 and the sun's 48. Starting at 185 degrees and
            // sweeping 170 stops 5 degrees short on both sides, which keeps the line of beads
            // above the plate.
            arc.AddArc(new SKRect(-40, 50, 40, 130), 185, 170);
            beads(c, arc, 9, 2.2f, m.paler());
            setGem(c, 0, -63, 5, m.gem2, m);
        }
        if (rarity == 2)
        {
            setGem(c, -96, -12, 5, m.gem2, m);
            setGem(c, 96, -12, 5, m.gem2, m);
            setGem(c, 0, 96, 5, m.gem, m);
        }
        glints(c, rarity, (-70, -86), (60, 20), (-100, 60));
    }

    // ---------------------------------------------------------------- Fox Lantern

    static void foxLantern(SKCanvas c, Metal m, int rarity)
    {
        // the bushy tail curling up the right side, white at the tip
        var tailSpine = new List<SKPoint> { new(36, 80), new(84, 82), new(118, 52), new(122, 10), new(100, -22) };
        using var tailCurve = curve(tailSpine);
        var tail = sample(tailCurve, 41);
        // Full width for a share t of the tail: about 24 at either end and 52 in the middle. It is
        // a function of its own because the pale tip needs the same widths again.
        static float tailWidth(float t) => 12 + 40 * MathF.Sin(MathF.PI * (0.1f + 0.8f * t));
        using var tailShape = tube(tail, tailWidth, 1.6f);
        shadow(c, tailShape, 0, 3, 4, 90);
        metal(c, tailShape, m.deeper(), 2.2f, 3);
        c.Save();
        c.ClipPath(tailShape, SKClipOperation.Intersect, true);
        // Takes samples 28 to 40 of 41, the last 30 percent. The new tube counts its own t from 0
        // to 1, so 0.7 + 0.3 * t converts it back to the whole tail. The extra 12 makes it wider
        // than the tail, and the clip trims it flush with the edge.
        using (var tipShape = tube(tail.GetRange(28, 13), t => tailWidth(0.7f + 0.3f * t) + 12))
            metal(c, tipShape, m.paler(), 1.6f, 2, false);
        c.Restore();
        // The pale tip was painted over the inner half of the tail's outline, so the outline is
        // stroked again once the clip is gone.
        using (var tailOutline = stroke(m.outline, 2.2f)) c.DrawPath(tailShape, tailOutline);
        for (int i = 6; i < 34; i += 5)
        {
            using var fur = new SKPath();
            // Uses samples i, i + 2 and i + 4. The last i is 31, so the highest index is 35, well
            // within the 41 samples.
            fur.MoveTo(tail[i].X - 5, tail[i].Y + 3);
            fur.QuadTo(tail[i + 2].X + 2, tail[i + 2].Y, tail[i + 4].X + 4, tail[i + 4].Y - 4);
            engrave(c, fur, m, 1.2f);
        }
        // lantern body
        using var top = roundRect(-54, -40, 108, 14, 5);
        // Both this and the top plate are only built here. They are filled after the frame, whose
        // upper and lower ends they have to cover.
        using var foot = poly(-58, 64, 58, 64, 48, 84, -48, 84);
        using var glass = roundRect(-44, -30, 88, 98, 6);
        using (var light = radial(new SKPoint(0, 26), 62,
                   [new SKColor(0xFF, 0xFF, 0xE8), new SKColor(0xFF, 0xD8, 0x60), new SKColor(0xF0, 0x80, 0x20), new SKColor(0xA0, 0x40, 0x10)],
                   [0f, 0.3f, 0.7f, 1f]))
            c.DrawPath(glass, light);
        using var flame = new SKPath();
        flame.MoveTo(0, 4);
        flame.CubicTo(10, 18, 12, 32, 0, 40);
        flame.CubicTo(-12, 32, -10, 18, 0, 4);
        flame.Close();
        using (var flameInk = radial(new SKPoint(0, 30), 16, [SKColors.White, new SKColor(0xFF, 0xC0, 0x30)]))
            c.DrawPath(flame, flameInk);
        using var frame = new SKPath { FillType = SKPathFillType.EvenOdd };
        frame.AddRoundRect(new SKRect(-48, -32, 48, 68), 7, 7);
        frame.AddRoundRect(new SKRect(-41, -26, 41, 62), 4, 4);
        // Under the even-odd rule a bar inside the opening is the third layer and so counts as
        // filled. The bars span exactly the opening's height, -26 to 62; any part reaching into
        // the frame's border would become a hole instead.
        foreach (float x in new[] { -15f, 15f }) frame.AddRect(new SKRect(x - 3, -26, x + 3, 62));
        using var frameShape = frame.Simplify() ?? frame;
        metal(c, frameShape, m, 1.8f, 1.5f, false);
        using (var pane = stroke(SKColors.White.WithAlpha(120), 3)) c.DrawLine(-34, -18, -30, 40, pane);
        metal(c, top, m, 2f, 2);
        metal(c, foot, m, 2f, 2.5f);
        // the fox head as the lantern's cap
        bail(c, 0, -96, 11, m);
        using var head = new SKPath();
        // The outline goes round by way of the ear tips at y = -104 and ends in the chin at y =
        // -24. The chin lies below the top plate's edge at -26, so the head sits on the lantern
        // like a lid.
        head.MoveTo(-54, -46);
        head.LineTo(-50, -104);
        head.LineTo(-20, -82);
        head.QuadTo(0, -86, 20, -82);
        head.LineTo(50, -104);
        head.LineTo(54, -46);
        head.CubicTo(40, -40, 14, -32, 0, -24);
        head.CubicTo(-14, -32, -40, -40, -54, -46);
        head.Close();
        shadow(c, head, 0, 3, 3, 100);
        metal(c, head, m, 2.2f, 3);
        foreach (float dir in new[] { -1f, 1f })
        {
            using var innerEar = poly(44 * dir, -94, 24 * dir, -80, 42 * dir, -66);
            enamel(c, innerEar, m.enamel, m.outline, 1);
            using var cheek = new SKPath();
            cheek.MoveTo(50 * dir, -50);
            cheek.QuadTo(26 * dir, -50, 6 * dir, -30);
            // Both cheeks run in to the same point on the centre line, so the pale patches meet
            // under the nose, which is painted after them.
            cheek.LineTo(0, -26);
            cheek.CubicTo(14 * dir, -32, 40 * dir, -40, 52 * dir, -46);
            cheek.Close();
            using var cheekPaint = fill(m.shine.WithAlpha(150));
            c.DrawPath(cheek, cheekPaint);
            using var eye = new SKPath();
            eye.MoveTo(30 * dir, -64);
            eye.QuadTo(20 * dir, -70, 10 * dir, -62);
            eye.QuadTo(20 * dir, -58, 30 * dir, -64);
            eye.Close();
            enamel(c, eye, m.gem2, m.outline, 1.2f);
        }
        using (var nose = fill(m.outline)) c.DrawOval(0, -28, 5, 3.5f, nose);
        if (rarity >= 1)
        {
            using var rim = new SKPath();
            // The bead line at y = 74 is halfway down the foot, which spans 64 to 84.
            rim.MoveTo(-48, 74);
            rim.LineTo(48, 74);
            beads(c, rim, 8, 2.1f, m.paler());
            setGem(c, 0, -33, 4.5f, m.gem, m);
        }
        if (rarity == 2)
        {
            setGem(c, -42, -33, 4.5f, m.gem, m);
            setGem(c, 42, -33, 4.5f, m.gem, m);
            setGem(c, -30, 76, 4, m.gem2, m);
            setGem(c, 30, 76, 4, m.gem2, m);
        }
        glints(c, rarity, (-64, -96), (20, 10), (124, 30));
    }

    // ---------------------------------------------------------------- Wyrm Horn

    static void wyrmHorn(SKCanvas c, Metal m, int rarity)
    {
        var spinePoints = new List<SKPoint> { new(-104, -24), new(-64, 20), new(-6, 40), new(50, 26), new(88, -8), new(100, -40) };
        using var spineCurve = curve(spinePoints);
        // Sampled from the wide mouth at the left to the narrow end at the right. The 59 in the
        // later i / 59f is this count less one, so both must change together.
        var spine = sample(spineCurve, 60);
        // The horn's full width at share t: 102 at the mouth, about 52 halfway and 18 at the
        // narrow end. The power of 1.3 makes it thin faster near the mouth.
        static float girth(float t) => 84 * MathF.Pow(1 - t, 1.3f) + 18;
        // a carrying chain hanging between two bands
        var chain = Ink.quadPoints(new SKPoint(-46, 60), new SKPoint(10, 112), new SKPoint(62, 42), 15);
        for (int i = 0; i < chain.Count; i++)
        {
            using var link = new SKPath { FillType = SKPathFillType.EvenOdd };
            // A ring made of two circles with the even-odd rule. The chain is painted before the
            // horn, which covers the ends that lie within it.
            link.AddOval(new SKRect(chain[i].X - 4.5f, chain[i].Y - 4.5f, chain[i].X + 4.5f, chain[i].Y + 4.5f));
            link.AddOval(new SKRect(chain[i].X - 2.2f, chain[i].Y - 2.2f, chain[i].X + 2.2f, chain[i].Y + 2.2f));
            metal(c, link, m.deeper(), 1f, 0, false);
        }
        using var horn = tube(spine, girth);
        shadow(c, horn, 0, 4, 5, 100);
        metal(c, horn, m, 2.5f, 4);
        // spiral ridges of the wyrm's coils
        c.Save();
        c.ClipPath(horn, SKClipOperation.Intersect, true);
        for (int i = 5; i < 56; i += 4)
        {
            var a = spine[i - 1];
            var b = spine[i + 1];
            float dx = b.X - a.X, dy = b.Y - a.Y, len = MathF.Sqrt(dx * dx + dy * dy);
            // Half the horn's width at this sample, so the ridge reaches from one edge to the
            // other. The control point 8 units along bows it towards the narrow end, and the clip
            // cuts off whatever passes the outline.
            float half = girth(i / 59f) / 2;
            var n = new SKPoint(-dy / len * half, dx / len * half);
            using var ridge = new SKPath();
            ridge.MoveTo(spine[i] + n);
            ridge.QuadTo(spine[i].X + dx / len * 8, spine[i].Y + dy / len * 8, spine[i].X - n.X, spine[i].Y - n.Y);
            engrave(c, ridge, m, 1.3f);
        }
        c.Restore();
        // bands
        foreach (int i in new[] { 8, 26, 44 })
        {
            // A short tube over the samples two before and two after the centre. Its width is
            // constant, 8 more than the horn's there, so it stands out by 4 on both sides: at i =
            // 26 the horn is about 57.5 wide and the band 65.5.
            var bandSpine = new List<SKPoint> { spine[i - 2], spine[i], spine[i + 2] };
            float g = girth(i / 59f) + 8;
            using var bandShape = tube(bandSpine, _ => g);
            metal(c, bandShape, m.paler(), 2f, 2, false);
        }
        // the mouth of the horn
        var mouthCentre = spine[0];
        // The horn's direction at its mouth, in degrees for RotateDegrees. After the turn, x runs
        // along the horn and y across the opening.
        float mouthAngle = MathF.Atan2(spine[1].Y - spine[0].Y, spine[1].X - spine[0].X) * 180 / MathF.PI;
        c.Save();
        c.Translate(mouthCentre.X, mouthCentre.Y);
        c.RotateDegrees(mouthAngle);
        // The rim's radius across is 102 / 2 + 3 = 54, a little more than the horn's. The hollow
        // is smaller, 46, and sits 2 units further in.
        using var mouthRim = ellipse(0, 0, 15, girth(0) / 2 + 3);
        metal(c, mouthRim, m.paler(), 2.2f, 2, false);
        using (var hollow = ellipse(2, 0, 9, girth(0) / 2 - 5))
        using (var dark = linear(new SKPoint(0, -50), new SKPoint(0, 50), [m.outline, m.dark]))
            c.DrawPath(hollow, dark);
        c.Restore();
        // the wyrm's head crowning the narrow end, jaws open to the left
        using var frill = new SKPath();
        frill.MoveTo(96, -40);
        frill.LineTo(128, -62);
        frill.LineTo(122, -46);
        frill.LineTo(140, -50);
        frill.LineTo(118, -30);
        frill.Close();
        metal(c, frill, m.deeper(), 1.6f, 1, false);
        using var horns = new SKPath();
        horns.MoveTo(110, -84);
        horns.QuadTo(118, -104, 138, -108);
        horns.MoveTo(100, -84);
        horns.QuadTo(100, -102, 112, -110);
        using var hornShape = outlineOf(horns, 5.5f);
        metal(c, hornShape, m.paler(), 1.3f, 1, false);
        using var head = new SKPath();
        head.MoveTo(114, -40);
        head.CubicTo(118, -64, 112, -86, 92, -90);
        head.CubicTo(76, -92, 62, -88, 52, -84);
        head.LineTo(50, -76);
        // This corner, set back to x = 70 between the two jaw tips, forms the open mouth that the
        // teeth below are drawn in.
        head.LineTo(70, -74);
        head.LineTo(54, -64);
        head.LineTo(52, -56);
        head.CubicTo(66, -58, 80, -56, 84, -40);
        head.Close();
        shadow(c, head, 0, 3, 3, 100);
        metal(c, head, m, 2f, 2.5f);
        using (var teeth = fill(m.shine))
        {
            using var fangs = poly(56, -76, 60, -70, 64, -75);
            c.DrawPath(fangs, teeth);
            using var lower = poly(58, -64, 62, -70, 66, -65);
            c.DrawPath(lower, teeth);
        }
        using (var nostril = fill(m.outline)) c.DrawCircle(58, -84, 1.6f, nostril);
        using (var brow = new SKPath())
        {
            brow.MoveTo(72, -88);
            brow.QuadTo(84, -82, 98, -84);
            engrave(c, brow, m, 1.4f);
        }
        setGem(c, 86, -78, 4.5f, m.gem, m);
        foreach (int i in new[] { 8, 26, 44 })
        {
            // Bronze keeps only the stone on the middle band, in the second gem colour. Silver and
            // gold set all three bands, with the middle stone larger at 7 against 5.
            if (rarity == 0 && i != 26) continue;
            setGem(c, spine[i].X, spine[i].Y, i == 26 ? 7 : 5, rarity == 0 ? m.gem2 : m.gem, m);
        }
        if (rarity == 2)
        {
            // Samples 17 and 35 are midway between the bands at 8, 26 and 44, so the extra stones
            // fall in the open stretches of horn.
            setGem(c, spine[17].X, spine[17].Y + 4, 4, m.gem2, m);
            setGem(c, spine[35].X, spine[35].Y + 2, 4, m.gem2, m);
        }
        glints(c, rarity, (-92, -52), (30, 14), (128, -100));
    }
}
