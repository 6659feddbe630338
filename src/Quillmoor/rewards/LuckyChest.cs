/*
 * Carries a chest from dealing to payout. setGems, setKey or setTheme clears the slot through
 * reset and lays out one prize; pressed asks LuckyChestsController for a key and starts
 * unlockChest, which fades the lid and then acts by type. Gems are credited here through
 * GemsController, while a theme is handed on to LuckyChestsController. The prize must be set
 * before the tap, because unlockChest reads type and amountG only once the lid has faded.
 */
using System.Collections;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;

namespace Quillmoor.rewards;

/// <summary>One of the nine lucky chests: the closed chest covers its prize until a key opens it.</summary>
public class LuckyChest : Component
{
    public const int None = 0, Gems = 1, Key = 2, Theme = 3;

    public Image? chest;
    public GameObject? gemsContainer, key, theme;
    public Text? amountGems;
    public Image? themeColorImg;
    public GameObject? movingKey;
    public Transform? movingGems;
    public GameObject? objectToMoveTo;
    public bool discovered;
    /// <summary>Opened and its prize not yet credited: the game's report waits for it.</summary>
    public bool opening { get; private set; }
    public int type;
    public int amountG;

    public void reset()
    {
        gemsContainer?.SetActive(false);
        key?.SetActive(false);
        theme?.SetActive(false);
        if (chest != null)
        {
            // A fade still running from showUnder or unlockChest would go on lowering the alpha
            // after the white below restores it, so it is stopped first.
            chest.DOKill();
            chest.color = Color.white;
            chest.gameObject.SetActive(true);
        }
        discovered = opening = false;
        type = None;
        amountG = 0;
    }

    public void setGems(int amount, GameObject? headerImg)
    {
        // Has to come first: reset puts the type back to None and the amount to 0, so a later call
        // would wipe the prize.
        reset();
        type = Gems;
        amountG = amount;
        if (amountGems != null) amountGems.text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        objectToMoveTo = headerImg;
        gemsContainer?.SetActive(true);
    }

    public void setKey()
    {
        reset();
        type = Key;
        key?.SetActive(true);
    }

    public void setTheme(Color colour)
    {
        reset();
        type = Theme;
        if (themeColorImg != null) themeColorImg.color = colour;
        theme?.SetActive(true);
    }

    /// <summary>The end of the game: an unopened chest lets its prize show through.</summary>
    public void showUnder()
    {
        if (!discovered && chest != null) chest.DOFade(0.3f, 0.3f);
    }

    /// <summary>A tap on the chest: one key opens it.</summary>
    public void pressed()
    {
        // discovered is tested before useAKey, so a tap on a chest already opened returns without
        // asking for a key.
        if (discovered || !LuckyChestsController.instance.useAKey()) return;
        discovered = opening = true;
        StartCoroutine(unlockChest());
    }

    private IEnumerator unlockChest()
    {
        if (chest != null)
        {
            chest.DOFade(0, 0.3f);
            yield return new WaitForSeconds(0.3f);
            chest.gameObject.SetActive(false);
        }
        switch (type)
        {
            case Theme:
                PlayerPrefs.SetInt(PrefKeys.FoundThemeLuckyChests, 1);
                if (theme != null)
                {
                    theme.transform.DOScale(0.7f, 0.2f);
                    yield return new WaitForSeconds(0.2f);
                    theme.transform.DOScale(0.48f, 0.3f);
                    yield return new WaitForSeconds(0.3f);
                }
                LuckyChestsController.instance.unlockTheme();
                break;
            case Key:
                var slot = LuckyChestsController.instance.nextKey();
                objectToMoveTo = slot;
                if (movingKey != null && slot != null)
                {
                    var home = movingKey.transform.position;
                    var canvas = sortAbove(movingKey);
                    movingKey.SetActive(true);
                    movingKey.transform.DOMove(slot.transform.position, 0.7f);
                    movingKey.transform.DOScale(0.8f, 0.7f);
                    yield return new WaitForSeconds(0.7f);
                    movingKey.SetActive(false);
                    movingKey.transform.position = home;
                    canvas.overrideSorting = false;
                    movingKey.transform.localScale = Vector3.One;
                }
                break;
            case Gems:
                if (movingGems != null)
                    for (int i = 0; i < movingGems.childCount; i++)
                    {
                        StartCoroutine(movingGemAnimation(movingGems.GetChild(i).gameObject));
                        // Three frames between launches string the gems out; each flies in its own
                        // coroutine, so the loop does not wait for a landing.
                        for (int f = 0; f < 3; f++) yield return null;
                    }
                // Shorter than the 0.7 second flight, so the balance already rises while the last
                // gem launched is still in the air.
                yield return new WaitForSeconds(0.4f);
                GemsController.instance.changeAmountNoPrefs(amountG);
                // Adds to the stored total, so several gem chests sum up: 20 won after 30 leaves
                // 50.
                PlayerPrefs.SetInt(PrefKeys.GemsLuckyChests, PlayerPrefs.GetInt(PrefKeys.GemsLuckyChests, 0) + amountG);
                break;
        }
        opening = false;
    }

    private IEnumerator movingGemAnimation(GameObject gem)
    {
        // Without a target no gem flies, yet unlockChest still credits the amount.
        if (objectToMoveTo == null) yield break;
        // Place and turn are remembered because the same object is put back after landing, ready
        // to fly again from here.
        var (home, turn) = (gem.transform.position, gem.transform.localEulerAngles);
        var canvas = sortAbove(gem);
        gem.SetActive(true);
        gem.transform.DOMove(objectToMoveTo.transform.position, 0.7f);
        gem.transform.DOScale(0.34f, 0.7f);
        gem.transform.DORotate(Vector3.Zero, 0.7f);
        yield return new WaitForSeconds(0.7f);
        gem.SetActive(false);
        gem.transform.position = home;
        gem.transform.localEulerAngles = turn;
        canvas.overrideSorting = false;
        gem.transform.localScale = Vector3.One;
    }

    /// <summary>Lifts a flying picture two layers above the screen it belongs to, over the other chests and the header.</summary>
    private static Canvas sortAbove(GameObject o)
    {
        // Stays 0 when no parent canvas overrides sorting, which puts the picture at 2; under a
        // screen at 10 it gets 12. The search starts at the parent, so a canvas left on the
        // picture by an earlier flight is not counted.
        int layer = 0;
        for (var t = o.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { overrideSorting: true } screen)
            {
                layer = screen.sortingOrder;
                break;
            }
        var canvas = o.GetComponent<Canvas>() ?? o.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = layer + 2;
        return canvas;
    }
}
