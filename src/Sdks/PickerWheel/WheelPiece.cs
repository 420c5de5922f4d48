using Mainline.Engine;
using Mainline.Engine.UI;

namespace Mainline.Sdks;

/// <summary>One prize of a picker wheel: what it shows (icon, label, face colour), what it pays and how often it comes up.</summary>
public sealed class WheelPiece
{
    public Sprite? Icon;

    public string Label = "";

    /// <summary>Coins the prize is worth.</summary>
    public int Amount;

    /// <summary>Relative chance: a piece of weight 2 comes up twice as often as one of weight 1. Zero, negative or not a number: never.</summary>
    public float Weight = 1f;

    /// <summary>Colour of the piece's face on the wheel.</summary>
    public Color Color = Color.White;

    /// <summary>Colour of its label and icon.</summary>
    public Color LabelColor = Color.White;

    internal bool CanComeUp => float.IsFinite(Weight) && Weight > 0f;

    public override string ToString() => Label;
}

/// <summary>Where a spin will stop: the piece picked and the wheel's angle (degrees, anticlockwise) at the start and at rest.</summary>
public readonly record struct WheelSpinPlan(int PieceIndex, float StartAngle, float EndAngle);
