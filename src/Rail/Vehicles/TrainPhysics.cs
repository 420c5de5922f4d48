namespace Mainline.Rail;

/// <summary>What the driver and the brakes ask of a train for one physics step.</summary>
public struct DriveInput
{
    /// <summary>Target speed in m/s, signed (negative: backwards). 0 means coast.</summary>
    public double TargetMps;
    public bool EngineOn;
    public bool EmergencyBrake;
    /// <summary>Brakes follow the throttle (on when the target is below the speed). Otherwise <see cref="ManualBrake"/> applies.</summary>
    public bool AutomaticBrake;
    /// <summary>Service brake application 0-1, used when <see cref="AutomaticBrake"/> is off.</summary>
    public double ManualBrake;
    public double AccelerationRate;
    public double BrakingDecelerationRate;
    public double InertiaDecelerationRate;
    public double MaxTractiveEffortN;
    public double PowerW;
    public double ServiceBrakeMps2;
    public double EmergencyBrakeMps2;

    /// <summary>A train with no traction and no brakes: it rolls to a stop on its resistance.</summary>
    public static DriveInput Coasting(double inertiaDecelerationRate) => new()
    {
        InertiaDecelerationRate = inertiaDecelerationRate,
        AutomaticBrake = true,
    };
}

/// <summary>
/// What the train carries into the step: its mass, the mass-weighted climb, its number of vehicles and
/// the drag of applied handbrakes (m/s² over the whole train's mass).
/// </summary>
public readonly record struct TrainLoad(double MassKg, double GradeSin, int VehicleCount, double HandBrakeMps2 = 0);

public readonly record struct StepResult(double SpeedMps, double AccelerationMps2, double BrakeApplied);

/// <summary>
/// Longitudinal train dynamics: tractive effort limited by force at low speed and by power above,
/// Davis running resistance, gradients, service and emergency brakes, and coasting deceleration.
/// Speed that would pass through zero under resisting forces stops at exactly zero.
/// </summary>
public static class TrainPhysics
{
    public const double Gravity = 9.81;
    /// <summary>Extra coasting deceleration per unit of inertia deceleration rate (m/s²).</summary>
    public const double InertiaDecelerationPerUnit = 0.02;
    // Davis coefficients: A per tonne, B per tonne, C for the lead vehicle plus each further vehicle.
    public const double DavisAPerTonne = 6.0;      // N/t
    public const double DavisBPerTonne = 0.1;      // N/t per m/s
    public const double DavisCBase = 4.0;          // N per (m/s)²
    public const double DavisCPerVehicle = 0.5;    // N per (m/s)²

    public static double RunningResistanceN(double speedMps, in TrainLoad load)
    {
        double v = Math.Abs(speedMps);
        double t = load.MassKg / 1000.0;
        double c = DavisCBase + DavisCPerVehicle * Math.Max(0, load.VehicleCount - 1);
        return DavisAPerTonne * t + DavisBPerTonne * t * v + c * v * v;
    }

    public static StepResult Step(double speedMps, double dt, in DriveInput input, in TrainLoad load)
    {
        if (!(dt > 0) || !(load.MassKg > 0)) return new StepResult(speedMps, 0, 0);
        double v = speedMps;
        double m = load.MassKg;
        double target = input.TargetMps;
        bool coasting = !input.EngineOn || target == 0;
        double aGrav = -Gravity * load.GradeSin;
        // Handbrakes hold like friction: they oppose motion and, at rest, whatever would start it.
        double aRes = RunningResistanceN(v, load) / m + Math.Max(0, load.HandBrakeMps2)
                      + (coasting ? input.InertiaDecelerationRate * InertiaDecelerationPerUnit : 0);

        double brake; // application 0-1
        double aBrake;
        if (input.EmergencyBrake)
        {
            brake = 1;
            aBrake = input.EmergencyBrakeMps2;
        }
        else if (input.AutomaticBrake)
        {
            bool wantsLess = !coasting && v != 0 && (v * target < 0 || Math.Abs(v) > Math.Abs(target));
            brake = wantsLess ? 1 : 0;
            aBrake = brake * input.ServiceBrakeMps2 * input.BrakingDecelerationRate;
        }
        else
        {
            brake = Math.Clamp(input.ManualBrake, 0, 1);
            aBrake = brake * input.ServiceBrakeMps2 * input.BrakingDecelerationRate;
        }

        double v1;
        bool traction = input.EngineOn && !input.EmergencyBrake && target != 0 && v * target >= 0 && aBrake == 0
                        && Math.Abs(v) <= Math.Abs(target);
        if (traction)
        {
            // Work along the target's direction; u is the speed that way (never negative here).
            double s = Math.Sign(target);
            double u = Math.Abs(v);
            double ut = Math.Abs(target);
            double force = Math.Min(input.MaxTractiveEffortN, input.PowerW / Math.Max(u, 0.5)) * input.AccelerationRate;
            double aAvail = Math.Max(0, force) / m;
            double uFree = u + (aGrav * s - (u > 0 ? aRes : 0)) * dt;
            double uFull = uFree + aAvail * dt;
            double u1 = ut < uFree ? uFree : ut > uFull ? uFull : ut;
            if (u1 < 0 && u == 0)
            {
                // Pulling away uphill with too little force: the resistance holds it, or it rolls back.
                double back = -(aGrav * s) - aAvail - aRes;
                u1 = back > 0 ? -back * dt : 0;
            }
            v1 = s * u1;
        }
        else
        {
            double aOpp = aRes + aBrake;
            if (v == 0)
            {
                v1 = Math.Abs(aGrav) <= aOpp ? 0 : Math.Sign(aGrav) * (Math.Abs(aGrav) - aOpp) * dt;
            }
            else
            {
                double dir = Math.Sign(v);
                v1 = v + (aGrav - dir * aOpp) * dt;
                if (Math.Sign(v1) != dir) v1 = 0;
                // Braking down to a lower speed in the same direction lands on it.
                if (input.AutomaticBrake && !input.EmergencyBrake && aBrake > 0 && v * target > 0 && Math.Abs(v1) < Math.Abs(target))
                    v1 = target;
            }
        }
        return new StepResult(v1, (v1 - v) / dt, brake);
    }
}
