using System.Collections;
using Mainline.Engine;
using Mainline.Engine.UI;

/// <summary>
/// The landscape update notice. When it first runs it asks the publisher's service for the current version
/// ("version,size"); any version but the installed one brings up the notice with the download size, an
/// update button to the store page and a way to carry on.
/// </summary>
public sealed class AUSManager : UpdateNoticePanel
{
    public Text? AUS_DownloadSize;
    public Texture2D? AUS_AppIcon;
    public RawImage? AUS_AppLogo;

    public override void changeThemes()
    {
        base.changeThemes();
        if (AUS_DownloadSize) AUS_DownloadSize!.Color = (AUS_Themes ?? AUSThemes.Mainline).AUS_DownloadSize;
    }

    public override IEnumerator CheckAppUpdate(string url)
    {
        var request = UpdateNotice.VersionRequest(url);
        try
        {
            yield return request.SendWebRequest();
            if (request.Result != WebRequestResult.Success) yield break;
            var fields = request.Text.Split(',');
            for (int i = 0; i < fields.Length; i++) fields[i] = fields[i].Trim();
            if (fields[0].Length == 0) yield break;
            if (string.Equals(fields[0], Application.Version, StringComparison.Ordinal)) yield break;
            if (!UpdateNotice.IsVersionText(fields[0]))
            {
                Debug.LogWarning("Version answer not read (its first field is no version): " + PublisherWebService.ForLog(fields[0]));
                yield break;
            }
            string size = fields.Length > 1 && UpdateNotice.IsSizeText(fields[1]) ? fields[1] : "";

            ShowNotice();
            if (AUS_AppLogo) AUS_AppLogo!.Texture = AUS_AppIcon;
            if (AUS_AppName) AUS_AppName!.Value = Application.ProductName;
            SetUi(size, AUS_AppIcon, AUS_UpdateNow, AUS_CancleNow, () =>
            {
                StorePage.Open();
                Hide();
            }, Hide);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// Fills the notice: the size line (left out when the answer gives no size, or none that is a number), the icon and the two buttons.
    /// </summary>
    public void SetUi(string downloadSize, Texture2D? icon, Button? update, Button? cancel, Action updateAction, Action cancelAction)
    {
        if (AUS_DownloadSize)
        {
            AUS_DownloadSize!.Value = "Download size: " + downloadSize + " MB";
            AUS_DownloadSize.GameObject.SetActive(downloadSize.Length > 0);
        }
        if (AUS_AppLogo) AUS_AppLogo!.Texture = icon;
        update?.OnClick.AddListener(() => updateAction());
        cancel?.OnClick.AddListener(() => cancelAction());
    }
}
