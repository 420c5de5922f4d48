using System.Text.Json;
using Mainline.Engine;

/// <summary>One in-app message campaign as the publisher's service sends it; a missing key leaves its field empty or zero.</summary>
[Serializable]
public sealed class Campaign
{
    public int Id;
    /// <summary>Who the campaign is, and the file name of its cached banner; empty means no campaign.</summary>
    public string CampaignName = "";
    /// <summary>Full address of the banner image.</summary>
    public string CampaignImage = "";
    /// <summary>What the primary button does: "REWARD" or "EXTERNAL URL".</summary>
    public string Action = "";
    public string PrimaryButtonText = "";
    public string PrimaryButtonColor = "";
    public string PrimaryButtonTextColor = "";
    public int SecondaryButton;
    public int Reward;
    public string ExternalUrl = "";
    public string OnClick = "";
    public string CreatedOn = "";
    public string Status = "";
    /// <summary>Version of the campaign's content: a new one means the banner is fetched again.</summary>
    public int Version;
    public int Impression;

    /// <summary>A JSON null in a text field reads as empty, as a missing key does.</summary>
    internal void NullsToEmpty()
    {
        CampaignName ??= "";
        CampaignImage ??= "";
        Action ??= "";
        PrimaryButtonText ??= "";
        PrimaryButtonColor ??= "";
        PrimaryButtonTextColor ??= "";
        ExternalUrl ??= "";
        OnClick ??= "";
        CreatedOn ??= "";
        Status ??= "";
    }
}

/// <summary>The campaign list, read by wrapping the service's array as the value of "campaigns".</summary>
[Serializable]
public sealed class CampaignList
{
    public Campaign?[] campaigns = Array.Empty<Campaign?>();

    /// <summary>
    /// Reads the service's answer. An empty body reads as nothing (null); anything but a JSON array of
    /// records throws, so the fetch ends without a campaign.
    /// </summary>
    public static CampaignList? Read(string? body)
    {
        if (string.IsNullOrWhiteSpace(body)) return null;
        // The wrap alone would take "[], \"x\": 1" too: the body itself must be one array.
        using (var doc = JsonDocument.Parse(body))
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                throw new FormatException("the campaign list is a JSON " + doc.RootElement.ValueKind.ToString().ToLowerInvariant() + ", not an array");
        var list = JsonUtility.FromJson<CampaignList>("{\"campaigns\":" + body + "}") ?? new CampaignList();
        list.campaigns ??= Array.Empty<Campaign?>();
        foreach (var c in list.campaigns) c?.NullsToEmpty();
        return list;
    }
}
