using Quillmoor.Engine;

namespace Quillmoor.ads;

/// <summary>The consent popup: either answer needs the age box ticked first, and both mark the question as answered.</summary>
public class AdsPopup : Component
{
    public GameObject check = null!;
    public GameObject agePopup = null!;
    /// <summary>The settings that served this popup: the one that remembers it and closes it.</summary>
    public AdmostSettings settings = null!;

    public void toggleCheck()
    {
        check.SetActive(!check.activeSelf);
        if (check.activeSelf) agePopup.SetActive(false);
    }

    public void AcceptPressed() => answer(true);

    public void DeclinePressed() => answer(false);

    private void answer(bool targeted)
    {
        if (!check.activeSelf)
        {
            agePopup.SetActive(true);
            return;
        }
        settings.SetTargetedAdsEnabled(targeted);
        settings.CloseGDPRPopup();
    }
}
