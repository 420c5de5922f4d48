using Mainline.Engine;
using Mainline.Sdks;
using EngineSprites = Mainline.Engine.UI.UiSprites;
using UiIcon = Mainline.Engine.UI.UiIcon;

namespace Mainline.Game.Authoring;

/// <summary>
/// The fortune wheel's eight pieces, clockwise from the pointer. Small prizes come up often and the big
/// ones rarely; big and small alternate round the wheel so a near miss is always close to a big one.
/// </summary>
public static class WheelPrizes
{
    /// <summary>(coins, weight, face colour) in the order they sit round the wheel; the weights add up to 100.</summary>
    public static readonly (int Coins, float Weight, string Face)[] Table =
    {
        (500, 30, "#2F6FDE"),
        (5000, 5, "#E5484D"),
        (1000, 24, "#1FA463"),
        (10000, 2, "#FFC400"),
        (1500, 16, "#7B5CE1"),
        (7500, 3, "#F08A24"),
        (2000, 12, "#1AA7A1"),
        (3000, 8, "#D9488B"),
    };

    public static List<WheelPiece> Pieces()
    {
        var coin = EngineSprites.Icon(UiIcon.Coin, 96);
        var list = new List<WheelPiece>(Table.Length);
        foreach (var (coins, weight, face) in Table)
        {
            var faceColor = Color.Hex(face);
            list.Add(new WheelPiece
            {
                Icon = coin,
                Label = coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture),
                Amount = coins,
                Weight = weight,
                Color = faceColor,
                // Dark figures on the amber jackpot, light ones elsewhere.
                LabelColor = face == "#FFC400" ? Color.Hex("#16213A") : Color.Hex("#F5F7FA"),
            });
        }
        return list;
    }
}
