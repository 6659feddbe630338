/*
 * Exercises how the player's record is loaded, repaired, saved, replaced and compared with the
 * cash-out threshold. Start-up tests write save files to the data folder, add a
 * PlayerDataController and run one frame, after which the static player holds the result. The
 * threshold tests instead hand records to setPlayerData and watch the popup or the events that
 * reach the scripted backend. xUnit builds a new instance for each case, so each starts with a new
 * world and no save files; Dispose deletes the files again.
 */
using Quillmoor.ads;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.Wire;

namespace Quillmoor.Tests.player;

public class PlayerDataControllerTests : IDisposable
{
    /// <summary>
    /// Must be initialised before _files: a new world's device has no data folder, and the
    /// SaveFiles constructor sets one on the current device.
    /// </summary>
    private readonly World _world = TestWorld.New();
    private readonly SaveFiles _files = new();

    public void Dispose() => _files.Dispose();

    private static readonly string Default = SaveFiles.describe(new PlayerData());

    /// <summary>
    /// Null means that no file is written, while an empty array gives a file of zero bytes. The
    /// wrong root is a well-formed stream holding a TreasureData instead of a PlayerData.
    /// </summary>
    private static byte[]? content(string kind) => kind switch
    {
        "missing" => null,
        "empty" => [],
        "basic" => SaveFiles.fixture("sample-basic.player"),
        "repeat" => SaveFiles.fixture("sample-repeat.player"),
        "garbage" => [0x00, 0x01, 0x02, 0xff, 0x13, 0x37],
        "wrong root" => Nrbf.file(w => Nrbf.treasure(w, 1, "Moon Mask", 1)),
        "no themes" => SaveFormat.Encode(new PlayerData { gems = 40, unlockedThemes = null! }),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// The mark appears where the main file is missing or empty and there is no copy. Two empty
    /// files or two garbage ones go unmarked, though they too end with the default record. The row
    /// without themes shows a null list replaced by that of a new record.
    /// </summary>
    public static TheoryData<string, string, string, bool> StartUps() => new()
    {
        // main, copy, record in play, whether the device is marked as having nothing to hand over
        { "missing", "missing", Default, true },
        { "missing", "basic", SaveFiles.describe(SaveFiles.basic), false },
        { "empty", "missing", Default, true },
        { "empty", "empty", Default, false },
        { "wrong root", "basic", SaveFiles.describe(SaveFiles.basic), false },
        { "garbage", "garbage", Default, false },
        { "repeat", "basic", SaveFiles.describe(SaveFiles.repeat), false },
        { "no themes", "missing", SaveFiles.describe(new PlayerData { gems = 40 }), false },
    };

    [Theory]
    [MemberData(nameof(StartUps))]
    public void start_up_loads_the_main_file_else_the_copy_else_a_new_record(string main, string copy, string expected, bool markedSent)
    {
        if (content(main) is { } m) File.WriteAllBytes(_files.main, m);
        if (content(copy) is { } c) File.WriteAllBytes(_files.copy, c);
        int loaded = 0;
        var controller = new GameObject("PlayerData").AddComponent<PlayerDataController>();
        // Set after AddComponent yet still called, because loading waits for the first frame.
        controller.onLocalDataLoaded = () => loaded++;

        Assert.Same(controller, PlayerDataController.instance);
        _world.Frame();

        Assert.Equal(expected, SaveFiles.describe(PlayerDataController.player));
        Assert.Equal(markedSent, PlayerPrefs.HasKey("LocalUserDataSent"));
        if (markedSent) Assert.Equal(1, PlayerPrefs.GetInt("LocalUserDataSent"));
        Assert.Equal(1, loaded);
    }

    [Fact]
    public void a_loaded_record_with_holes_is_repaired_for_the_screens()
    {
        // The null treasure is dropped, the null name becomes empty text, and the whole treasure
        // passes unchanged.
        File.WriteAllBytes(_files.main, SaveFormat.Encode(new PlayerData
        {
            treasures = [null!, new TreasureData(null!, 2), new TreasureData("Star Cup", 1)],
            unlockedThemes = [0, 4],
        }));
        new GameObject("PlayerData").AddComponent<PlayerDataController>();
        _world.Frame();

        Assert.Equal("[/2;Star Cup/1] gems=0 keys=0 themes=0,4 selected=0 played=0 money=0", SaveFiles.describe(PlayerDataController.player));
    }

    [Fact]
    public void saving_writes_the_main_file_then_an_identical_copy_and_Save_writes_nothing()
    {
        SaveSystem.SavePlayer(SaveFiles.basic);

        Assert.Equal(SaveFiles.fixture("sample-basic.player"), File.ReadAllBytes(_files.main));
        Assert.Equal(File.ReadAllBytes(_files.main), File.ReadAllBytes(_files.copy));

        // The record in play now differs from the files, so a write by Save would show in the
        // bytes compared below.
        PlayerDataController.player = SaveFiles.repeat;
        PlayerDataController.Save();
        Assert.Equal(SaveFiles.fixture("sample-basic.player"), File.ReadAllBytes(_files.main));
        Assert.Equal(SaveFiles.fixture("sample-basic.player"), File.ReadAllBytes(_files.copy));
    }

    /// <summary>
    /// The threshold itself counts as reached: 10 against 10 opens the form and 9.99 does not. In
    /// the last row 0 against 0 would pass that comparison, so the loaded flag alone keeps the form
    /// shut.
    /// </summary>
    [Theory]
    [InlineData(10f, 10, true, true)]
    [InlineData(9.99f, 10, true, false)]
    [InlineData(250f, 10, true, true)]
    [InlineData(0f, 0, false, false)] // tuning not loaded yet: no threshold to compare with
    public void a_record_at_or_over_the_threshold_forces_the_cash_out_form(float money, int threshold, bool configLoaded, bool forced)
    {
        var config = new GameObject("Config").AddComponent<GameConfig>();
        config.loaded = configLoaded;
        config.config.cashoutThreshold = threshold;
        var form = new GameObject("CashOut").AddComponent<CashOutForm>();
        form._cashoutPopup = new GameObject("Popup");
        form._cashoutPopup.SetActive(false);
        var controller = new GameObject("PlayerData").AddComponent<PlayerDataController>();
        controller.cashOutForm = form;
        int raised = 0;
        PlayerDataController.OnLoadComplete += () => raised++;

        var record = new PlayerData { money = money };
        controller.setPlayerData(record);

        // The record is taken over by reference, so later changes to it are changes to the record
        // in play.
        Assert.Same(record, PlayerDataController.player);
        Assert.Equal(1, raised);
        Assert.Equal(forced, form._cashoutPopup.activeSelf);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)] // a newer record below the threshold came meanwhile
    public void a_record_that_comes_before_the_tuning_file_is_checked_once_it_is_in(bool newerRecord, bool forced)
    {
        // Kept hidden, so that only the test says when the file is in.
        var tuning = new GameObject("Config");
        tuning.SetActive(false);
        var config = tuning.AddComponent<GameConfig>();
        GameConfig.instance = config;
        var form = new GameObject("CashOut").AddComponent<CashOutForm>();
        form._cashoutPopup = new GameObject("Popup");
        form._cashoutPopup.SetActive(false);
        var controller = new GameObject("PlayerData").AddComponent<PlayerDataController>();
        controller.cashOutForm = form;
        // Its start-up load comes first, as in the game.
        _world.Frame();

        // 30 is over the coming threshold of 20 and 3 is under it. The check left pending must
        // therefore use the record in play when the tuning arrives, not the one that started the
        // wait.
        controller.setPlayerData(new PlayerData { money = 30 });
        if (newerRecord) controller.setPlayerData(new PlayerData { money = 3 });
        _world.Frame();
        Assert.False(form._cashoutPopup.activeSelf);
        config.config.cashoutThreshold = 20;
        config.loaded = true;
        _world.Frame();

        Assert.Equal(forced, form._cashoutPopup.activeSelf);
    }

    [Fact]
    public void reaching_the_threshold_is_recorded_with_the_players_currency_on_every_new_record()
    {
        var gateway = new Gateway(_world);
        var config = new GameObject("Config").AddComponent<GameConfig>();
        config.loaded = true;
        config.config.cashoutThreshold = 20;
        new GameObject("Currency").AddComponent<CurrencyController>().setCurrency("EUR");
        var controller = new GameObject("PlayerData").AddComponent<PlayerDataController>();

        // 19.99 stays under 20 and records nothing; 20 and 20.5 each record an event, so having
        // reached the threshold once does not silence later records.
        controller.setPlayerData(new PlayerData { money = 19.99f });
        controller.setPlayerData(new PlayerData { money = 20f });
        controller.setPlayerData(new PlayerData { money = 20.5f });
        // Events reach the backend over later frames, so the test waits for two before reading
        // their contents.
        gateway.Settle(() => gateway.Events("Money_Threshold_Reached").Count == 2);

        var events = gateway.Events("Money_Threshold_Reached");
        Assert.Equal([("Cashout", 20f, 0f, "EUR"), ("Cashout", 20.5f, 0f, "EUR")],
            events.Select(e => (e.location, e.numberInfo, e.numberInfo2, e.eventDescription2)));
    }

    [Fact]
    public void reset_replaces_the_record_with_a_new_one_and_tells_the_counters()
    {
        var controller = new GameObject("PlayerData").AddComponent<PlayerDataController>();
        PlayerDataController.player = SaveFiles.basic;
        int raised = 0;
        PlayerDataController.OnLoadComplete += () => raised++;

        controller.resetData();

        Assert.Equal(Default, SaveFiles.describe(PlayerDataController.player));
        Assert.Equal(1, raised);
    }
}
