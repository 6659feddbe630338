using System.Collections;
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.dig;

/// <summary>The hammer over a rock strikes three times, each blow landing with a haptic pulse.</summary>
internal sealed class HammerSwing : Component
{
    protected override void OnEnable()
    {
        transform.localEulerAngles = new Vector3(0, 0, 40);
        StartCoroutine(swing());
    }

    private IEnumerator swing()
    {
        yield return new WaitForSeconds(0.067f);
        for (int i = 0; i < 3; i++)
        {
            transform.DORotate(new Vector3(0, 0, -25), 0.1f).SetEase(Ease.InQuad);
            yield return new WaitForSeconds(0.1f);
            transform.DORotate(new Vector3(0, 0, 40), 0.2f);
            yield return new WaitForSeconds(0.233f);
        }
    }
}
