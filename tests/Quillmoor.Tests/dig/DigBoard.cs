/*
 * Builds a DigController with the objects it works on, by hand and from a seed, and offers queries
 * over the board it lays out. The constructor makes the world, then the catalogue, squares,
 * counters and item templates, and wakes them together at the end. Tests then call layOut, which
 * hands a made-up server reply to newTreasure, and read the outcome through inSquare and all. When
 * the number of held keys matters, addCounters has to come before layOut.
 */
using System.Numerics;
using EventCallbacks;
using Quillmoor.backend;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.rewards;
using Quillmoor.shell;
using Quillmoor.Wire;

namespace Quillmoor.Tests.dig;

/// <summary>
/// A bare dig screen for the board tests: a catalogue whose templates have the given piece counts, twelve
/// squares, plain item templates and no pictures. Counters and scratch covers are added on request.
/// </summary>
internal sealed class DigBoard
{
    public readonly World world;
    public readonly DigController dig;
    public readonly TreasureAssetsController catalogue;
    public readonly GameConfig config;
    public readonly GameObject root;

    /// <param name="pieceCounts">pieces of each treasure, one entry per catalogue index (bronze, silver, gold in turn)</param>
    public DigBoard(int[] pieceCounts, int seed = 1, int played = 12, int gemsOdds = 10, (int w, int h)? screen = null)
    {
        world = TestWorld.New(seed);
        // A positional pattern does not match null, so without a screen argument the size is left
        // as the world set it.
        if (screen is var (w, h)) Screen.SetSize(w, h);
        // The default of 12 gives an unscripted board that follows the index passed to layOut;
        // tests pass 0 or 4 to get a scripted dig.
        Quillmoor.player.PlayerDataController.player.treasuresPlayed = played;

        root = new GameObject("DigScreen");
        root.SetActive(false);

        // Read through the static, as the layout does; an inactive object never fetches the tuning file.
        config = root.AddComponent<GameConfig>();
        // At 10 the gem roll succeeds on each seed and at 0 on none, so the default keeps gems
        // from depending on luck.
        config.config.gemsOdds = gemsOdds;
        GameConfig.instance = config;

        var catalogueObject = new GameObject("Catalogue", root.transform);
        catalogue = catalogueObject.AddComponent<TreasureAssetsController>();
        var templates = hidden("TreasureTemplates");
        for (int i = 0; i < pieceCounts.Length; i++)
        {
            var t = new GameObject("Treasure" + i, templates);
            t.AddComponent<Image>();
            // Each piece is a child of its template, so the number given here is the childCount
            // the layout goes by when it buries pieces.
            for (int p = 0; p < pieceCounts[i]; p++) new GameObject("Piece" + p, t.transform).AddComponent<Image>();
            catalogue.treasureTemplates.Add(t);
        }
        // One picture per rarity, each with its own name, lets a test tell from the sprite which
        // list a decoy was taken from.
        catalogue.bronzeDecoys = [new Sprite("bronze decoy", 1, 1)];
        catalogue.silverDecoys = [new Sprite("silver decoy", 1, 1)];
        catalogue.goldDecoys = [new Sprite("gold decoy", 1, 1)];

        var board = new GameObject("Objects", root.transform);
        for (int m = 1; m <= 12; m++)
        {
            var square = new GameObject("Square" + m, board.transform);
            // Three columns and four rows, 240 apart and centred on the origin: square 1 is at
            // (-240, 360), square 5 at (0, 120) and square 12 at (240, -360).
            square.transform.localPosition = new Vector3((m - 1) % 3 * 240 - 240, 360 - (m - 1) / 3 * 240, 0);
            // Buried things go under this inner object, beside the hand and not mixed with it;
            // container finds it by name.
            new GameObject("Objects", square.transform);
            var sq = square.AddComponent<Square>();
            sq.square = m;
            sq.hand = new GameObject("Hand", square.transform);
            sq.hand.SetActive(false);
        }

        var controllerObject = new GameObject("Dig", root.transform);
        dig = controllerObject.AddComponent<DigController>();
        dig.Objects = board;
        dig.treasureHeader = new GameObject("TreasureHeader", root.transform);
        dig.gemsBG = counter("gemsBG", new Vector3(300, 660, 0));
        dig.moneyContainer = counter("moneyContainer", new Vector3(300, 590, 0));
        dig.keysBG = new GameObject("keysBG", root.transform);
        dig.swipeToDig = new GameObject("SwipeToDig", root.transform);
        dig.swipeToDig_text = new GameObject("Text", dig.swipeToDig.transform);
        dig.swipeToDig_hand = new GameObject("Hand", dig.swipeToDig.transform);
        dig.cardsContainer = new GameObject("Cards", root.transform);
        dig.noHammersPopup = new GameObject("NoHammers", root.transform);
        dig.artifactCompletedPopup = new GameObject("Completed", root.transform);
        dig.hammers = new GameObject("Hammers", root.transform);
        dig.treasureImageAnimation = new GameObject("TreasureImage", root.transform);
        dig.settingsButton = new GameObject("Settings", root.transform);
        dig.doneButton = new GameObject("Done", root.transform);
        var lower = new GameObject("LowerOnTablets", root.transform);
        lower.transform.localPosition = new Vector3(10, 100, 5);
        dig.moveDownIfTablet = [lower];

        var itemTemplates = hidden("ItemTemplates");
        dig.rockTemplate = item("Rock", itemTemplates);
        dig.rockTemplate.AddComponent<CanvasGroup>();
        // As in the game's scene: the rock's button is bound to its own item, and each copy to the copy's.
        dig.rockTemplate.AddComponent<Button>().onClick.AddListener(dig.rockTemplate.AddComponent<BuriedItem>().unlockRock);
        var hammer = new GameObject("Hammer", dig.rockTemplate.transform);
        hammer.SetActive(false);
        new GameObject("DebrisRock", dig.rockTemplate.transform);
        dig.gemTemplate = item("Gem", itemTemplates);
        dig.keyTemplate = item("Key", itemTemplates);
        dig.chestTemplate = item("Chest", itemTemplates);
        // The offset of -12 lets the layout test see that a buried chest keeps its template's
        // position.
        dig.chestTemplate.transform.localPosition = new Vector3(0, -12, 0);
        dig.decoyTemplate = item("Decoy", itemTemplates);
        dig.moneyTemplate = item("Money", itemTemplates);
        // The test of the picture queue relies on there being three pictures with different names.
        dig.rocks = [new Sprite("rock a", 1, 1), new Sprite("rock b", 1, 1), new Sprite("rock c", 1, 1)];

        // Activating the root earlier would let components wake before their references are set.
        root.SetActive(true);
    }

    /// <summary>
    /// Templates under an inactive holder stay out of sight though their own activeSelf is true, so
    /// a copy placed on the board shows without being switched on.
    /// </summary>
    private Transform hidden(string name)
    {
        var holder = new GameObject(name, root.transform);
        holder.SetActive(false);
        return holder.transform;
    }

    /// <summary>
    /// The Image child is needed: gemTarget and moneyTarget look it up by that name.
    /// </summary>
    private GameObject counter(string name, Vector3 at)
    {
        var c = new GameObject(name, root.transform);
        c.transform.localPosition = at;
        new GameObject("Image", c.transform);
        return c;
    }

    private static GameObject item(string name, Transform holder)
    {
        var o = new GameObject(name, holder);
        o.AddComponent<Image>();
        o.AddComponent<Canvas>();
        return o;
    }

    /// <summary>
    /// Buried gems keep this very object in originalPiece, so tests compare it by reference.
    /// </summary>
    public GameObject gemTarget => dig.gemsBG.transform.Find("Image")!.gameObject;
    public GameObject moneyTarget => dig.moneyContainer.transform.Find("Image")!.gameObject;

    /// <summary>Lays out a board for the given catalogue index.</summary>
    public void layOut(int treasure, int gems = 0, int keys = 0, float money = 0, int chest = 1)
    {
        // A scripted dig replaces this index with its own pick, so read catalogue.current after
        // the call and not the argument.
        catalogue.current = treasure;
        // The chest flag runs against intuition: 1, the default here, buries no chest and 0 buries
        // one.
        dig.newTreasure(new CurrentTreasure { treasure = treasure, gems = gems, keys = keys, money = money, chest = chest });
    }

    /// <summary>
    /// Squares are numbered from 1 to 12; for another number the first Find gives null and the call
    /// throws.
    /// </summary>
    public Transform container(int m) => dig.Objects.transform.Find("Square" + m)!.Find("Objects")!;

    /// <summary>The objects buried in square m, oldest first (later ones are drawn above).</summary>
    public List<BuriedItem> inSquare(int m)
    {
        var list = new List<BuriedItem>();
        var c = container(m);
        for (int i = 0; i < c.childCount; i++)
        {
            var o = c.GetChild(i).gameObject;
            // Destroyed objects can still be among the children, so they are passed over. Child
            // order is kept, which is how tests see that a rock lies above what it covers.
            if (o.IsDestroyed) continue;
            var item = o.GetComponent<BuriedItem>();
            if (item != null) list.Add(item);
        }
        return list;
    }

    /// <summary>
    /// Goes through the squares from 1 to 12. In the items returned, squareNumber is positive for a
    /// thing in the open and for a rock, negative for a thing under a rock, and 0 for a decoy.
    /// </summary>
    public List<BuriedItem> all() => Enumerable.Range(1, 12).SelectMany(inSquare).ToList();

    public List<BuriedItem> all(itemTypes type) => all().Where(i => i.itemType == type).ToList();

    /// <summary>Adds the gems, keys and money counters, with labels the tests can leave unread.</summary>
    public (GemsController gems, KeysController keys, MoneyController money) addCounters()
    {
        var holder = new GameObject("Counters", root.transform);
        // As with the root, the counters wake only after their labels and key slots are assigned.
        holder.SetActive(false);
        var gems = holder.AddComponent<GemsController>();
        gems.textAmount = holder.AddComponent<Text>();
        var keys = holder.AddComponent<KeysController>();
        keys.Key1 = new GameObject("Key1", dig.keysBG.transform);
        keys.Key2 = new GameObject("Key2", dig.keysBG.transform);
        keys.Key3 = new GameObject("Key3", dig.keysBG.transform);
        keys.Key2.transform.localPosition = new Vector3(60, 0, 0);
        var money = holder.AddComponent<MoneyController>();
        money.textAmount = new GameObject("MoneyText", holder.transform).AddComponent<Text>();
        money.moneyAnimation = new GameObject("MoneyAnimation", holder.transform).AddComponent<Text>();
        holder.SetActive(true);
        return (gems, keys, money);
    }
}
