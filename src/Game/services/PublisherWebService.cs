using Mainline.Engine;

/// <summary>
/// Where the publisher's web service is and what this build sends it: settings of the launch, read by the
/// campaign, impression, review and update-notice requests. No base address means an offline launch, where
/// every request fails at once and each feature takes its failure path.
/// </summary>
public static class PublisherWebService
{
    /// <summary>The review form's access key this build carries unless its maker sets another.</summary>
    public const string DefaultReviewKey = "a7c1e0f2-5b3d-4e69-8f12-9d0c6b4a2e71";

    public const string CampaignListPath = "InAppMessaging.php";
    public const string ImpressionPath = "InAppMessagingImpressions.php?id={0}";
    public const string ReviewPath = "Review.php";
    /// <summary>The landscape update notice's answer: "version,size".</summary>
    public const string AppUpdatePath = "AppUpdate.php";
    /// <summary>The portrait update notice's answer: a JSON record with the store address.</summary>
    public const string AppUpdateInfoPath = "AppUpdateInfo.php";

    /// <summary>Base address (ending in '/'); null when the game runs without a service.</summary>
    public static Uri? BaseUrl { get; set; }

    /// <summary>The key sent as "APIKEY" with each review. Never logged or shown.</summary>
    public static string ReviewKey { get; set; } = DefaultReviewKey;

    [ProcessReset]
    private static void ResetProcess()
    {
        BaseUrl = null;
        ReviewKey = DefaultReviewKey;
    }

    /// <summary>The address of a path under the base address; empty when there is no service.</summary>
    public static string AddressOf(string relativePath) =>
        BaseUrl is null ? "" : new Uri(BaseUrl, relativePath).AbsoluteUri;

    /// <summary>True for an absolute http or https address: the only kind the game fetches or opens from the network.</summary>
    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Outside text made fit for one log line: control characters escaped, at most 80 characters.</summary>
    public static string ForLog(string? text)
    {
        if (text is null) return "(none)";
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, 84) + 2).Append('"');
        foreach (char c in text)
        {
            if (sb.Length > 81) { sb.Append('…'); break; }
            if (char.IsControl(c) || char.IsSurrogate(c)) sb.Append("\\u").Append(((int)c).ToString("x4"));
            else sb.Append(c);
        }
        return sb.Append('"').ToString();
    }
}
