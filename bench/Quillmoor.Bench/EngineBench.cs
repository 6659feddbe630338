/*
 * Builds a large tree of objects once and times single frames over it. Setup creates the panels,
 * collects their transforms into a flat list and picks from it the targets for tweens and
 * coroutines. Those repeat without end, so both benchmarks keep meeting the same kind of load;
 * they advance one shared world.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.Bench;

/// <summary>One headless frame of a busy screen: 2,000 objects, 200 running tweens, 200 timed sequences.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class EngineBench
{
    private World _world = null!;

    private sealed class Blinker : Component
    {
        public IEnumerator Run(int i)
        {
            // Waits run from 0.05 to 0.11 seconds by i % 7, which spreads the wake-ups over
            // different frames.
            var wait = new WaitForSeconds(0.05f + i % 7 * 0.01f);
            while (true)
            {
                yield return wait;
                transform.localEulerAngles = new Vector3(0, 0, (transform.localEulerAngles.Z + 3) % 360);
                yield return null;
            }
        }
    }

    private sealed class Spinner : Component
    {
        protected override void Update() => transform.localEulerAngles = new Vector3(0, 0, Time.time * 30 % 360);
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        GameRandom.InitState(1);
        var root = new GameObject("Screen");
        // The root counts as 1 and a full panel as 20, so 99 panels reach 1,981 and the hundredth
        // stops at 18 items.
        int made = 1;
        // Twelve squares deep enough to look like the dig board, the rest as panels of labels and icons.
        for (int p = 0; made < 2000; p++)
        {
            var panel = new GameObject("Panel" + p, root.transform);
            panel.AddComponent<CanvasGroup>();
            made++;
            for (int c = 0; c < 19 && made < 2000; c++, made++)
            {
                var o = new GameObject("Item" + c, panel.transform);
                o.transform.localPosition = new Vector3(c * 20 - 190, p * 10 - 500, 0);
                if (c % 3 == 0) o.AddComponent<Text>().text = "123";
                else o.AddComponent<Image>();
                if (c == 0) o.AddComponent<Button>();
                if (c == 5) o.AddComponent<Spinner>();
            }
        }

        var all = new List<Transform>();
        // Parents are added before their children, so a panel sits at every twentieth index from
        // 1.
        void Collect(Transform t) { all.Add(t); for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i)); }
        Collect(root.transform);

        for (int i = 0; i < 200; i++)
        {
            // Steps of 9 from 10 end at 1,801, inside the 2,000 entries. The blinkers start at 15,
            // so no object gets both.
            var t = all[10 + i * 9];
            if (i % 2 == 0) t.DOLocalMoveY(t.localPosition.Y + 40, 0.7f).SetLoops(-1, LoopType.Yoyo);
            else t.DOScale(1.2f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
        for (int i = 0; i < 200; i++)
        {
            var b = all[15 + i * 9].gameObject.AddComponent<Blinker>();
            b.StartCoroutine(b.Run(i));
        }
        // The first frame runs here, outside the measured time.
        _world.Frame();
    }

    [Benchmark]
    public void Frame() => _world.Frame(1.0 / 60);

    /// <summary>The same frame plus the draw list the window's renderer walks.</summary>
    [Benchmark]
    public int FrameWithDrawList()
    {
        _world.Frame(1.0 / 60);
        return DrawList.Build(_world).Count;
    }
}
