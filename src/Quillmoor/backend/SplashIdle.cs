using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.scenes;

namespace Quillmoor.backend;

/// <summary>What goes on around the intro: the rays turn, the glow breathes, glints fly as the emblem lands, the sparkles twinkle in turn.</summary>
internal sealed class SplashIdle : Component
{
    private float _since;
    private bool _burst;

    protected override void OnEnable()
    {
        _since = Time.time;
        _burst = false;
    }

    protected override void Update()
    {
        float s = Time.time - _since;
        var tr = transform;
        if (!_burst && s >= SplashScene.DropSeconds)
        {
            _burst = true;
            tr.Find("Burst")?.gameObject.GetComponent<ParticleSystem>()?.Play();
        }
        if (tr.Find("Sky")?.gameObject.GetComponent<Sunburst>() is { } sun)
        {
            sun.turn = s * 6f;
            // The glow breathes.
            sun.glowSize = SplashScene.GlowSize * (1f + 0.06f * MathF.Sin(s * 2.6f));
        }
        if (tr.Find("Sparkles") is { } sparkles)
        {
            for (int i = 0; i < sparkles.childCount; i++)
            {
                // Each sparkle flashes for 0.7 s in a 1.8 s cycle, the first ones as the emblem lands.
                float phase = (s - 0.7f - i * 0.27f) / 1.8f;
                float local = phase < 0 ? -1 : (phase - MathF.Floor(phase)) * 1.8f;
                float k = local is >= 0 and < 0.7f ? MathF.Sin(local / 0.7f * MathF.PI) : 0;
                var spark = sparkles.GetChild(i);
                spark.localScale = new Vector3(k, k, 1);
                spark.localEulerAngles = new Vector3(0, 0, s * 40f + i * 30f);
            }
        }
    }
}
