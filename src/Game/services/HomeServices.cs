using Mainline.Engine;

/// <summary>
/// The publisher's pieces of the home screen, in the order a start places them: the update notice asks for
/// the current version, the campaign is fetched and shown, the review prompt counts the start. Each sits on
/// its own canvas over the menu: the campaign screen, then the prompt, then the notice on top. The menu scene
/// builds them at each of its starts, so every return to the home screen fetches the campaign again and
/// counts a start; the keyboard and gamepad reach the top one's buttons, and Escape or B puts it away.
/// </summary>
public static class HomeServices
{
    /// <summary>Builds them against the launch's service (none offline: every check then fails quietly).</summary>
    public static void Build()
    {
        var service = PublisherWebService.BaseUrl;
        UpdateNotice.Build(service);
        InAppMessageUiManager.Build(null, service);
        new GameObject("InAppMessaging").AddComponent<InAppMessaging>(m => m.campaignEndPoint = InAppMessaging.EndPointFor(service));
        IARManager.Build(service);
    }
}
