/*
 * Builds breakable items from their templates, hits them with a runner stronger than they are, and
 * checks how the pieces or the body move in the frames that follow. Touch delivers the contact
 * without stepping a frame, so state read straight after it shows the blow's immediate effect, and
 * Run then lets the motion play out.
 */
using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;

namespace FlexRun.Tests.Game.Level;

/// <summary>Smashes that feel like smashes: a door bursts into planks, a person flies off limp and tumbling.</summary>
public sealed class HitsTests
{
    [Fact]
    public void A_smashed_trap_door_bursts_into_planks_of_its_colour_that_fly_from_the_blow_and_then_lie_still()
    {
        using var f = new LevelFixture();
        var node = f.Build("TrapDoor", new ItemParameters().Set("strength", 0.3));
        var planks = new List<Brick>();
        // The planks are inactive until the blow, so a search of active nodes alone would miss
        // them.
        node.GetComponentsInChildren(planks, includeInactive: true);
        Assert.Equal(5, planks.Count);
        Assert.All(planks, p => Assert.False(p.Node.ActiveInHierarchy));   // nothing loose before the blow
        var panel = node.FindDescendant("Panel")!.GetComponent<Renderer>()!;
        // Read before the smash, as the reference for the planks' colour.
        Assert.True(panel.TryGetColorOverride(TrapDoorObstacle.ColorProperty, out var colour));

        f.Strength.Strength = 0.5f;
        f.Touch(LevelFixture.TriggerOf(node));
        Assert.False(panel.Node.ActiveSelf);
        var start = planks.Select(p => p.Node.Position).ToArray();
        f.Run(0.5f);
        for (int i = 0; i < planks.Count; i++)
        {
            var p = planks[i];
            Assert.True(p.Node.ActiveInHierarchy);
            Assert.True(Vector3.Distance(p.Node.Position, start[i]) > 0.3f, $"plank {i} did not fly");
            Assert.True(p.Node.GetComponentInChildren<Renderer>()!.TryGetColorOverride(TrapDoorObstacle.ColorProperty, out var c) && c == colour);
        }
        // Goes past the freeze delay; the exact comparison after another half second then shows
        // planks at rest, not merely slow.
        f.Run(Brick.FreezeDelay + 0.2f);
        var resting = planks.Select(p => p.Node.Position).ToArray();
        f.Run(0.5f);
        for (int i = 0; i < planks.Count; i++) Assert.Equal(resting[i], planks[i].Node.Position);
    }

    [Fact]
    public void A_smashed_person_flies_off_limp_and_tumbling()
    {
        using var f = new LevelFixture();
        var node = f.Build("Person", new ItemParameters().Set("strength", 0.2), new Vector3(0, 0, 3));
        var animator = node.GetComponentInChildren<Animator>()!;
        f.Strength.Strength = 0.6f;
        f.Touch(LevelFixture.TriggerOf(node));
        var turned = node.Rotation;
        f.Run(0.4f);
        Assert.False(animator.Enabled);
        var bones = animator.Bones!;
        Assert.NotEqual(Quaternion.Identity, bones[HumanBone.LeftUpperArm]!.LocalRotation);   // arms flung out
        // A dot product near 1 or −1 means the same orientation, and 0.95 corresponds to a turn of
        // about 36 degrees.
        Assert.True(Quaternion.Dot(turned, node.Rotation) is > -0.95f and < 0.95f, "it tumbles");
        Assert.True(MathF.Abs(node.Position.X) > 1f || node.Position.Y > 0.5f, $"knocked away: {node.Position}");
    }
}
