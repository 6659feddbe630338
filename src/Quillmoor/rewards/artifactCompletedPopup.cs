using System.Collections;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.rewards;

/// <summary>
/// The popup at the end of a dig: the completed treasure with its rarity, marked as new, or, for a treasure
/// already owned, turning into the gem reward the server grants for it.
/// </summary>
public class artifactCompletedPopup : Component
{
    private static readonly (string text, Color colour, string gems)[] Rarities =
    [
        ("COMMON!", Color.FromBytes(200, 110, 23), "10"),
        ("RARE!", Color.FromBytes(175, 188, 216), "50"),
        ("SUPER RARE!", Color.FromBytes(255, 175, 0), "100"),
    ];

    public Image artifactImage = null!;
    public Text rarity = null!;
    public Text gemAmount = null!;
    public GameObject newTreasure = null!;
    public GameObject gemsContainer = null!;

    protected override void OnEnable()
    {
        var group = GetComponent<CanvasGroup>();
        if (group != null)
        {
            group.alpha = 0;
            group.DOFade(1, 0.3f);
        }
        // A fade left from the last showing must not carry on over this one.
        artifactImage.DOKill();
        rarity.DOKill();
        artifactImage.color = artifactImage.color with { a = 1 };
        rarity.color = rarity.color with { a = 1 };
        gemsContainer.SetActive(false);
        var catalogue = TreasureAssetsController.instance;
        int current = catalogue.current;
        // No current treasure: nothing to show.
        if (current < 0) return;
        artifactImage.sprite = catalogue.getImageForCurrentTresure();
        var (text, colour, gems) = Rarities[current % 3];
        rarity.text = text;
        rarity.color = colour;
        gemAmount.text = gems;
    }

    public void setNew()
    {
        newTreasure.SetActive(true);
        gemsContainer.SetActive(false);
    }

    public void setOld()
    {
        newTreasure.SetActive(false);
        StartCoroutine(showGems());
    }

    private IEnumerator showGems()
    {
        yield return new WaitForSeconds(0.7f);
        artifactImage.DOFade(0, 0.8f);
        rarity.DOFade(0, 0.8f);
        var group = gemsContainer.GetComponent<CanvasGroup>();
        if (group != null) group.alpha = 0;
        gemsContainer.SetActive(true);
        group?.DOFade(1, 0.5f);
    }
}
