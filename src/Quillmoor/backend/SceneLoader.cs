using System.Collections;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;

namespace Quillmoor.backend;

/// <summary>
/// The splash: after a second it loads the main scene in the background, and lets it replace the splash only
/// once the splash animation has played through and the scene is ready.
/// </summary>
public class SceneLoader : Component
{
    public bool useSlider;
    public Slider? _slider;
    public Animator? _animator;
    /// <summary>What loading "Main" means: building its objects, inactive until activated.</summary>
    public Func<GameObject> mainScene = () => throw new InvalidOperationException("no main scene to load");
    /// <summary>The main scene's pictures being drawn in the background; its objects are built once they are ready.</summary>
    public Task? pictures;
    /// <summary>The backend being connected (the game's own server still starting); the main scene, whose first calls go to it, waits for it too.</summary>
    public Task? backend;

    protected override void Awake()
    {
        Time.targetFrameRate = 60;
        _animator = GetComponent<Animator>();
        if (_slider != null)
        {
            _slider.gameObject.SetActive(useSlider);
            if (useSlider) _slider.value = 0;
        }
    }

    // Started from Start so that the scene's settings (the main scene to build) are in place.
    protected override void Start() => StartCoroutine(load());

    private IEnumerator load()
    {
        yield return new WaitForSeconds(1f);
        var operation = new BackgroundLoad(mainScene, gameObject, pictures, backend);
        while (true)
        {
            yield return null;
            if (_animator == null || _animator.GetCurrentAnimatorStateInfo(0).normalizedTime > 1f) operation.allowSceneActivation = true;
            operation.Step();
            if (operation.isDone) yield break;
            if (useSlider && _slider != null)
            {
                _slider.value = Math.Clamp(operation.progress / 0.9f, 0f, 1f);
                Debug.Log(operation.progress);
            }
        }
    }

    /// <summary>
    /// A scene load with held-back activation: the objects are built (progress 0.9) and wait inactive; once
    /// activation is allowed they come to life and the splash goes.
    /// </summary>
    public sealed class BackgroundLoad(Func<GameObject> build, GameObject splash, Task? pictures = null, Task? backend = null)
    {
        private GameObject? _root;
        public bool allowSceneActivation;
        public float progress;
        public bool isDone;

        public void Step()
        {
            if (isDone) return;
            if (_root == null)
            {
                if (pictures is { IsCompleted: false } || backend is { IsCompleted: false }) return;
                // A picture that failed to draw ahead is drawn again, or reported, as the scene is built.
                if (pictures is { IsFaulted: true }) Debug.LogWarning("pictures not drawn ahead: " + pictures.Exception?.GetBaseException().Message);
                _root = build();
                progress = 0.9f;
                return;
            }
            if (!allowSceneActivation) return;
            _root.SetActive(true);
            GameObject.Destroy(splash);
            progress = 1f;
            isDone = true;
        }
    }
}
