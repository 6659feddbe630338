using Quillmoor.Engine;

namespace Quillmoor.ads;

// Only the forced opening so far; the claim form itself comes with cash-out.
public class CashOutForm : Component
{
    public GameObject? _cashoutPopup;

    public void forceCashout()
    {
        if (_cashoutPopup != null && !_cashoutPopup.activeSelf) _cashoutPopup.SetActive(true);
    }
}
