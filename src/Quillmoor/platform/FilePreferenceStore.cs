using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmoor.Engine;

namespace Quillmoor.platform;

/// <summary>
/// The preference store: integers, floats and texts by key, kept in a file in the data folder. Changes are
/// written at the end of the frame in which they happen, through a new file and a rename, so a game killed
/// right after that frame keeps them and a crash mid-write never leaves a broken file. A file that cannot be
/// written leaves the store in memory (tried again every few seconds); one that cannot be read is never written over.
/// </summary>
public class FilePreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.json";

    private enum Kind { Int, Float, String }
    private readonly Dictionary<string, (Kind kind, object value)> _values = new();
    private string? _path;
    private bool _dirty;
    /// <summary>The file is there but could not be read: writing over it would lose what it holds.</summary>
    private bool _unread;
    private float _retryAt;
    /// <summary>Seconds of real time between tries of a file that could not be written.</summary>
    public const float RetryPause = 5f;

    /// <summary>The store kept in a folder; with none it lives in memory only.</summary>
    public FilePreferenceStore(string? folder) => Load(folder);

    private void Load(string? folder)
    {
        _values.Clear();
        _dirty = false;
        _unread = false;
        _retryAt = 0;
        _path = folder == null ? null : Path.Combine(folder, FileName);
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject;
            if (root == null) return;
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry) continue;
                var type = (string?)entry["t"];
                var v = entry["v"];
                if (v == null) continue;
                switch (type)
                {
                    case "i": _values[key] = (Kind.Int, (int)v); break;
                    case "f": _values[key] = (Kind.Float, (float)v); break;
                    case "s": _values[key] = (Kind.String, (string?)v ?? ""); break;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("preferences could not be read; this run keeps its own in memory and leaves the file as it is: " + ex.Message);
            _values.Clear();
            _unread = true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            // A damaged store starts empty rather than stopping the game.
            Debug.LogWarning("preferences could not be read, starting afresh: " + ex.Message);
            _values.Clear();
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) ? e.kind switch
        {
            Kind.Int => (int)e.value,
            Kind.Float => (int)(float)e.value,
            _ => defaultValue,
        } : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) ? e.kind switch
        {
            Kind.Float => (float)e.value,
            Kind.Int => (int)e.value,
            _ => defaultValue,
        } : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.kind == Kind.String ? (string)e.value : defaultValue;

    public void SetInt(string key, int value) => Set(key, Kind.Int, value);
    public void SetFloat(string key, float value) => Set(key, Kind.Float, value);
    public void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    private void Set(string key, Kind kind, object value)
    {
        if (_values.TryGetValue(key, out var old) && old.kind == kind && Equals(old.value, value)) return;
        _values[key] = (kind, value);
        _dirty = true;
    }

    /// <summary>Writes the file if anything changed since the last write; the frame loop calls it at each frame's end.</summary>
    public virtual void Save()
    {
        if (!_dirty || _path == null || Time.realtimeSinceStartup < _retryAt) return;
        if (_unread)
        {
            WriteFailures.Failed(_path, new IOException("the file could not be read, so it is not written over"));
            _dirty = false;
            return;
        }
        var root = new JsonObject();
        foreach (var (key, (kind, value)) in _values)
            root[key] = kind switch
            {
                Kind.Int => new JsonObject { ["t"] = "i", ["v"] = (int)value },
                Kind.Float => new JsonObject { ["t"] = "f", ["v"] = (float)value },
                _ => new JsonObject { ["t"] = "s", ["v"] = (string)value },
            };
        var tmp = _path + ".tmp";
        try
        {
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream)) root.WriteTo(writer);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The file on disk stays as it was; the values wait in memory for the next try.
            WriteFailures.Failed(_path, ex);
            _retryAt = Time.realtimeSinceStartup + RetryPause;
            return;
        }
        _dirty = false;
        WriteFailures.Written(_path);
    }
}
