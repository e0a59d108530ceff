/*
 * Builds a small show of the renderer's features: primitives, materials, a 3D label, particles and
 * an interactive canvas. Register only hands Build to the world's scene list; Build then creates
 * the objects and passes the sparkle system to BuildUi, whose button fires it on each click. After
 * that the boxes move by themselves, as each carries a Bobber that sets its transform anew on
 * every update.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Fennoch.Desktop;

/// <summary>
/// A stand-in scene until the game's own arrives: lit jelly boxes in the five colours bobbing on a
/// field, a camera looking down at them, a title and a button that counts its clicks.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// The order matters: boxes, soldiers and confetti pick colours by index, and the loops below
    /// count on at least five entries.
    /// </summary>
    public static readonly Color[] Colors =
    [
        new(1f, 0.8f, 0.18f),   // yellow
        new(0.24f, 0.56f, 0.98f), // blue
        new(0.98f, 0.42f, 0.68f), // pink
        new(1f, 0.55f, 0.18f),  // orange
        new(0.36f, 0.8f, 0.34f),  // green
    ];

    public static void Register(World world)
    {
        world.Scenes.Register(0, "Demo", Build);
    }

    public static void Build(World world)
    {
        world.Renderables.Background = new Color(0.55f, 0.78f, 0.95f);

        // The camera stands at negative z and looks towards positive z, tilted down by about 37
        // degrees, so a smaller z is nearer the viewer. That is why the soldiers at -1.6 appear in
        // front of the boxes at 0 and 1.6.
        var camera = SceneObject.Create("Main Camera", new Vector3(0, 9.5f, -12.5f));
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 45;
        camera.Transform.LookAt(new Vector3(0, 0.2f, -0.2f));

        var ground = SceneObject.Create("Ground");
        var groundMesh = ground.AddComponent<MeshRenderer>();
        groundMesh.Primitive = Primitive.Plane;
        groundMesh.Material = new Material(new Color(0.42f, 0.66f, 0.36f), Gloss: 0.05f);
        ground.Transform.LocalScale = new Vector3(30, 1, 30);

        // Two rows of jelly boxes, one of each colour per row.
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 5; i++)
            {
                // Subtracting 2 centres the five columns on x = 0: they stand at -2.9, -1.45, 0,
                // 1.45 and 2.9.
                var box = SceneObject.Create($"Box {row}-{i}", new Vector3((i - 2) * 1.45f, 0.6f, row * 1.6f));
                var mesh = box.AddComponent<MeshRenderer>();
                mesh.Primitive = Primitive.RoundedBox;
                mesh.Roundness = 0.2f;
                // The second row starts two colours further on (pink, orange, green, yellow,
                // blue), so no column shows one colour twice.
                mesh.Material = new Material(Colors[(i + row * 2) % 5], Gloss: 0.55f);
                // Bobber.OnUpdate overwrites this scale and has the same 1.1 written into it;
                // change both together.
                box.Transform.LocalScale = new Vector3(1.1f);
                var bob = box.AddComponent<Bobber>();
                // Gives each box its own offset, so neighbours move out of step; box 1-2 gets 1.8
                // + 2.1 = 3.9.
                bob.Phase = i * 0.9f + row * 2.1f;
            }

        // A soldier of each colour in front of the boxes: a capsule body and a sphere head.
        for (int i = 0; i < 5; i++)
        {
            // The parent has no mesh. Body and head are placed relative to it, so moving the
            // soldier moves both.
            var soldier = SceneObject.Create($"Soldier {i}", new Vector3((i - 2) * 1.45f, 0, -1.6f));
            var body = SceneObject.Create("Body", soldier.Transform);
            body.Transform.LocalPosition = new Vector3(0, 0.35f, 0);
            body.Transform.LocalScale = new Vector3(0.8f, 0.7f, 0.8f);
            var bodyMesh = body.AddComponent<MeshRenderer>();
            bodyMesh.Primitive = Primitive.Capsule;
            bodyMesh.Material = new Material(Colors[i] * 0.85f, Gloss: 0.3f);
            var head = SceneObject.Create("Head", soldier.Transform);
            head.Transform.LocalPosition = new Vector3(0, 0.85f, 0);
            head.Transform.LocalScale = new Vector3(0.36f);
            var headMesh = head.AddComponent<MeshRenderer>();
            headMesh.Primitive = Primitive.Sphere;
            headMesh.Material = new Material(new Color(1f, 0.86f, 0.72f), Gloss: 0.3f);
        }

        // z = 0.8 lies midway between the two rows. The sparkle below uses the same point, so its
        // burst surrounds this label.
        var label = SceneObject.Create("Label", new Vector3(0, 2.1f, 0.8f)).AddComponent<Label3D>();
        label.Text = "x10";
        label.Size = 0.6f;

        // Confetti over the middle of the field: small tumbling cubes, and a quad sparkle burst on click.
        var confetti = SceneObject.Create("Confetti", new Vector3(0, 1.4f, 0.8f)).AddComponent<ParticleSystem>();
        confetti.Primitive = Primitive.Box;
        confetti.Shape = ParticleShape.Cone(28, 0.3f);
        // Taken per second, 14 particles living 1.2 to 1.8 s keep about 21 in the air at once.
        confetti.RateOverTime = 14;
        confetti.StartLifetime = new FloatRange(1.2f, 1.8f);
        confetti.StartSpeed = new FloatRange(3.5f, 5f);
        confetti.StartSize = new FloatRange(0.1f, 0.16f);
        confetti.StartColor = new ColorRange(Colors[0], Colors[2]);
        confetti.RotationSpeed = new FloatRange(-360, 360);
        confetti.Gravity = 1;
        confetti.Seed = 7;

        var sparkle = SceneObject.Create("Sparkle", new Vector3(0, 2.1f, 0.8f)).AddComponent<ParticleSystem>();
        sparkle.Billboard = true;
        // Not looping, not playing on enable and with a rate of 0, this system emits nothing by
        // itself; its particles come from the Emit call in the button's handler.
        sparkle.Looping = false;
        sparkle.PlayOnEnable = false;
        sparkle.RateOverTime = 0;
        sparkle.Shape = ParticleShape.Sphere(0.2f);
        sparkle.StartLifetime = new FloatRange(0.5f, 0.9f);
        sparkle.StartSpeed = new FloatRange(2f, 4f);
        sparkle.StartSize = new FloatRange(0.12f, 0.22f);
        sparkle.StartColor = new ColorRange(new Color(1f, 0.95f, 0.5f), Color.White);
        sparkle.SetSizeOverLifetime(1, 0);

        // Must follow the sparkle's setup, as the click handler keeps a reference to it.
        BuildUi(world, sparkle);
    }

    private static void BuildUi(World world, ParticleSystem sparkle)
    {
        var canvas = UiObject.CreateCanvas("Canvas");
        var root = canvas.Transform;

        // The first vector is the anchor, as a fraction of the parent with y going up, and the
        // last is the offset from it: here 110 below the top centre. The button further down sits
        // 260 above the bottom centre.
        var title = UiObject.Create("Title", root, new Vector2(0.5f, 1), new Vector2(900, 200), new Vector2(0, -110)).AddComponent<Text>();
        title.Value = "Fennoch";
        title.FontSize = 120;
        title.Alignment = Alignment.MiddleCenter;
        title.Color = Color.White;

        var coinRow = UiObject.Create("Coins", root, new Vector2(0, 1), new Vector2(300, 90), new Vector2(50, -330));
        var coinIcon = UiObject.Create("Icon", coinRow.Transform, new Vector2(0, 0.5f), new Vector2(84, 84), new Vector2(0, 0)).AddComponent<Image>();
        coinIcon.Shape = UiShape.Icon;
        coinIcon.Icon = UiIcon.Coin;
        var coins = UiObject.Create("Amount", coinRow.Transform, new Vector2(0, 0.5f), new Vector2(200, 90), new Vector2(100, 0)).AddComponent<Text>();
        coins.Value = "120";
        coins.FontSize = 64;
        coins.Alignment = Alignment.MiddleLeft;

        var buttonObject = UiObject.Create("Button", root, new Vector2(0.5f, 0), new Vector2(560, 170), new Vector2(0, 260));
        var face = buttonObject.AddComponent<Image>();
        face.Shape = UiShape.RoundedRect;
        face.CornerRadius = 56;
        face.Color = new Color(0.45f, 0.86f, 0.3f);
        face.GradientBottom = new Color(0.2f, 0.64f, 0.18f);
        face.OutlineWidth = 8;
        face.OutlineColor = new Color(0.1f, 0.4f, 0.1f);
        var button = buttonObject.AddComponent<Button>();
        // The face is both the visible shape and the graphic that the button's state colours apply
        // to.
        button.TargetGraphic = face;
        button.HighlightedColor = new Color(0.82f, 0.92f, 1f);
        button.PressedColor = new Color(0.7f, 0.75f, 0.8f);

        var caption = UiObject.CreateStretched("Caption", buttonObject.Transform).AddComponent<Text>();
        caption.Value = "Tap me";
        caption.FontSize = 72;
        caption.Alignment = Alignment.MiddleCenter;
        caption.Color = Color.White;
        // The caption is stretched over the whole button, so it is kept out of pointer hits and
        // leaves them to the face below.
        caption.RaycastTarget = false;

        // The handler captures this local, so the count lasts as long as the handler does and
        // starts from 0 each time the scene is built.
        int clicks = 0;
        button.Clicked += () =>
        {
            // Incremented before it is printed, so the first click replaces "Tap me" with "Clicked
            // 1".
            caption.Value = $"Clicked {++clicks}";
            sparkle.Emit(24);
        };
    }

    /// <summary>Bobs up and down and turns slowly, like jelly waiting to be tapped.</summary>
    private sealed class Bobber : Component
    {
        /// <summary>
        /// The rest position, read once. Each update offsets from it and not from the current
        /// position, so the motion cannot drift.
        /// </summary>
        private Vector3 _base;
        public float Phase { get; set; }

        protected override void OnStarted() => _base = Transform.LocalPosition;

        protected override void OnUpdate()
        {
            // Poses follow from the clock, not from the last frame, so the frame rate does not
            // change the speed. Phase therefore acts as a head start in seconds.
            var t = (float)World.Time.Time + Phase;
            // Swings 0.12 either way about every 3.7 s, so a box resting at 0.6 moves between 0.48
            // and 0.72.
            Transform.LocalPosition = _base + new Vector3(0, MathF.Sin(t * 1.7f) * 0.12f, 0);
            Transform.LocalRotation = MathUtil.Euler(0, MathF.Sin(t * 0.6f) * 18f, 0);
            // Runs at twice the bob's rate (3.4 against 1.7), giving two squashes per bob, between
            // 0.97 and 1.03.
            var squash = 1 + MathF.Sin(t * 3.4f) * 0.03f;
            // Dividing both widths by the square root keeps the volume constant. At a squash of
            // 1.03 the height is 1.133 and each width about 1.084, whose product is still 1.1
            // cubed, 1.331.
            Transform.LocalScale = new Vector3(1.1f / MathF.Sqrt(squash), 1.1f * squash, 1.1f / MathF.Sqrt(squash));
        }
    }
}
