/*
 * Tests the registry that turns builder methods marked with UiTemplate into templates a world can
 * instantiate by name. Register scans a given assembly, here the one holding the test popups;
 * Discover lists the game's own entries, and EnsureRegistered adds them to a world without
 * replacing names already taken. The last test builds the discovered entries one by one, popups
 * through the manager and the rest directly.
 */
using Fennoch.Tests.Framework;
using Engine;
using Velm.UI;

namespace Fennoch.Tests.UI;

public class UiTemplateTests
{
    [Fact]
    public void Marked_builders_are_registered_under_their_class_name()
    {
        using var scope = new UiScope();

        int n = UiTemplates.Register(scope.World, typeof(UiTemplateTests).Assembly);

        // The two test popup builders are the least to expect; they are private, so the scan has
        // to find non-public methods too.
        Assert.True(n >= 2);
        Assert.True(scope.World.Templates.Has(nameof(TestPopupA)));
        Assert.True(scope.World.Templates.Has(nameof(TestPopupB)));
    }

    [Fact]
    public void The_games_templates_do_not_replace_ones_the_scene_already_has()
    {
        using var scope = new UiScope();
        var game = UiTemplates.Discover();
        if (game.Count == 0) return;
        var name = game[0].Name;
        bool ours = false;
        // Taking the name first makes the flag show which builder ran.
        scope.World.Templates.Register(name, (w, p) => { ours = true; return Engine.UI.UiObject.Create("Ours", p); });

        UiTemplates.EnsureRegistered(scope.World);
        scope.World.Instantiate(name);

        Assert.True(ours);
    }

    [Fact]
    public void Every_game_template_builds_with_its_class_on_the_root()
    {
        using var scope = new UiScope();
        var manager = UiSceneObjects.BuildPopupManager(scope.World);
        scope.Tick();

        foreach (var entry in UiTemplates.Discover())
        {
            if (entry.Type != null && typeof(PopupView).IsAssignableFrom(entry.Type))
            {
                var popup = manager.Show(entry.Type, true);
                Assert.True(popup != null, entry.Name);
                // Closing before the next entry keeps popups from piling up in the manager.
                manager.Close();
            }
            else
            {
                var obj = scope.World.Instantiate(entry.Name, manager.Container!.Transform);
                // An entry without a type has no class to look for, so building without an
                // exception is enough.
                Assert.True(entry.Type == null || obj.GetComponent(entry.Type) != null, $"{entry.Name} has no {entry.Type?.Name} on its root.");
                obj.Destroy();
            }
            scope.Tick();
        }
    }
}
