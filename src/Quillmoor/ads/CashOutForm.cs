using Quillmoor.Engine;

namespace Quillmoor.ads;

// Placeholder with the final members; the cash-out work fills it in.
public class CashOutForm : Component
{
    public GameObject? _cashoutPopup;

    public void forceCashout()
    {
        if (_cashoutPopup != null && !_cashoutPopup.activeSelf) _cashoutPopup.SetActive(true);
    }
}
