using System.Collections;
using Quillmoor.backend;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.platform;
using SkiaSharp;
using Debug = Quillmoor.platform.Debug;

namespace Orvane.UI;

/// <summary>
/// Server messages: fetched when the lobby is ready, at most one shown per fetch (a full-screen announcement
/// before any toast), and reported back as seen. The server keeps what was seen; the device keeps nothing.
/// </summary>
public class Messaging : Component
{
    public const string MessagesFunction = "Framework-Messages";

    public float _minTimeBetweenPolls = 300f;
    public GameObject? _parent;
    public MessagePopup? _fullScreenMessage;
    public MessagePopup? _fullScreenImage;
    public MessagePopup? _notificationMessage;
    public float _timeLastChecked;
    public bool _canShowPopup;
    /// <summary>The newest inbox message of the last fetch; nothing shows it yet.</summary>
    public Message? inboxMessage;

    public void CheckForMessages()
    {
        _canShowPopup = true;
        var now = Time.realtimeSinceStartup;
        if (_timeLastChecked <= 0 || now - _timeLastChecked >= _minTimeBetweenPolls)
        {
            // A fetch in the very first instant would otherwise read as none made yet.
            _timeLastChecked = Math.Max(now, float.Epsilon);
            AWS.Instance.CallLambdaFunctionWithTypedCallback<UserMessage>(MessagesFunction,
                new MessagePayload { gameName = "quillmoor", UID = FacebookManager.FBid }, Callback);
        }
        Debug.Log("Checking for messages");
    }

    public void Callback(string? err, UserMessage message)
    {
        if (string.IsNullOrEmpty(err)) ShowMessage(message);
        else Debug.Log("Message Get Error: " + err);
    }

    public void ShowMessage(UserMessage userMessage)
    {
        if (userMessage == null) return;
        CheckInbox(userMessage.global, userMessage.lastSeenMessageId);
        CheckPopups(userMessage.global, userMessage.lastSeenMessageId);
    }

    /// <summary>The messages of one type after the last one seen, oldest first.</summary>
    public static Message[] GetNextMessages(Message[]? messages, string type, int lastSeen) =>
        messages == null ? [] : messages.Where(m => m != null && m.type == type && m.id > lastSeen).OrderBy(m => m.id).ToArray();

    public void CheckInbox(Message[]? messages, int lastSeen) => inboxMessage = GetNextMessages(messages, "inbox", lastSeen).LastOrDefault();

    public void CheckPopups(Message[]? messages, int lastSeen)
    {
        var fullScreen = GetNextMessages(messages, "fullscreen", lastSeen);
        var toasts = GetNextMessages(messages, "toast", lastSeen);
        Message message;
        MessagePopup? template;
        if (fullScreen.Length > 0)
        {
            message = fullScreen[^1];
            template = string.IsNullOrEmpty(message.body) ? _fullScreenImage : _fullScreenMessage;
        }
        else if (toasts.Length > 0)
        {
            message = toasts[0];
            template = _notificationMessage;
        }
        else return;
        if (template == null) return;
        HandlePopup(message, template, (m, t, s) => StartCoroutine(ShowPopup(m, t, s)));
    }

    /// <summary>Shows the popup at once, or once its picture has come; a picture that cannot be had shows nothing.</summary>
    public void HandlePopup(Message message, MessagePopup template, Action<Message, MessagePopup, Sprite?> show)
    {
        if (string.IsNullOrEmpty(message.imageURL))
        {
            show(message, template, null);
            return;
        }
        if (PictureAddress(message.imageURL) is not { } address)
        {
            Debug.Log("Message picture refused: " + Cut(message.imageURL, 200));
            return;
        }
        Http.GetBytes(address, (error, bytes) =>
        {
            if (error != null)
            {
                Debug.Log(error);
                return;
            }
            var picture = Picture(bytes, "message " + message.id);
            if (picture == null)
            {
                Debug.Log("Message picture is not a picture: " + Cut(message.imageURL, 200));
                return;
            }
            show(message, template, picture);
        });
    }

    public IEnumerator ShowPopup(Message message, MessagePopup template, Sprite? picture)
    {
        // A first launch's money introduction goes first: two popups at once, one over the other, read as neither.
        while (!_canShowPopup || Quillmoor.rewards.MoneyController.instance?.moneyPopup is { activeInHierarchy: true }) yield return null;
        if (_parent == null) yield break;
        _parent.SetActive(true);
        var popup = GameObject.Instantiate(template.gameObject, _parent.transform);
        popup.SetActive(true);
        popup.GetComponent<MessagePopup>()!.Set(message, picture);
        AWS.Instance.RecordEvent("Popup served", null!, message.id, 0, "");
        AWS.Instance.CallLambdaFunctionWithoutCallback(MessagesFunction,
            new MessageSeenPayload { gameName = "quillmoor", UID = FacebookManager.FBid, lastSeenMessageID = message.id });
    }

    /// <summary>
    /// Where a picture may come from: an http or https address, or a path on the game's own backend. Anything
    /// else (a file, another scheme) is never fetched.
    /// </summary>
    public static string? PictureAddress(string url)
    {
        if (url.Length > 2048) return null;
        if (Uri.TryCreate(url, UriKind.Absolute, out var absolute) && !url.StartsWith('/'))
            return absolute.Scheme is "http" or "https" ? absolute.AbsoluteUri : null;
        return url.StartsWith('/') && !url.StartsWith("//") ? url : null;
    }

    /// <summary>Largest picture accepted, in bytes and in pixels a side; a message picture is a screenful at most.</summary>
    public const int MaxPictureBytes = 8 << 20, MaxPictureSide = 4096;

    /// <summary>A downloaded picture, or none when the bytes are not one the game can show.</summary>
    public static Sprite? Picture(byte[]? bytes, string name)
    {
        if (bytes == null || bytes.Length == 0 || bytes.Length > MaxPictureBytes) return null;
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null) return null;
        var (w, h) = (codec.Info.Width, codec.Info.Height);
        if (w <= 0 || h <= 0 || w > MaxPictureSide || h > MaxPictureSide) return null;
        var result = codec.GetPixels(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), out byte[] pixels);
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput) || pixels.Length != w * h * 4) return null;
        return new Sprite(name, w, h, pixels) { pixelsPerUnit = 1f };
    }

    /// <summary>
    /// Opens a link from a message or a rich text. Only http and https links are ever opened; anything else (a
    /// local file, a command, another app's scheme) is refused.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 2048 || !ShareSheet.IsWebAddress(url, out var address))
        {
            Debug.Log("Link not opened: " + Cut(url ?? "", 200));
            return false;
        }
        return ShareSheet.OpenURL(address.AbsoluteUri);
    }

    internal static string Cut(string text, int most) => text.Length <= most ? text : text[..most] + "...";
}

/// <summary>One served message: its title, body, picture and buttons, destroyed when a button is pressed.</summary>
public class MessagePopup : Component
{
    /// <summary>What a popup shows at most, so a huge message cannot swamp the screen.</summary>
    public const int MaxTitle = 80, MaxBody = 600, MaxButtons = 3;

    public Image? _image;
    public Text? _title;
    public Text? _body;
    public Transform? _buttonPanel;
    public MessagePopupButton? _primaryButton;
    public MessagePopupButton? _secondaryButton;
    public float _messageID;
    /// <summary>
    /// With a panel, the picture, the text and the buttons are stacked down it, and it takes the height they need:
    /// a message without a picture or with fewer buttons gets a shorter panel, not an empty one.
    /// </summary>
    public Transform? _panel;
    /// <summary>The panel's room above the stack (its title ribbon), between the stacked pieces, and below them.</summary>
    public float _top = 80, _gap = 28, _bottom = 48;

    public void Set(Message message, Sprite? sprite)
    {
        _messageID = message.id;
        if (_image != null)
        {
            _image.sprite = sprite;
            _image.gameObject.SetActive(sprite != null || string.IsNullOrEmpty(message.body));
        }
        var buttons = message.buttons ?? [];
        if (!string.IsNullOrEmpty(message.body))
        {
            if (_title != null) _title.text = Messaging.Cut(message.title ?? "", MaxTitle);
            if (_body != null) _body.text = Messaging.Cut(message.body, MaxBody);
            foreach (var b in buttons.Where(b => b != null).Take(MaxButtons))
            {
                var template = b.type == "primary" ? _primaryButton : _secondaryButton;
                if (template == null || _buttonPanel == null) continue;
                var made = GameObject.Instantiate(template.gameObject, _buttonPanel);
                made.SetActive(true);
                made.GetComponent<MessagePopupButton>()!.Set(b, _messageID, ClosePopup);
            }
            fitPanel();
        }
        else if (_image?.GetComponent<MessagePopupButton>() is { } picture)
        {
            // The picture is the button; the last "image" button is the one that counts.
            foreach (var b in buttons.Where(b => b is { type: "image" })) picture.Set(b, _messageID, ClosePopup);
        }
    }

    public void ClosePopup() => GameObject.Destroy(gameObject);

    private void fitPanel()
    {
        if (_panel == null || _body == null) return;
        var stack = new List<(Transform piece, float height)>();
        if (_image is { gameObject.activeSelf: true }) stack.Add((_image.transform, _image.transform.sizeDelta.Y));
        stack.Add((_body.transform, _body.transform.sizeDelta.Y));
        if (_buttonPanel?.GetComponent<VerticalLayoutGroup>() is { } column)
        {
            column.Rebuild();
            if (_buttonPanel.sizeDelta.Y > 0) stack.Add((_buttonPanel, _buttonPanel.sizeDelta.Y));
        }
        float height = _top + _bottom + stack.Sum(p => p.height) + _gap * (stack.Count - 1);
        // What is not stacked (the ribbon, the close button) keeps its place at the top.
        float shift = (height - _panel.sizeDelta.Y) / 2;
        foreach (var child in _panel.Children)
            if (stack.All(p => p.piece != child)) child.localPosition += new System.Numerics.Vector3(0, shift, 0);
        _panel.sizeDelta = _panel.sizeDelta with { Y = height };
        float y = height / 2 - _top;
        foreach (var (piece, h) in stack)
        {
            piece.localPosition = piece.localPosition with { Y = y - h / 2 };
            y -= h + _gap;
        }
    }
}

/// <summary>A message button: opens its link (if any), then runs what it was given (closing the popup).</summary>
public class MessagePopupButton : Component
{
    public Text? _text;

    public void Set(MessageButton b, float messageID, Action callback)
    {
        var button = GetComponent<Button>();
        if (button == null) return;
        button.onClick.RemoveAllListeners();
        if (!string.IsNullOrEmpty(b.link))
        {
            var link = b.link;
            button.onClick.AddListener(() =>
            {
                AWS.Instance.RecordEvent("Popup link clicked", null!, messageID, 0, "");
                Messaging.OpenURL(link);
            });
        }
        if (_text != null) _text.text = Messaging.Cut(b.text ?? "", 40);
        button.onClick.AddListener(callback ?? (() => { }));
    }
}

public class TextLink
{
    public string Id = "";
    public string Link = "";
}

/// <summary>Opens the address behind a link in a rich text label when the player taps it.</summary>
public class RichTextLinkHandler : Component, IPointerClickHandler
{
    public TextLink[] _textLinks = [];
    public Text? _textLabel;
    public Canvas? _canvas;

    protected override void Awake()
    {
        _textLabel ??= GetComponent<Text>();
        _canvas ??= GetComponentInParent<Canvas>();
        // The label must take the tap to hear it.
        if (_textLabel != null) _textLabel.raycastTarget = true;
    }

    public void OnPointerClick()
    {
        if (_textLabel == null) return;
        var id = Text.LinkAt(_textLabel, EventSystem.pointerPosition);
        if (id == null) return;
        var entry = Array.Find(_textLinks, l => l != null && l.Id == id);
        if (entry != null) Messaging.OpenURL(entry.Link);
    }
}
