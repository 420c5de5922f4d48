using System.Text.Json;

/// <summary>The ad switchboard record as the publisher's service sends it; a missing key reads as 0.</summary>
public class AdsModel
{
    public int BannerState;
    public int M_Rect_State;
    public int M_Rect_Loading_State;
    public int AppOpenState;
    public int appOpenAdSessionLimit;
    public int AdWaitTime;

    /// <summary>
    /// Reads a record: a JSON object whose listed keys hold JSON integers. "5", 1.0 or 3e0 are not integers and
    /// make the record malformed, as the service's own import says; keys not listed are ignored.
    /// Throws <see cref="FormatException"/>; "null" gives null.
    /// </summary>
    public static AdsModel? Parse(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException("not JSON: " + e.Message, e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Null) return null;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the record is not an object");
            var model = new AdsModel();
            foreach (var p in root.EnumerateObject())
            {
                if (Array.IndexOf(Keys, p.Name) < 0) continue;
                // TryGetInt32 refuses fractions, exponents and values out of range.
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                    throw new FormatException($"\"{p.Name}\" is not a whole number: {p.Value.GetRawText()}");
                switch (p.Name)
                {
                    case nameof(BannerState): model.BannerState = v; break;
                    case nameof(M_Rect_State): model.M_Rect_State = v; break;
                    case nameof(M_Rect_Loading_State): model.M_Rect_Loading_State = v; break;
                    case nameof(AppOpenState): model.AppOpenState = v; break;
                    case nameof(appOpenAdSessionLimit): model.appOpenAdSessionLimit = v; break;
                    default: model.AdWaitTime = v; break;
                }
            }
            return model;
        }
    }

    /// <summary>The keys the game reads.</summary>
    private static readonly string[] Keys =
    {
        nameof(BannerState), nameof(M_Rect_State), nameof(M_Rect_Loading_State), nameof(AppOpenState), nameof(appOpenAdSessionLimit), nameof(AdWaitTime),
    };
}
