using System.Numerics;
using Orvane.UI;
using Quillmoor.art;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.scenes;

/// <summary>Where server messages appear, and the three popups they are made from.</summary>
internal static class MessageScenes
{
    public const int MessageOrder = PopupScenes.PopupOrder + 18;

    /// <summary>The container in <paramref name="parent"/> and the templates, hidden, in <paramref name="templates"/>.</summary>
    public static void Build(Transform parent, Transform templates, Messaging messaging)
    {
        var container = Ui.Node(parent, "Messages", Vector2.Zero, Ui.FullScreen);
        container.SetActive(false);
        messaging._parent = container;
        messaging._fullScreenMessage = FullScreen(templates);
        messaging._fullScreenImage = Picture(templates);
        messaging._notificationMessage = Toast(templates);
    }

    /// <summary>An announcement: a title, a picture if it has one, its text and its buttons.</summary>
    public static MessagePopup FullScreen(Transform parent)
    {
        var popup = Ui.Popup(parent, "FullScreenMessage", PopupScenes.PanelSize, "NEWS", MessageOrder, out var panel);
        var message = popup.AddComponent<MessagePopup>();
        message._title = Ui.Find(popup, "Title")!.GetComponent<Text>();
        // Clear of the title ribbon above it.
        message._image = Ui.Picture(panel, "Image", new Vector2(0, 180), new Vector2(520, 200), null);
        message._body = Ui.Label(panel, "Body", new Vector2(0, -20), new Vector2(560, 190), "", 34, Palette.Ink, outlined: false, bold: false);
        message._panel = panel;
        message._buttonPanel = buttonPanel(panel, new Vector2(0, -238));
        (message._primaryButton, message._secondaryButton) = buttonTemplates(panel, new Vector2(460, 70));
        close(panel, PopupScenes.PanelSize, message);
        return message;
    }

    /// <summary>A picture-only announcement: the picture itself is the button.</summary>
    public static MessagePopup Picture(Transform parent)
    {
        var popup = Ui.Layer(parent, "FullScreenImage", MessageOrder, Palette.Dim);
        popup.AddComponent<CanvasGroup>();
        var message = popup.AddComponent<MessagePopup>();
        // The picture leaves the corner above it to the close button, and the whole fits a squat window.
        var size = new Vector2(600, 720);
        var picture = Ui.Picture(popup.transform, "Image", new Vector2(0, -40), size, null, takesTaps: true);
        picture.preserveAspect = true;
        picture.gameObject.AddComponent<Button>();
        picture.gameObject.AddComponent<MessagePopupButton>();
        message._image = picture;
        Ui.RoundButton(popup.transform, "CloseButton", new Vector2(258, 372), 84, Art.CloseIcon, Palette.Stop, message.ClosePopup);
        popup.SetActive(false);
        return message;
    }

    /// <summary>A toast: a small card at the top that leaves the screen beneath it free.</summary>
    public static MessagePopup Toast(Transform parent)
    {
        var popup = Ui.Layer(parent, "ToastMessage", MessageOrder + 1);
        var message = popup.AddComponent<MessagePopup>();
        var size = new Vector2(700, 250);
        var card = Ui.Panel(popup.transform, "Card", new Vector2(0, Screen.canvasHeight / 2 - 330), size, Palette.EarthDeep.WithAlpha(0.94f), Palette.Gold).transform;
        message._image = Ui.Picture(card, "Image", new Vector2(-270, 40), new Vector2(110, 110), null);
        message._title = Ui.Label(card, "Title", new Vector2(0, 78), new Vector2(520, 56), "", 36, Palette.Gold);
        message._body = Ui.Label(card, "Body", new Vector2(0, 12), new Vector2(560, 80), "", 26, Palette.Parchment, outlined: false, bold: false);
        message._buttonPanel = buttonPanel(card, new Vector2(0, -72));
        (message._primaryButton, message._secondaryButton) = buttonTemplates(card, new Vector2(300, 62));
        close(card, size, message);
        popup.SetActive(false);
        return message;
    }

    private static Transform buttonPanel(Transform parent, Vector2 at)
    {
        var node = Ui.Node(parent, "Buttons", at, new Vector2(560, 0));
        node.AddComponent<VerticalLayoutGroup>().spacing = 10;
        return node.transform;
    }

    private static (MessagePopupButton primary, MessagePopupButton secondary) buttonTemplates(Transform parent, Vector2 size)
    {
        MessagePopupButton make(string name, Engine.Color colour)
        {
            var b = Ui.Button(parent, name, Vector2.Zero, size, "OK", colour, () => { }, size.Y * 0.45f);
            var wired = b.gameObject.AddComponent<MessagePopupButton>();
            wired._text = b.transform.Find("Text")?.gameObject.GetComponent<Text>();
            b.gameObject.SetActive(false);
            return wired;
        }
        return (make("PrimaryButton", Palette.Go), make("SecondaryButton", Palette.Calm));
    }

    // Every message can be put away, buttons or none; on the corner, beside a title ribbon rather than over its end.
    private static void close(Transform parent, Vector2 size, MessagePopup popup)
    {
        float d = size.Y < 400 ? 60 : 84;
        float x = size.X / 2 - d * 0.4f;
        if (parent.Find("Ribbon") is { } ribbon) x = Math.Max(x, ribbon.sizeDelta.X / 2 + d / 2 + 4);
        Ui.RoundButton(parent, "CloseButton", new Vector2(x, size.Y / 2 - d * 0.4f), d, Art.CloseIcon, Palette.Stop, popup.ClosePopup);
    }
}
