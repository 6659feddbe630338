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

    private readonly TimeProvider _clock;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, FileValue<Config?>> _status = new();

    public ServerFiles(string folder, TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Folder);
        PicturesPath = Path.Combine(Folder, PicturesFolder);
        Directory.CreateDirectory(PicturesPath);
        WriteIfMissing(GameConfigFile, DefaultGameConfig());
        WriteIfMissing(StatusFileName(GameVersion), DefaultStatus());
        WriteIfMissing(TuningFile, new ServerTuning());
        WriteIfMissing(MessagesFile, DefaultMessages());
        GameConfig = new FileValue<gameConfig>(Path.Combine(Folder, GameConfigFile), DefaultGameConfig(), FileRules.GameConfig, _clock);
        Tuning = new FileValue<ServerTuning>(Path.Combine(Folder, TuningFile), new ServerTuning(), FileRules.Tuning, _clock);
        Messages = new FileValue<Message[]>(Path.Combine(Folder, MessagesFile), [], _ => null, _clock);
    }

    public string DatabasePath => Path.Combine(Folder, DatabaseFile);

    public static string StatusFileName(string version) => $"config{version}.json";

    /// <summary>
    /// The status file of an app version as last read well, or null when the version is not a plain version text
    /// or its file has never been there and good. Only versions whose file existed are watched.
    /// </summary>
    public byte[]? StatusJson(string version)
    {
        if (version.Length is 0 or > 32 || version.Contains("..") || !version.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
            return null;
        if (!_status.TryGetValue(version, out var file))
        {
            var path = Path.Combine(Folder, StatusFileName(version));
            if (!File.Exists(path)) return null;
            file = _status.GetOrAdd(version, _ => new FileValue<Config?>(path, null, c => FileRules.Status(c!), _clock));
        }
        return file.Get() == null ? null : file.Json;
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
        // Otherwise creating it below would fail with "already exists", which says nothing of what is in the way.
        if (Directory.Exists(path)) throw new IOException("the server secret's place is taken by a folder: " + path);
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

/// <summary>
/// A JSON file read into a record, read again when it changes. An edit that cannot be read, or that breaks one of
/// the file's rules, is logged and the last good copy stays in use; so does a file deleted while running.
/// </summary>
internal sealed class FileValue<T>(string path, T fallback, Func<T, string?> problem, TimeProvider clock)
{
    private sealed record Copy(T Value, byte[] Json);

    private readonly object _lock = new();
    private Copy _good = new(fallback, fallback == null ? [] : WireJson.WriteUtf8(fallback));
    private DateTime _stamp = DateTime.MinValue;
    private long _nextCheck;

    public T Get() => Current().Value;

    /// <summary>The good copy as JSON, as the file endpoints serve it.</summary>
    public byte[] Json => Current().Json;

    private Copy Current()
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (now < Volatile.Read(ref _nextCheck)) return _good;
        lock (_lock)
        {
            if (now < _nextCheck) return _good;
            try
            {
                Reload();
            }
            finally
            {
                // Only once the file is read: a request arriving meanwhile waits for it rather than being
                // answered from the copy the file is about to replace (at start-up, the fallback).
                Volatile.Write(ref _nextCheck, now + 1000);
            }
            return _good;
        }
    }

    private void Reload()
    {
        DateTime stamp;
        try { stamp = File.GetLastWriteTimeUtc(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        if (stamp == _stamp) return;
        // A bad edit is reported once and tried again after the next edit.
        _stamp = stamp;
        try
        {
            var value = WireJson.Read<T>(File.ReadAllText(path));
            if (problem(value) is { } why) Console.Error.WriteLine($"{Path.GetFileName(path)} refused, keeping the values in use: {why}");
            else _good = new Copy(value, WireJson.WriteUtf8(value));
        }
        catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{Path.GetFileName(path)} could not be read, keeping the values in use: {ex.Message}");
        }
    }
}

/// <summary>What the operator's files must hold; each rule names the value that breaks it.</summary>
internal static class FileRules
{
    /// <summary>Far above any price or prize the game uses, far from overflowing when doubled or summed.</summary>
    public const int MostConfigValue = 1_000_000;
    public const int MostDigGems = DigLimits.MostGems;
    public const float MostDigMoney = DigLimits.MostMoney;

    public static string? GameConfig(gameConfig c)
    {
        foreach (var f in typeof(gameConfig).GetFields().Where(f => f.FieldType == typeof(int)))
        {
            var value = (int)f.GetValue(c)!;
            var least = f.Name == nameof(gameConfig.adsBetweenDigs) ? -1 : 0;
            if (value < least || value > MostConfigValue) return $"{f.Name} is {value}, outside {least} to {MostConfigValue}";
        }
        return null;
    }

    public static string? Tuning(ServerTuning t)
    {
        if (t.gemsMin.Length != 3 || t.gemsMax.Length != 3) return "gemsMin and gemsMax need one value per rarity (three)";
        for (var i = 0; i < 3; i++)
            if (t.gemsMin[i] < 0 || t.gemsMax[i] < t.gemsMin[i] || t.gemsMax[i] > MostDigGems)
                return $"gems of rarity {i} are {t.gemsMin[i]} to {t.gemsMax[i]}, outside 0 <= gemsMin <= gemsMax <= {MostDigGems}";
        foreach (var (name, chance) in new[] { ("keyChance", t.keyChance), ("chestChance", t.chestChance), ("moneyChance", t.moneyChance) })
            if (chance is < 0 or > 100) return $"{name} is {chance}, outside 0 to 100";
        if (!float.IsFinite(t.moneyMin) || !float.IsFinite(t.moneyMax) || t.moneyMin < 0 || t.moneyMax < t.moneyMin || t.moneyMax > MostDigMoney)
            return $"money is {t.moneyMin} to {t.moneyMax}, outside 0 <= moneyMin <= moneyMax <= {MostDigMoney}";
        if (t.localGemsCap is < 0 or > MostConfigValue) return $"localGemsCap is {t.localGemsCap}, outside 0 to {MostConfigValue}";
        if (t.defaultCountry.Length != 0 && (t.defaultCountry.Length != 2 || !t.defaultCountry.All(char.IsAsciiLetterUpper)))
            return $"defaultCountry \"{t.defaultCountry}\" is not a two-letter country code";
        return null;
    }

    public static string? Status(Config c)
    {
        if (c.mustUpdate is not ("0" or "1")) return $"mustUpdate \"{c.mustUpdate}\" is neither \"0\" nor \"1\"";
        if (c.isLive is not ("0" or "1")) return $"isLive \"{c.isLive}\" is neither \"0\" nor \"1\"";
        if (c.awsQualifier.Length > 128 || !c.awsQualifier.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '$' or '_' or '-'))
            return $"awsQualifier \"{c.awsQualifier}\" is not a function alias";
        return null;
    }
}
