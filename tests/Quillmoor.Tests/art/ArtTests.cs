/*
 * Checks the pictures that Art draws by reading their pixels, four bytes each with alpha last, and
 * by comparing sizes in canvas units. countAbove measures how much solid paint a sprite has, and
 * assertSize divides by the current density before comparing. Art keeps its density and its
 * finished sprites in static state shared by the tests, so a test that changes the density must
 * put it back, and one that needs a fresh cut releases the treasure first. The later tests cover
 * how treasures split into pieces, how released pixels are painted again and which calls share a
 * sprite.
 */
using Quillmoor.art;
using Quillmoor.Engine;
using Quillmoor.Wire;

namespace Quillmoor.Tests.art;

public class ArtTests
{
    /// <summary>
    /// Read anew on each use, because Art.matchScreen changes the density while tests run.
    /// </summary>
    static float ppu => Art.PixelsPerUnit;

    public static TheoryData<int> Indices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < TreasureCatalogue.Count; i++) data.Add(i);
        return data;
    }

    [Fact]
    public void every_catalogue_name_has_its_own_picture_and_no_picture_has_a_name_outside_it()
    {
        Assert.All(TreasureCatalogue.Names, name => Assert.True(Treasures.has(name), $"no picture for '{name}'"));
        // Comparing the sorted lists also catches surplus and repeated names, which the check
        // above would let through.
        Assert.Equal(TreasureCatalogue.Names.Order(), Treasures.names.Order());
        Assert.False(Treasures.has("Moon Cup"));
        // Assert.Throws wants exactly ArgumentException, so the name must be refused before the
        // null first argument causes some other exception.
        Assert.Throws<ArgumentException>(() => Treasures.draw(null!, "Moon Cup", 0));
    }

    /// <summary>Every picture with the size it should have on the canvas, in units (width and height ranges).</summary>
    public static TheoryData<string, float, float, float, float> Pictures() => new()
    {
        { "gem", 35, 60, 35, 60 },
        { "key", 70, 110, 70, 110 },
        { "chest", 110, 150, 110, 150 },
        { "money", 70, 110, 70, 110 },
        { "hammer", 90, 130, 90, 130 },
        { "hand", 70, 110, 70, 110 },
        { "cover", 190, 210, 190, 210 },
        { "debris", 8, 30, 8, 30 },
        { "sparkle", 25, 60, 25, 60 },
        { "confetti", 6, 30, 6, 30 },
        { "gem icon", 40, 80, 40, 80 },
        { "key icon", 40, 80, 40, 80 },
        { "key slot", 40, 80, 40, 80 },
        { "money icon", 40, 80, 40, 80 },
        { "settings", 40, 80, 40, 80 },
        { "close", 40, 80, 40, 80 },
        { "arrow left", 40, 80, 40, 80 },
        { "arrow right", 40, 80, 40, 80 },
        { "check", 40, 80, 40, 80 },
        { "lock", 40, 80, 40, 80 },
        { "large lock", 120, 140, 120, 140 },
        { "badge", 16, 40, 16, 40 },
        { "play", 40, 80, 40, 80 },
        { "book", 60, 120, 60, 120 },
        { "palette", 60, 120, 60, 120 },
        { "flag GBP", 70, 110, 45, 75 },
        { "flag USD", 70, 110, 45, 75 },
        { "flag EUR", 70, 110, 45, 75 },
        { "flag AUD", 70, 110, 45, 75 },
        { "lucky chest", 120, 180, 120, 180 },
        { "lucky chest open", 120, 180, 120, 180 },
        { "title", 480, 560, 380, 460 },
        { "title glow", 200, 800, 200, 800 },
        { "trophy", 150, 260, 150, 260 },
        { "rays", 200, 800, 200, 800 },
        { "circle", 80, 80, 80, 80 },
    };

    /// <summary>
    /// Maps the names used in the test data to sprites, so that test cases carry plain strings.
    /// Flags share one arm: "flag GBP" without its first five characters is "GBP". A name without
    /// an arm throws, so a mistyped row fails instead of being skipped.
    /// </summary>
    static Sprite picture(string name) => name switch
    {
        "gem" => Art.Gem,
        "key" => Art.Key,
        "chest" => Art.Chest,
        "money" => Art.Money,
        "hammer" => Art.Hammer,
        "hand" => Art.Hand,
        "cover" => Art.ScratchCover,
        "debris" => Art.Debris,
        "sparkle" => Art.Sparkle,
        "confetti" => Art.Confetti,
        "gem icon" => Art.GemIcon,
        "key icon" => Art.KeyIcon,
        "key slot" => Art.KeySlotEmpty,
        "money icon" => Art.MoneyIcon,
        "settings" => Art.SettingsIcon,
        "close" => Art.CloseIcon,
        "arrow left" => Art.ArrowLeft,
        "arrow right" => Art.ArrowRight,
        "check" => Art.CheckMark,
        "lock" => Art.Lock,
        "large lock" => Art.LargeLock,
        "badge" => Art.Badge,
        "play" => Art.Play,
        "book" => Art.Book,
        "palette" => Art.Palette,
        "lucky chest" => Art.LuckyChest,
        "lucky chest open" => Art.LuckyChestOpen,
        "title" => Art.TitleArt,
        "title glow" => Art.TitleGlow,
        "trophy" => Art.Trophy,
        "rays" => Art.Rays,
        "panel" => Art.Panel(300, 180, new Color(1, 0.95f, 0.85f), new Color(0.5f, 0.3f, 0.2f), 24),
        "button" => Art.Button(240, 90, new Color(0.3f, 0.75f, 0.3f)),
        "circle" => Art.Circle(80, new Color(1, 0, 0)),
        _ when name.StartsWith("flag ") => Art.Flag(name[5..]),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Counts the pixels whose alpha is at least the given value; the threshold itself counts, so
    /// 255 finds the fully opaque ones. Alpha is the fourth byte of each pixel, hence the start at
    /// 3 and the step of 4.
    /// </summary>
    static int countAbove(Sprite s, int alpha)
    {
        int n = 0;
        for (int i = 3; i < s.Pixels.Length; i += 4)
            if (s.Pixels[i] >= alpha) n++;
        return n;
    }

    /// <summary>
    /// Allows one unit of slack at both ends for rounding to whole pixels: the circle's range of 80
    /// to 80 accepts 79 to 81.
    /// </summary>
    static void assertSize(Sprite s, float minW, float maxW, float minH, float maxH)
    {
        float w = s.width / ppu, h = s.height / ppu;
        Assert.InRange(w, minW - 1, maxW + 1);
        Assert.InRange(h, minH - 1, maxH + 1);
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Each_picture_has_its_size_and_something_solid_on_it(string name, float minW, float maxW, float minH, float maxH)
    {
        var s = picture(name);
        assertSize(s, minW, maxW, minH, maxH);
        // a glow or a recess is see-through by design; everything else has solid paint
        int solid = name is "title glow" or "rays" or "key slot" ? 100 : 250;
        // More than a fiftieth of the area must be painted: a picture of 50 by 50 pixels needs
        // over 50 such pixels.
        Assert.True(countAbove(s, solid) > s.width * s.height / 50, $"{name} is nearly empty");
    }

    /// <summary>
    /// The 0.675 for 540 pixels implies a canvas 800 units wide. So 768 gives 0.96, rounded up to
    /// 1; 200 gives 0.25, raised to the lower limit of 0.5; 2400 gives 3, cut to the upper limit of
    /// 1.25.
    /// </summary>
    [Theory]
    [InlineData(540, 0.75f)]   // a phone-shaped window: 0.675 pixels a unit, rounded up to a quarter
    [InlineData(768, 1f)]
    [InlineData(200, 0.5f)]
    [InlineData(2400, 1.25f)]
    [InlineData(800, 1f)]
    public void Pictures_are_drawn_as_fine_as_the_screen_shows_them(int screenWidth, float density)
    {
        // The density is static, so the finally block restores it even when an assertion fails;
        // other tests would otherwise measure at the wrong scale. A width of 1000 is 1.25 pixels a
        // unit, which reaches the maximum.
        try
        {
            Art.matchScreen(screenWidth);
            Assert.Equal(density, Art.PixelsPerUnit);
            var gem = Art.Gem;
            Assert.Equal(density, gem.pixelsPerUnit, 0.02f);
            // Same size on the canvas whatever the density.
            Assert.InRange(gem.width / density, 35, 60);
        }
        finally { Art.matchScreen(1000); }
        // Asking for the gem again after the change must give one at the new density, not the
        // sprite drawn for the earlier screen.
        Assert.Equal(Art.MaxPixelsPerUnit, Art.PixelsPerUnit);
        Assert.Equal(Art.MaxPixelsPerUnit, Art.Gem.pixelsPerUnit, 0.02f);
    }

    [Fact]
    public void Panels_and_buttons_of_one_look_share_one_small_sliced_picture()
    {
        var fill = new Color(1, 0.95f, 0.85f);
        var edge = new Color(0.5f, 0.3f, 0.2f);
        var small = Art.Panel(300, 180, fill, edge, 24);
        // The size is not part of what identifies a panel, but the colours are: swapping fill and
        // edge gives another sprite.
        Assert.Same(small, Art.Panel(640, 720, fill, edge, 24));
        Assert.NotSame(small, Art.Panel(640, 720, edge, fill, 24));
        // The sprite stays under 100 units a side although the panel asked for is 300 by 180,
        // since its middle is stretched. With a radius of 24, the borders checked below leave
        // shadow margins of 6, 11, 6 and 5.
        Assert.True(small.width / ppu < 100 && small.height / ppu < 100, $"{small.width}x{small.height}");
        // The borders hold the rounded corners and the shadow: radius plus the shadow's margin on each side.
        Assert.Equal(new System.Numerics.Vector4(30, 35, 30, 29) * ppu, small.border);
        Assert.True(countAbove(small, 250) > small.width * small.height / 3, "the panel is nearly empty");

        // A button keeps its height (its gloss and lip depend on it) and slices across only.
        var button = Art.Button(240, 90, new Color(0.3f, 0.75f, 0.3f));
        Assert.Same(button, Art.Button(500, 90, new Color(0.3f, 0.75f, 0.3f)));
        Assert.Equal(90, button.height / ppu, 0.5);
        // Y and W are the borders along the height. Zero in both means that no part of the button
        // is sliced vertically.
        Assert.Equal(0, button.border.Y);
        Assert.Equal(0, button.border.W);

        // Too narrow to slice: drawn at its own width and stretched nowhere.
        var narrow = Art.Button(40, 40, new Color(0.3f, 0.75f, 0.3f));
        Assert.Equal(40, narrow.width / ppu, 0.5);
        Assert.Equal(System.Numerics.Vector4.Zero, narrow.border);
    }

    [Fact]
    public void Board_sets_have_enough_different_pictures()
    {
        var rocks = Art.Rocks;
        Assert.True(rocks.Length >= 5);
        // Distinct would shorten the list if one rock were returned twice.
        Assert.Equal(rocks.Length, rocks.Distinct().Count());
        foreach (var rock in rocks)
        {
            assertSize(rock, 150, 190, 150, 190);
            // a rock has to hide what lies under it
            Assert.True(countAbove(rock, 250) > rock.width * rock.height / 3, rock.name);
        }
        for (int rarity = 0; rarity < 3; rarity++)
        {
            var decoys = Art.Decoys(rarity);
            Assert.True(decoys.Length >= 3);
            foreach (var decoy in decoys)
            {
                assertSize(decoy, 90, 130, 90, 130);
                // Decoys may be thin shapes, so a fortieth of the area is enough, against a third
                // for rocks.
                Assert.True(countAbove(decoy, 250) > decoy.width * decoy.height / 40, decoy.name);
            }
        }
        // Compares the two ends of the rarity scale; decoys of rarity 1 are not checked for
        // overlap.
        Assert.Empty(Art.Decoys(0).Intersect(Art.Decoys(2)));
    }

    [Fact]
    public void Scratch_surface_pictures_suit_the_mask()
    {
        var cover = Art.ScratchCover;
        // Every pixel has to be fully opaque, or what lies beneath would show before any
        // scratching.
        Assert.Equal(cover.width * cover.height, countAbove(cover, 255));
        var brush = Art.Brush;
        Assert.Equal((26, 26), (brush.width, brush.height));
        // Row 13, column 13 of the 26-pixel square is the brush's middle and must be nearly
        // opaque. Index 3 is the alpha of the first corner pixel, which must be clear so that the
        // brush leaves no square edge.
        Assert.True(brush.Pixels[(13 * 26 + 13) * 4 + 3] >= 240);
        Assert.Equal(0, brush.Pixels[3]);
        var terrain = Art.Terrain;
        // The terrain has a density of its own. At 800 by 1000 units, the limit of 250,000 pixels
        // below keeps it to about 0.56 pixels a unit.
        Assert.Equal(800, terrain.width / Art.TerrainPixelsPerUnit, 1f);
        Assert.Equal(1000, terrain.height / Art.TerrainPixelsPerUnit, 1f);
        Assert.True(terrain.width * terrain.height <= 250_000);
        Assert.Equal(terrain.width * terrain.height, countAbove(terrain, 255));
        Assert.Equal((1, 1), (Art.WhitePixel.width, Art.WhitePixel.height));
        Assert.Equal([255, 255, 255, 255], Art.WhitePixel.Pixels);
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Treasure_and_silhouette_share_one_outline(int index)
    {
        var whole = Art.Treasure(index);
        var shadow = Art.Silhouette(index);
        assertSize(whole, 300, 340, 200, 240);
        // Equal sizes come first because the loop uses one index for both pixel arrays.
        Assert.Equal((whole.width, whole.height), (shadow.width, shadow.height));
        Assert.True(countAbove(whole, 250) > whole.width * whole.height / 6);
        for (int i = 0; i < whole.Pixels.Length; i += 4)
        {
            // Where the treasure is clear the shadow must be clear, and elsewhere it may not be
            // more opaque than the treasure. An alpha of 1 to 3 is faint enough to vanish in the
            // shadow; from 4 upwards something must remain.
            byte a = whole.Pixels[i + 3], s = shadow.Pixels[i + 3];
            if (a == 0) Assert.Equal(0, s);
            else Assert.True(s <= a && (a < 4 || s > 0), $"pixel {i / 4}");
            // Colour is checked only where the shadow is visible, and must be dark there in all
            // three channels.
            if (s > 0) Assert.True(shadow.Pixels[i] < 80 && shadow.Pixels[i + 1] < 80 && shadow.Pixels[i + 2] < 80);
        }
    }

    /// <summary>
    /// Lays the pieces onto an empty alpha map at their offsets and compares the result with the
    /// whole treasure. This proves that the cut loses nothing and that the offsets are exact.
    /// </summary>
    [Theory]
    [MemberData(nameof(Indices))]
    public void Pieces_laid_at_their_offsets_rebuild_the_treasure(int index)
    {
        var whole = Art.Treasure(index);
        var pieces = Art.Pieces(index);
        Assert.Equal(TreasureCatalogue.PiecesOf(index), pieces.Count);
        int w = whole.width, h = whole.height;
        var built = new float[w * h];
        float total = 0;
        // The treasure's total alpha, counted in fully opaque pixels, is the yardstick for the
        // size of each piece and for the overall error.
        for (int i = 0; i < built.Length; i++) total += whole.Pixels[i * 4 + 3] / 255f;
        foreach (var piece in pieces)
        {
            // For example, at 1.25 pixels a unit, a 100-pixel-wide piece with offset X 20 in a
            // 400-pixel-wide treasure starts at 200 + 25 - 50 = 175. Y is subtracted because
            // offsets point up while pixel rows run down.
            var s = piece.sprite;
            // the piece's centre in the treasure's pixels (y down), from its offset in units (y up)
            float left = w / 2f + piece.offset.X * ppu - s.width / 2f;
            float top = h / 2f - piece.offset.Y * ppu - s.height / 2f;
            // A piece must start on a whole pixel, otherwise it would be blurred when drawn. The
            // rounding that follows then removes nothing but floating-point error.
            Assert.Equal(MathF.Round(left), left, 0.01f);
            Assert.Equal(MathF.Round(top), top, 0.01f);
            int x0 = (int)MathF.Round(left), y0 = (int)MathF.Round(top);
            // This also keeps the index into the built map within its row and within the array.
            Assert.True(x0 >= 0 && y0 >= 0 && x0 + s.width <= w && y0 + s.height <= h, "piece outside the picture");
            // Sums this piece's alpha. With four pieces and a total of 1000, a piece has to hold
            // more than 1000 / 4 * 0.35 = 87.5.
            float mass = 0;
            for (int y = 0; y < s.height; y++)
                for (int x = 0; x < s.width; x++)
                {
                    float a = s.Pixels[(y * s.width + x) * 4 + 3] / 255f;
                    int at = (y0 + y) * w + x0 + x;
                    // Layers alpha as drawing one sprite over another does, so it cannot pass 1.
                    // Two halves meeting at a seam give 0.5 + 0.5 * 0.5 = 0.75, which is 0.25
                    // short of opaque and within the limit of 0.4 below.
                    built[at] += a * (1 - built[at]);
                    mass += a;
                }
            // each piece is a real chunk of the treasure, not a sliver
            Assert.True(mass > total / pieces.Count * 0.35f, $"{s.name} holds too little");
        }
        // The worst pixel exposes a local gap or a shifted piece, while the sum exposes many small
        // errors spread over the picture.
        float worst = 0, sum = 0;
        for (int i = 0; i < built.Length; i++)
        {
            float d = MathF.Abs(built[i] - whole.Pixels[i * 4 + 3] / 255f);
            worst = MathF.Max(worst, d);
            sum += d;
        }
        // only the anti-aliased seams may differ (most where three pieces meet); a piece one pixel out is off by far more
        Assert.True(worst <= 0.4f, $"worst pixel off by {worst}");
        Assert.True(sum / total < 0.02f, $"alpha off by {sum / total:P1} overall");
    }

    /// <summary>
    /// A treasure dug again is laid out from its first cut without painting anything; its pictures, once asked for,
    /// are those of the first time, in whatever order they are asked for and when asked for again after being let go.
    /// </summary>
    [Fact]
    public void A_treasure_dug_again_is_painted_only_when_its_pixels_are_needed_and_the_same_as_before()
    {
        const int index = 29;
        // Takes just what is needed to place a piece. Reading these values must not cause
        // painting, which the HoldsPixels check later confirms.
        static (string, int, int, System.Numerics.Vector2) layout(TreasurePiece p) => (p.sprite.name, p.sprite.width, p.sprite.height, p.offset);
        // Other tests may already have cut this treasure, so it is released to make the next calls
        // a real first cut.
        Art.release(index);
        // Copied with ToArray so that the comparison does not depend on a buffer that the sprite
        // may give up.
        var firstWhole = Art.Treasure(index).Pixels.ToArray();
        var firstShadow = Art.Silhouette(index).Pixels.ToArray();
        var firstPieces = Art.Pieces(index).Select(p => (layout: layout(p), ppu: p.sprite.pixelsPerUnit, pixels: p.sprite.Pixels.ToArray())).ToList();

        Art.release(index);
        var whole = Art.Treasure(index);
        var shadow = Art.Silhouette(index);
        var pieces = Art.Pieces(index);
        Assert.Equal(firstPieces.Select(p => p.layout), pieces.Select(layout));
        Assert.Equal(firstPieces.Select(p => p.ppu), pieces.Select(p => p.sprite.pixelsPerUnit));
        // Must stay before the first read of Pixels, since that read is what paints them. It comes
        // after the layout comparisons to prove that those needed no pixels.
        Assert.False(whole.HoldsPixels || shadow.HoldsPixels || pieces.Any(p => p.sprite.HoldsPixels), "painted before anything asked");

        // Backwards through the pieces, then the shadow, then the whole: the reverse of the first
        // time, so a result that depended on painting order would differ.
        for (int i = pieces.Count - 1; i >= 0; i--) Assert.Equal(firstPieces[i].pixels, pieces[i].sprite.Pixels);
        Assert.Equal(firstShadow, shadow.Pixels);
        Assert.Equal(firstWhole, whole.Pixels);
        // Letting one piece go must neither change how it is repainted nor disturb a neighbour cut
        // from the same treasure.
        Assert.True(pieces[1].sprite.ReleasePixels());
        Assert.Equal(firstPieces[1].pixels, pieces[1].sprite.Pixels);
        Assert.Equal(firstPieces[0].pixels, pieces[0].sprite.Pixels);
    }

    /// <summary>The renderer lets a picture's pixels go once its texture holds them; asked for again, they are painted the same.</summary>
    [Fact]
    public void A_picture_whose_pixels_were_let_go_is_painted_again_the_same()
    {
        // The key slot is left out because its pixels cannot be released, as the end of this test
        // checks.
        var names = Pictures().Select(row => (string)row[0]).Where(n => n != "key slot");
        var sprites = names.Select(picture).Concat([Art.Treasure(4), Art.Terrain, Art.ScratchCover]).ToList();
        foreach (var s in sprites)
        {
            var before = s.Pixels.ToArray();
            // ReleasePixels answers true when the pixels were really let go, so the next read has
            // to paint them again.
            Assert.True(s.ReleasePixels(), s.name);
            Assert.Equal(before, s.Pixels);
        }
        // Made from another picture's pixels, with nothing to paint it from: kept.
        Assert.False(Art.KeySlotEmpty.ReleasePixels());
    }

    [Fact]
    public void The_same_call_gives_the_same_sprite()
    {
        // Calls are kept as delegates so that each can be made twice. Rocks, decoys and pieces
        // return collections, and there the collection itself must be the same object.
        Func<object>[] calls =
        [
            () => Art.Treasure(7), () => Art.Silhouette(7), () => Art.Pieces(7), () => Art.Rocks, () => Art.Decoys(1),
            () => Art.Gem, () => Art.ScratchCover, () => Art.Brush, () => Art.Terrain, () => Art.WhitePixel, () => Art.TitleArt,
            () => Art.Panel(200, 120, Color.white, Color.black, 16), () => Art.Button(180, 70, new Color(0.2f, 0.6f, 1)),
            () => Art.Circle(40, Color.white), () => Art.Flag("EUR"),
        ];
        foreach (var call in calls) Assert.Same(call(), call());
        // The case of a currency code is ignored when looking for a flag already drawn.
        Assert.Same(Art.Flag("gbp"), Art.Flag("GBP"));
        // The corner radius, 16 against 8, is part of what identifies a panel.
        Assert.NotSame(Art.Panel(200, 120, Color.white, Color.black, 16), Art.Panel(200, 120, Color.white, Color.black, 8));
    }

    [Fact]
    public void Unknown_treasures_and_currencies_are_handled()
    {
        // -1 and Count are the nearest indices outside the valid range on either side.
        Assert.Throws<ArgumentOutOfRangeException>(() => Art.Treasure(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Art.Pieces(TreasureCatalogue.Count));
        // An unknown currency gets a flag of its own that is not blank, rather than an exception
        // or the British one.
        Assert.NotSame(Art.Flag("GBP"), Art.Flag("JPY"));
        Assert.True(countAbove(Art.Flag("JPY"), 250) > 0);
    }
}
