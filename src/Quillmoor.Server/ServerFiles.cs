using System.Security.Cryptography;
using Orvane;
using Quillmoor.Wire;

namespace Quillmoor.Server;

/// <summary>The server's own dig odds: what each dig may hold and how often.</summary>
public class ServerTuning
{
    /// <summary>Gems a dig may bury, lowest and highest, by rarity (bronze, silver, gold).</summary>
    public int[] gemsMin = [1, 2, 3];
    public int[] gemsMax = [4, 6, 8];
    /// <summary>Chances in percent that a dig may bury a key, a chest and money.</summary>
    public int keyChance = 35;
    public int chestChance = 25;
    public int moneyChance = 30;
    public float moneyMin = 0.05f;
    public float moneyMax = 0.5f;
    /// <summary>Most gems a device's own save may bring into a new account.</summary>
    public int localGemsCap = 500;
    /// <summary>The country answered to players on this machine, where no address lookup is possible.</summary>
    public string defaultCountry = "GB";
}

/// <summary>
/// The data folder: the database, the login secret, the tuning and status files, the messages and the message
/// pictures. Missing files are written with defaults on first start; edited files are picked up while running.
/// </summary>
internal sealed class ServerFiles
{
    public const string GameVersion = "1.0.0";
    public const string GameConfigFile = "gameConfig.json";
    public const string TuningFile = "tuning.json";
    public const string MessagesFile = "messages.json";
    public const string SecretFile = "server.secret";
    public const string DatabaseFile = "quillmoor.db";
    public const string PicturesFolder = "pictures";

    public readonly string Folder;
    public readonly string PicturesPath;
    public readonly FileValue<gameConfig> GameConfig;
    public readonly FileValue<ServerTuning> Tuning;
    public readonly FileValue<Message[]> Messages;

    public ServerFiles(string folder)
    {
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Folder);
        PicturesPath = Path.Combine(Folder, PicturesFolder);
        Directory.CreateDirectory(PicturesPath);
        WriteIfMissing(GameConfigFile, DefaultGameConfig());
        WriteIfMissing(StatusFileName(GameVersion), DefaultStatus());
        WriteIfMissing(TuningFile, new ServerTuning());
        WriteIfMissing(MessagesFile, DefaultMessages());
        GameConfig = new FileValue<gameConfig>(Path.Combine(Folder, GameConfigFile), DefaultGameConfig());
        Tuning = new FileValue<ServerTuning>(Path.Combine(Folder, TuningFile), new ServerTuning());
        Messages = new FileValue<Message[]>(Path.Combine(Folder, MessagesFile), []);
    }

    public string DatabasePath => Path.Combine(Folder, DatabaseFile);

    public static string StatusFileName(string version) => $"config{version}.json";

    /// <summary>The status file of an app version, or null when there is none or the version is not a plain version text.</summary>
    public string? StatusFilePath(string version)
    {
        if (version.Length is 0 or > 32 || version.Contains("..") || !version.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
            return null;
        var path = Path.Combine(Folder, StatusFileName(version));
        return File.Exists(path) ? path : null;
    }

    /// <summary>A message picture inside the pictures folder; null for anything else, so no name reaches outside it.</summary>
    public string? PicturePath(string file)
    {
        if (file.Length is 0 or > 128 || file.StartsWith('.') || file.Contains("..")
            || !file.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
            return null;
        var path = Path.GetFullPath(Path.Combine(PicturesPath, file));
        if (!path.StartsWith(PicturesPath + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// The key that signs login tokens and session credentials; made once, readable by the owner only. Several
    /// instances serving the same players read the same file (<paramref name="path"/>; by default the data folder's).
    /// </summary>
    public byte[] LoadOrCreateSecret(string? path = null)
    {
        path ??= Path.Combine(Folder, SecretFile);
        for (var attempt = 0; ; attempt++)
        {
            if (File.Exists(path))
            {
                var existing = File.ReadAllBytes(path);
                if (existing.Length >= 32) return existing;
                // Another instance may be writing it this moment.
                if (attempt < 20) { Thread.Sleep(50); continue; }
                throw new InvalidDataException("the server secret file holds fewer than 32 bytes: " + Path.GetFileName(path));
            }
            var secret = RandomNumberGenerator.GetBytes(32);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            try
            {
                using (var stream = new FileStream(path, options)) stream.Write(secret);
                return secret;
            }
            catch (IOException) when (File.Exists(path) && attempt < 20)
            {
                // Another instance made it first: use theirs.
            }
        }
    }

    private void WriteIfMissing<T>(string name, T record)
    {
        var path = Path.Combine(Folder, name);
        if (!File.Exists(path)) File.WriteAllText(path, WireJson.Write(record));
    }

    public static gameConfig DefaultGameConfig() => new()
    {
        gemsOdds = 7,
        chestOdds = 25,
        keyOdds = 35,
        hammerCost = 30,
        chestThemeOdds = 4,
        chestAmountGems = 4,
        luckyMaxAmountKeys = 2,
        luckyChanceOfBigWin = 5,
        luckyMaxAmountBigWin = 100,
        luckyMaxAmountSmallWin = 30,
        randomThemeCost = 100,
        bronzePrize = 10,
        silverPrize = 50,
        goldPrize = 100,
        adsBetweenDigs = 3,
        cashoutThreshold = 20,
    };

    public static Config DefaultStatus() => new()
    {
        mustUpdate = "0",
        isLive = "1",
        awsQualifier = "Quillmoor-Dev",
        showCashiOS = false,
        showCashAndroid = true,
    };

    public static Message[] DefaultMessages() =>
    [
        new Message
        {
            id = 1,
            title = "Welcome to Quillmoor!",
            body = "Scratch the squares, break the rocks with your hammers and dig up every piece of the treasure.",
            type = "fullscreen",
            buttons = [new MessageButton { type = "primary", text = "DIG IN" }],
        },
    ];
}

/// <summary>A JSON file read into a record, read again when it changes; a broken edit keeps the last good value.</summary>
internal sealed class FileValue<T>(string path, T fallback)
{
    private readonly object _lock = new();
    private T _value = fallback;
    private DateTime _stamp = DateTime.MinValue;
    private long _nextCheck;

    public T Get()
    {
        var now = Environment.TickCount64;
        if (now < Volatile.Read(ref _nextCheck)) return _value;
        lock (_lock)
        {
            if (now < _nextCheck) return _value;
            _nextCheck = now + 1000;
            DateTime stamp;
            try { stamp = File.GetLastWriteTimeUtc(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return _value; }
            if (stamp == _stamp) return _value;
            // A broken edit is reported once and tried again after the next edit.
            _stamp = stamp;
            try
            {
                _value = WireJson.Read<T>(File.ReadAllText(path));
            }
            catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"{Path.GetFileName(path)} could not be read, keeping the values in use: {ex.Message}");
            }
            return _value;
        }
    }
}
