/*
 * Follows messages from the fetch to the popup and its buttons, against a scripted backend and a
 * served set of files. The constructor builds the scene and makes the backend answer from _inbox,
 * so a test fills _inbox, calls fetch, and then reads shown, seenReports and events. Fetches and
 * seen reports go to the same backend function and are told apart by whether the body contains
 * lastSeenMessageID. xUnit creates a new instance for each test, so every test gets its own rig,
 * which Dispose releases.
 */
using Orvane;
using Orvane.UI;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.scenes;
using Quillmoor.Tests.flow;
using Quillmoor.Wire;
using SkiaSharp;

namespace Quillmoor.Tests.shell;

public class MessagingTests : IDisposable
{
    private const string Function = "Framework-Messages";
    private readonly Rig _rig = new();
    private readonly Messaging _messaging;
    /// <summary>
    /// Read when a request is answered, not when the constructor runs, so a test may replace or
    /// change it at any time before a fetch.
    /// </summary>
    private UserMessage _inbox = new();

    public MessagingTests()
    {
        _rig.Backend.Answer(Function, body => body.Contains("lastSeenMessageID") ? "{}" : WireJson.Write(_inbox));
        // The templates' parent is inactive, so they stay out of sight while still being there to
        // copy from.
        var templates = new GameObject("Templates", _rig.Root.transform);
        templates.SetActive(false);
        _messaging = _rig.Add<Messaging>(m => MessageScenes.Build(_rig.Root.transform, templates.transform, m));
        _rig.Start();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The title follows from the id, so message 5 is expected to show "Title 5".
    /// </summary>
    private static Message message(int id, string type, string body = "Some news.", string image = "", params MessageButton[] buttons) =>
        new() { id = id, type = type, title = "Title " + id, body = body, imageURL = image, buttons = buttons };

    private static MessageButton button(string type, string text = "OK", string link = "") => new() { type = type, text = text, link = link };

    /// <summary>
    /// The popups now up, found among the children of the messaging parent. A popup counts as
    /// closed once it is either destroyed or deactivated.
    /// </summary>
    private List<MessagePopup> shown => Enumerable.Range(0, _messaging._parent!.transform.childCount)
        .Select(i => _messaging._parent.transform.GetChild(i).gameObject)
        .Where(g => !g.IsDestroyed && g.activeSelf).Select(g => g.GetComponent<MessagePopup>()!).ToList();

    /// <summary>
    /// Keeps duplicates, so a message reported twice shows up as two entries and fails a comparison
    /// with a single id.
    /// </summary>
    private List<int> seenReports => _rig.Backend.Bodies(Function).Where(b => b.Contains("lastSeenMessageID"))
        .Select(b => WireJson.Read<MessageSeenPayload>(b).lastSeenMessageID).ToList();

    private List<EventInfo> events => _rig.Backend.Bodies("Framework-RecordEvent").Select(WireJson.Read<EventInfo>).ToList();

    /// <summary>Fetches, lets the reply and any picture arrive, and gives what was served its frames.</summary>
    private void fetch(int fetches = 1)
    {
        // Clearing the time of the last check keeps the poll interval from holding this request
        // back.
        _messaging._timeLastChecked = 0;
        _messaging.CheckForMessages();
        // The number is the total of fetches since the rig began, not of new ones. A second call
        // in the same test must pass 2, since with 1 the earlier request would end the wait at
        // once.
        _rig.RunUntil(() => _rig.Backend.Bodies(Function).Count(b => !b.Contains("lastSeenMessageID")) >= fetches);
        _rig.Settle();
    }

    [Fact]
    public void the_newest_announcement_wins_over_toasts_is_reported_seen_once_and_then_not_shown_again()
    {
        // Message 2 is the last one seen, so all four are new. Of the announcements 3 and 5 the
        // higher id wins, the toast 4 gives way, and 6 goes to inboxMessage without being
        // reported, although its id is the highest.
        _inbox = new UserMessage { lastSeenMessageId = 2, global = [message(3, "fullscreen"), message(4, "toast"), message(5, "fullscreen"), message(6, "inbox")] };

        fetch();

        var popup = Assert.Single(shown);
        Assert.Equal(5f, popup._messageID);
        Assert.Equal("FullScreenMessage", popup.gameObject.name);
        Assert.Equal("Title 5", popup._title!.text);
        Assert.Equal([5], seenReports);
        Assert.Equal(6, _messaging.inboxMessage!.id);
        // The event reaches the backend some time after the popup appears, so it has to be waited
        // for.
        Assert.True(_rig.RunUntil(() => events.Any(e => e.eventDescription == "Popup served")));
        var served = events.Single(e => e.eventDescription == "Popup served");
        Assert.Equal((5f, 0f, "", ""), (served.numberInfo, served.numberInfo2, served.eventDescription2, served.location));

        popup.ClosePopup();
        // The scripted backend does not remember seen reports, so the test plays the server and
        // raises the mark to 5. That rules out 3, 4 and 5, and 6 is no popup.
        _inbox.lastSeenMessageId = 5;
        fetch(2);
        Assert.Empty(shown);
        Assert.Equal([5], seenReports);
    }

    [Fact]
    public void an_announcement_waits_for_the_money_introduction_to_be_put_away()
    {
        var money = new GameObject("Money", _rig.Root.transform).AddComponent<Quillmoor.rewards.MoneyController>();
        // A new object is active, so the money popup counts as open from here until it is
        // deactivated below.
        money.moneyPopup = new GameObject("MoneyPopup", _rig.Root.transform);
        _inbox = new UserMessage { global = [message(3, "fullscreen")] };

        fetch();
        Assert.Empty(shown);
        Assert.Empty(seenReports);

        // No second fetch is made: the message already fetched is held back, and is shown and
        // reported once the money popup is gone.
        money.moneyPopup.SetActive(false);
        _rig.Settle();
        Assert.Equal(3f, Assert.Single(shown)._messageID);
        Assert.True(_rig.RunUntil(() => seenReports.Count == 1));
    }

    [Fact]
    public void toasts_come_oldest_first_one_per_fetch()
    {
        // With 6 as the last seen, 5 is dropped and 7 and 9 remain. The lower id is shown although
        // 9 stands first in the list, the opposite of announcements, where the newest wins.
        _inbox = new UserMessage { lastSeenMessageId = 6, global = [message(9, "toast"), message(7, "toast"), message(5, "toast")] };

        fetch();

        var toast = Assert.Single(shown);
        Assert.Equal((7f, "ToastMessage"), (toast._messageID, toast.gameObject.name));
    }

    [Fact]
    public void a_fetch_within_the_poll_interval_asks_nothing()
    {
        _messaging.CheckForMessages();
        _messaging.CheckForMessages();
        _rig.Settle();
        Assert.Equal(1, _rig.Backend.Count(Function));

        // Moving the last check back by one whole interval stands in for waiting that long.
        _messaging._timeLastChecked -= _messaging._minTimeBetweenPolls;
        _messaging.CheckForMessages();
        Assert.True(_rig.RunUntil(() => _rig.Backend.Count(Function) == 2));
    }

    [Fact]
    public void a_failed_fetch_shows_nothing()
    {
        // Answers with an error in place of the inbox. The request itself is still recorded, so
        // the wait in fetch ends as usual.
        _rig.Backend.Answer(Function, _ => ScriptedBackend.Error("down"));
        _inbox = new UserMessage { global = [message(1, "fullscreen")] };

        fetch();

        Assert.Empty(shown);
        Assert.Empty(seenReports);
    }

    [Fact]
    public void buttons_come_in_message_order_in_their_styles_and_a_press_follows_the_link_then_closes()
    {
        // The type "other" matches neither style and falls back to the secondary one, hence
        // Secondary, Primary, Secondary below. The primary button stands in the middle, so sorting
        // by style would be noticed.
        _inbox = new UserMessage
        {
            global = [message(1, "fullscreen", buttons: [button("secondary", "LATER"), button("primary", "READ MORE", "https://example.com/news"), button("other", "NO")])],
        };

        fetch();

        var popup = Assert.Single(shown);
        var made = Enumerable.Range(0, popup._buttonPanel!.childCount).Select(i => popup._buttonPanel.GetChild(i).gameObject).ToList();
        Assert.Equal(["SecondaryButton", "PrimaryButton", "SecondaryButton"], made.Select(b => b.name));
        Assert.Equal(["LATER", "READ MORE", "NO"], made.Select(b => b.GetComponent<MessagePopupButton>()!._text!.text));

        made[1].GetComponent<Button>()!.onClick.Invoke();
        // One frame lets the close take effect before the popups are counted.
        _rig.World.Frame();

        Assert.Equal(["https://example.com/news"], TestWorld.FakeShareSheet.Opened);
        Assert.Empty(shown);
        Assert.True(_rig.RunUntil(() => events.Any(e => e.eventDescription == "Popup link clicked" && e.numberInfo == 1)));
    }

    [Fact]
    public void a_picture_only_announcement_is_its_own_button_and_only_its_last_image_button_counts()
    {
        // Width and height differ, so a swap of the two would show in the sprite's size.
        var picture = png(40, 20);
        _rig.Files.Serve("/pictures/sale.png", picture);
        // The empty body together with a picture selects the FullScreenImage form. The primary
        // button gets no place there, and of the two image buttons the later one supplies the
        // link.
        _inbox = new UserMessage
        {
            global = [message(2, "fullscreen", body: "", image: _rig.Files.BaseAddress + "pictures/sale.png",
                buttons: [button("primary", "IGNORED", "https://example.com/no"), button("image", "", "https://example.com/first"), button("image", "", "https://example.com/last")])],
        };

        fetch();

        var popup = Assert.Single(shown);
        Assert.Equal("FullScreenImage", popup.gameObject.name);
        Assert.Equal((40, 20), (popup._image!.sprite!.width, popup._image.sprite.height));
        // The picture form may have no button panel at all, which counts as zero buttons.
        Assert.Equal(0, popup._buttonPanel?.childCount ?? 0);
        popup._image.GetComponent<Button>()!.onClick.Invoke();
        _rig.World.Frame();
        Assert.Equal(["https://example.com/last"], TestWorld.FakeShareSheet.Opened);
        Assert.Empty(shown);
        Assert.Equal([2], seenReports);
    }

    /// <summary>
    /// An announcement's panel takes the height of what it shows: its picture (if any), its text and its buttons sit
    /// top to bottom, in that order, without an empty stretch where a picture or a button would have been, and its
    /// ribbon and close button stay on its top edge.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 2)]
    [InlineData(false, 1)]
    [InlineData(false, 0)]
    [InlineData(true, 3)]
    public void an_announcements_panel_fits_what_it_shows(bool picture, int buttons)
    {
        // Copies the template and calls Set directly, so the layout is tested without a fetch or a
        // download. The copy goes under the root, because under the inactive templates it could
        // not be active in the hierarchy.
        var popup = GameObject.Instantiate(_messaging._fullScreenMessage!.gameObject, _rig.Root.transform).GetComponent<MessagePopup>()!;
        popup.gameObject.SetActive(true);
        var sample = message(1, "fullscreen", buttons: Enumerable.Range(0, buttons).Select(i => button(i == 0 ? "primary" : "secondary")).ToArray());
        popup.Set(sample, picture ? new Sprite("sample", 40, 20, new byte[40 * 20 * 4]) : null);
        // The layout is measured only after a frame has run with the new content.
        _rig.World.Frame();

        var panel = CanvasRect.Of(popup._panel!);
        // The visible parts in their expected order from top to bottom. With no picture and no
        // buttons it holds the body alone.
        var stack = new List<Transform>();
        if (picture) stack.Add(popup._image!.transform);
        stack.Add(popup._body!.transform);
        stack.AddRange(popup._buttonPanel!.Children.Where(b => b.gameObject.activeSelf));
        Assert.Equal(picture, popup._image!.gameObject.activeSelf);
        // The text keeps its own box rather than spreading over the picture's room.
        Assert.Equal(_messaging._fullScreenMessage._body!.transform.sizeDelta, popup._body!.transform.sizeDelta);
        var rects = stack.Select(CanvasRect.Of).ToList();
        float ribbonFoot = CanvasRect.Of(popup._panel!.Find("Ribbon")!).yMin;
        Assert.InRange(ribbonFoot - rects[0].yMax, 8, 60);
        // Y grows upwards, so the gap is the foot of the upper part minus the top of the lower
        // one. Below 0 the two overlap, and above 60 an empty stretch was left between them.
        for (int i = 1; i < rects.Count; i++) Assert.InRange(rects[i - 1].yMin - rects[i].yMax, 0, 60);
        Assert.InRange(rects[^1].yMin - panel.yMin, 16, 60);
        var close = CanvasRect.Of(popup._panel!.Find("CloseButton")!);
        // The button must straddle the edge, with its foot below the panel's top and its own top
        // above it.
        Assert.True(close.yMin < panel.yMax && close.yMax > panel.yMax, $"the close button {close} is off the panel's top edge {panel}");
    }

    /// <summary>
    /// The message has a title and a body, yet it is withheld as a whole instead of being shown
    /// without its picture. As it was not shown it is not reported either, so it stays unseen.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/a.png")]
    [InlineData("/pictures/missing.png")] // the download fails
    [InlineData("/pictures/not-a-picture.png")]
    [InlineData("//elsewhere.example/a.png")]
    public void a_picture_that_cannot_be_had_shows_nothing_and_the_message_stays_unseen(string url)
    {
        _rig.Files.Serve("/pictures/not-a-picture.png", "<html>hello</html>");
        _inbox = new UserMessage { global = [message(3, "fullscreen", image: url)] };

        fetch();

        Assert.Empty(shown);
        Assert.Empty(seenReports);
    }

    [Fact]
    public void a_huge_message_is_cut_to_what_a_popup_can_show()
    {
        _inbox = new UserMessage
        {
            global = [message(4, "fullscreen", body: new string('b', 1_000_000), buttons: [.. Enumerable.Repeat(button("primary", new string('c', 5000)), 50)])],
        };
        // Set separately because the helper derives the title from the id.
        _inbox.global[0].title = new string('t', 100_000);

        fetch();

        var popup = Assert.Single(shown);
        // Body and title may run three characters past their limits, while the number of buttons
        // must match its limit exactly.
        Assert.True(popup._body!.text.Length <= MessagePopup.MaxBody + 3);
        Assert.True(popup._title!.text.Length <= MessagePopup.MaxTitle + 3);
        Assert.Equal(MessagePopup.MaxButtons, popup._buttonPanel!.childCount);
    }

    /// <summary>
    /// OpenURL returns whether it opened the link, and the list of opened addresses must agree.
    /// Only http and https pass: other schemes, plain paths, command text and an empty string
    /// return false and open nothing.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a", true)]
    [InlineData("http://example.com/a?b=c", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:a@b.co", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("rm -rf ~", false)]
    [InlineData("", false)]
    public void only_web_links_are_ever_opened(string link, bool opened)
    {
        Assert.Equal(opened, Messaging.OpenURL(link));
        Assert.Equal(opened ? 1 : 0, TestWorld.FakeShareSheet.Opened.Count);
    }

    [Fact]
    public void a_tapped_link_in_rich_text_opens_the_address_of_its_id()
    {
        var label = new GameObject("Label", _rig.Root.transform).AddComponent<Text>();
        label.text = "Read our <link=\"faq\">questions</link>, <link=\"bad\">this</link> or <link=\"none\">that</link>.";
        var handler = label.gameObject.AddComponent<RichTextLinkHandler>();
        // Each id takes another path: "faq" has a web address, "bad" has an address that is not a
        // web link, and "none" has no entry. Only the first may open something.
        handler._textLinks = [new TextLink { Id = "faq", Link = "https://example.com/faq" }, new TextLink { Id = "bad", Link = "file:///etc/hosts" }];
        var under = "faq";
        var before = Text.LinkAt;
        // Replaces the lookup of the link under the pointer, so no real pointer position is
        // needed. The lambda reads the variable at each call, so the loop can change the id.
        Text.LinkAt = (t, _) => t == label ? under : null;
        try
        {
            foreach (var id in new[] { "faq", "bad", "none" })
            {
                under = id;
                handler.OnPointerClick();
            }
        }
        finally
        {
            // LinkAt is static, so it is put back even when a click throws, or later tests would
            // inherit the replacement.
            Text.LinkAt = before;
        }

        Assert.Equal(["https://example.com/faq"], TestWorld.FakeShareSheet.Opened);
    }

    /// <summary>
    /// Encodes a plain one-colour bitmap as real PNG bytes, so the download has something that
    /// decodes to exactly w by h. ToArray copies the data out before the native objects are
    /// disposed.
    /// </summary>
    private static byte[] png(int w, int h)
    {
        using var bitmap = new SKBitmap(w, h);
        bitmap.Erase(SKColors.OrangeRed);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
