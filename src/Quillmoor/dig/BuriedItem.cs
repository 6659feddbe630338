using System.Collections;
using System.Numerics;
using EventCallbacks;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.rewards;
using Quillmoor.shell;

namespace Quillmoor.dig;

public enum itemTypes { Treasure = 0, Rock = 1, Gem = 2, Fake = 3, Key = 4, Chest = 5, Money = 6 }

/// <summary>
/// Anything buried in a square. It waits for its square number on the bus (m when lying openly, −m beneath
/// the rock of square m), then reacts by kind: pieces fly to the header, gems, keys and money to their
/// counters, a rock waits for a hammer, a chest for a tap.
/// </summary>
public class BuriedItem : Component
{
    public int squareNumber;
    public GameObject? originalPiece;
    public itemTypes itemType;
    public float amount;
    public bool hasBeenFound;

    private Canvas? canvas => GetComponent<Canvas>();

    protected override void Awake()
    {
        ScratchedSquareEvent.RegisterListener(checkIfFound);
        DestoyObjectsEvent.RegisterListener(DestroyMyself);
    }

    protected override void OnDestroy()
    {
        ScratchedSquareEvent.UnregisterListener(checkIfFound);
        DestoyObjectsEvent.UnregisterListener(DestroyMyself);
    }

    public void setTreasureInfo(int square, GameObject? original) { itemType = itemTypes.Treasure; squareNumber = square; originalPiece = original; }
    public void setRockInfo(int square) { itemType = itemTypes.Rock; squareNumber = square; }
    public void setGemInfo(int square, GameObject? gems) { itemType = itemTypes.Gem; squareNumber = square; originalPiece = gems; }
    public void setMoneyInfo(int square, GameObject? moneys, float value) { itemType = itemTypes.Money; squareNumber = square; originalPiece = moneys; amount = value; }
    public void setKeyInfo(int square) { itemType = itemTypes.Key; squareNumber = square; }
    public void setChestInfo(int square) { itemType = itemTypes.Chest; squareNumber = square; }

    public void setFakeInfo(Sprite? image)
    {
        var img = GetComponent<Image>();
        if (img != null) img.sprite = image;
        itemType = itemTypes.Fake;
    }

    public void checkIfFound(ScratchedSquareEvent info)
    {
        if (info._number == squareNumber) found();
    }

    public void DestroyMyself(DestoyObjectsEvent info)
    {
        // A key or gem already on its way to the counter finishes the flight first.
        if (hasBeenFound && itemType is itemTypes.Key or itemTypes.Gem) StartCoroutine(waitAndDestroy());
        else GameObject.Destroy(gameObject);
    }

    private IEnumerator waitAndDestroy()
    {
        yield return new WaitForSeconds(1.5f);
        GameObject.Destroy(gameObject);
    }

    public void found()
    {
        if (hasBeenFound) return;
        hasBeenFound = true;
        var dig = DigController.instance;
        switch (itemType)
        {
            case itemTypes.Treasure:
                raiseSortingOrder();
                if (originalPiece != null)
                {
                    transform.DOMove(originalPiece.transform.position, 1.5f);
                    // The header may draw the treasure smaller than it lies buried: the piece shrinks into its slot.
                    float there = originalPiece.transform.lossyScale.X, here = transform.lossyScale.X;
                    if (there > 0 && here > 0 && MathF.Abs(there - here) > 1e-3f) transform.DOScale(transform.localScale.X * there / here, 1.5f);
                }
                transform.DORotate(Vector3.Zero, 1.5f);
                StartCoroutine(changeSortingOrderBack());
                if (dig != null)
                {
                    dig.foundpieces++;
                    dig.checkIfCompleted(false);
                }
                break;
            case itemTypes.Rock:
                StartCoroutine(showHandForRock());
                break;
            case itemTypes.Gem:
                raiseSortingOrder();
                StartCoroutine(gemAnimation());
                StartCoroutine(changeSortingOrderBack());
                break;
            case itemTypes.Fake:
                break;
            case itemTypes.Key:
                raiseSortingOrder();
                var keys = KeysController.instance;
                var slot = keys?.nextKey();
                if (slot != null) flyIntoSlot(slot.transform);
                transform.DORotate(Vector3.Zero, 1.5f);
                StartCoroutine(changeSortingOrderBack());
                keys?.AddedKey();
                break;
            case itemTypes.Chest:
                if (dig != null) dig.showingChest = true;
                break;
            case itemTypes.Money:
                raiseSortingOrder();
                StartCoroutine(moneyAnimation());
                StartCoroutine(changeSortingOrderBack());
                break;
        }
    }

    /// <summary>
    /// A found key flies into its slot, shrinking to the slot's size, and gives way to the slot's own key as it
    /// lights up, so that nothing oversized is left lying over the key bar.
    /// </summary>
    private void flyIntoSlot(Transform slot)
    {
        transform.DOMove(slot.position, KeysController.FlightSeconds);
        CanvasRect mine = CanvasRect.Of(transform), theirs = CanvasRect.Of(slot);
        float from = mine.xMax - mine.xMin, to = theirs.xMax - theirs.xMin;
        if (from > 0 && to > 0) transform.DOScale(transform.localScale.X * to / from, KeysController.FlightSeconds);
        GetComponent<Image>()?.DOFade(0, 0.15f).SetDelay(KeysController.FlightSeconds);
    }

    /// <summary>A rock's button: breaks it when it has been scratched free and a hammer could be spent.</summary>
    public void unlockRock()
    {
        if (!hasBeenFound || DigController.instance == null || !DigController.instance.useAHammer()) return;
        StartCoroutine(rockAnimation());
        hasBeenFound = false;
    }

    /// <summary>A chest's button: opens the chest reward once the chest has been scratched free.</summary>
    public void unlockChest()
    {
        if (itemType != itemTypes.Chest || !hasBeenFound) return;
        ChestController.instance?.chestFound();
        GameObject.Destroy(gameObject);
        var dig = DigController.instance;
        if (dig == null) return;
        dig.chest = null;
        dig.showingChest = false;
        dig.startChestWait();
    }

    /// <summary>The player gave the dig up: rocks fade, pieces still buried show themselves.</summary>
    public void doneWithoutFinishing()
    {
        if (itemType == itemTypes.Rock)
        {
            var group = GetComponent<CanvasGroup>();
            group?.DOFade(0.2f, 0.5f);
        }
        else if (itemType == itemTypes.Treasure && !hasBeenFound)
        {
            GetComponent<Animator>()?.Play();
        }
    }

    private void raiseSortingOrder()
    {
        var c = canvas ?? gameObject.AddComponent<Canvas>();
        c.overrideSorting = true;
        c.sortingOrder = 3;
    }

    private IEnumerator changeSortingOrderBack()
    {
        yield return new WaitForSeconds(1.5f);
        yield return new WaitForSeconds(0.1f);
        var c = canvas;
        if (c != null) c.sortingOrder = 1;
    }

    private IEnumerator gemAnimation()
    {
        yield return new WaitForSeconds(GameRandom.Looks(0f, 0.4f));
        if (originalPiece != null) transform.DOMove(originalPiece.transform.position, 1f);
        transform.DORotate(Vector3.Zero, 1f);
        transform.DOScale(0.78f, 1f);
        yield return new WaitForSeconds(1f);
        GemsController.instance?.changeAmount(1);
    }

    private IEnumerator moneyAnimation()
    {
        if (originalPiece != null) transform.DOMove(originalPiece.transform.position, 1f);
        transform.DORotate(Vector3.Zero, 1f);
        transform.DOScale(0.39f, 1f);
        yield return new WaitForSeconds(1f);
        MoneyController.instance?.changeAmount(amount);
    }

    private IEnumerator showHandForRock()
    {
        while (true)
        {
            yield return new WaitForSeconds(GameRandom.Looks(2f, 7f));
            DigController.instance?.showHandRock(squareNumber);
        }
    }

    private IEnumerator rockAnimation()
    {
        DigController.instance?.rockDestroyed(gameObject);
        var hammer = transform.Find("Hammer");
        hammer?.gameObject.SetActive(true);
        StartCoroutine(rockUnlockHaptics());
        transform.Find("DebrisRock")?.gameObject.GetComponent<ParticleSystem>()?.Play();

        yield return new WaitForSeconds(0.83f);
        if (hammer != null) GameObject.Destroy(hammer.gameObject);
        var image = GetComponent<Image>();
        if (image != null) image.enabled = false;

        yield return new WaitForSeconds(0.5f);
        new ScratchedSquareEvent(-squareNumber).FireEvent();

        yield return new WaitForSeconds(1.5f);
        GameObject.Destroy(gameObject);
    }

    private IEnumerator rockUnlockHaptics()
    {
        yield return new WaitForSeconds(0.167f);
        for (int i = 0; i < 3; i++)
        {
            if (i > 0) yield return new WaitForSeconds(0.333f);
            if (settingsScreen.vibrations) Haptics.Impact(HapticImpact.Light);
        }
    }
}
