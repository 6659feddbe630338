using System.Collections;
using System.Numerics;
using Quillmoor.backend;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.player;
using Quillmoor.Wire;

namespace Quillmoor.rewards;

/// <summary>
/// The collection book: one page per rarity, twelve slots each, one per treasure group of the catalogue. Two
/// page screens take turns, so a turned page slides in while the old one slides out.
/// </summary>
public class CollectionController : Component
{
    public const int Slots = 12;

    /// <summary>The page titles, their title colours and the enlarged treasure's rarity text, by page.</summary>
    public static readonly string[] Titles = ["COMMON", "RARE", "SUPER RARE"];
    public static readonly string[] TitleColours = ["FFA75B", "7B818D", "FFC75A"];
    public static readonly string[] PopupTexts = ["COMMON!", "RARE!", "SUPER RARE!"];
    public static readonly Color[] PopupColours =
        [Color.FromBytes(200, 110, 23), Color.FromBytes(175, 188, 216), Color.FromBytes(255, 175, 0)];

    public GameObject? holder, holder2;
    public Transform? collectionContainer, collectionContainer2;
    public Image? bg, bg2;
    public List<Sprite?> backgrounds = new();
    public Image? rarityBG;
    public Text? rarityTitle, amountFound;
    public GameObject? next, previous;
    public GameObject? popup;
    public Image? popupTreasure;
    public Text? popupRarity;
    public int maxPage = 2;
    public int page;
    public int previousPage;
    public int activeScreen;
    public bool animating;
    public Vector2 _offset, _swipeStartPoint;
    public bool _waitForSwipe;
    public float _minMoveDistance = 100;

    protected override void Awake() => page = 0;

    // A slide cut short by the book closing must not leave the arrows locked.
    protected override void OnDisable() => animating = false;

    /// <summary>Whether slot <paramref name="i"/> of page <paramref name="p"/> is found: the rarity-p treasure of group i, matched by name.</summary>
    public static bool isFound(int p, int i, IReadOnlyList<GameObject> templates, IEnumerable<TreasureData> owned)
    {
        int index = p + 3 * i;
        if (index >= templates.Count) return false;
        string name = templates[index].name;
        return owned.Any(t => t.rarity == p && t.name == name);
    }

    public void setCollectionUI()
    {
        var catalogue = TreasureAssetsController.instance;
        var templates = catalogue.GetAllTemplates();
        var owned = PlayerDataController.player.treasures.Where(t => t != null && t.rarity == page).ToList();
        bool first = activeScreen is 0 or 2;
        var container = first ? collectionContainer : collectionContainer2;
        for (int i = 0; i < Slots; i++)
        {
            var slot = container?.Find("CollectedItem" + i)?.gameObject.GetComponent<CollectedItem>();
            if (slot == null) continue;
            if (isFound(page, i, templates, owned)) slot.setInfo(true, catalogue.getImageForTreasure(page + 3 * i));
            else slot.setInfo(false, null);
        }
        var background = first ? bg : bg2;
        if (background != null && page < backgrounds.Count) background.sprite = backgrounds[page];

        int p = Math.Clamp(page, 0, Titles.Length - 1);
        if (rarityBG != null) rarityBG.color = ColorThemeController.GetColorFromString(TitleColours[p]);
        if (rarityTitle != null) rarityTitle.text = Titles[p];
        if (amountFound != null) amountFound.text = owned.Count + "/12 found!";
        next?.SetActive(page < maxPage);
        previous?.SetActive(page > 0);
        StartCoroutine(animateTransition());
        AWS.Instance?.RecordTransition("Treasures");
    }

    private bool turnable => !animating && (holder is { activeSelf: true } || holder2 is { activeSelf: true });

    public void nextPressed()
    {
        if (!turnable || page >= maxPage) return;
        previousPage = page;
        page += 1;
        setCollectionUI();
    }

    public void previousPressed()
    {
        if (!turnable || page <= 0) return;
        previousPage = page;
        page -= 1;
        setCollectionUI();
    }

    /// <summary>The control that leaves the book: the next opening starts on page 0 with the first screen in view.</summary>
    public void reset()
    {
        page = 0;
        activeScreen = 0;
        popup?.SetActive(false);
        if (holder != null && holder2 != null) StartCoroutine(moveFromLeft(holder, holder2));
    }

    public void showPopup(Sprite? treasure)
    {
        if (animating) return;
        int p = Math.Clamp(page, 0, PopupTexts.Length - 1);
        if (popupRarity != null)
        {
            popupRarity.text = PopupTexts[p];
            popupRarity.color = PopupColours[p];
        }
        if (popupTreasure != null) popupTreasure.sprite = treasure;
        popup?.SetActive(true);
    }

    private IEnumerator animateTransition()
    {
        if (activeScreen == 0)
        {
            activeScreen = 1;
            yield break;
        }
        GameObject? appear, goAway;
        if (activeScreen == 1) (appear, goAway, activeScreen) = (holder2, holder, 2);
        else (appear, goAway, activeScreen) = (holder, holder2, 1);
        if (appear == null || goAway == null) yield break;
        yield return previousPage < page ? moveFromRight(appear, goAway) : moveFromLeft(appear, goAway);
    }

    private IEnumerator moveFromLeft(GameObject appear, GameObject goAway) => slide(appear, goAway, -1);

    private IEnumerator moveFromRight(GameObject appear, GameObject goAway) => slide(appear, goAway, 1);

    /// <summary>The page coming in starts on one side (−1 left, 1 right), the one in view leaves by the other.</summary>
    private IEnumerator slide(GameObject appear, GameObject goAway, int side)
    {
        animating = true;
        // From just beyond the edge of the strip the pages turn in (as wide as the window), so neither jumps into view.
        float away = Math.Max(800, ((appear.transform.parent?.sizeDelta.X ?? 0) + appear.transform.sizeDelta.X) / 2);
        appear.transform.localPosition = new Vector3((away - 3) * side, 0, 0);
        appear.SetActive(true);
        appear.transform.DOLocalMoveX(0, 0.3f);
        goAway.transform.DOLocalMoveX(-away * side, 0.3f);
        yield return new WaitForSeconds(0.3f);
        if (goAway != appear) goAway.SetActive(false);
        animating = false;
    }

    /// <summary>Swipes turn pages while the book is open; the mouse stands in for a finger where there is no touch.</summary>
    protected override void Update()
    {
        if (holder?.transform.parent is not { } book || !book.gameObject.activeInHierarchy) return;
        foreach (var touch in pointer()) watch(touch);
    }

    private bool _mouseDown;

    private IEnumerable<Touch> pointer()
    {
        if (Input.touchCount > 0) return Input.touches;
        var at = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        TouchPhase? phase = Input.GetMouseButtonDown(0) ? TouchPhase.Began
            : Input.GetMouseButton(0) ? TouchPhase.Moved
            : _mouseDown ? TouchPhase.Ended : null;
        _mouseDown = Input.GetMouseButton(0);
        return phase is { } ph ? [new Touch(0, ph, at)] : [];
    }

    private void watch(Touch touch)
    {
        if (touch.phase == TouchPhase.Began)
        {
            _swipeStartPoint = touch.position;
            _offset = Vector2.Zero;
            _waitForSwipe = true;
            return;
        }
        if (!_waitForSwipe) return;
        if (touch.phase is not (TouchPhase.Moved or TouchPhase.Stationary)) return;
        _offset = touch.position - _swipeStartPoint;
        if (_offset.Length() < _minMoveDistance) return;
        if (_offset.X > 0) previousPressed();
        else if (_offset.X < 0) nextPressed();
        _waitForSwipe = false;
        _swipeStartPoint = touch.position;
        _offset = Vector2.Zero;
    }
}
