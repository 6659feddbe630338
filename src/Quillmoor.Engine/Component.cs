using System.Collections;

namespace Quillmoor.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in order: <see cref="Awake"/> when created (or when first
/// shown), <see cref="OnEnable"/> when shown, <see cref="Start"/> before its first update, <see cref="Update"/>
/// every frame, <see cref="LateUpdate"/> after the frame's sequences and tweens, <see cref="OnPostRender"/> after drawing, <see cref="OnDisable"/> when hidden,
/// <see cref="OnDestroy"/> when destroyed.
/// </summary>
public abstract class Component
{
    public GameObject gameObject = null!;
    internal bool awoken, started, enabledCalled, destroyed, destroyQueued;
    /// <summary>Set when a per-frame call threw: the component gets no more of them.</summary>
    internal bool faulted;
    /// <summary>The per-frame calls its class overrides, as the world's walk reads them; 0 until first read.</summary>
    internal byte frameCalls;
    private bool _enabled = true;

    public Transform transform => gameObject.transform;
    public string name => gameObject.name;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!gameObject.activeInHierarchy || !awoken) return;
            if (value) Lifecycle.Enable(this);
            else Lifecycle.Disable(this);
        }
    }

    /// <summary>True while the object is shown and the component enabled.</summary>
    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject.activeInHierarchy;

    public bool IsDestroyed => destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnPostRender() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Called on the copy after <see cref="GameObject.Instantiate(GameObject, Transform?)"/>, before Awake; reallocate private state here.</summary>
    protected virtual void OnCloned(Func<object?, object?> remap) { }

    // Each call is guarded: a throwing component is reported with its object and stack, and the frame goes on.
    internal void InvokeAwake() { try { Awake(); } catch (Exception ex) { Faults.Caught(nameof(Awake), this, ex); } }
    internal void InvokeOnEnable() { try { OnEnable(); } catch (Exception ex) { Faults.Caught(nameof(OnEnable), this, ex); } }
    internal void InvokeStart() { try { Start(); } catch (Exception ex) { Faults.Caught(nameof(Start), this, ex); } }
    internal void InvokeUpdate() { try { Update(); } catch (Exception ex) { Fault(nameof(Update), ex); } }
    internal void InvokeLateUpdate() { try { LateUpdate(); } catch (Exception ex) { Fault(nameof(LateUpdate), ex); } }
    internal void InvokeOnPostRender() { try { OnPostRender(); } catch (Exception ex) { Fault(nameof(OnPostRender), ex); } }
    internal void InvokeOnDisable() { try { OnDisable(); } catch (Exception ex) { Faults.Caught(nameof(OnDisable), this, ex); } }
    internal void InvokeOnDestroy() { try { OnDestroy(); } catch (Exception ex) { Faults.Caught(nameof(OnDestroy), this, ex); } }

    private void Fault(string call, Exception ex)
    {
        faulted = true;
        Faults.Caught(call + " (no more per-frame calls)", this, ex);
    }
    internal void InvokeOnCloned(Func<object?, object?> remap) => OnCloned(remap);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>
    /// Runs a timed sequence: it runs at once up to its first yield, then resumes as its yields ask.
    /// It stops when the object is hidden or destroyed. On a hidden object nothing starts.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var co = new Coroutine(this, routine);
        if (!gameObject.activeInHierarchy || destroyed)
        {
            co.finished = true;
            return co;
        }
        gameObject.world.coroutines.Start(co);
        return co;
    }

    public void StopCoroutine(Coroutine? co)
    {
        if (co != null && co.owner == this) co.Stop();
    }

    public void StopAllCoroutines() => gameObject.world.coroutines.StopAll(this);

    public override string ToString() => $"{gameObject?.name}:{GetType().Name}";
}
