/*
 * Describes the battle's visual effects as template builders keyed by name: RegisterEffects hands
 * the world one builder per key, and a builder returns a finished root object under the given
 * parent. The three bursts share BuildBurst and differ only in the values passed to it, while the
 * trail and the pointing hand have builders of their own. CreateParticleManager lists a pool under
 * each burst's key, so RegisterEffects has to run before a pool makes its copies.
 */
using System.Numerics;
using Engine;

namespace Velm.Fennoch;

/// <summary>The battle's effect templates: the trail of a match, and the pooled "Blood", "Gunshot" and "CollectCoin" bursts.</summary>
public static partial class BattleContent
{
    /// <summary>
    /// Taken from the classes that declare them, so template, pool and those classes agree on one
    /// string.
    /// </summary>
    public const string BLOOD = Player.BLOOD;
    public const string GUNSHOT = Turret.GUNSHOT;
    public const string COLLECT_COIN = "CollectCoin";

    private static readonly Color Gold = Color.Hex("#FFD54A");

    public static void RegisterEffects(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Templates.Register(TrailManager.TRAIL, BuildTrail);
        // The positional numbers are count, speed, size and lifetime. Here 14 particles start at
        // 1.75 to 3.5 speed and live 0.42 to 0.7 seconds, because BuildBurst derives the lower
        // bounds.
        world.Templates.Register(BLOOD, (w, parent) => BuildBurst(w, parent, BLOOD, Color.Hex("#C8323C"), Color.Hex("#FF8A80"), 14, 3.5f, 0.22f, 0.7f, gravity: 1.2f));
        // The only burst with a cone below 180, so it shoots along its local +z instead of
        // spreading in a sphere.
        world.Templates.Register(GUNSHOT, (w, parent) => BuildBurst(w, parent, GUNSHOT, Color.Hex("#FFF3B0"), Color.Hex("#FF9F1C"), 8, 6f, 0.16f, 0.18f, gravity: 0f, cone: 14f));
        world.Templates.Register(COLLECT_COIN, (w, parent) => BuildBurst(w, parent, COLLECT_COIN, Gold, Color.Hex("#FFF8D6"), 12, 4f, 0.2f, 0.6f, gravity: 0.6f));
        world.Templates.Register(FirstGuide.HAND_TEMPLATE, BuildHand);
        world.Templates.Register(KeyCollect.TEMPLATE, KeyCollect.Build);
    }

    /// <summary>
    /// The guide's pointing hand: a white glove with a blue cuff, the fingertip at the hand's origin and
    /// the hand above it, so it pulses and tilts about the point it shows. Six unshadowed parts.
    /// </summary>
    private static SceneObject BuildHand(World world, Transform? parent)
    {
        var root = new SceneObject(world, FirstGuide.HAND_TEMPLATE, true, null, parent);
        // Scales the parts' sizes and offsets alike: the 1.35 long finger ends up 3.24 long.
        root.Transform.LocalScale = new Vector3(2.4f);
        // The parts hang on this child, which the gesture receives below, so the root keeps its
        // own placement and scale.
        var hand = new SceneObject(world, "Hand", true, null, root.Transform).Transform;
        var glove = new Material(Color.Hex("#FFFFFF"), Emission: 0.25f, Gloss: 0.4f);
        var cuff = new Material(Color.Hex("#2F86E8"), Emission: 0.1f, Gloss: 0.5f);
        void Part(string name, Primitive primitive, Vector3 size, Material material, Vector3 position, float tilt = 0)
        {
            var obj = new SceneObject(world, name, true, null, hand);
            obj.Transform.LocalPosition = position;
            // The tilt is given in degrees about z; 0 leaves the rotation untouched.
            if (tilt != 0) obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt * MathF.PI / 180);
            var mesh = obj.AddComponent<MeshRenderer>();
            mesh.Primitive = primitive;
            mesh.Size = size;
            mesh.Material = material;
            mesh.CastShadow = false;
        }
        // Centred at 0.68 with half its length at 0.675, the finger ends about 0.005 above the
        // origin. Changing the length means moving the centre too, or the tip leaves the point it
        // shows.
        Part("Finger", Primitive.Capsule, new Vector3(0.42f, 1.35f, 0.42f), glove, new Vector3(0, 0.68f, 0));
        Part("Palm", Primitive.RoundedBox, new Vector3(1.15f, 1.05f, 0.62f), glove, new Vector3(0.32f, 1.62f, 0));
        Part("Knuckles", Primitive.RoundedBox, new Vector3(0.78f, 0.36f, 0.55f), glove, new Vector3(0.5f, 1.18f, 0.12f));
        // The negative tilt leans the thumb's upper end towards +x, into the palm, and its lower
        // end outwards.
        Part("Thumb", Primitive.Capsule, new Vector3(0.34f, 0.78f, 0.34f), glove, new Vector3(-0.34f, 1.52f, 0.1f), tilt: -35);
        Part("Cuff", Primitive.RoundedBox, new Vector3(1.3f, 0.42f, 0.74f), cuff, new Vector3(0.32f, 2.3f, 0));
        // Shares the cuff's centre but is 0.06 wider and 0.04 deeper, so it stands out as a stripe
        // instead of being hidden inside.
        Part("Band", Primitive.RoundedBox, new Vector3(1.36f, 0.1f, 0.78f), glove, new Vector3(0.32f, 2.3f, 0));
        var gesture = root.AddComponent<HandGesture>();
        gesture.Hand = hand;
        return root;
    }

    /// <summary>The pooled effects' manager with a pool per effect that grows when every copy is in use.</summary>
    public static ParticleManager CreateParticleManager(World world, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        using (world.Defer())
        {
            var obj = new SceneObject(world, "ParticleManager", true, null, parent);
            var pool = obj.AddComponent<PoolManager>();
            // The key passed here must match the one in RegisterEffects. A burst registered there
            // but not listed here has no pool.
            pool.Items.Add(new PooledItemData(BLOOD, BLOOD, 24, expand: true));
            pool.Items.Add(new PooledItemData(GUNSHOT, GUNSHOT, 6, expand: true));
            pool.Items.Add(new PooledItemData(COLLECT_COIN, COLLECT_COIN, 24, expand: true));
            return obj.AddComponent<ParticleManager>();
        }
    }

    private static SceneObject BuildTrail(World world, Transform? parent)
    {
        var root = new SceneObject(world, TrailManager.TRAIL, true, null, parent) { Layer = Layers.Trail };
        var collider = root.AddComponent<SphereCollider>();
        collider.IsTrigger = true;
        // Smaller than the sphere drawn below: contact reaches 0.3 from the centre, the visible
        // ball 0.45.
        collider.Radius = 0.3f;
        var core = root.AddComponent<MeshRenderer>();
        core.Primitive = Primitive.Sphere;
        core.Size = new Vector3(0.9f);
        core.Material = new Material(Color.White, Emission: 0.6f, Gloss: 0.8f);
        core.CastShadow = false;

        var sparks = new SceneObject(world, "Sparks", true, null, root.Transform);
        var particles = sparks.AddComponent<ParticleSystem>();
        particles.Looping = true;
        particles.RateOverTime = 60f;
        particles.StartLifetime = new FloatRange(0.25f, 0.45f);
        particles.StartSpeed = new FloatRange(0.2f, 0.8f);
        particles.StartSize = new FloatRange(0.25f, 0.45f);
        particles.Shape = ParticleShape.Sphere(0.2f);
        // Sparks stay where they were emitted, so the moving ball leaves them behind; in local
        // space they would travel with it.
        particles.SimulationSpace = SimulationSpace.World;
        particles.SetSizeOverLifetime(1f, 0f);
        // At 60 a second and at most 0.45 seconds each, about 27 sparks are alive at once, so this
        // cap does not cut the stream. Raise it along with the rate or lifetime.
        particles.MaxParticles = 64;

        root.AddComponent<Trail>();
        var look = root.AddComponent<TrailLook>();
        // One template serves all the colours: the ball is built white and the look receives the
        // whole table, with no colour chosen here.
        look.Colors = BoardContent.Colors;
        return root;
    }

    private static SceneObject BuildBurst(World world, Transform? parent, string name, Color from, Color to, int count, float speed, float size, float lifetime, float gravity, float cone = 180f)
    {
        var root = new SceneObject(world, name, true, null, parent);
        var particles = root.AddComponent<ParticleSystem>();
        particles.Looping = false;
        // The particles all start at time 0 and live no longer than this, so none outlasts the
        // duration.
        particles.Duration = lifetime;
        particles.RateOverTime = 0f;
        particles.SetBursts(new ParticleBurst(0f, count));
        particles.StartLifetime = new FloatRange(lifetime * 0.6f, lifetime);
        particles.StartSpeed = new FloatRange(speed * 0.5f, speed);
        particles.StartSize = new FloatRange(size * 0.6f, size);
        particles.StartColor = new ColorRange(from, to);
        // The default of 180 stands for every direction; only a smaller angle is used as a cone.
        particles.Shape = cone >= 180f ? ParticleShape.Sphere(0.2f) : ParticleShape.Cone(cone, 0.02f, Vector3.UnitZ);
        particles.Gravity = gravity;
        particles.Drag = 2f;
        particles.SetSizeOverLifetime(1f, 0.1f);
        // Exactly one burst fits. A lower cap would drop some of its particles.
        particles.MaxParticles = count;
        root.AddComponent<ParticlePooledItem>();
        return root;
    }
}
