using Mainline.Engine;

namespace Mainline.Rail;

/// <summary>
/// A rail vehicle model's dimensions: length over couplers, coupler and bogie positions along the body
/// (metres from the model's origin, +z forward) and mass. Unset positions follow from the length:
/// couplers at the ends, bogie centres at 70 % of the length.
/// </summary>
public class RailVehicle : Behaviour
{
    public float LengthM { get; set; } = 20f;
    public float MassT { get; set; } = 45f;
    public float? FrontCouplerZ { get; set; }
    public float? RearCouplerZ { get; set; }
    public float? FrontBogieZ { get; set; }
    public float? RearBogieZ { get; set; }

    public VehicleLayout Layout
    {
        get
        {
            float front = FrontCouplerZ ?? LengthM / 2f;
            float rear = RearCouplerZ ?? front - LengthM;
            float length = front - rear;
            float centre = (front + rear) / 2f;
            return new VehicleLayout(front, rear,
                FrontBogieZ ?? centre + length * 0.35f,
                RearBogieZ ?? centre - length * 0.35f,
                MassT);
        }
    }
}
