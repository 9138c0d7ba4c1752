/*
 * Maps linear progress, normally 0..1, to an eased factor that runs from 0 to 1. The public
 * methods choose a curve by type: step and linear are answered in place, while sine and power
 * terms go to the nested classes, the latter with an exponent from PowerOf. Progress is not
 * clamped here, and no state is kept between calls.
 */
namespace Tavos;

/// <summary>
/// Easing functions. The step is a double; sine and power terms are computed in double precision and the
/// result is rounded to single precision.
/// </summary>
public static class Easing
{
    public static float EaseIn(double linearStep, EasingType type) => type switch
    {
        EasingType.Step => linearStep < 0.5 ? 0 : 1,
        EasingType.Linear => (float)linearStep,
        EasingType.Sine => Sine.EaseIn(linearStep),
        _ => Power.EaseIn(linearStep, PowerOf(type)),
    };

    public static float EaseOut(double linearStep, EasingType type) => type switch
    {
        EasingType.Step => linearStep < 0.5 ? 0 : 1,
        EasingType.Linear => (float)linearStep,
        EasingType.Sine => Sine.EaseOut(linearStep),
        _ => Power.EaseOut(linearStep, PowerOf(type)),
    };

    public static float EaseInOut(double linearStep, EasingType type) => type switch
    {
        EasingType.Step => linearStep < 0.5 ? 0 : 1,
        EasingType.Linear => (float)linearStep,
        EasingType.Sine => Sine.EaseInOut(linearStep),
        _ => Power.EaseInOut(linearStep, PowerOf(type)),
    };

    /// <summary>
    /// Each half follows the full in-out curve of its own type, not a rescaled one. Sine and power
    /// curves both pass through 0.5 at the midpoint, as linear does, so mixing them makes no jump
    /// there.
    /// </summary>
    public static float EaseInOut(double linearStep, EasingType easeInType, EasingType easeOutType) =>
        linearStep < 0.5 ? EaseInOut(linearStep, easeInType) : EaseInOut(linearStep, easeOutType);

    /// <summary>Blends between the linear step and an ease-in (acceleration above 0) or ease-out (below 0) by
    /// the magnitude of <paramref name="acceleration"/>.</summary>
    public static float Ease(double linearStep, float acceleration, EasingType type)
    {
        double eased = acceleration > 0 ? EaseIn(linearStep, type)
            : acceleration < 0 ? EaseOut(linearStep, type)
            : linearStep;
        // Quadratic with acceleration 0.5 at step 0.5 eases to 0.25 and returns 0.375; a magnitude
        // above 1 extrapolates beyond the eased value.
        return (float)MathHelper.Lerp(linearStep, eased, Math.Abs(acceleration));
    }

    /// <summary>
    /// Types handled earlier in the public switches never get here; any other type without an
    /// exponent throws.
    /// </summary>
    private static int PowerOf(EasingType type) => type switch
    {
        EasingType.Quadratic => 2,
        EasingType.Cubic => 3,
        EasingType.Quartic => 4,
        EasingType.Quintic => 5,
        _ => throw new NotImplementedException($"easing type {(int)type} is not implemented"),
    };

    public static class MathHelper
    {
        public const float Pi = 3.1415927f;
        public const float HalfPi = 1.5707964f;

        public static double Lerp(double from, double to, double step) => (to - from) * step + from;
    }

    private static class Sine
    {
        public static float EaseIn(double s) => (float)(Math.Sin(s * MathHelper.HalfPi - MathHelper.HalfPi) + 1);

        public static float EaseOut(double s) => (float)Math.Sin(s * MathHelper.HalfPi);

        public static float EaseInOut(double s) => (float)((Math.Sin(s * MathHelper.Pi - MathHelper.HalfPi) + 1) * 0.5);
    }

    private static class Power
    {
        public static float EaseIn(double s, int power) => (float)Math.Pow(s, power);

        public static float EaseOut(double s, int power)
        {
            // An even power drops the sign of s - 1, so the curve is flipped: at 0.5, power 2
            // gives -(0.25 - 1) = 0.75 and power 3 gives -0.125 + 1 = 0.875.
            int sign = power % 2 == 0 ? -1 : 1;
            return (float)(sign * (Math.Pow(s - 1, power) + sign));
        }

        public static float EaseInOut(double s, int power)
        {
            s *= 2;
            if (s < 1) return (float)(Math.Pow(s, power) * 0.5);
            int sign = power % 2 == 0 ? -1 : 1;
            // Second half, with s already doubled: 0.75 at power 2 becomes 1.5 and gives -0.5 *
            // (0.25 - 2) = 0.875.
            return (float)(sign * 0.5 * (Math.Pow(s - 2, power) + sign * 2));
        }
    }
}
