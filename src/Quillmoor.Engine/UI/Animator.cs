namespace Quillmoor.Engine.UI;

/// <summary>
/// A named animation: a length in seconds and what it does to the object at a normalised time from 0 to 1.
/// Clips hold no state, so templates and their copies share them.
/// </summary>
public sealed class AnimationClip(string name, float length, Action<GameObject, float> apply, bool loop = false)
{
    public readonly string name = name;
    public readonly float length = MathF.Max(length, 1e-4f);
    public readonly bool loop = loop;
    public readonly Action<GameObject, float> apply = apply;
}

/// <summary>
/// Where the playing clip is: <see cref="normalizedTime"/> counts playthroughs (it passes 1 once the clip has
/// played through, and goes on growing, looping or not).
/// </summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
{
    public bool IsName(string stateName) => name == stateName;
}

/// <summary>
/// Plays named clips on its object. The first clip added is the default state: it starts by itself whenever
/// the object is shown (the state starts over, as it does after hiding), unless <see cref="playAutomatically"/>
/// is off. Runs on game time unless <see cref="unscaledTime"/>.
/// </summary>
public sealed class Animator : Component
{
    public float speed = 1f;
    public bool playAutomatically = true;
    public bool unscaledTime;

    private readonly List<AnimationClip> _clips = new();
    private AnimationClip? _current;
    private float _elapsed;
    private bool _autoPending = true;

    public IReadOnlyList<AnimationClip> clips => _clips;
    public bool isPlaying => _current != null && (_current.loop || _elapsed < _current.length);

    public AnimationClip AddClip(string name, float length, Action<GameObject, float> apply, bool loop = false) =>
        AddClip(new AnimationClip(name, length, apply, loop));

    public AnimationClip AddClip(AnimationClip clip)
    {
        _clips.RemoveAll(c => c.name == clip.name);
        _clips.Add(clip);
        return clip;
    }

    public bool HasState(string name) => _clips.Exists(c => c.name == name);

    /// <summary>Starts a clip from its beginning; an unknown name is reported and changes nothing.</summary>
    public void Play(string name)
    {
        var clip = _clips.Find(c => c.name == name);
        if (clip == null)
        {
            Console.Error.WriteLine($"Animator on {gameObject.name}: no state named {name}");
            return;
        }
        Begin(clip);
    }

    /// <summary>Starts the default clip.</summary>
    public void Play()
    {
        if (_clips.Count > 0) Begin(_clips[0]);
    }

    /// <summary>Leaves the object as it is and plays nothing until told to.</summary>
    public void Stop()
    {
        _current = null;
        _autoPending = false;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (layerIndex != 0 || _current == null) return new AnimatorStateInfo("", 0, 0, false);
        return new AnimatorStateInfo(_current.name, _elapsed / _current.length, _current.length, _current.loop);
    }

    private void Begin(AnimationClip clip)
    {
        _current = clip;
        _elapsed = 0;
        _autoPending = false;
        clip.apply(gameObject, 0);
    }

    protected override void OnEnable() => _autoPending = true;

    protected override void OnDisable() => _current = null;

    protected override void Update()
    {
        if (_current == null && _autoPending && playAutomatically && _clips.Count > 0) Begin(_clips[0]);
        if (_current is not { } clip) return;
        bool wasDone = !clip.loop && _elapsed >= clip.length;
        _elapsed += (unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed;
        if (wasDone) return;
        float t = _elapsed / clip.length;
        clip.apply(gameObject, clip.loop ? t - MathF.Floor(t) : MathF.Min(t, 1f));
    }
}
