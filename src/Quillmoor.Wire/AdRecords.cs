namespace Quillmoor.Wire;

/// <summary>The ad service's answer to the mediation SDK starting: the networks it mediates.</summary>
public class AdInitRequest
{
    public string appId = "";
}

public class AdInitResponse
{
    public string[] networks = [];
}

/// <summary>
/// One ad asked for. <see cref="advertisingId"/> is sent only when the player agreed to targeted ads; with
/// <see cref="consent"/> "0" the service picks an ad knowing nothing of the player.
/// </summary>
public class AdLoadRequest
{
    public string appId = "";
    public string zoneId = "";
    /// <summary>"interstitial", "rewarded" or "banner".</summary>
    public string format = "";
    public string consent = "0";
    public string subjectToGDPR = "1";
    public string advertisingId = "";
}

/// <summary>A house ad: its picture (drawn by the game), title and call to action.</summary>
public class HouseAd
{
    public string id = "";
    public string picture = "";
    public string title = "";
    public string callToAction = "";
    /// <summary>What the ad is about; targeted requests prefer the player's own interest.</summary>
    public string topic = "";
}

public class AdLoadResponse
{
    public bool filled;
    /// <summary>Why nothing was filled.</summary>
    public string error = "";
    public string network = "";
    public double ecpm;
    public bool targeted;
    public HouseAd ad = new();
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float closeAfter;
    /// <summary>Seconds a rewarded video runs.</summary>
    public float duration;
}
