using System.Numerics;
using Quillmoor.art;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.rewards;

namespace Quillmoor.scenes;

/// <summary>The collection book and the theme store, opened by the lobby's COLLECTION and THEMES buttons.</summary>
public static class RewardScreens
{
    public static (CollectionController book, GameObject store) Build(Transform parent, GameObject lobby, ColorThemeController themes)
    {
        int order = LobbyScene.LobbyOrder + 2;
        var book = CollectionScene.Build(parent, order);
        var store = ThemeStoreScene.Build(parent, themes, order);

        if (Ui.Find(lobby, "CollectionButton")?.GetComponent<Button>() is { } collection)
        {
            collection.onClick.RemoveAllListeners();
            collection.onClick.AddListener(() =>
            {
                book.gameObject.SetActive(true);
                book.setCollectionUI();
            });
        }
        if (Ui.Find(lobby, "ThemesButton")?.GetComponent<Button>() is { } shop)
        {
            shop.onClick.RemoveAllListeners();
            shop.onClick.AddListener(() =>
            {
                store.SetActive(true);
                themes.setThemeStoreUI();
            });
            var badge = Ui.Icon(shop.transform, "NewTheme", new Vector2(48, 48), Art.Badge, 1.8f).gameObject;
            badge.SetActive(false);
            themes.notificationLobby = badge;
        }
        return (book, store);
    }
}
