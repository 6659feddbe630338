using System.Collections;
using System.Numerics;
using EventCallbacks;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.dig;

/// <summary>Sprays scratch debris from the finger, one burst at a time, in the theme's colour.</summary>
public class DebrisController : Component
{
    public static DebrisController instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }
    private static readonly PerWorld<DebrisController> _instanceInWorld = new(() => null!);
    public ParticleSystem ScratchDebris = null!;
    public Vector3 lastPosition;
    public bool showingDebris;
    public float timeDebris;

    protected override void Awake()
    {
        instance = this;
        ThemeColorEvent.RegisterListener(setColor);
    }

    protected override void OnDestroy() => ThemeColorEvent.UnregisterListener(setColor);

    public void PlayDebris(Vector3 position)
    {
        if (showingDebris) return;
        showingDebris = true;
        // A finger resting still keeps asking at the same point: no new burst there.
        if (position == lastPosition) return;
        lastPosition = position;
        ScratchDebris.transform.position = new Vector3(position.X, position.Y, 0);
        ScratchDebris.Play();
        StartCoroutine(endBurst());
    }

    private IEnumerator endBurst()
    {
        for (int i = 0; i < 3; i++) yield return new WaitForEndOfFrame();
        showingDebris = false;
    }

    protected override void Update()
    {
        if (!showingDebris) return;
        // Clears a burst that never ended (one asked for at the previous point starts no sequence).
        if (Time.fixedTimeAsDouble - (double)timeDebris > 0.1)
        {
            showingDebris = false;
            timeDebris = 0;
        }
        if (timeDebris == 0) timeDebris = Time.fixedTime;
    }

    public void setColor(ThemeColorEvent colorInfo)
    {
        if (ScratchDebris != null) ScratchDebris.startColor = colorInfo._color;
    }
}
