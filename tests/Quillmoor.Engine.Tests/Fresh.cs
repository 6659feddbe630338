using Quillmoor.Engine;

namespace Quillmoor.Engine.Tests;

/// <summary>A new world with a fixed seed and the default window for one test.</summary>
internal static class Fresh
{
    public static World World(int seed = 1)
    {
        var world = new World();
        GameRandom.InitState(seed);
        Screen.SetSize(540, 960);
        return world;
    }
}

/// <summary>Writes every lifecycle call it receives into a shared log as "name.Call".</summary>
internal class Probe : Component
{
    public List<string> log = new();
    public string tag = "";

    private void Note(string call) => log.Add((tag.Length > 0 ? tag : gameObject.name) + "." + call);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnPostRender() => Note("OnPostRender");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
