/*
 * Draws one tile from the state last given to setThemeInfo, which stores it and has setUI repaint
 * the parts. A tap passes the number to ColorThemeController and leaves the tile's own flags as
 * they were. Call showNotification or showDark after setThemeInfo, since setUI hides both.
 */
using System.Collections;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;

namespace Quillmoor.rewards;

/// <summary>One tile of the theme store: the theme's terrain, a lock while not owned, a mark while in use.</summary>
public class Theme : Component
{
    public Image? colouredTerrain;
    public GameObject? activeUI, lockedUI, notification, dark;
    public int _number;
    public bool _locked, _selected;
    public Color _color = Color.white;

    /// <summary>
    /// Replaces whatever dark held; with no child named "Dark" it becomes null, and showDark and
    /// hideDark do nothing.
    /// </summary>
    protected override void Start() => dark = lockedUI?.transform.Find("Dark")?.gameObject;

    public void setThemeInfo(int number, Color color, bool locked, bool selected)
    {
        _number = number;
        _color = color;
        _locked = locked;
        _selected = selected;
        setUI();
    }

    public void setUI()
    {
        hideDark();
        if (lockedUI != null)
        {
            lockedUI.SetActive(_locked);
            if (lockedUI.GetComponent<CanvasGroup>() is { } group) group.alpha = 1;
        }
        activeUI?.SetActive(_selected);
        if (colouredTerrain != null) colouredTerrain.color = _color;
        notification?.SetActive(false);
    }

    /// <summary>A tap on the tile: an owned theme not in use becomes the theme.</summary>
    public void selectTheme()
    {
        if (_locked || _selected) return;
        // The key ends in the player's id, so each account keeps its own value.
        if (notification is { activeSelf: true }) PlayerPrefs.SetInt(PrefKeys.NewTheme + FacebookManager.FBid, -1);
        ColorThemeController.instance.selectTheme(_number);
    }

    public void showDark() => dark?.SetActive(true);

    public void hideDark() => dark?.SetActive(false);

    /// <summary>
    /// Leaves _locked alone: taps stay ignored until setThemeInfo passes locked as false.
    /// </summary>
    public void fadeLocked()
    {
        if (lockedUI?.GetComponent<CanvasGroup>() is not { } group) return;
        group.DOFade(0, 0.3f);
        StartCoroutine(setLockedBack(group));
    }

    private IEnumerator setLockedBack(CanvasGroup group)
    {
        // Matches the fade's 0.3 s, so the lock is not cut off halfway.
        yield return new WaitForSeconds(0.3f);
        lockedUI!.SetActive(false);
        // Opaque again while hidden, ready to be seen when next switched on.
        group.alpha = 1;
    }

    public void showNotification() => notification?.SetActive(true);
}
