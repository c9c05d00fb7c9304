/*
 * Spawns hazards and vehicles by template name and runs them before and during an attempt, looking
 * for logged errors or warnings. A second test checks how vehicle numbers map to templates.
 */
using System.Numerics;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public class HazardTemplateTests
{
    [Theory]
    [InlineData(HazardTemplates.Tnt)]
    [InlineData(HazardTemplates.Explosion)]
    [InlineData(HazardTemplates.Saw)]
    [InlineData(HazardTemplates.Bouncer)]
    [InlineData(HazardTemplates.Piston)]
    [InlineData(HazardTemplates.Turret)]
    [InlineData(HazardTemplates.Arrow)]
    [InlineData(HazardTemplates.StuckArrow)]
    [InlineData(HazardTemplates.GunTurret)]
    [InlineData(HazardTemplates.Bullet)]
    [InlineData("Cart")]
    [InlineData("Motorbike")]
    [InlineData("Truck")]
    public void Every_template_builds_runs_through_an_attempt_without_a_logged_fault(string name)
    {
        using var f = new HazardFixture();
        f.Wall(new Vector2(0, -3f), new Vector2(40, 1));
        var o = f.Spawn(name, Vector2.Zero);
        // The first 20 steps run before the game has started and the next 40 after it, so both
        // states of a template are covered.
        f.Run(20);
        UIControllerGame.isGameStart = true;
        f.Run(40);

        // An object with no sprite in its tree would log nothing and pass the checks below.
        Assert.NotEmpty(o.SelfAndDescendants().SelectMany(x => x.Components.OfType<SpriteView>()));
        Assert.Empty(f.Log.LinesOf("error"));
        Assert.Empty(f.Log.LinesOf("warn"));
    }

    [Fact]
    public void Vehicle_sets_are_numbered_from_one_and_each_has_its_template()
    {
        using var f = new HazardFixture();

        // Numbers run from 1 to Count inclusive; 0 and Count + 1 give null.
        Assert.Null(VehicleTemplates.ForIndex(0));
        Assert.Null(VehicleTemplates.ForIndex(VehicleTemplates.Sets.Count + 1));
        for (var k = 1; k <= VehicleTemplates.Sets.Count; k++)
        {
            Assert.True(f.Host.Templates.Contains(VehicleTemplates.ForIndex(k)!.Name));
        }
    }
}
