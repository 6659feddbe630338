/*
 * Each Update takes a snapshot of gems, keys and money and compares it with the last one drawn, so
 * the labels and key icons are only touched when a value differs.
 */
using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.player;

namespace Quillmoor.rewards;

/// <summary>The lobby's counters, read from the live record whenever it changes.</summary>
public sealed class LobbyCounters : Component
{
    public Text gems = null!, money = null!;
    public GameObject[] keys = [];
    public GameObject moneyGroup = null!;
    private (int gems, int keys, float money, bool shown, string symbol)? _shown;

    protected override void Update()
    {
        var p = PlayerDataController.player;
        // The text for zero is part of the snapshot, so a changed money format redraws the label
        // even when the amount stays equal.
        var now = (p.gems, p.keys, p.money, MoneyController.instance?.showMoney ?? false, MoneyText.Show(0));
        if (_shown == now) return;
        _shown = now;
        gems.text = p.gems.ToString("#,##0", CultureInfo.InvariantCulture);
        for (int i = 0; i < keys.Length; i++) keys[i].SetActive(p.keys > i);
        money.text = MoneyText.Show(p.money);
        moneyGroup.SetActive(now.Item4);
    }
}
