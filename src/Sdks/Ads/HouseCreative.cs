/*
 * Holds the fixed set of train liveries, skies and copy that HouseAdArt paints from, looked up by
 * number. Electric chooses a pantograph (and masts on posters) instead of an exhaust, and Night
 * adds stars and a headlight beam, so a new entry needs no painting code.
 */
using Mainline.Engine;

namespace Mainline.Sdks;

/// <summary>One of the house ads: a train of our own game under a sky, with its lines of copy.</summary>
public sealed record HouseCreative(
    string Title,
    string Tagline,
    string CallToAction,
    Color Body,
    Color Stripe,
    Color Roof,
    bool Electric,
    Color SkyTop,
    Color SkyHorizon,
    Color Hills,
    bool Night)
{
    /// <summary>
    /// An entry's position is its creative number, so reordering or inserting changes which ad a
    /// number shows.
    /// </summary>
    public static readonly IReadOnlyList<HouseCreative> All = new[]
    {
        new HouseCreative("Aurora E7", "Drive the morning express along the main line.", "Play now",
            Color.Hex("#C8102E"), Color.Hex("#FFC400"), Color.Hex("#5A5F66"), true,
            Color.Hex("#6FB6E8"), Color.Hex("#FFD9A8"), Color.Hex("#4E8A4A"), false),
        new HouseCreative("Tusker D4", "Haul a full rake through the countryside.", "Start driving",
            Color.Hex("#1F5FAF"), Color.Hex("#F5F7FA"), Color.Hex("#3C4148"), false,
            Color.Hex("#3F8FD6"), Color.Hex("#CFE9F7"), Color.Hex("#5B9A45"), false),
        new HouseCreative("Falcon E9", "Chase the sunset on the hill line.", "Unlock it",
            Color.Hex("#F2F2F2"), Color.Hex("#E5484D"), Color.Hex("#6B7079"), true,
            Color.Hex("#2B2F5A"), Color.Hex("#F08A5D"), Color.Hex("#3B3F5E"), false),
        new HouseCreative("Comet E5", "Heritage livery, night departures.", "Download the livery",
            Color.Hex("#2E7D4F"), Color.Hex("#F5C542"), Color.Hex("#4A4F57"), true,
            Color.Hex("#0B1330"), Color.Hex("#2E3F73"), Color.Hex("#1C2A45"), true),
    };

    /// <summary>
    /// Wraps any number into the list. C#'s remainder keeps the dividend's sign, hence the second
    /// step: with four entries, -1 gives -1, then 3, the last one.
    /// </summary>
    public static HouseCreative Get(int index) => All[((index % All.Count) + All.Count) % All.Count];
}
