using System.Numerics;
using Tillora.Engine;

namespace Tillora.Game.Art;

/// <summary>
/// Animator states of the house style. Each helper defines its state on the animator (poses are offsets
/// on top of the object's own pose) and returns the state's name; the looping ones also start playing.
/// </summary>
public static class ArtAnimations
{
    public const string Sway = "sway";
    public const string Wind = "wind";
    public const string Pulse = "pulse";
    public const string Bob = "bob";
    public const string ClickOdat = "clickOdat";
    public const string IconCoinUi = "iconCoinUi";
    public const string Notification = "Notification";
    public const string Idle = "idle";

    /// <summary>
    /// A plant's gentle sway about its foot: ±4° over 2.4 s (the animator's speed scales it). Without a
    /// <paramref name="phase"/> (0..1) the phase comes from where the plant stands in its plot, so
    /// neighbours sway out of step.
    /// </summary>
    public static string AddSway(Animator animator, float? phase = null)
    {
        float ph = phase ?? PhaseOf(animator.Object);
        animator.DefineState(Sway, new AnimState
        {
            Loop = true,
            Pose = t =>
            {
                float a = (t / 2.4f + ph) * MathF.Tau;
                return new AnimPose { RotationZ = 4f * MathF.Sin(a), Scale = new Vector3(1, 1 + 0.03f * MathF.Sin(2 * a), 1) };
            },
        });
        animator.Play(Sway);
        return Sway;
    }

    /// <summary>
    /// The wind in a whole plant: a slow lean of ±2.5° over 3.6 s, under the plant's own sway, so a plot's crops
    /// never move in step (each plant's speed is its own, see <c>RandomSpeedAnim</c>).
    /// </summary>
    public static string AddWind(Animator animator)
    {
        float ph = PhaseOf(animator.Object);
        animator.DefineState(Wind, new AnimState
        {
            Loop = true,
            Pose = t => new AnimPose { RotationZ = 2.5f * MathF.Sin((t / 3.6f + ph) * MathF.Tau) },
        });
        animator.Play(Wind);
        return Wind;
    }

    /// <summary>A soft breathing scale (markers, badges): 1 to 1.08 over 1.2 s.</summary>
    public static string AddPulse(Animator animator)
    {
        animator.DefineState(Pulse, new AnimState
        {
            Loop = true,
            Pose = t =>
            {
                float k = 1 + 0.04f * (1 - MathF.Cos(t / 1.2f * MathF.Tau));
                return new AnimPose { Scale = new Vector3(k, k, 1) };
            },
        });
        animator.Play(Pulse);
        return Pulse;
    }

    /// <summary>An up-and-down bob (the tutorial hand, floating icons): <paramref name="amplitude"/> units over 0.9 s.</summary>
    public static string AddBob(Animator animator, float amplitude = 0.15f)
    {
        animator.DefineState(Bob, new AnimState
        {
            Loop = true,
            Pose = t => new AnimPose { Position = new Vector3(0, amplitude * MathF.Sin(t / 0.9f * MathF.Tau), 0) },
        });
        animator.Play(Bob);
        return Bob;
    }

    /// <summary>"clickOdat": the field squashes and springs back when harvested (0.25 s), then rests in "idle".</summary>
    public static string AddClickOdat(Animator animator)
    {
        DefineIdle(animator);
        animator.DefineState(ClickOdat, new AnimState
        {
            Loop = false,
            Duration = 0.25f,
            Next = Idle,
            Pose = t =>
            {
                float u = MathF.Min(1, t / 0.25f);
                float k = MathF.Sin(u * MathF.PI) * (1 - u * 0.5f);
                return new AnimPose { Scale = new Vector3(1 + 0.08f * k, 1 - 0.08f * k, 1) };
            },
        });
        return ClickOdat;
    }

    /// <summary>"iconCoinUi": the header coin bumps when a flying coin lands (0.2 s), then rests in "idle".</summary>
    public static string AddIconCoinUi(Animator animator)
    {
        DefineIdle(animator);
        animator.DefineState(IconCoinUi, new AnimState
        {
            Loop = false,
            Duration = 0.2f,
            Next = Idle,
            Pose = t =>
            {
                float k = 1 + 0.25f * MathF.Sin(MathF.Min(1, t / 0.2f) * MathF.PI);
                return new AnimPose { Scale = new Vector3(k, k, 1) };
            },
        });
        return IconCoinUi;
    }

    /// <summary>
    /// "Notification": the icon banner pops up in its place (0.3 s, rising <paramref name="rise"/> canvas pixels
    /// as it grows), stays for <paramref name="hold"/> seconds, and shrinks away where it stands. It never
    /// slides past the screen's edge, so no frame shows it cut off; between showings it rests at no size.
    /// </summary>
    public static string AddNotification(Animator animator, float hold = 2f, float rise = 40f)
    {
        // "No size" is a thousandth: the animator multiplies its poses into the scale, and a zero would lose it.
        const float none = 0.001f;
        animator.DefineState(Idle, new AnimState { Loop = true, Pose = _ => AnimPose.Scaled(none) });
        float total = 0.3f + hold + 0.25f;
        animator.DefineState(Notification, new AnimState
        {
            Loop = false,
            Duration = total,
            Next = Idle,
            Pose = t =>
            {
                if (t < 0.3f)
                {
                    float k = MathF.Max(none, EaseOutBack(t / 0.3f));
                    return new AnimPose { Position = new Vector3(0, rise * (1 - k), 0), Scale = new Vector3(k, k, 1) };
                }
                if (t < 0.3f + hold)
                    return AnimPose.Identity;
                float s = MathF.Max(none, 1 - (t - 0.3f - hold) / 0.25f);
                return AnimPose.Scaled(s);
            },
        });
        return Notification;
    }

    private static float PhaseOf(SceneObject o)
    {
        var p = o.Transform.LocalPosition + (o.Parent?.Transform.LocalPosition ?? default);
        float h = MathF.Abs(p.X * 0.37f + p.Y * 0.61f + p.Z * 0.11f);
        return h - MathF.Floor(h);
    }

    private static void DefineIdle(Animator animator) =>
        animator.DefineState(Idle, new AnimState { Loop = true, Pose = _ => new AnimPose() });

    private static float EaseOutBack(float x)
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        return 1 + c3 * MathF.Pow(x - 1, 3) + c1 * MathF.Pow(x - 1, 2);
    }
}
