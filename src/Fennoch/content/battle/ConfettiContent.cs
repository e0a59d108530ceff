using System.Numerics;
using Engine;

namespace Velm.Fennoch;

/// <summary>Confetti numbers as the callers know them.</summary>
public enum ConfettiType
{
    Burst = 0,
    Fountain = 1,
    Rain = 2,
    StarUI = 3,
}

/// <summary>The confetti templates: paper bits in the five colours, and a golden star burst for the menu.</summary>
public static partial class BattleContent
{
    public static string ConfettiTemplate(ConfettiType type) => "Confetti" + type;

    /// <summary>The templates in <see cref="ConfettiType"/> order, for the confetti manager.</summary>
    public static List<string> ConfettiTemplates() => Enum.GetValues<ConfettiType>().Select(ConfettiTemplate).ToList();

    public static void RegisterConfetti(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Templates.Register(ConfettiTemplate(ConfettiType.Burst), (w, p) => BuildConfetti(w, p, ConfettiType.Burst));
        world.Templates.Register(ConfettiTemplate(ConfettiType.Fountain), (w, p) => BuildConfetti(w, p, ConfettiType.Fountain));
        world.Templates.Register(ConfettiTemplate(ConfettiType.Rain), (w, p) => BuildConfetti(w, p, ConfettiType.Rain));
        world.Templates.Register(ConfettiTemplate(ConfettiType.StarUI), (w, p) => BuildConfetti(w, p, ConfettiType.StarUI));
    }

    private static SceneObject BuildConfetti(World world, Transform? parent, ConfettiType type)
    {
        var root = new SceneObject(world, ConfettiTemplate(type), true, null, parent);
        if (type == ConfettiType.StarUI)
        {
            var stars = Paper(root, null, Gold, Color.Hex("#FFF3B0"), 24);
            stars.Primitive = Primitive.Sphere;
            stars.Shape = ParticleShape.Sphere(0.2f);
            stars.StartSpeed = new FloatRange(3f, 7f);
            stars.StartSize = new FloatRange(0.25f, 0.5f);
            stars.Gravity = 0.3f;
            stars.Drag = 3f;
            stars.SetSizeOverLifetime(1f, 0f);
        }
        else
        {
            // One system per colour, as a system draws its colours from one range. The first sits on the
            // root, so the root's system with its children tells when the whole burst has died out.
            bool first = true;
            foreach (var colour in BoardContent.Colors.Values)
            {
                var bits = Paper(root, first ? null : "Paper", colour, Color.Lerp(colour, Color.White, 0.35f), type == ConfettiType.Rain ? 14 : 18);
                switch (type)
                {
                    case ConfettiType.Burst:
                        bits.Shape = ParticleShape.Sphere(0.3f);
                        bits.StartSpeed = new FloatRange(6f, 12f);
                        break;
                    case ConfettiType.Fountain:
                        bits.Shape = ParticleShape.Cone(25f, 0.2f, Vector3.UnitY);
                        bits.StartSpeed = new FloatRange(10f, 16f);
                        break;
                    case ConfettiType.Rain:
                        bits.Shape = ParticleShape.Box(new Vector3(16f, 0.5f, 8f));
                        bits.StartSpeed = new FloatRange(0.5f, 2f);
                        bits.Gravity = 0.25f;
                        bits.StartLifetime = new FloatRange(2f, 3.2f);
                        break;
                }
                first = false;
            }
        }
        root.AddComponent<Confetti>();
        return root;
    }

    // On the root itself when no name is given, else on a child of that name.
    private static ParticleSystem Paper(SceneObject root, string? name, Color from, Color to, int count)
    {
        var obj = name == null ? root : new SceneObject(root.World, name, true, null, root.Transform);
        var p = obj.AddComponent<ParticleSystem>();
        p.Looping = false;
        p.Duration = 1f;
        p.RateOverTime = 0f;
        p.SetBursts(new ParticleBurst(0f, count));
        p.StartLifetime = new FloatRange(1.4f, 2.2f);
        p.StartSize = new FloatRange(0.22f, 0.38f);
        p.StartColor = new ColorRange(from, to);
        p.StartRotation = new FloatRange(0f, 360f);
        p.RotationSpeed = new FloatRange(-360f, 360f);
        p.Primitive = Primitive.Box;
        p.Gravity = 0.6f;
        p.Drag = 1.6f;
        p.MaxParticles = count;
        p.SetSizeOverLifetime(1f, 0.6f);
        return p;
    }
}
