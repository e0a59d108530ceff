/*
 * Compares the meshes and colours of soldiers across colours, for heroes and enemies at each
 * power. One unit per colour is spawned, then the models are compared by reference and the shown
 * part colours are measured against the board's colour table.
 */
using Engine;
using Velm.Fennoch;

namespace Fennoch.Tests.Battle;

/// <summary>How the soldiers look: one mesh per group for every colour, each soldier in its own colour.</summary>
public class SoldierLookTests
{
    /// <summary>
    /// Single makes a missing or doubled group fail here, before any colour is compared.
    /// </summary>
    private static MeshRenderer Group(Player unit, string name) =>
        unit.GetComponentsInChildren<MeshRenderer>().Single(m => m.SceneObject.Name == name);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Soldiers_of_every_colour_share_their_meshes_and_each_shows_its_own_colour(bool hero)
    {
        using var scope = new BattleScope();
        scope.AddLane();
        var types = Enum.GetValues<ColorType>();
        for (int power = 0; power < BattleContent.POWERS; power++)
        {
            var units = types.Select((t, i) => hero
                ? (Player)scope.Spawn<Hero>(t, power, new System.Numerics.Vector3(i - 2, 0, 0))
                : scope.Spawn<Enemy>(t, power, new System.Numerics.Vector3(i - 2, 0, 0))).ToArray();
            // A renderer draws one mesh per model: shared models are shared draws.
            foreach (var group in (string[])["Body", "Head", "Arm"])
            {
                // Models are told apart by reference, so two identical copies still count as two
                // and fail.
                var models = units.Select(u => Group(u, group).Model!).Distinct(ReferenceEqualityComparer.Instance).Count();
                Assert.True(models == 1, $"power {power}: {models} {group} models for {types.Length} colours");
            }
            var symbols = units.Select(u => Group(u, "Symbol").Model!).Distinct(ReferenceEqualityComparer.Instance).Count();
            // The symbol is the exception to sharing: each colour needs a model of its own.
            Assert.Equal(types.Length, symbols);

            for (int i = 0; i < units.Length; i++)
            {
                var colour = BoardContent.Colors[types[i]];
                var body = Group(units[i], "Body");
                var cloth = body.Shows(body.Model!.Parts[0]);
                if (hero) AssertNear(colour, cloth, $"{types[i]} hero's body");
                else
                {
                    // An enemy wears a darker shade of its colour: every channel scaled alike.
                    float k = cloth.R / colour.R;
                    Assert.True(k is > 0.3f and < 0.95f, $"{types[i]} enemy's body {cloth} is not a shade of {colour}");
                    // The factor k is measured on red alone and then applied to the whole colour,
                    // so a change of hue fails. For example, (0.8, 0.4) worn as (0.4, 0.2) gives k
                    // = 0.5 and passes, while (0.4, 0.3) does not.
                    AssertNear(colour * k, cloth, $"{types[i]} enemy's body");
                }
                // Head and hand are lighter, eyes darker, than the body; the sword keeps its metal whatever the colour.
                var head = Group(units[i], "Head");
                var skin = head.Shows(head.Model!.Parts[0]);
                var eye = head.Shows(head.Model.Parts[1]);
                // Channels may be equal because one already at its maximum cannot get lighter; the
                // inequality at the end still demands a difference somewhere.
                Assert.True(skin.R >= cloth.R && skin.G >= cloth.G && skin.B >= cloth.B && skin != cloth, $"{types[i]}: head {skin} not lighter than body {cloth}");
                Assert.True(eye.R <= cloth.R && eye.G <= cloth.G && eye.B <= cloth.B && eye != cloth, $"{types[i]}: eye {eye} not darker than body {cloth}");
                var arm = Group(units[i], "Arm");
                // The first unit's sword is the reference, so the others must match it exactly
                // whatever their colour.
                Assert.Equal(Group(units[0], "Arm").Shows(arm.Model!.Parts[1]), arm.Shows(arm.Model.Parts[1]));
            }
        }
    }

    /// <summary>
    /// Allows 1e-4 per channel, alpha included, to absorb float rounding.
    /// </summary>
    private static void AssertNear(Color expected, Color actual, string what) =>
        Assert.True(MathF.Abs(expected.R - actual.R) < 1e-4f && MathF.Abs(expected.G - actual.G) < 1e-4f && MathF.Abs(expected.B - actual.B) < 1e-4f && MathF.Abs(expected.A - actual.A) < 1e-4f,
            $"{what}: expected {expected}, got {actual}");
}
