using System.Numerics;
using Quillmoor.backend;
using Quillmoor.dig;
using Quillmoor.Engine;
using Quillmoor.player;
using Quillmoor.Wire;

namespace Quillmoor.scenes;

/// <summary>Sample screens laid out without a server, for screenshots.</summary>
public static class Previews
{
    /// <summary>The settings popup over the lobby's earth, as a guest with money shown sees it.</summary>
    public static void Settings(World world)
    {
        var root = new GameObject("Preview");
        Ui.Backdrop(root.transform, art.Art.Terrain, Engine.Color.FromBytes(255, 226, 186));
        var settings = root.AddComponent<shell.settingsScreen>();
        var share = root.AddComponent<shell.ShareScript>();
        var money = root.AddComponent<rewards.MoneyController>();
        money.textAmount = Ui.Label(root.transform, "Amount", new Vector2(0, 2000), new Vector2(10, 10), "", 10);
        money.moneyAnimation = money.textAmount;
        money.showMoney = true;
        platform.PlayerPrefs.SetInt(platform.PrefKeys.GuestLogin, 1);
        SettingsScene.Build(root.transform, settings, share, null, money);
        settings.showSettings();
    }

    /// <summary>A silver five-piece treasure past the scripted digs, with a few squares scratched open by a pretend finger.</summary>
    public static void Board(World world)
    {
        var root = new GameObject("Preview");

        // Tuning that lets the reply's gems show; kept hidden so it never asks the server for the real file.
        var tuning = new GameObject("GameConfig", root.transform);
        tuning.SetActive(false);
        GameConfig.instance = tuning.AddComponent<GameConfig>();
        GameConfig.instance.config.gemsOdds = 10;

        PlayerDataController.player = new PlayerData { treasuresPlayed = 14, gems = 1240, keys = 1, money = 3.5f };
        var dig = DigScene.Build(root.transform);
        CountersScene.Build(dig.gemsBG, dig.keysBG, dig.moneyContainer);
        PlayerDataController.OnLoadComplete();

        const int treasure = 10;
        TreasureAssetsController.instance.current = treasure;
        dig.newTreasure(new CurrentTreasure { treasure = treasure, gems = 3, keys = 1, money = 0.5f, chest = 0 });

        root.AddComponent<PretendFinger>().squares = pickSquares(dig);
    }

    /// <summary>An open piece, a rock and whatever lies openly elsewhere: the squares worth showing scratched.</summary>
    private static List<int> pickSquares(DigController dig)
    {
        var chosen = new List<int>();
        void take(Func<BuriedItem, bool> wanted)
        {
            for (int m = 1; m <= 12; m++)
            {
                var objects = dig.Objects.transform.Find("Square" + m)!.Find("Objects")!;
                bool match = Enumerable.Range(0, objects.childCount)
                    .Select(i => objects.GetChild(i).gameObject.GetComponent<BuriedItem>())
                    .Any(b => b != null && wanted(b));
                if (match && !chosen.Contains(m))
                {
                    chosen.Add(m);
                    return;
                }
            }
        }
        take(b => b.itemType == itemTypes.Treasure && b.squareNumber > 0);
        take(b => b.itemType == itemTypes.Rock);
        take(b => b.itemType is itemTypes.Gem or itemTypes.Key or itemTypes.Chest && b.squareNumber > 0);
        return chosen;
    }

    /// <summary>Scratches the given squares one after another, a zigzag stroke each, as a touch the window's mouse leaves alone.</summary>
    private sealed class PretendFinger : Component
    {
        public List<int> squares = new();
        private readonly List<Touch> _path = new();
        private int _step;

        protected override void Start()
        {
            Input.touchSupported = true;
            var board = DigController.instance.Objects.transform;
            foreach (int m in squares)
            {
                var square = board.Find("Square" + m)!;
                for (int pass = 0; pass < 7; pass++)
                {
                    float y = -96 + pass * 32;
                    for (int k = 0; k <= 3; k++)
                    {
                        float x = (pass % 2 == 0 ? -1 : 1) * (-102 + k * 68);
                        var world = square.TransformPoint(new Vector3(x, y, 0));
                        var phase = pass == 0 && k == 0 ? TouchPhase.Began : TouchPhase.Moved;
                        _path.Add(new Touch(m, phase, Screen.FromCanvas(new Vector2(world.X, world.Y))));
                    }
                }
                _path.Add(_path[^1] with { phase = TouchPhase.Ended });
            }
        }

        protected override void Update()
        {
            if (_step < _path.Count) Input.SetTouches(_path[_step++]);
        }
    }
}
