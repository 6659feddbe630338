using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.shell;

namespace Quillmoor.dig;

/// <summary>
/// The catalogue of every treasure that can be buried, in the server's order (bronze, silver, gold of each
/// treasure in turn), with its pictures and the decoys, and the index of the treasure being dug.
/// </summary>
public class TreasureAssetsController : Component
{
    public const string CurrentTreasureKey = PrefKeys.CurrentTreasure;

    public static TreasureAssetsController instance { get => _instanceInWorld.Value; set => _instanceInWorld.Value = value; }

    private static readonly PerWorld<TreasureAssetsController> _instanceInWorld = new(() => null!);
    /// <summary>One template per treasure: its children are the pieces, in order; its name is the treasure's name.</summary>
    public List<GameObject> treasureTemplates = new();
    /// <summary>One picture per treasure, parallel to the templates; drawn when first read.</summary>
    public IReadOnlyList<Sprite> images = [];
    /// <summary>Decoy pictures for bronze, silver and gold boards.</summary>
    public IReadOnlyList<Sprite> bronzeDecoys = [], silverDecoys = [], goldDecoys = [];

    /// <summary>Gives a template its pictures when a board needs it, so start-up draws none of them.</summary>
    public Action<GameObject, int>? dressTemplate;
    /// <summary>Takes a template's pictures away again once another treasure is dug, so only one treasure's art is held.</summary>
    public Action<GameObject, int>? undressTemplate;
    private int _dressed = -1;

    /// <summary>The treasure of the current dig; -1 until one is chosen.</summary>
    public int current = -1;

    protected override void Awake() => instance = this;

    private bool isValid(int index) => index >= 0 && index < treasureTemplates.Count;

    /// <summary>The template of the current dig's treasure, or none (with the error popup) when there is no valid one.</summary>
    public GameObject? getNewTreasure(int rarity)
    {
        if (!isValid(current))
        {
            if (current != -1) Debug.LogError($"treasure {current} is not in the catalogue of {treasureTemplates.Count}");
            PopupsManager.showError();
            return null;
        }
        return template(current);
    }

    /// <summary>Picks a treasure of the given rarity on the device for a scripted first dig, resumed after a restart.</summary>
    public GameObject? getNewTreasureOld(int rarity)
    {
        if (PlayerPrefs.HasKey(CurrentTreasureKey))
        {
            int stored = PlayerPrefs.GetInt(CurrentTreasureKey);
            if (isValid(stored))
            {
                current = stored;
                return template(current);
            }
            // A stored index the catalogue no longer has: pick afresh rather than fail the dig.
            Debug.LogWarning($"stored treasure {stored} is not in the catalogue, picking another");
            PlayerPrefs.DeleteKey(CurrentTreasureKey);
        }

        int groups = treasureTemplates.Count / 3;
        if (groups == 0)
        {
            PopupsManager.showError();
            return null;
        }
        int previous = current;
        int index = 3 * GameRandom.Range(0, groups) + rarity;
        while (index == previous && groups > 1) index = 3 * GameRandom.Range(0, groups) + rarity;
        current = index;
        PlayerPrefs.SetInt(CurrentTreasureKey, current);
        return template(current);
    }

    public int getRarity() => current % 3;

    public string getName() => isValid(current) ? treasureTemplates[current].name : "";

    public Sprite? getImageForCurrentTresure() => getImageForTreasure(current);

    public Sprite? getImageForTreasure(int i) => i >= 0 && i < images.Count ? images[i] : null;

    public List<GameObject> GetAllTemplates() => treasureTemplates;

    public IReadOnlyList<Sprite> GetAllImages() => images;

    public Sprite? getBronzeDecoy() => pick(bronzeDecoys);
    public Sprite? getSilverDecoy() => pick(silverDecoys);
    public Sprite? getGoldDecoy() => pick(goldDecoys);

    private static Sprite? pick(IReadOnlyList<Sprite> list)
    {
        int i = GameRandom.Range(0, list.Count);
        return i < list.Count ? list[i] : null;
    }

    public void printSpriteNames()
    {
        var line = new System.Text.StringBuilder();
        foreach (var t in treasureTemplates) line.Append('"').Append(t.name).Append("\",\n");
        Debug.Log(line.ToString());
    }

    private GameObject template(int index)
    {
        var t = treasureTemplates[index];
        if (dressTemplate != null && _dressed != index)
        {
            if (_dressed >= 0) undressTemplate?.Invoke(treasureTemplates[_dressed], _dressed);
            dressTemplate(t, index);
            _dressed = index;
        }
        return t;
    }
}
