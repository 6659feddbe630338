using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Wire;

namespace Quillmoor.dig;

/// <summary>
/// The dig screen's controller. Its work is split by concern over partial files: the board layout and the
/// first touch here, the dig flow and the exchange with the server in DigController.Flow.cs, hammers and
/// rocks in DigController.Hammers.cs.
/// </summary>
public partial class DigController : Component
{
    public static DigController instance = null!;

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
    public int foundpieces;
    public int screenAspect;
    public CurrentTreasure current = new();
    public bool onboarding;
    public OnboardingLevel[] onboardingLevels;

    public bool started, finishedDig, boughtHammers, firstTreasure, showingChest;
    public int currentRoutines;

    public DigController()
    {
        onboardingLevels =
        [
            new OnboardingLevel(0, 0, 0, 1, true, false, 0),
            new OnboardingLevel(0, 2, 0, 3, false, false, 0),
            new OnboardingLevel(0, 3, 0, 2, true, true, 0),
            new OnboardingLevel(1, 3, 1, 3, false, false, 0),
            new OnboardingLevel(1, 3, 1, 1, true, false, 1),
        ];
    }

    protected override void Awake()
    {
        instance = this;
        Time.targetFrameRate = 60;
    }

    // Filled in by the board layout work.
    public void newTreasure(CurrentTreasure currentTreasure) { current = currentTreasure; }
    public void RestartScratchCards() { foreach (var c in cards) c.ResetScratchCard(); }
    public void StartedScratch() { started = true; }
    public void startedScratch() { }
}

/// <summary>One scripted first dig.</summary>
public sealed record OnboardingLevel(int rarity, int numberRocks, int numberFakeRocks, int amountGems, bool showKey, bool showChest, int numberDecoys);
