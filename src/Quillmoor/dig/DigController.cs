/*
 * Lays out a dig board from the server's CurrentTreasure and tracks whether scratching has begun.
 * Awake fits the header to the screen shape; newTreasure clears the last board, picks an artifact
 * and deals pieces, rocks, money, key, gems, chest and decoys onto twelve shuffled squares. The
 * steps draw from one shared list of squares, so their order decides what is left out when it runs
 * dry. Finds get their square number, negated when a rock covers them, as in ScratchedSquareEvent.
 * The hammer methods read the treasures and rockObjects lists filled here.
 */
using System.Collections;
using System.Numerics;
using EventCallbacks;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.rewards;
using Quillmoor.shell;
using Quillmoor.Wire;

namespace Quillmoor.dig;

/// <summary>
/// The dig screen's controller. Its work is split by concern over partial files: the board layout and the
/// first touch here, the dig flow and the exchange with the server in DigController.Flow.cs, hammers and
/// rocks in DigController.Hammers.cs.
/// </summary>
public partial class DigController : Component
{
    public static DigController instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }
    /// <summary>
    /// One slot per world; it yields null, despite the non-null type, until that world's Awake has
    /// set it.
    /// </summary>
    private static readonly PerWorld<DigController> _instanceInWorld = new(() => null!);
    // Templates and pictures the scene sets.
    public GameObject rockTemplate = null!, gemTemplate = null!, keyTemplate = null!, chestTemplate = null!, decoyTemplate = null!, moneyTemplate = null!;
    public List<Sprite> rocks = new();

    // Scene objects.
    public GameObject Objects = null!;
    public GameObject treasureHeader = null!;
    public GameObject gemsBG = null!, keysBG = null!, moneyContainer = null!;
    public GameObject swipeToDig = null!, swipeToDig_text = null!, swipeToDig_hand = null!, cardsContainer = null!;
    public GameObject noHammersPopup = null!, artifactCompletedPopup = null!;
    public GameObject hammers = null!, treasureImageAnimation = null!, settingsButton = null!;
    public GameObject[] moveDownIfTablet = [];
    public GameObject doneButton = null!, chestFoundPopup = null!, popupTreasure = null!;
    public ScratchCardManager[] cards = [];

    // The dig being played.
    public GameObject? artifact;
    public List<GameObject> treasures = new();
    public List<GameObject> rockObjects = new();
    public GameObject? chest;
    /// <summary>
    /// Compared with treasures.Count to decide that the artifact is complete, so both must be reset
    /// together.
    /// </summary>
    public int foundpieces;
    /// <summary>
    /// 0 for a width/height ratio up to 0.5, 1 up to 0.6, 2 above that; sizeFactor depends on it.
    /// </summary>
    public int screenAspect;
    public CurrentTreasure current = new();
    public bool onboarding;
    public OnboardingLevel[] onboardingLevels;

    /// <summary>
    /// boughtHammers marks the dig's one refill as taken, by ad or gems; while it is set, running
    /// out of hammers offers no second one.
    /// </summary>
    public bool started, finishedDig, boughtHammers, firstTreasure, showingChest;
    /// <summary>
    /// Number of after-hammer checks still waiting; useAHammer raises it and checkIfAllDiscovered
    /// lowers it when done.
    /// </summary>
    public int currentRoutines;

    // Squares still free on the board being laid out, and the rock pictures still to hand out.
    private List<int> _squares = new();
    private List<Sprite> _rockQueue = new();

    public DigController()
    {
        // Indexed by the number of treasures played, so the five rows must match the "played < 5"
        // limit in newTreasure. The second row, for example, gives rarity 0, two rocks on pieces,
        // no fake rocks and three gems.
        onboardingLevels =
        [
            new OnboardingLevel(0, 0, 0, 1, true, false, 0),
            new OnboardingLevel(0, 2, 0, 3, false, false, 0),
            new OnboardingLevel(0, 3, 0, 2, true, true, 0),
            new OnboardingLevel(1, 3, 1, 3, false, false, 0),
            new OnboardingLevel(1, 3, 1, 1, true, false, 1),
        ];
    }

    /// <summary>How much larger than their templates the buried objects are drawn on this screen shape.</summary>
    public float sizeFactor => screenAspect switch { 1 => 1.15f, 2 => 1.25f, _ => 1f };

    protected override void Awake()
    {
        instance = this;
        Time.targetFrameRate = 60;

        // The cast keeps this from being an integer division, which would give 0 on a portrait
        // screen. 1080x2400 gives 0.45 (tall, shape 0), 1080x1920 gives 0.5625 (shape 1),
        // 1536x2048 gives 0.75 (shape 2).
        float aspect = (float)Screen.width / Screen.height;
        bool tall = aspect <= 0.5f;
        place(treasureHeader, 0, tall ? 630 : 550);
        place(gemsBG, 297, tall ? 740 : 660);
        place(hammers, 0, tall ? 0 : -63);
        place(keysBG, -240, tall ? 740 : 660);
        place(treasureImageAnimation, 0, tall ? 630 : 550);
        place(moneyContainer, 297, tall ? 670 : 590);
        place(settingsButton, -357, tall ? 740 : 660);
        screenAspect = aspect > 0.6f ? 2 : aspect > 0.5f ? 1 : 0;

        // This shift is relative, unlike the absolute positions set above, so running it twice
        // would move the objects down by 124.
        if (aspect > 0.6f)
            foreach (var o in moveDownIfTablet)
                if (o != null) o.transform.localPosition -= new Vector3(0, 62, 0);

        // Makes the first board after Awake show the swipe prompt at once; later boards wait 1.5
        // seconds for a touch first.
        firstTreasure = true;
    }

    private static void place(GameObject? o, float x, float y)
    {
        if (o != null) o.transform.localPosition = new Vector3(x, y, 0);
    }

    /// <summary>A new list with the input's elements in random order; the input is left empty.</summary>
    public static List<T> ShuffleList<T>(List<T> input)
    {
        var output = new List<T>(input.Count);
        while (input.Count > 0)
        {
            // The upper bound is exclusive, so the last index can be drawn but Count cannot. From
            // [1,2,3], drawing index 1 outputs 2 and leaves [1,3] for the next round.
            int i = GameRandom.Range(0, input.Count);
            output.Add(input[i]);
            input.RemoveAt(i);
        }
        return output;
    }

    public void RestartScratchCards()
    {
        foreach (var c in cards) c.ResetScratchCard();
    }

    /// <summary>Lays out a new board for the server's description of the dig.</summary>
    public void newTreasure(CurrentTreasure currentTreasure)
    {
        artifactCompletedPopup?.SetActive(false);
        // Stored before the possible early return for an ad below, so current may already describe
        // the new dig while the old board is still standing.
        current = currentTreasure;

        int played = PlayerDataController.player.treasuresPlayed;
        if (played < 5) onboarding = true;
        else
        {
            onboarding = false;
            if (played != 5 && showingAdBeforeTreasure()) return;
        }

        // Cancels the last board's delayed prompt and pending hammer checks, which would otherwise
        // act on the new board.
        StopAllCoroutines();
        // Must come before the first Instantiate below, or the new board's objects would be told
        // to remove themselves too.
        new DestoyObjectsEvent().FireEvent();

        RestartScratchCards();
        cardsContainer?.SetActive(false);
        setHammersActive();
        started = false;
        finishedDig = false;
        // A chest left unopened on a given-up board would hold the next one's completion for ever.
        showingChest = false;
        noHammersPopup?.SetActive(false);
        swipeToDig?.SetActive(true);
        if (firstTreasure)
        {
            showSwipePrompt(true);
            firstTreasure = false;
        }
        else
        {
            showSwipePrompt(false);
            StartCoroutine(showHandIfNotScratched());
        }

        var catalogue = TreasureAssetsController.instance;
        // Counts 0 to 4 select the matching script, and a negative count falls back to the first.
        // A null script means an ordinary random dig.
        var script = onboarding ? onboardingLevels[Math.Clamp(played, 0, onboardingLevels.Length - 1)] : null;
        var template = script != null ? catalogue.getNewTreasureOld(script.rarity) : catalogue.getNewTreasure(-1);
        int rarity = catalogue.getRarity();

        boughtHammers = false;
        for (int i = 0; i < treasureHeader.transform.childCount; i++) GameObject.Destroy(treasureHeader.transform.GetChild(i).gameObject);
        foreach (var t in treasures) GameObject.Destroy(t);
        foundpieces = 0;
        if (template == null)
        {
            // The catalogue has shown the error popup; the board stays empty rather than keeping the last dig's.
            artifact = null;
            treasures = new List<GameObject>();
            rockObjects = new List<GameObject>();
            return;
        }
        artifact = GameObject.Instantiate(template, treasureHeader.transform);
        artifact.SetActive(true);
        // Written after the null check, so a board without an artifact leaves the previous entry
        // unchanged.
        PlayerPrefs.SetString(PrefKeys.OpenDig, FacebookManager.FBid + "\n" + catalogue.current);

        _squares = ShuffleList(Enumerable.Range(1, 12).ToList());
        treasures = new List<GameObject>();
        rockObjects = new List<GameObject>();

        int pieces = artifact.transform.childCount;
        // A higher rarity covers more pieces, up to three: three pieces at rarity 0 give min(1, 3)
        // = 1 rock, at rarity 2 they give 3.
        int rocksOnPieces = Math.Min(pieces + rarity - 2, 3);
        int fakeRocks = GameRandom.Range(2, 5);

        // ShuffleList empties its input, so the result has to be assigned back or the pictures
        // would be lost. The queue is a copy because placeRock consumes it.
        rocks = ShuffleList(rocks);
        _rockQueue = new List<Sprite>(rocks);

        var config = GameConfig.instance?.config;
        // gemsOdds counts tenths: a value of 3 grants the gems on draws 0, 1 and 2, a 30% chance.
        // Without a config there are no gems.
        int gems = GameRandom.Range(0, 10) < (config?.gemsOdds ?? 0) ? current.gems : 0;
        // The checks stopped above never reach their own decrement; a count left over would make
        // useAHammer refuse without offering a refill.
        currentRoutines = 0;

        // 0 means a chest is still to be placed; it becomes 1 once a rock hides one, so the open
        // placement further down is skipped.
        int chestDone = current.chest;
        chest = null;
        int decoys = GameRandom.Range(0, 2);
        int keys = current.keys;
        bool showKey;
        if (script != null)
        {
            rocksOnPieces = script.numberRocks;
            fakeRocks = script.numberFakeRocks;
            gems = script.amountGems;
            decoys = script.numberDecoys;
            chestDone = script.showChest ? 0 : 1;
            showKey = script.showKey;
        }
        else
        {
            showKey = false;
            // Ordinary digs get 2 to 4 fake rocks and 0 or 1 decoys, plus the rarity for both. At
            // rarity 2 that can be 6 rocks and 3 decoys; with four pieces it makes 13, one more
            // than the squares, so later steps must cope with an empty list.
            fakeRocks += rarity;
            decoys += rarity;
        }

        // One piece per square; the last pieces take the remaining rocks so exactly that many are covered.
        for (int p = 0; p < artifact.transform.childCount; p++)
        {
            var slot = artifact.transform.GetChild(p).gameObject;
            // A piece left out here is not added to treasures, so the number needed for completion
            // drops with it, and its header slot stays active.
            if (!takeSquare("a treasure piece", out int m)) break;
            var piece = GameObject.Instantiate(slot, container(m));
            var item = piece.GetComponent<BuriedItem>() ?? piece.AddComponent<BuriedItem>();
            int h = GameRandom.Range(0, 2);
            // With four pieces, two rocks and tails on the first two tosses, p = 2 has 4 - 2 = 2
            // pieces left for 2 rocks, so this piece and the last are both covered.
            if (rocksOnPieces >= 1 && (h == 1 || pieces - p == rocksOnPieces))
            {
                placeRock(m);
                item.setTreasureInfo(-m, slot);
                rocksOnPieces--;
            }
            else item.setTreasureInfo(m, slot);

            piece.transform.localPosition = Vector3.Zero;
            piece.transform.localScale *= sizeFactor;
            rotate(piece);
            treasures.Add(piece);
            piece.SetActive(true);
            slot.SetActive(false);
        }

        int moneyCoin = GameRandom.Range(0, 2);
        bool keyPlaced = false;

        for (int i = 0; i < fakeRocks; i++)
        {
            if (!takeSquare("a rock", out int m)) break;
            // When the coin favours it, the first fake rock hides the money; placeMoney then
            // zeroes the amount, so the following rocks fall through to the other finds.
            if (moneyCoin == 0 && current.money > 0)
            {
                placeMoney(-m);
            }
            else
            {
                int r = GameRandom.Range(0, 3);
                if (r == 0)
                {
                    for (int g = 0; g < gems; g++) placeLoose(gemTemplate, 30, m).setGemInfo(-m, counterImage(gemsBG));
                    // Cleared so the open gem step does not place them again. A later draw of 0
                    // then leaves a rock with nothing under it.
                    gems = 0;
                }
                else if (!keyPlaced && keys == 1 && !showKey && !gotAllKeys())
                {
                    placeLoose(keyTemplate, 30, m).setKeyInfo(-m);
                    keyPlaced = true;
                }
                else if (chestDone == 0)
                {
                    var item = placeChest(m);
                    item.setChestInfo(-m);
                    chest = item.gameObject;
                    chestDone = 1;
                }
            }
            // The rock is added after what it hides, as with pieces and decoys; when no find was
            // chosen it still occupies the square.
            placeRock(m);
        }

        // The amount is tested first because takeSquare removes a square from the list even if
        // nothing is then put there.
        if (current.money > 0 && takeSquare("the money", out int moneySquare)) placeMoney(moneySquare);

        // A scripted key skips the gotAllKeys test; a server key appears only if no rock has
        // hidden it and the set is incomplete.
        if ((showKey || (!keyPlaced && keys == 1 && !gotAllKeys())) && takeSquare("the key", out int keySquare))
            placeLoose(keyTemplate, 30, keySquare).setKeyInfo(keySquare);

        if (gems > 0 && _squares.Count > 0)
        {
            nextSquare(out int m);
            // The whole lot of gems shares one square, scattered more widely than under a rock (65
            // against 30).
            for (int g = 0; g < gems; g++) placeLoose(gemTemplate, 65, m).setGemInfo(m, counterImage(gemsBG));
        }

        if (chestDone == 0 && _squares.Count > 0)
        {
            nextSquare(out int m);
            placeChest(m).setChestInfo(m);
        }

        if (decoys > 0 && _squares.Count > 0)
        {
            for (int i = 0; i < decoys; i++)
            {
                // Out of squares: the board is done, and no start is recorded for it.
                if (!nextSquare(out int m)) return;
                var decoy = GameObject.Instantiate(decoyTemplate, container(m));
                decoy.transform.localPosition = Vector3.Zero;
                rotate(decoy);
                decoy.transform.localScale *= sizeFactor;
                var picture = rarity == 2 ? catalogue.getGoldDecoy() : rarity == 1 ? catalogue.getSilverDecoy() : catalogue.getBronzeDecoy();
                itemOf(decoy).setFakeInfo(picture);
                placeRock(m);
            }
        }

        AWS.Instance?.RecordEvent("Dig_Start", "Digsite", PlayerDataController.player.treasuresPlayed, 0, "");

        // The money placed by the two steps above shares one body.
        void placeMoney(int signedSquare)
        {
            // The sign only tells the item whether a rock covers it: -7 places the object in
            // Square7 and passes -7 on. The amount must be handed over before the next line clears
            // it.
            placeLoose(moneyTemplate, 30, Math.Abs(signedSquare)).setMoneyInfo(signedSquare, counterImage(moneyContainer), current.money);
            current.money = 0;
        }
    }

    private bool nextSquare(out int m)
    {
        if (_squares.Count == 0)
        {
            // 0 is outside the range 1 to 12, so it cannot be mistaken for a real square.
            m = 0;
            return false;
        }
        m = _squares[0];
        _squares.RemoveAt(0);
        return true;
    }

    // The server's values and the treasure templates should leave a square for these; when they do not,
    // the object is left out rather than the layout failing half-way.
    private bool takeSquare(string what, out int m)
    {
        if (nextSquare(out m)) return true;
        Debug.LogWarning($"no square left for {what}; left out of this board");
        return false;
    }

    /// <summary>
    /// The scene must contain Square1 to Square12, each with an Objects child; a missing one makes
    /// the layout fail here.
    /// </summary>
    private Transform container(int m) => Objects.transform.Find("Square" + m)!.Find("Objects")!;

    private static GameObject? counterImage(GameObject? counter) => counter?.transform.Find("Image")?.gameObject;

    private bool gotAllKeys() => KeysController.instance?.GotAllKeys() ?? false;

    private static BuriedItem itemOf(GameObject o) => o.GetComponent<BuriedItem>() ?? o.AddComponent<BuriedItem>();

    /// <summary>
    /// Added to the template's own angle, so a template that is already turned stays the centre of
    /// the random range.
    /// </summary>
    private static void rotate(GameObject o) =>
        o.transform.localEulerAngles += new Vector3(0, 0, GameRandom.Range(-110, 110));

    private void placeRock(int m)
    {
        var rock = GameObject.Instantiate(rockTemplate, container(m));
        var image = rock.GetComponent<Image>();
        if (_rockQueue.Count > 0)
        {
            if (image != null) image.sprite = _rockQueue[0];
            _rockQueue.RemoveAt(0);
            // Refilled in the same order, so a picture repeats only after the others have been
            // used: three pictures over seven rocks appear three, two and two times. An empty
            // rocks list leaves the template's picture.
            if (_rockQueue.Count == 0) _rockQueue = new List<Sprite>(rocks);
        }
        rock.transform.localPosition = Vector3.Zero;
        rock.transform.localScale *= sizeFactor;
        itemOf(rock).setRockInfo(m);
        // useAHammer reads this count to tell whether other rocks remain, so rocks over pieces,
        // finds and decoys must all be listed.
        rockObjects.Add(rock);
    }

    /// <summary>A gem, key or money object scattered round the square's centre.</summary>
    private BuriedItem placeLoose(GameObject template, float spread, int m)
    {
        var o = GameObject.Instantiate(template, container(m));
        float x = GameRandom.Range(-spread, spread);
        float y = GameRandom.Range(-spread, spread);
        o.transform.localPosition = new Vector3(x, y, 0);
        rotate(o);
        o.transform.localScale *= sizeFactor;
        return itemOf(o);
    }

    private BuriedItem placeChest(int m)
    {
        var o = GameObject.Instantiate(chestTemplate, container(m));
        rotate(o);
        o.transform.localScale *= sizeFactor;
        return itemOf(o);
    }

    private void showSwipePrompt(bool show)
    {
        swipeToDig_hand?.SetActive(show);
        swipeToDig_text?.SetActive(show);
    }

    private IEnumerator showHandIfNotScratched()
    {
        yield return new WaitForSeconds(1.5f);
        // started is read after the wait, so a touch during those 1.5 seconds suppresses the
        // prompt.
        if (!started) showSwipePrompt(true);
    }

    /// <summary>The first touch on the board: fresh covers, shown and started.</summary>
    public void StartedScratch()
    {
        started = true;
        RestartScratchCards();
        cardsContainer?.SetActive(true);
        swipeToDig?.SetActive(false);
        foreach (var c in cards) c.setStarted();
        if (settingsScreen.vibrations) Haptics.Impact(HapticImpact.Heavy);
    }

    /// <summary>
    /// Differs from StartedScratch by its capital alone: this one neither resets nor shows the
    /// cards, and raises started a frame later.
    /// </summary>
    public void startedScratch()
    {
        if (started) return;
        swipeToDig?.SetActive(false);
        StartCoroutine(startNextFrame());
    }

    private IEnumerator startNextFrame()
    {
        // A new board laid out during this frame stops the coroutine, and started then stays false
        // for it.
        yield return null;
        started = true;
    }
}

/// <summary>One scripted first dig.</summary>
public sealed record OnboardingLevel(int rarity, int numberRocks, int numberFakeRocks, int amountGems, bool showKey, bool showChest, int numberDecoys);
