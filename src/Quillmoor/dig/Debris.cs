using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.dig;

/// <summary>
/// A small burst of chips thrown out from the object's position, fading as they fly. The spread turns with
/// the frame count rather than drawing random numbers, so bursts never disturb the board's draws.
/// </summary>
public class Debris : Component
{
    public Sprite? chip;
    public Color startColor = Color.white;
    public int count = 6;
    public float distance = 55f, duration = 0.45f, size = 18f;

    private List<Image> _chips = new();

    public void Play()
    {
        while (_chips.Count < count)
        {
            var o = new GameObject("Chip", transform);
            var image = o.AddComponent<Image>();
            image.sprite = chip;
            image.raycastTarget = false;
            o.transform.sizeDelta = new Vector2(size, size);
            _chips.Add(image);
        }
        float turn = Time.frameCount * 47 % 360;
        for (int i = 0; i < _chips.Count; i++)
        {
            var image = _chips[i];
            var t = image.transform;
            t.DOKill();
            image.DOKill();
            float angle = (turn + i * 360f / _chips.Count) * MathF.PI / 180f;
            float reach = distance * (0.6f + 0.4f * ((i * 7 + Time.frameCount) % 5) / 4f);
            t.localPosition = Vector3.Zero;
            t.localScale = Vector3.One;
            t.localEulerAngles = new Vector3(0, 0, turn + i * 60);
            image.color = startColor;
            t.DOLocalMove(new Vector3(MathF.Cos(angle) * reach, MathF.Sin(angle) * reach - 10, 0), duration);
            t.DOScale(0.4f, duration);
            image.DOFade(0, duration).SetEase(Ease.InQuad);
        }
    }
}
