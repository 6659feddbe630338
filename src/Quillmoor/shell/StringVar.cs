using Quillmoor.backend;
using Quillmoor.platform;

namespace Quillmoor.shell;

/// <summary>A shared text (the player's names and e-mail address) that tells listeners when it changes.</summary>
public class StringVar : VarBase
{
    public Action OnChange = () => { };
    public string StartingValue = "";
    public string? _cachedValue;

    private bool _listening;

    public string Value
    {
        get => _cachedValue ?? "";
        set
        {
            if (string.Equals(value, _cachedValue, StringComparison.Ordinal)) return;
            _cachedValue = value;
            if (saveToPreferenceStore) PlayerPrefs.SetString(name, value ?? "");
            OnChange?.Invoke();
        }
    }

    public void SetNewValue(string newValue) => Value = newValue;

    public void ResetValue() => Value = StartingValue;

    public override void ParseCloudString() => OnChange?.Invoke();

    public override void Load()
    {
        // Loading twice must not subscribe twice.
        if (syncToCloud && !_listening)
        {
            AWS.OnFirstSync += ParseCloudString;
            _listening = true;
        }
        // A stored variable starts empty when nothing was stored, not at its starting value.
        _cachedValue = saveToPreferenceStore ? PlayerPrefs.GetString(name, "") : StartingValue;
    }

    public override void Unload()
    {
        if (!_listening) return;
        // The notification is never left absent.
        AWS.OnFirstSync = (AWS.OnFirstSync - ParseCloudString) ?? (() => { });
        _listening = false;
    }
}
