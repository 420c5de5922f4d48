using Mainline.Engine;

namespace Mainline.Sdks;

/// <summary>
/// The picture a new account starts with: a locomotive's face on a disc whose colour comes from the
/// account name, so players on a leaderboard tell each other apart before anyone uploads a photo.
/// </summary>
public static class Avatar
{
    public const int Size = 256;

    private static readonly Color[] Liveries =
    {
        Color.Hex("#C0392B"), Color.Hex("#1F6FB2"), Color.Hex("#1E8449"), Color.Hex("#8E44AD"),
        Color.Hex("#D35400"), Color.Hex("#117A65"), Color.Hex("#2C3E50"), Color.Hex("#B7950B"),
    };

    /// <summary>A PNG of <see cref="Size"/> pixels square for <paramref name="account"/>.</summary>
    public static byte[] Paint(string account)
    {
        uint hash = 2166136261;
        foreach (char c in (account ?? "").ToLowerInvariant()) hash = (hash ^ c) * 16777619;
        var livery = Liveries[hash % (uint)Liveries.Length];
        var p = new Painter(Size, Size);
        p.FillCircle(128, 128, 127, livery);
        // The cab front: body, a darker skirt, two windows, the headlight and the buffer beam.
        p.FillRoundedRect(64, 44, 192, 206, 26, Color.Hex("#F5F7FA"));
        p.FillRoundedRect(64, 44, 192, 96, 14, Color.Lerp(livery, Color.Black, 0.3f));
        p.FillRoundedRect(80, 140, 122, 184, 8, Color.Hex("#16213A"));
        p.FillRoundedRect(134, 140, 176, 184, 8, Color.Hex("#16213A"));
        p.FillCircle(128, 118, 11, Color.Hex("#FFC400"));
        p.FillRect(56, 36, 200, 48, Color.Hex("#16213A"));
        return p.ToTextureWithAlpha("Avatar").EncodeToPNG();
    }
}
