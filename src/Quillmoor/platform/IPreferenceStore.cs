namespace Quillmoor.platform;

/// <summary>The preference store: integers, floats and texts by key.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    /// <summary>Writes the store if anything changed since the last write; the frame loop calls it at each frame's end.</summary>
    void Save();
}
