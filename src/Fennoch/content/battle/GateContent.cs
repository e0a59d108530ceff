/*
 * Assembles the gate and its turrets in code from primitives, colliders and components, and
 * returns the component that controls them with its references filled in. CreateGate lays
 * everything out from the given width in the root's local space, with Explosion making one
 * particle system per colour and CreateTurret one tower for each end of the wall. CreateTurret
 * also works by itself for any turret class. Both public methods build inside a deferred scope
 * that closes only after the last reference is set.
 */
using System.Numerics;
using Engine;

namespace Velm.Fennoch;

/// <summary>The authored gate: a stone wall across the lanes with its health label, an explosion per colour and two turrets.</summary>
public static partial class BattleContent
{
    public const float GATE_DEPTH = 1.6f;
    public const float GATE_HEIGHT = 2.4f;
    public const float TURRET_RANGE = 9f;

    private static readonly Color Stone = Color.Hex("#A7A29A");
    private static readonly Color StoneDark = Color.Hex("#7E7A73");

    /// <summary>
    /// Builds the gate centred on its object, the wall along x and <paramref name="width"/> wide; enemies
    /// come from +z. Its trigger volume covers the wall and a step in front of it.
    /// </summary>
    public static Gate CreateGate(World world, Transform? parent, float width)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Written as a negated comparison so that NaN is refused too; width <= 0 would let it
        // through.
        if (!(width > 0)) throw new ArgumentOutOfRangeException(nameof(width), width, "The gate needs a width above 0.");
        using (world.Defer())
        {
            var root = new SceneObject(world, "Gate", true, null, parent) { Layer = Layers.Gate };
            var volume = root.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            volume.Size = new Vector3(width, GATE_HEIGHT * 2, GATE_DEPTH * 2);
            // The box is twice the wall's depth and shifted forward by half of it: z runs from
            // -0.8, flush with the wall's back, to 2.4, which is 1.6 past its front face.
            volume.Center = new Vector3(0, GATE_HEIGHT / 2, GATE_DEPTH * 0.5f);

            var stone = new Material(Stone, Gloss: 0.15f);
            var dark = new Material(StoneDark, Gloss: 0.1f);
            Mesh(world, root.Transform, "Wall", Primitive.RoundedBox, new Vector3(width, GATE_HEIGHT, GATE_DEPTH), stone, new Vector3(0, GATE_HEIGHT / 2, 0));
            // One merlon per 1.6 of width, rounded down, but at least two: a width of 10 gives 6,
            // a width of 2 still gives 2.
            int merlons = Math.Max(2, (int)(width / 1.6f));
            for (int i = 0; i < merlons; i++)
            {
                // The middle of the i-th of equal slots. With width 10 and 6 merlons they run from
                // -4.17 to 4.17, so the row stays symmetrical; each fills 55% of its slot and
                // leaves the rest as a gap.
                var x = -width / 2 + (i + 0.5f) * width / merlons;
                Mesh(world, root.Transform, "Merlon", Primitive.Box, new Vector3(width / merlons * 0.55f, 0.5f, GATE_DEPTH * 0.9f), dark, new Vector3(x, GATE_HEIGHT + 0.25f, 0));
            }

            var labelObject = new SceneObject(world, "Health", true, null, root.Transform);
            labelObject.Transform.LocalPosition = new Vector3(0, GATE_HEIGHT + 1.4f, 0);
            var label = labelObject.AddComponent<Label3D>();
            label.Size = 1.2f;
            label.Color = Color.White;
            label.Outline = new Color(0.2f, 0.1f, 0.05f, 0.9f);

            var gate = root.AddComponent<Gate>();
            gate.Text = label;
            var count = Enum.GetValues<ColorType>().Length;
            int n = 0;
            foreach (var type in Enum.GetValues<ColorType>())
            {
                // The same slot spacing, one slot per colour in enum order: five colours on a
                // width of 10 sit at -4, -2, 0, 2 and 4. The increment takes effect after the
                // value is used, so the first slot is 0.
                var x = -width / 2 + (n++ + 0.5f) * width / count;
                // Placed on the wall's front face, towards the enemies. The colour table needs an
                // entry for each ColorType.
                gate.Datas.Add(new ExplosionData(type, Explosion(world, root.Transform, BoardContent.Colors[type], new Vector3(x, GATE_HEIGHT * 0.6f, GATE_DEPTH / 2))));
            }
            // The 1.3 wide tower stands 0.6 beyond the wall's end, so it overlaps the wall by 0.05
            // and leaves no gap.
            gate.Turrets.Add(CreateTurret<Turret>(world, root.Transform, new Vector3(-width / 2 - 0.6f, 0, 0), Color.Hex("#5B6270")));
            gate.Turrets.Add(CreateTurret<BlueTurret>(world, root.Transform, new Vector3(width / 2 + 0.6f, 0, 0), Color.Hex("#3F6FB5")));
            return gate;
        }
    }

    /// <summary>A turret on a tower: a head that turns, a barrel that recoils, a muzzle and its range volume.</summary>
    public static T CreateTurret<T>(World world, Transform? parent, Vector3 localPosition, Color colour) where T : Turret, new()
    {
        ArgumentNullException.ThrowIfNull(world);
        // Nests inside the gate's own scope when called from CreateGate.
        using (world.Defer())
        {
            var root = new SceneObject(world, typeof(T).Name, true, null, parent);
            root.Transform.LocalPosition = localPosition;
            var body = new Material(colour, Gloss: 0.5f);
            var metal = new Material(Color.Hex("#2E323A"), Gloss: 0.8f);
            Mesh(world, root.Transform, "Tower", Primitive.Cylinder, new Vector3(1.3f, GATE_HEIGHT + 0.6f, 1.3f), new Material(Stone, Gloss: 0.15f), new Vector3(0, (GATE_HEIGHT + 0.6f) / 2, 0));

            // Head, barrel and muzzle form a chain, so turning the head carries the other two
            // along while the tower and range volume stay put.
            var look = new SceneObject(world, "Head", true, null, root.Transform).Transform;
            look.LocalPosition = new Vector3(0, GATE_HEIGHT + 0.9f, 0);
            Mesh(world, look, "Dome", Primitive.Sphere, new Vector3(0.9f), body, Vector3.Zero);
            var barrel = new SceneObject(world, "Barrel", true, null, look).Transform;
            barrel.LocalPosition = new Vector3(0, 0.05f, 0.25f);
            var tube = Mesh(world, barrel, "Tube", Primitive.Cylinder, new Vector3(0.22f, 0.9f, 0.22f), metal, new Vector3(0, 0, 0.45f));
            // The cylinder's length lies along y, so a quarter turn lays it along z, from 0 to
            // 0.9. Only the tube is turned: the barrel's own z stays the firing direction, with
            // the muzzle 0.05 past the tube's end.
            tube.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            var muzzle = new SceneObject(world, "Muzzle", true, null, barrel).Transform;
            muzzle.LocalPosition = new Vector3(0, 0, 0.95f);

            // A child of the root rather than of the head, so the range is centred on the tower's
            // foot.
            var rangeObject = new SceneObject(world, "Range", true, null, root.Transform) { Layer = Layers.Trigger };
            var range = rangeObject.AddComponent<SphereCollider>();
            range.IsTrigger = true;
            range.Radius = TURRET_RANGE;
            var area = rangeObject.AddComponent<Trigger>();
            // Limits the volume to enemies.
            area.Mask = Layers.ENEMY_MASK;

            var turret = root.AddComponent<T>();
            turret.Look = look;
            turret.Barrel = barrel;
            turret.Spawn = muzzle;
            turret.Area = area;
            return turret;
        }
    }

    /// <summary>
    /// One colour's blast, left idle until something plays it: 24 particles at once, from the plain
    /// colour to halfway white.
    /// </summary>
    private static ParticleSystem Explosion(World world, Transform parent, Color colour, Vector3 position)
    {
        var obj = new SceneObject(world, "Explosion", true, null, parent);
        obj.Transform.LocalPosition = position;
        var p = obj.AddComponent<ParticleSystem>();
        // Otherwise all the colours would go off as soon as the gate appears.
        p.PlayOnEnable = false;
        p.Looping = false;
        p.Duration = 0.8f;
        p.RateOverTime = 0f;
        p.SetBursts(new ParticleBurst(0f, 24));
        p.StartLifetime = new FloatRange(0.4f, 0.8f);
        p.StartSpeed = new FloatRange(2f, 6f);
        p.StartSize = new FloatRange(0.25f, 0.5f);
        p.StartColor = new ColorRange(colour, Color.Lerp(colour, Color.White, 0.5f));
        p.Shape = ParticleShape.Sphere(0.4f);
        p.Gravity = 0.8f;
        p.Drag = 1.5f;
        p.SetSizeOverLifetime(1f, 0f);
        // Room for two bursts of 24, so a second play within 0.8 seconds of the first still shows
        // in full.
        p.MaxParticles = 48;
        return p;
    }
}
