/*
 * Checks how TreasureAssetsController picks, names and pictures treasures from one flat template
 * list, in which the index modulo three is the rarity. Most tests fill a small list through the
 * catalogue helper, set current by hand and call the controller directly. The last two go through
 * TreasureTemplates.Build, which fills the list from the shared TreasureCatalogue and leaves the
 * drawing of pictures until a treasure is asked for. Scripted picks are also stored in PlayerPrefs
 * under CurrentTreasure, so these tests need a fresh world to start from.
 */
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.scenes;
using Quillmoor.Wire;

namespace Quillmoor.Tests.dig;

public class CatalogueTests : DigTest
{
    /// <summary>
    /// xUnit makes a new instance of the class per test, so this initialiser gives each test its
    /// own world before its body runs.
    /// </summary>
    private readonly World _world = TestWorld.New();

    /// <summary>A catalogue of the given number of treasures (three templates each), named T0, T1, ...</summary>
    private static TreasureAssetsController catalogue(int treasures)
    {
        var c = new GameObject("Catalogue").AddComponent<TreasureAssetsController>();
        // Index i has rarity i % 3, so catalogue(3) holds T0 to T8 with rarity 1 at indices 1, 4
        // and 7.
        for (int i = 0; i < treasures * 3; i++) c.treasureTemplates.Add(new GameObject("T" + i));
        return c;
    }

    /// <summary>
    /// Index 7 has rarity 1 while the call asks for 0: a stored index that the list still has wins
    /// over the argument and becomes current.
    /// </summary>
    [Fact]
    public void a_stored_scripted_pick_is_resumed_whatever_rarity_is_asked()
    {
        var c = catalogue(3);
        PlayerPrefs.SetInt("CurrentTreasure", 7);
        Assert.Same(c.treasureTemplates[7], c.getNewTreasureOld(0));
        Assert.Equal(7, c.current);
    }

    /// <summary>
    /// Rarity 1 sits at 1, 4 and 7, and current = 4 rules out 4. Both 1 and 7 must come up over the
    /// forty seeds, so a pick stuck on one of them fails at the end.
    /// </summary>
    [Fact]
    public void a_scripted_pick_keeps_the_rarity_avoids_the_treasure_just_named_and_is_stored()
    {
        var picked = new HashSet<int>();
        for (int seed = 1; seed <= 40; seed++)
        {
            // The new world must also drop the index stored by the previous pass, or that pick
            // would be resumed and just one index seen.
            TestWorld.New(seed);
            var c = catalogue(3);
            c.current = 4;
            var template = c.getNewTreasureOld(1);
            Assert.Contains(c.current, new[] { 1, 7 });
            Assert.Same(c.treasureTemplates[c.current], template);
            Assert.Equal(c.current, PlayerPrefs.GetInt("CurrentTreasure"));
            picked.Add(c.current);
        }
        Assert.Equal([1, 7], picked.Order());
    }

    /// <summary>
    /// Index 40 is past the six templates, so a new pick of rarity 2 (index 2 or 5) is drawn and
    /// overwrites the stored 40.
    /// </summary>
    [Fact]
    public void a_stored_pick_the_catalogue_no_longer_has_is_replaced()
    {
        var c = catalogue(2);
        PlayerPrefs.SetInt("CurrentTreasure", 40);
        var template = c.getNewTreasureOld(2);
        Assert.Contains(c.current, new[] { 2, 5 });
        Assert.Same(c.treasureTemplates[c.current], template);
        Assert.Equal(c.current, PlayerPrefs.GetInt("CurrentTreasure"));
    }

    /// <summary>
    /// The C# remainder takes the sign of its left operand, so -1 gives -1 and not 2.
    /// </summary>
    [Theory]
    [InlineData(8, 2)]
    [InlineData(4, 1)]
    [InlineData(0, 0)]
    [InlineData(-1, -1)]
    public void the_rarity_is_the_index_modulo_three_keeping_the_sign(int current, int rarity)
    {
        var c = catalogue(3);
        c.current = current;
        Assert.Equal(rarity, c.getRarity());
    }

    /// <summary>
    /// The list ends at index 8, so 9 is the first index past it, while -1 and -4 lie below it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(9)]
    [InlineData(-4)]
    public void without_a_treasure_in_the_catalogue_there_is_no_template_name_or_picture(int current)
    {
        var c = catalogue(3);
        c.images = Enumerable.Range(0, 9).Select(i => new Sprite("picture " + i, 1, 1)).ToList();
        c.current = current;
        Assert.Null(c.getNewTreasure(0));
        Assert.Equal("", c.getName());
        Assert.Null(c.getImageForCurrentTresure());

        // The same controller works again once current is valid. The argument 0 does not steer the
        // result, as template 5 has rarity 2.
        c.current = 5;
        Assert.Same(c.treasureTemplates[5], c.getNewTreasure(0));
        Assert.Equal("T5", c.getName());
        Assert.Equal("picture 5", c.getImageForCurrentTresure()!.name);
    }

    [Fact]
    public void the_names_are_printed_as_one_quoted_list()
    {
        var lines = new List<string>();
        // The listener is static, so the finally block clears it even after a throw; otherwise
        // later log lines would land in this list.
        Debug.Listener = lines.Add;
        try { catalogue(1).printSpriteNames(); }
        finally { Debug.Listener = null; }
        Assert.Equal("\"T0\",\n\"T1\",\n\"T2\",\n", Assert.Single(lines));
    }

    [Fact]
    public void the_scene_catalogue_follows_the_shared_list_and_draws_a_treasure_only_when_it_is_buried()
    {
        var c = TreasureTemplates.Build(new GameObject("Scene").transform);
        Assert.Same(c, TreasureAssetsController.instance);
        Assert.Equal(TreasureCatalogue.Count, c.treasureTemplates.Count);
        for (int i = 0; i < TreasureCatalogue.Count; i++)
        {
            Assert.Equal(TreasureCatalogue.NameOf(i), c.treasureTemplates[i].name);
            Assert.Equal(TreasureCatalogue.PiecesOf(i), c.treasureTemplates[i].transform.childCount);
        }
        Assert.All(c.treasureTemplates, t => Assert.Null(t.GetComponent<Image>()!.sprite));

        c.current = 23;
        var template = c.getNewTreasure(-1)!;
        Assert.NotNull(template.GetComponent<Image>()!.sprite);
        for (int p = 0; p < template.transform.childCount; p++)
            Assert.NotNull(template.transform.GetChild(p).gameObject.GetComponent<Image>()!.sprite);
        // Treasure 22 is still blank, which shows that drawing treasure 23 did not draw its
        // neighbour.
        Assert.Null(c.treasureTemplates[22].GetComponent<Image>()!.sprite);
        Assert.Equal(TreasureCatalogue.Count, c.GetAllImages().Count);
        Assert.NotNull(c.getImageForTreasure(23));
    }

    [Fact]
    public void only_the_treasure_being_dug_keeps_its_pictures()
    {
        var c = TreasureTemplates.Build(new GameObject("Scene").transform);
        c.current = 4;
        var first = c.getNewTreasure(-1)!;
        var firstPiece = first.transform.GetChild(0).gameObject.GetComponent<Image>()!.sprite!;
        Assert.Same(firstPiece, c.getNewTreasure(-1)!.transform.GetChild(0).gameObject.GetComponent<Image>()!.sprite);
        Assert.Same(c.getImageForTreasure(4), c.getImageForTreasure(4));

        c.current = 9;
        c.getNewTreasure(-1);
        // Moving on to treasure 9 strips the pictures from treasure 4, from its root image and its
        // pieces alike.
        Assert.Null(first.GetComponent<Image>()!.sprite);
        for (int p = 0; p < first.transform.childCount; p++)
            Assert.Null(first.transform.GetChild(p).gameObject.GetComponent<Image>()!.sprite);

        // Dug again, it is drawn afresh (same look, a new picture), and dressed again.
        c.current = 4;
        var again = c.getNewTreasure(-1)!.transform.GetChild(0).gameObject.GetComponent<Image>()!.sprite!;
        Assert.NotSame(firstPiece, again);
        Assert.Equal(firstPiece.Pixels, again.Pixels);
    }
}
