namespace Quillmoor.Wire;

/// <summary>The player record. Field order is the order of the JSON object and of the save file's members.</summary>
[Serializable]
public class PlayerData
{
    public TreasureData[] treasures = [];
    public int gems;
    public int keys;
    public int[] unlockedThemes = [0];
    public int selectedTheme;
    public int treasuresPlayed;
    public float money;

    /// <summary>A copy that shares the lists, for a record whose lists are replaced when they change (as the server's are).</summary>
    public PlayerData Copy() => (PlayerData)MemberwiseClone();
}

/// <summary>One collected treasure.</summary>
[Serializable]
public class TreasureData
{
    public string name;
    public int rarity;

    public TreasureData(string name, int rarity)
    {
        this.name = name;
        this.rarity = rarity;
    }
}
