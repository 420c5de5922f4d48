using System.Collections;
using Mainline.Engine;
using Mainline.Engine.UI;

/// <summary>
/// The portrait update notice. When it first runs it asks the publisher's service for the current version as
/// a JSON record; any version but the installed one brings up the notice, whose update button opens the
/// address the record gives.
/// </summary>
public sealed class AUSPortrait : UpdateNoticePanel
{
    public override IEnumerator CheckAppUpdate(string url)
    {
        var request = UpdateNotice.VersionRequest(url);
        // Read off the main thread; an answer that is not a JSON record ends the request as unreadable.
        request.ParseText(text => JsonUtility.FromJson<Appdata>(text));
        try
        {
            yield return request.SendWebRequest();
            if (request.Result != WebRequestResult.Success || request.Parsed is not Appdata data) yield break;
            var version = data.version ?? "";
            if (version.Length == 0 || string.Equals(version, Application.Version, StringComparison.Ordinal)) yield break;
            if (!UpdateNotice.IsVersionText(version))
            {
                Debug.LogWarning("Version record not read (its version is no version): " + PublisherWebService.ForLog(version));
                yield break;
            }

            ShowNotice();
            string product = Application.ProductName;
            if (AUS_AppName) AUS_AppName!.Value = "Updated " + product + "?";
            if (AUS_Description) AUS_Description!.Value = product + " recommends that you update to the latest version you can keep playing the game while downloading the update";
            string appUrl = data.appUrl ?? "";
            SetUi(AUS_UpdateNow, AUS_CancleNow, () =>
            {
                OpenStore(appUrl);
                Hide();
            }, Hide);
        }
        finally
        {
            request.Dispose();
        }
    }

    public void SetUi(Button? update, Button? cancel, Action updateAction, Action cancelAction)
    {
        update?.OnClick.AddListener(() => updateAction());
        cancel?.OnClick.AddListener(() => cancelAction());
    }

    /// <summary>The answer's address when it is an http or https one; the game's own store page otherwise.</summary>
    private static void OpenStore(string appUrl)
    {
        if (PublisherWebService.IsWebAddress(appUrl))
        {
            Application.OpenURL(appUrl);
            return;
        }
        Debug.LogWarning("Update address refused (only http and https are opened): " + PublisherWebService.ForLog(appUrl) + "; opening the store page");
        StorePage.Open();
    }
}
