using Quillmoor.Engine;
using Quillmoor.Engine.UI;

namespace Quillmoor.shell;

/// <summary>The legal notice under the prizes: the store that is not a sponsor, and the age, per platform.</summary>
public class Disclaimer : Component
{
    public string android = "<b>© 2019 Orvane.</b> Google is not a sponsor, nor is it/ninvolved in any Quillmoor promotions or prizes. Age 18+.";
    public string ios = "<b>© 2020 Orvane.</b> Apple is not a sponsor, nor is it/ninvolved in any Quillmoor promotions or prizes. Age 17+.";
    public bool overrideString;
    public string androidOverride = "", iosOverrid = "";

    /// <summary>The text this build shows; the store rules follow the Android build everywhere but on iOS.</summary>
    public static string TextFor(Disclaimer d, bool iOS)
    {
        var text = iOS ? (d.overrideString ? d.iosOverrid : d.ios) : (d.overrideString ? d.androidOverride : d.android.Replace("2019", "2020"));
        return text.Replace("/n", "\n");
    }

    protected override void Awake()
    {
        if (GetComponent<Text>() is { } label) label.text = TextFor(this, platform.Device.isIOS);
    }
}
