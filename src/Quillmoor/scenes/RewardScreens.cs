using System.Numerics;
using Quillmoor.art;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.rewards;

namespace Quillmoor.scenes;

/// <summary>The collection book and the theme store, opened by the lobby's COLLECTION and THEMES buttons.</summary>
public static class RewardScreens
{
    /// <summary>The reward screens are laid out for a canvas this tall; squatter shapes (tablets) scale their body down to fit.</summary>
    public const float DesignHeight = 1300f;

    /// <summary>A full-screen layer on the themed earth, with a body scaled to fit the screen; <c>top</c> is the body's top edge.</summary>
    internal static (GameObject screen, Transform body, float top) ThemedScreen(Transform parent, string name, int sortingOrder)
    {
        var screen = Ui.Layer(parent, name, sortingOrder, Palette.Sand);
        Ui.Backdrop(screen.transform, Art.Terrain).gameObject.AddComponent<SetThemeColor>();
        float scale = Math.Min(1f, Screen.canvasHeight / DesignHeight);
        var body = Ui.Node(screen.transform, "Body", Vector2.Zero, new Vector2(800, DesignHeight));
        body.transform.localScale = new Vector3(scale, scale, 1);
        return (screen, body.transform, Math.Max(DesignHeight, Screen.canvasHeight / scale) / 2);
    }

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
