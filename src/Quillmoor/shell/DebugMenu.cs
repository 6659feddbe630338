using Quillmoor.ads;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.rewards;

namespace Quillmoor.shell;

/// <summary>The testers' menu: free gems, the ad SDK's test suite, and the on-screen debug text shown or hidden.</summary>
public class DebugMenu : Component
{
    public Text? debugText;

    public void Add500Gems() => GemsController.instance?.changeAmount(500);

    public void showTestSuite() => AdmostController.instance?.ShowTestSuite();

    public void hideDebugText()
    {
        if (debugText == null) return;
        var c = debugText.color;
        debugText.color = c.WithAlpha(c.a != 0 ? 0 : 1);
    }
}
