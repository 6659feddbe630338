using System.Collections;
using EventCallbacks;
using Quillmoor.Engine;

namespace Quillmoor.dig;

/// <summary>A square of the board: shows its hint hand for a second when asked by number.</summary>
public class Square : Component
{
    public GameObject? hand;
    public int square;

    protected override void Awake() => ShowHandEvent.RegisterListener(showHand);

    protected override void OnDestroy() => ShowHandEvent.UnregisterListener(showHand);

    public void showHand(ShowHandEvent info)
    {
        if (info._number != square || hand == null) return;
        hand.SetActive(true);
        StartCoroutine(hideHand());
    }

    private IEnumerator hideHand()
    {
        yield return new WaitForSeconds(1f);
        hand?.SetActive(false);
    }
}
