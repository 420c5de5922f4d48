using System.Numerics;
using Mainline.Engine;

/// <summary>
/// The vibration animation of a car body: an animator with the triggers "EnableVibration" and
/// "DisableVibration" whose speed sets how fast the body bounces and rolls on its springs. The car's
/// looks sway about their places; the car itself stays on the rails.
/// </summary>
public static class CoachVibration
{
    /// <summary>Bounce and roll at full speed (metres, degrees).</summary>
    public const float BounceM = 0.012f;
    public const float RollDegrees = 0.35f;

    /// <summary>
    /// Gives the car an animator that shakes its looks (every child but <paramref name="keep"/>, which stay
    /// still: camera points). Returns the animator.
    /// </summary>
    public static Animator Mount(GameObject car, params string[] keep)
    {
        var parts = car.Transform.Children.Where(c => Array.IndexOf(keep, c.GameObject.Name) < 0).ToArray();
        var rest = parts.Select(c => (c.LocalPosition, c.LocalRotation)).ToArray();
        var animator = car.AddComponent<Animator>();
        animator.AddParameter(CoachAudioController.EnableVibration, AnimatorParameterType.Trigger);
        animator.AddParameter(CoachAudioController.DisableVibration, AnimatorParameterType.Trigger);
        float phase = 0f, amount = 0f;
        bool on = false, still = true;
        animator.Controller = (a, dt) =>
        {
            if (a.ConsumeTrigger(CoachAudioController.EnableVibration)) on = true;
            if (a.ConsumeTrigger(CoachAudioController.DisableVibration)) on = false;
            // Ease in and out rather than jump; the speed sets the rate of the shake.
            amount += ((on ? 1f : 0f) - amount) * Math.Clamp(Time.DeltaTime * 4f, 0f, 1f);
            if (amount < 0.01f && !on)
            {
                if (still) return;
                for (int i = 0; i < parts.Length; i++) parts[i].SetLocalPositionAndRotation(rest[i].LocalPosition, rest[i].LocalRotation);
                still = true;
                return;
            }
            still = false;
            phase += dt * 9f;
            float k = amount * Math.Clamp(a.Speed, 0f, 1.2f);
            float bounce = (MathF.Sin(phase * 2.1f) * 0.6f + MathF.Sin(phase * 5.3f + 1.3f) * 0.4f) * BounceM * k;
            float roll = (MathF.Sin(phase * 1.3f + 0.4f) * 0.7f + MathF.Sin(phase * 3.7f) * 0.3f) * RollDegrees * k;
            var sway = MathUtil.FromEulerDegrees(0f, 0f, roll);
            var lift = new Vector3(0, bounce, 0);
            for (int i = 0; i < parts.Length; i++)
                parts[i].SetLocalPositionAndRotation(Vector3.Transform(rest[i].LocalPosition, sway) + lift, sway * rest[i].LocalRotation);
        };
        return animator;
    }
}
