using System.Globalization;
using System.Numerics;
using Quillmoor.ads;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using Quillmoor.player;
using Quillmoor.rewards;
using Quillmoor.shell;

namespace Quillmoor.dig;

/// <summary>
/// Plays by itself through the input a player uses: it moves and presses the mouse to tap the lobby's play
/// button, swipe across the squares, break freed rocks, open chests and answer the popups, for as many digs as
/// asked. It prints one line per dig and a summary; <see cref="ExitCode"/> is 0 when every dig was played.
/// </summary>
public sealed class Bot
{
    /// <summary>What one dig earned, as the game reported it to the server.</summary>
    public sealed record DigRecord(int number, string name, int rarity, bool found, int gems, int keys, float money,
        int chestGems, bool doubled, int hammersUsed, bool hammersBoughtWithGems)
    {
        /// <summary>The chest's theme (−1 for none), the lucky chests' gems and theme (−1), and the themes bought while this board was up.</summary>
        public int chestTheme { get; init; } = -1;
        public bool luckyPlayed { get; init; }
        public int luckyGems { get; init; }
        public int luckyTheme { get; init; } = -1;
        public int themesBought { get; init; }
    }

    // A dig that makes no progress for two minutes, both of play and of the clock, means the game is stuck (headless
    // frames race through the game's waits, so play time alone would call a slow reply a hang).
    private const int StuckFrames = 60 * 120;
    private static readonly TimeSpan StuckTime = TimeSpan.FromMinutes(2);
    private const int MostErrors = 5;
    private static readonly string[] RarityNames = ["COMMON", "RARE", "SUPER RARE"];

    private readonly World _world;
    private readonly int _target;
    private readonly Action<string> _print;
    private readonly Queue<(Vector2 at, bool held)> _plan = new();
    private readonly List<DigRecord> _records = new();
    private readonly Dictionary<int, int> _passes = new();
    private Vector2 _pointer;
    private int _wait, _framesSinceProgress, _errors, _popupFrames;
    private readonly System.Diagnostics.Stopwatch _sinceProgress = System.Diagnostics.Stopwatch.StartNew();

    // The dig under way and the one waiting for its reply.
    private GameObject? _board, _endedBoard;
    private float _requestTime;
    private int _hammersUsed, _spentBefore, _lastHammers = 3;
    private bool _boughtWithGems, _paid;
    private DigRecord? _ended;

    public bool Finished { get; private set; }
    /// <summary>
    /// The bot's last decision was to wait for an ad the game is loading: its loading popup is up, or the control
    /// the bot wants is dimmed until one is ready. Until a reply comes, no frame changes anything the bot waits for.
    /// </summary>
    public bool WaitingForServer { get; private set; }
    /// <summary>The bot's last decision was to let an ad on screen count down; nothing else moves until it is over.</summary>
    public bool WatchingAd { get; private set; }

    /// <summary>The clock's step of a headless frame in which the bot only watches an ad count down.</summary>
    public const double AdWatchStep = 0.25;

    /// <summary>
    /// One frame of a run at full speed: while the bot only watches an ad count down, the frame takes a longer step of
    /// the clock (the countdown keeps its rules and its length, in fewer frames); while it only waits for the server,
    /// the loop waits for the reply, up to a frame's time, instead of racing through the wait.
    /// </summary>
    public void RunFrame(double step)
    {
        _world.Frame(WatchingAd ? AdWatchStep : step);
        if (WaitingForServer) MainThread.AwaitReplies(TimeSpan.FromSeconds(step));
    }
    public int ExitCode { get; private set; } = 1;
    public IReadOnlyList<DigRecord> Records => _records;

    private Bot(World world, int digs, Action<string> print)
    {
        _world = world;
        _target = digs;
        _print = print;
    }

    public static Bot Attach(World world, int digs, Action<string> print)
    {
        var bot = new Bot(world, digs, print);
        world.FrameEnded += bot.step;
        bot.countFailedLoads();
        return bot;
    }

    private void step()
    {
        if (Finished) return;
        track();
        if (Finished) return;
        if (++_framesSinceProgress > StuckFrames && _sinceProgress.Elapsed > StuckTime)
        {
            stop(1, "bot: stuck: no dig ended in two minutes; showing: " + shownScreens());
            return;
        }
        if (_plan.Count == 0)
        {
            if (_wait > 0) _wait--;
            else
            {
                WaitingForServer = WatchingAd = false;
                decide();
            }
        }
        bool held = false;
        if (_plan.Count > 0) (_pointer, held) = _plan.Dequeue();
        var screen = Screen.FromCanvas(_pointer);
        Input.SetMouse(screen, held);
    }

    private void stop(int code, string line)
    {
        _print(line);
        ExitCode = code;
        Finished = true;
        _world.FrameEnded -= step;
    }

    // ---- Bookkeeping: a dig ends when its claim is sent, and counts once the next board (the reply) is there.

    /// <summary>Whether the controller is there; the world owns the statics, so none is left from an earlier game.</summary>
    private static bool live([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Component? c) => c != null && !c.IsDestroyed;

    private void track()
    {
        var dig = DigController.instance;
        if (!live(dig)) return;
        if (_board != null && dig.hammerAmount != _lastHammers)
        {
            // A refill after paying means the server took the gems.
            if (dig.hammerAmount > _lastHammers && _paid) _boughtWithGems = true;
            _lastHammers = dig.hammerAmount;
        }
        if (dig.gettingTreasureTime != _requestTime)
        {
            _requestTime = dig.gettingTreasureTime;
            if (_board != null)
            {
                // The request was built from the ledger as it stands now; its reply resets it. Hammers are counted
                // where they are spent: a refill and a strike within one frame would hide a drop from sampling.
                _hammersUsed = dig.hammersSpent - _spentBefore;
                _ended = snapshot();
                _endedAccount = accountNow();
                _endedBoard = _board;
                _board = null;
            }
        }
        var board = dig.artifact;
        if (board == null || board.IsDestroyed || board == _board || board == _endedBoard) return;
        if (_ended != null) finishDig();
        if (Finished) return;
        _board = board;
        _hammersUsed = 0;
        _spentBefore = dig.hammersSpent;
        _lastHammers = dig.hammerAmount;
        _boughtWithGems = _paid = false;
        _themesBought = 0;
        _passes.Clear();
    }

    private DigRecord snapshot()
    {
        var catalogue = TreasureAssetsController.instance;
        return new DigRecord(_records.Count + 1, catalogue.getName(), catalogue.getRarity(),
            PlayerPrefs.GetInt(PrefKeys.FoundLastTreasure, 0) == 1,
            PlayerPrefs.GetInt(PrefKeys.GemsWonLastTreasure, 0),
            PlayerPrefs.GetInt(PrefKeys.KeysWonLastTreasure, 0),
            PlayerPrefs.GetFloat(PrefKeys.MoneyWonLastTreasure, 0),
            PlayerPrefs.GetInt(PrefKeys.ChestsFoundLastTreasure, 0) == 1 ? PlayerPrefs.GetInt(PrefKeys.ChestGemsLastTreasure, 0) : 0,
            PlayerPrefs.GetInt(PrefKeys.DoubleGemsLastTreasure, 0) == 1,
            _hammersUsed, _boughtWithGems)
        {
            chestTheme = PlayerPrefs.GetInt(PrefKeys.ChestsFoundLastTreasure, 0) == 1 ? PlayerPrefs.GetInt(PrefKeys.ChestThemeLastTreasure, -1) : -1,
            themesBought = _themesBought,
        };
    }

    private void finishDig()
    {
        var r = withLuckyChests(_ended!);
        _ended = null;
        _records.Add(r);
        _framesSinceProgress = 0;
        _sinceProgress.Restart();
        string rarity = r.rarity is >= 0 and < 3 ? RarityNames[r.rarity] : "?";
        _print(string.Format(CultureInfo.InvariantCulture,
            "dig {0}: {1} ({2}) {3}, gems {4}{5}{6}, keys {7}, money {8}, hammers used {9}{10}",
            r.number, r.name, rarity, r.found ? "found" : "not found", r.gems,
            r.chestGems > 0 ? $" + chest {r.chestGems}" : "", r.doubled ? " (doubled)" : "",
            r.keys, MoneyText.Format(r.money), r.hammersUsed, r.hammersBoughtWithGems ? " (3 bought with gems)" : "") + rewardsLine(r) + accountLine(r));
        if (_records.Count < _target || !cashoutDone() || !loginDone()) return;
        summarize();
    }

    private void summarize()
    {
        _print(AdsSummary);
        var p = PlayerDataController.player;
        stop(0, string.Format(CultureInfo.InvariantCulture,
            "bot: {0} digs played, {1} treasures found, {2} gems, {3} keys, {4} money won, {5} hammers used; the player holds {6} gems, {7} keys, {8} money and {9} treasures",
            _records.Count, _records.Count(d => d.found), _records.Sum(d => d.gems + d.chestGems), _records.Sum(d => d.keys),
            MoneyText.Format(_records.Sum(d => d.money)), _records.Sum(d => d.hammersUsed),
            p.gems, p.keys, MoneyText.Format(p.money), p.treasures.Length) + rewardsSummary());
    }

    // ---- Playing: the top-most thing that wants an answer gets it.

    private void decide()
    {
        // Nothing to answer before the main scene is there (the splash plays).
        var loading = LoadingController.instance;
        if (!live(loading)) return;
        if (logIn && answerLogin(loading)) return;
        if (answerAd()) return;
        if (AdmostSettings.Instance.currentGDPRPopup is { activeInHierarchy: true } consent)
        {
            var check = find(consent, "Check");
            tapNamed(consent, check is { activeSelf: true } ? "AcceptButton" : "AgeCheck", 10);
            return;
        }
        var popups = PopupsManager.instance;
        if (popups?.errorPopup is { activeInHierarchy: true } error)
        {
            if (++_errors > MostErrors) stop(1, "bot: the game kept reporting errors");
            else tapNamed(error, "OkButton", 30);
            return;
        }
        // A player waits for the server's answer, and for a purchase to go through; so the same seed plays the same
        // game however slow the reply.
        if (popups?.loadingPopup is { activeInHierarchy: true } || GemsController.instance is { spending: true })
        {
            WaitingForServer = true;
            return;
        }
        // Messages lie above the money popups, so they are answered first.
        if (answerMessages()) return;
        if (answerMoneyPopups()) return;
        if (popups?.loginPopup is { activeInHierarchy: true } login)
        {
            tapNamed(login, "CloseButton", 10);
            return;
        }
        if (loading.retryButton is { activeInHierarchy: true } retry)
        {
            tapNamed(loading.loadingScreen, retry.name, 30);
            return;
        }
        if (loading.loadingScreen.activeInHierarchy) return;
        if (playLuckyChests()) return;
        if (answerChest()) return;
        if (runErrand()) return;
        var dig = DigController.instance;
        if (!live(dig)) return;
        if (dig.noHammersPopup.activeInHierarchy)
        {
            var gems = find(dig.noHammersPopup, "GemsButton")?.GetComponent<Button>();
            bool pay = gems != null && gems.IsInteractable() && _records.Count % 2 == 1;
            _paid |= pay;
            tapNamed(dig.noHammersPopup, pay ? "GemsButton" : "AdButton", 20);
            return;
        }
        if (dig.artifactCompletedPopup.activeInHierarchy)
        {
            // Let the popup finish showing itself (and an owned treasure turn into its gems) first.
            if (++_popupFrames < 80) return;
            _popupFrames = 0;
            tapNamed(dig.artifactCompletedPopup, _records.Count % 4 == 3 ? "DoubleButton" : "ClaimButton", 30);
            return;
        }
        if (loading.lobby.activeInHierarchy)
        {
            tapNamed(loading.lobby, "PlayButton", 20);
            return;
        }
        if (logIn && startLogin(dig)) return;
        if (startErrand(dig)) return;
        play(dig);
    }

    private void play(DigController dig)
    {
        if (dig.artifact == null || dig.finishedDig || _board == null) return;
        foreach (var item in buriedItems(dig))
            if (item.itemType == itemTypes.Chest && item.hasBeenFound)
            {
                tap(item.transform.position, 20);
                return;
            }
        if (dig.hammerAmount > 0)
            foreach (var rock in dig.rockObjects)
                if (rock.GetComponent<BuriedItem>() is { hasBeenFound: true } freed)
                {
                    tap(freed.transform.position, 12);
                    return;
                }
        if (scratch(dig)) return;
        if (dig.doneButton.activeInHierarchy && dig.currentRoutines == 0) tap(dig.doneButton.transform.position, 40);
    }

    // Looked at on every frame the bot decides, so the list and the squares' names are made once.
    private static readonly string[] SquareNames = Enumerable.Range(1, 12).Select(i => "Square" + i).ToArray();
    private readonly List<BuriedItem> _items = new();

    private List<BuriedItem> buriedItems(DigController dig)
    {
        _items.Clear();
        foreach (var square in SquareNames)
            if (dig.Objects.transform.Find(square)?.Find("Objects") is { } objects) shownItems(objects, _items);
        return _items;
    }

    private static void shownItems(Transform t, List<BuriedItem> into)
    {
        if (!t.gameObject.activeInHierarchy) return;
        if (t.gameObject.GetComponent<BuriedItem>() is { } item) into.Add(item);
        for (int i = 0; i < t.childCount; i++) shownItems(t.GetChild(i), into);
    }

    /// <summary>
    /// One stroke over every square not yet scratched open: four lines through each row of such squares, from the
    /// first of them in the row to the last. Each square gets a few tries at most.
    /// </summary>
    private bool scratch(DigController dig)
    {
        var open = new List<(int square, Vector2 centre, Vector2 size)>();
        foreach (var card in dig.cards)
        {
            int square = card.Progress.squareNumber;
            if (card.Progress.hasSentEvent || _passes.GetValueOrDefault(square) >= 4) continue;
            var surface = card.Card.Surface ?? card.Card.transform;
            open.Add((square, new Vector2(surface.position.X, surface.position.Y),
                new Vector2(surface.sizeDelta.X * surface.lossyScale.X, surface.sizeDelta.Y * surface.lossyScale.Y)));
        }
        if (open.Count == 0) return false;
        bool pressed = false, leftward = false;
        foreach (var row in open.GroupBy(o => MathF.Round(o.centre.Y)).OrderByDescending(g => g.Key))
        {
            int pass = row.Max(o => _passes.GetValueOrDefault(o.square));
            foreach (var o in row) _passes[o.square] = pass + 1;
            var (first, last) = (row.MinBy(o => o.centre.X), row.MaxBy(o => o.centre.X));
            float left = first.centre.X - first.size.X * 0.45f, right = last.centre.X + last.size.X * 0.45f;
            float height = first.size.Y;
            int steps = Math.Max(2, (int)MathF.Ceiling((right - left) / 70f));
            // Later passes run between the earlier lines.
            float shift = pass % 2 == 0 ? 0 : 0.125f;
            for (int line = 0; line < 4; line++)
            {
                float y = first.centre.Y + height * (0.375f - line * 0.25f - shift);
                for (int k = 0; k <= steps; k++)
                {
                    float t = leftward ? 1 - (float)k / steps : (float)k / steps;
                    var at = new Vector2(left + (right - left) * t, y);
                    if (!pressed) _plan.Enqueue((at, true));
                    pressed = true;
                    _plan.Enqueue((at, true));
                }
                leftward = !leftward;
            }
        }
        _plan.Enqueue((_plan.Last().at, false));
        _wait = 6;
        return true;
    }

    // ---- Ads: watched to the end, except every fourth rewarded video from the second on, closed early (and not paid).

    public int AdsWatched { get; private set; }
    public int AdsSkipped { get; private set; }
    public int AdsNotFilled { get; private set; }
    private int _rewardedSeen;
    private float? _adSeenAt;
    private static readonly TimeSpan AdWaitLimit = TimeSpan.FromSeconds(20);
    private readonly System.Diagnostics.Stopwatch _adWait = new();

    private void countFailedLoads()
    {
        AdMediation.Current.InterstitialFailed += _ => AdsNotFilled++;
        AdMediation.Current.RewardedVideoFailed += _ => AdsNotFilled++;
    }

    /// <summary>Answers an ad on screen, or the wait for one; false when there is neither.</summary>
    private bool answerAd()
    {
        var screen = _world.Roots.Select(r => r.GetComponent<AdMediationHost>()).FirstOrDefault(h => h is { showing: true })?.adScreen;
        if (screen != null)
        {
            // A skipped video is closed a second in; every other ad once its countdown is over.
            bool skip = screen.video && _rewardedSeen % 4 == 1;
            _adSeenAt ??= Time.unscaledTime;
            if (screen.ended || skip && Time.unscaledTime - _adSeenAt > 1f)
            {
                if (screen.video) _rewardedSeen++;
                if (screen.ended) AdsWatched++;
                else AdsSkipped++;
                _adSeenAt = null;
                tapIfShown(screen.close, 20);
            }
            else WatchingAd = true;
            return true;
        }
        _adSeenAt = null;
        if (AdmostController.instance?.loadingPopup is not { activeInHierarchy: true })
        {
            _adWait.Reset();
            return false;
        }
        // Headless frames race through the game's own wait, so the way out is taken only after a long wait on the clock.
        WaitingForServer = true;
        _adWait.Start();
        if (_adWait.Elapsed > AdWaitLimit) tapIfShown(AdmostController.instance.loadingGiveUp, 20);
        return true;
    }

    public string AdsSummary => string.Format(CultureInfo.InvariantCulture,
        "bot: ads: {0} watched, {1} skipped, {2} not filled", AdsWatched, AdsSkipped, AdsNotFilled);

    // ---- Money: the introduction, the currency popup and, with an address to claim to, the cash-out form.

    /// <summary>With --cashout: the address the bot claims to once the game offers the form, past the threshold.</summary>
    public string? cashoutAddress;
    public bool CashedOut { get; private set; }
    private bool _claimSent;
    private int _formFrames;

    /// <summary>Digs past the asked number that a cash-out run plays while waiting for the threshold before it gives up.</summary>
    public const int MostDigsWaitingForCashout = 60;

    private bool cashoutDone()
    {
        if (cashoutAddress == null || CashedOut) return true;
        if (!_claimSent && _records.Count >= _target + MostDigsWaitingForCashout)
            stop(1, $"bot: the balance did not reach the cash-out threshold in {_records.Count} digs");
        if (_claimSent && CashOutForm.instance?._cashoutPopup is { activeInHierarchy: false }) stop(1, "bot: the cash-out claim was refused");
        return false;
    }

    private bool answerMoneyPopups()
    {
        if (MoneyController.instance is { } money && live(money) && money.moneyPopup is { activeInHierarchy: true } intro)
        {
            tapNamed(intro, "OkButton", 10);
            return true;
        }
        if (CurrencyController.instance is { } currency && live(currency) && currency.currenciesPopup is { activeInHierarchy: true } popup)
        {
            // The entries are named after their codes.
            if (currency.play is { } confirm && confirm.interactable) tap(confirm.transform.position, 30);
            else tapNamed(popup, "GBP", 10);
            return true;
        }
        var form = CashOutForm.instance;
        if (!live(form)) return false;
        if (form._successCashoutPopup is { activeInHierarchy: true } success)
        {
            if (!CashedOut && _claimSent) _print($"bot: cash-out claimed to {cashoutAddress}");
            CashedOut |= _claimSent;
            tapNamed(success, "OkButton", 20);
            return true;
        }
        if (form._cashoutInfoPopup is { activeInHierarchy: true } info)
        {
            tapNamed(info, "CloseButton", 10);
            return true;
        }
        if (form._cashoutPopup is not { activeInHierarchy: true } cashout) return false;
        if (cashoutAddress == null || _claimSent)
        {
            tapNamed(cashout, "CloseButton", 10);
            return true;
        }
        var field = form._emailField!;
        if (!field.isFocused && field.text.Length == 0) tap(field.transform.position, 10);
        else if (field.text.Length == 0) InputField.Type(cashoutAddress);
        // The claim's reply asks for the next dig, which the game refuses within two seconds of the last request.
        else if (++_formFrames > 150)
        {
            _claimSent = true;
            _print(string.Format(CultureInfo.InvariantCulture, "bot: claiming {0} in {1}", MoneyText.Show(PlayerDataController.player.money),
                CurrencyController.instance?.getCurrency() ?? "?"));
            tapNamed(cashout, "CashoutButton", 30);
        }
        return true;
    }

    // ---- Server messages: each served popup is read and put away.

    private bool answerMessages()
    {
        var messages = LoadingController.instance?.messaging?._parent;
        if (messages is not { activeInHierarchy: true }) return false;
        for (int i = 0; i < messages.transform.childCount; i++)
        {
            var popup = messages.transform.GetChild(i).gameObject;
            if (popup.IsDestroyed || !popup.activeInHierarchy || popup.GetComponent<Orvane.UI.MessagePopup>() is not { } shown) continue;
            _print(string.Format(CultureInfo.InvariantCulture, "bot: message {0} read", shown._messageID));
            tapNamed(popup, "CloseButton", 20);
            return true;
        }
        return false;
    }

    // ---- Taps: press on one frame, release on the next, over the same point.

    private void tap(Vector3 canvasPoint, int settleFrames)
    {
        var at = new Vector2(canvasPoint.X, canvasPoint.Y);
        _plan.Enqueue((at, false));
        _plan.Enqueue((at, true));
        _plan.Enqueue((at, false));
        _wait = settleFrames;
    }

    private void tapIfShown(GameObject? target, int settleFrames)
    {
        if (target is not { activeInHierarchy: true }) return;
        // A dimmed control waits for the game, as a player would.
        if (target.GetComponent<Button>() is { } button && !button.IsInteractable()) WaitingForServer = true;
        tap(target.transform.position, settleFrames);
    }

    private void tapNamed(GameObject root, string name, int settleFrames) => tapIfShown(find(root, name), settleFrames);

    private static GameObject? find(GameObject root, string name)
    {
        if (root.name == name) return root;
        for (int i = 0; i < root.transform.childCount; i++)
            if (find(root.transform.GetChild(i).gameObject, name) is { } found) return found;
        return null;
    }

    // ---- Rewards: chests, lucky chests, the collection book and the theme store.

    private int _themesBought, _luckyPlayed, _chestThemes, _bookVisits, _errandDig = -1;
    private bool _inLucky, _luckySinceDig;
    private readonly Queue<Func<bool>> _errand = new();

    /// <summary>
    /// Opens a chest's prize: a theme is equipped or kept by turns, gems taken or now and then multiplied. A video
    /// that keeps failing to come is given up: the chest stays shut, the gems are taken as they are.
    /// </summary>
    private bool answerChest()
    {
        var chests = ChestController.instance;
        if (chests?.chestFoundPopup is not { activeInHierarchy: true })
        {
            (_chestTries, _multiplyTried) = (0, false);
            return false;
        }
        bool patient = ++_chestTries <= 3;
        if (chests.chestUI is { activeInHierarchy: true }) tapNamed(chests.chestUI, patient ? "OpenButton" : "CloseButton", 20);
        else if (chests.themeUI is { activeInHierarchy: true }) tapNamed(chests.themeUI, ++_chestThemes % 2 == 1 ? "KeepButton" : "EquipButton", 20);
        else if (chests.gemsUI is { activeInHierarchy: true })
        {
            // The opening video counted one try; a multiply video that did not come leaves the take button.
            bool multiply = _records.Count % 3 == 2 && !_multiplyTried;
            _multiplyTried |= multiply;
            tapNamed(chests.gemsUI, multiply ? "MultiplyButton" : "ClaimButton", 20);
        }
        return true;
    }

    private int _chestTries, _offerTries;
    private bool _multiplyTried;

    /// <summary>Plays the lucky chests through taps: a key on a closed chest, the offer of more keys once, a theme kept.</summary>
    private bool playLuckyChests()
    {
        var lucky = LuckyChestsController.instance;
        if (!live(lucky) || lucky.luckyChestsPopup is not { activeInHierarchy: true } screen)
        {
            _inLucky = false;
            return false;
        }
        if (!_inLucky) (_inLucky, _luckySinceDig, _luckyPlayed, _offerTries) = (true, true, _luckyPlayed + 1, 0);
        if (lucky.themePopup is { activeInHierarchy: true } won) tapNamed(won, _luckyPlayed % 2 == 1 ? "EquipButton" : "KeepButton", 20);
        else if (lucky.continueButton is { activeInHierarchy: true } retry) tap(retry.transform.position, 30);
        else if (lucky.getMoreKeys is { activeInHierarchy: true } offer) tapNamed(offer, ++_offerTries <= 3 ? "WatchButton" : "NoThanksButton", 30);
        else if (lucky.availableKeys > 0 && !lucky.animating && lucky.chestsContainer is { } chests)
        {
            for (int n = 1; n <= LuckyChestsController.ChestCount; n++)
                if (chests.Find("LuckyChest" + n)?.gameObject.GetComponent<LuckyChest>() is { discovered: false } chest)
                {
                    tap(chest.transform.position, 10);
                    break;
                }
        }
        return true;
    }

    /// <summary>The lucky chests played since the dig ended count with that dig: the server heard of them in their report.</summary>
    private DigRecord withLuckyChests(DigRecord r)
    {
        if (!_luckySinceDig) return r;
        _luckySinceDig = false;
        bool found = PlayerPrefs.GetInt(PrefKeys.FoundThemeLuckyChests, 0) == 1;
        return r with
        {
            luckyPlayed = true,
            luckyGems = PlayerPrefs.GetInt(PrefKeys.GemsLuckyChests, 0),
            luckyTheme = found ? PlayerPrefs.GetInt(PrefKeys.ThemeLuckyChests, -1) : -1,
        };
    }

    /// <summary>
    /// Now and then, on a fresh board before the first scratch: to the lobby, through the collection book's pages
    /// and, holding the gems for it, to the theme store for a random theme; then back to digging.
    /// </summary>
    private bool startErrand(DigController dig)
    {
        if (_board == null || dig.started || _errandDig == _records.Count || _records.Count == 0) return false;
        _errandDig = _records.Count;
        var themes = ColorThemeController.instance;
        bool book = _records.Count % 4 == 1;
        int cost = GameConfig.instance?.config.randomThemeCost ?? 0;
        bool buy = live(themes) && PlayerDataController.player.gems >= cost && Enumerable.Range(0, ColorThemeController.ThemeCount).Any(t => !ColorThemeController.owns(t));
        if (!book && !buy) return false;
        var lobby = LoadingController.instance.lobby;
        _errandStep = 0;
        // The gear opens the settings, which lead back to the lobby.
        _errand.Enqueue(() => tapNow(dig.settingsButton, 30));
        _errand.Enqueue(() => tapNow(settingsScreen.instance?.settingsPopup is { activeInHierarchy: true } s ? find(s, "LobbyButton") : null, 30));
        if (book)
        {
            _errand.Enqueue(() => tapNow(find(lobby, "CollectionButton"), 40));
            _errand.Enqueue(() => tapNow(screenOf(lobby, "CollectionScreen") is { } s ? find(s, "Next") : null, 40));
            _errand.Enqueue(() => tapNow(screenOf(lobby, "CollectionScreen") is { } s ? find(s, "Next") : null, 40));
            _errand.Enqueue(() => tapNow(screenOf(lobby, "CollectionScreen") is { } s ? find(s, "CloseButton") : null, 40) && ++_bookVisits > 0);
        }
        if (buy)
        {
            _errand.Enqueue(() => tapNow(find(lobby, "ThemesButton"), 30));
            _errand.Enqueue(() =>
            {
                if (!themes.buyTheme!.interactable) return true;
                _themesBought++;
                return tapNow(themes.buyTheme.gameObject, 30);
            });
            _errand.Enqueue(() => !themes.buying && tapNow(screenOf(lobby, "ThemeStore") is { } s ? find(s, "BackButton") : null, 30));
        }
        return true;
    }

    /// <summary>The next step of an errand under way; a step that cannot go yet is tried again.</summary>
    private bool runErrand()
    {
        if (_errand.Count == 0) return false;
        if (_errand.Peek()())
        {
            _errand.Dequeue();
            _errandStep++;
            _errandTries = 0;
        }
        else if (++_errandTries > 60)
        {
            // Ten seconds without the screen it waits for (a purchase never confirmed): leave by the way back.
            _print($"bot: gave up an errand in the lobby at its step {_errandStep + 1}");
            _errand.Clear();
            _errandTries = 0;
            var lobby = LoadingController.instance.lobby;
            foreach (var (screen, back) in new[] { ("ThemeStore", "BackButton"), ("CollectionScreen", "CloseButton") })
                if (screenOf(lobby, screen) is { activeInHierarchy: true } open) _errand.Enqueue(() => tapNow(find(open, back), 30) || true);
        }
        else _wait = 10;
        return true;
    }

    private int _errandTries, _errandStep;

    private bool tapNow(GameObject? target, int settleFrames)
    {
        if (target is not { activeInHierarchy: true }) return false;
        tap(target.transform.position, settleFrames);
        return true;
    }

    /// <summary>A screen built beside the lobby (the book, the store).</summary>
    private static GameObject? screenOf(GameObject lobby, string name) => lobby.transform.parent?.Find(name)?.gameObject;

    private string rewardsLine(DigRecord r)
    {
        var parts = new List<string>();
        if (r.chestTheme >= 0) parts.Add("chest theme " + r.chestTheme);
        if (r.luckyPlayed) parts.Add("lucky chests " + r.luckyGems + " gems" + (r.luckyTheme >= 0 ? " + theme " + r.luckyTheme : ""));
        if (r.themesBought > 0) parts.Add("bought " + r.themesBought + " theme" + (r.themesBought > 1 ? "s" : ""));
        return parts.Count == 0 ? "" : "; " + string.Join(", ", parts);
    }

    private string rewardsSummary() => string.Format(CultureInfo.InvariantCulture,
        "; lucky chests played {0} ({1} gems, {2} themes), chest themes {3}, themes bought {4}, themes owned {5}, book read {6} times",
        _records.Count(d => d.luckyPlayed), _records.Sum(d => d.luckyGems), _records.Count(d => d.luckyTheme >= 0),
        _records.Count(d => d.chestTheme >= 0), _records.Sum(d => d.themesBought),
        Enumerable.Range(0, ColorThemeController.ThemeCount).Count(ColorThemeController.owns), _bookVisits);

    /// <summary>The screens and popups that are up, for the line that says the bot is stuck.</summary>
    private string shownScreens()
    {
        var up = new List<string>();
        void walk(Transform t, int depth)
        {
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i).gameObject;
                if (!child.activeInHierarchy) continue;
                if (child.GetComponent<Canvas>() is { overrideSorting: true }) up.Add(t.name + "/" + child.name);
                if (depth < 3) walk(child.transform, depth + 1);
            }
        }
        foreach (var root in _world.Roots)
            if (root.activeInHierarchy) walk(root.transform, 0);
        return string.Join(", ", up) + $"; errand {_errand.Count}, plan {_plan.Count}, wait {_wait}";
    }

    // ---- Logging in (--login): two digs as a guest, a login through the sign-in screen (typing a name), two
    // digs more, then a logout and a login again with the account this computer now knows.

    /// <summary>With --login: the round of logging in, out and in again around the digs.</summary>
    public bool logIn;
    public const int DigsPerAccount = 2;
    public const string LoginName = "Robin Bot", LoginEmail = "robin.bot@example.com";
    private enum LoginStage { GuestDigs, LoggingIn, LoginDigs, LoggingInAgain, Done }
    private LoginStage _stage;
    private string? _loginUser, _endedAccount;
    private readonly Dictionary<int, string> _accounts = new();

    /// <summary>The account each dig was played by, by dig number.</summary>
    public IReadOnlyDictionary<int, string> Accounts => _accounts;
    public string? LoginUser => _loginUser;

    private static string accountNow() =>
        FacebookManager.usedGuestLogin || !LoginSdk.Current.IsLoggedIn ? "guest " + FacebookManager.FBid : "login " + FacebookManager.FBid;

    private string accountLine(DigRecord r)
    {
        if (!logIn || _endedAccount == null) return "";
        _accounts[r.number] = _endedAccount;
        return ", played by " + _endedAccount;
    }

    private bool loginDone() => !logIn || _stage == LoginStage.Done;

    /// <summary>On a fresh board: after the guest's digs, to the lobby's login button; after the login's, a logout.</summary>
    private bool startLogin(DigController dig)
    {
        if (_board == null || dig.started) return false;
        if (_stage == LoginStage.GuestDigs && _records.Count >= DigsPerAccount)
        {
            _print("bot: logging in from the lobby");
            leaveBoard();
            _stage = LoginStage.LoggingIn;
            var lobby = LoadingController.instance.lobby;
            _errand.Enqueue(() => tapNow(dig.settingsButton, 30));
            _errand.Enqueue(() => tapNow(settingsScreen.instance?.settingsPopup is { activeInHierarchy: true } s ? find(s, "LobbyButton") : null, 30));
            _errand.Enqueue(() => tapNow(find(lobby, "LoginControl") is { } c ? find(c, "LoginButton") : null, 20));
            return true;
        }
        if (_stage == LoginStage.LoginDigs && _records.Count >= 2 * DigsPerAccount)
        {
            // The settings' login button says LOG OUT to a logged-in player.
            _print("bot: logging out");
            leaveBoard();
            _stage = LoginStage.LoggingInAgain;
            _errand.Enqueue(() => tapNow(dig.settingsButton, 30));
            _errand.Enqueue(() => tapNow(settingsScreen.instance?.settingsPopup is { activeInHierarchy: true } s ? find(s, "LoginButton") : null, 30));
            return true;
        }
        return false;
    }

    /// <summary>The board under way is left unplayed; the check-in after the login lays the account's own.</summary>
    private void leaveBoard()
    {
        _endedBoard = _board;
        _board = null;
    }

    /// <summary>The sign-in screen, the login popup and prompt, and the end of each login.</summary>
    private bool answerLogin(LoadingController loading)
    {
        if (SignInScreen.Showing is { } screen)
        {
            signIn(screen);
            return true;
        }
        var fb = FacebookManager.instance;
        if (!live(fb)) return false;
        if (fb.accountFoundPopup is { activeInHierarchy: true } found)
        {
            tapNamed(found, "UseButton", 20);
            return true;
        }
        if (_stage == LoginStage.LoggingIn && PopupsManager.instance?.loginPopup is { activeInHierarchy: true } popup)
        {
            tapNamed(popup, "LoginButton", 20);
            return true;
        }
        if (_stage == LoginStage.LoggingInAgain && fb._LoginPrompt is { activeInHierarchy: true } prompt)
        {
            tapNamed(prompt, "LoginButton", 20);
            return true;
        }
        bool settled = loading.lobby.activeInHierarchy && !loading.loadingScreen.activeInHierarchy && loading.initCheckDone
            && !FacebookManager.usedGuestLogin && LoginSdk.Current.IsLoggedIn;
        if (!settled) return false;
        if (_stage == LoginStage.LoggingIn)
        {
            _loginUser = FacebookManager.FBid;
            _print($"bot: logged in as {LoginName} (login {_loginUser})");
            _stage = LoginStage.LoginDigs;
        }
        else if (_stage == LoginStage.LoggingInAgain)
        {
            if (FacebookManager.FBid != _loginUser)
            {
                stop(1, $"bot: logged back in as {FacebookManager.FBid}, not {_loginUser}");
                return true;
            }
            _stage = LoginStage.Done;
            _print($"bot: logged out and back in as login {_loginUser}");
            summarize();
            return true;
        }
        return false;
    }

    /// <summary>A new account the first time, typed as a player types; the account this computer knows the second.</summary>
    private void signIn(SignInScreen screen)
    {
        if (!screen.createButton.interactable) return;
        if (_stage == LoginStage.LoggingInAgain && screen.accountButtons.Count > 0)
        {
            tap(screen.accountButtons[0].transform.position, 30);
            return;
        }
        if (screen.nameField.text.Length == 0) typeInto(screen.nameField, LoginName);
        else if (screen.emailField.text.Length == 0) typeInto(screen.emailField, LoginEmail);
        else tap(screen.createButton.transform.position, 30);
    }

    private void typeInto(InputField field, string text)
    {
        if (!field.isFocused) tap(field.transform.position, 5);
        else InputField.Type(text);
    }
}
