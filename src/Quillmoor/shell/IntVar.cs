using Quillmoor.platform;

namespace Quillmoor.shell;

/// <summary>A shared whole number that remembers the value before the last assignment and tells listeners when it changes.</summary>
public class IntVar : VarBase
{
    public Action OnChange = () => { };
    public int StartingValue;
    public int _cachedValue;

    /// <summary>The value before the last assignment, also one that changed nothing.</summary>
    public int PreviousValue { get; private set; }

    public int Value
    {
        get => _cachedValue;
        set
        {
            PreviousValue = _cachedValue;
            if (value == _cachedValue) return;
            _cachedValue = value;
            if (saveToPreferenceStore) PlayerPrefs.SetInt(name, value);
            OnChange?.Invoke();
        }
    }

    public void Increment() => Value = Value + 1;
    public void Decrement() => Value = Value - 1;
    public void ResetValue() => Value = StartingValue;

    public override void Load()
    {
        // A cloud variable keeps what it holds; the cloud is its source.
        if (syncToCloud) return;
        _cachedValue = saveToPreferenceStore ? PlayerPrefs.GetInt(name, StartingValue) : StartingValue;
    }

    public override void Unload()
    {
        if (!saveToPreferenceStore && !syncToCloud) _cachedValue = StartingValue;
    }
}
