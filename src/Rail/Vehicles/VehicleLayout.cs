namespace Mainline.Rail;

/// <summary>
/// Where a vehicle's couplers and bogies are, along its length from the model's origin (+z forward),
/// and its mass. The length over couplers is what spaces it from its neighbours.
/// </summary>
public readonly struct VehicleLayout
{
    public VehicleLayout(float frontCouplerZ, float rearCouplerZ, float frontBogieZ, float rearBogieZ, float massT)
    {
        if (!(frontCouplerZ > rearCouplerZ)) throw new ArgumentException("The front coupler must be ahead of the rear coupler.");
        if (!(frontBogieZ > rearBogieZ)) throw new ArgumentException("The front bogie must be ahead of the rear bogie.");
        if (frontBogieZ > frontCouplerZ || rearBogieZ < rearCouplerZ) throw new ArgumentException("Bogies must lie between the couplers.");
        if (!(massT > 0)) throw new ArgumentException("A vehicle needs a positive mass.");
        FrontCouplerZ = frontCouplerZ;
        RearCouplerZ = rearCouplerZ;
        FrontBogieZ = frontBogieZ;
        RearBogieZ = rearBogieZ;
        MassT = massT;
    }

    /// <summary>A symmetric vehicle of a length over couplers, bogie centres at 70 % of it.</summary>
    public static VehicleLayout FromLength(float lengthM, float massT)
    {
        if (!(lengthM > 0)) throw new ArgumentOutOfRangeException(nameof(lengthM), "A vehicle needs a positive length.");
        return new VehicleLayout(lengthM / 2, -lengthM / 2, lengthM * 0.35f, -lengthM * 0.35f, massT);
    }

    public float FrontCouplerZ { get; }
    public float RearCouplerZ { get; }
    public float FrontBogieZ { get; }
    public float RearBogieZ { get; }
    public float MassT { get; }
    public float LengthM => FrontCouplerZ - RearCouplerZ;
    public float BogieSpacingM => FrontBogieZ - RearBogieZ;
}
