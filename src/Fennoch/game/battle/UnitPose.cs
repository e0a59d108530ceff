using System.Numerics;
using Engine;

namespace Velm.Fennoch;

/// <summary>
/// Poses a soldier's figure from its animator's state, since the figure is rigid parts: a bob and lean
/// while running, sword swings while fighting, breathing at rest, and a look around, a hop or a cheer for
/// the idle variations.
/// </summary>
public class UnitPose : BaseBehaviour
{
    public const string RUN = "Run";
    public const string FIGHT = "Fight";
    public const string IDLE = "Idle";
    public const string IDLE2 = "Idle2";
    public const string IDLE3 = "Idle3";
    public const string IDLE4 = "Idle4";

    private Animator? _animator;
    private float _phase;

    /// <summary>The whole figure, bobbed and leaned; authored.</summary>
    public Transform? Pose { get; set; }
    public Transform? Head { get; set; }
    /// <summary>The sword arm, swung about its shoulder; authored.</summary>
    public Transform? Arm { get; set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        _animator = GetComponent<Animator>();
        Reseed();
    }

    /// <summary>Neighbours should not march in lockstep; drawn once per unit sent out, new or reused.</summary>
    internal void Reseed() => _phase = World.Random.NextSingle() * 10f;

    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        // The pose is for the eye alone: no collider or rule reads it.
        if (!World.Drawn) return;
        // A stopped animator (a frozen unit) holds the pose it had.
        if (_animator is not { HasState: true, Enabled: true } || Pose == null) return;
        var state = _animator.CurrentState;
        var t = (float)World.Time.Time + _phase;
        var u = state.NormalizedTime - MathF.Floor(state.NormalizedTime);
        float bob = 0, lean = 0, twist = 0, headYaw = 0, arm = 0, breathe = 1;
        switch (state.Name)
        {
            case RUN:
                bob = MathF.Abs(MathF.Sin(t * 11f)) * 0.12f;
                lean = 10f;
                arm = MathF.Sin(t * 11f) * 25f;
                break;
            case FIGHT:
                var swing = MathF.Sin(t * 13f);
                arm = -50f + swing * 70f;
                twist = swing * 15f;
                lean = 6f;
                bob = MathF.Max(0, swing) * 0.05f;
                break;
            case IDLE2:
                headYaw = MathF.Sin(u * MathF.Tau) * 45f;
                break;
            case IDLE3:
                bob = MathF.Sin(MathF.Min(u * 2f, 1f) * MathF.PI) * 0.35f;
                break;
            case IDLE4:
                arm = -150f * MathF.Sin(u * MathF.PI);
                break;
            default:
                breathe = 1f + MathF.Sin(t * 2.5f) * 0.025f;
                break;
        }
        Pose.LocalPosition = new Vector3(0, bob, 0);
        Pose.LocalRotation = MathUtil.Euler(lean, twist, 0);
        Pose.LocalScale = new Vector3(1, breathe, 1);
        if (Head != null) Head.LocalRotation = MathUtil.Euler(0, headYaw, 0);
        if (Arm != null) Arm.LocalRotation = MathUtil.Euler(arm, 0, 0);
    }
}
