using System.Numerics;
using FlexRun.Engine;
using FlexRun.Game;
using GameUtility = global::Game.Utility;

namespace FlexRun.Tests.Game.Scenes;

public sealed class PlayerRigTests : IDisposable
{
    const float Dt = FrameLoop.Step;
    readonly GameHost host = new(new HostOptions { RethrowComponentExceptions = true });
    readonly PlayerRig rig;

    public PlayerRigTests()
    {
        rig = PlayerRig.Build(PlayerProperties.BuiltIn());
        host.RunFrame(Dt);
    }

    public void Dispose() => host.Dispose();

    SkinnedCharacterRenderer Body(string name) => rig.Root.GetChild(0).FindDescendant(name)!.GetComponent<SkinnedCharacterRenderer>()!;

    [Fact]
    public void The_tree_has_the_model_with_both_animated_bodies_and_ragdolls_first_and_a_skin_change_swaps_the_shown_body()
    {
        Assert.Equal("Player", rig.Root.Tag);
        Assert.True(rig.Root.GetComponent<PhysicsBody>()!.IsKinematic);
        var model = rig.Root.GetChild(0);
        Assert.Equal("FeedbackAnchor", rig.Root.GetChild(1).Name);
        Assert.Same(model, rig.Controller.model);
        Assert.Same(model, rig.Animation.model);
        foreach (var name in new[] { "Male", "Female" })
        {
            Assert.NotNull(model.FindDescendant(name)!.GetComponent<Animator>());
            Assert.NotNull(model.FindDescendant(name + "Ragdoll")!.GetComponent<PhysicsBody>());
        }
        var male = Body("Male");
        var female = Body("Female");
        Assert.True(male.Node.ActiveInHierarchy);
        Assert.False(female.Node.ActiveInHierarchy);
        Assert.False(model.FindDescendant("MaleRagdoll")!.ActiveSelf);

        object[] skin = [new SkinItem { gender = SkinGender.Female }];
        rig.Strength.OnSkinApplied(skin);
        rig.Animation.OnSkinApplied(skin);
        host.RunFrame(Dt);
        Assert.False(male.Node.ActiveInHierarchy);
        Assert.True(female.Node.ActiveInHierarchy);
        Assert.Same(female.Node.GetComponent<Animator>(), rig.Animation.animator);
        Assert.Equal(-25f, female.GetBlendShapeWeight(0));
    }

    [Fact]
    public void On_fail_the_ragdoll_takes_the_bodys_place_and_muscles_then_flies_back_and_comes_to_lie_on_its_back()
    {
        rig.Strength.Strength = 1f;
        var male = Body("Male");
        Assert.Equal(100f, male.GetBlendShapeWeight(0));

        rig.Controller.ChangeStateTo(PlayerState.Fail);
        var ragdoll = rig.Model.ThrownRagdoll!;
        Assert.Same(rig.Controller.ragdollRoot, ragdoll);
        Vector3 p = rig.Root.Position;
        ragdoll.Velocity = GameUtility.CalculateForce(p, p - 10f * rig.Root.Forward, 5f);   // as the death state throws it
        Assert.False(male.Node.ActiveInHierarchy);
        Assert.True(ragdoll.Node.ActiveInHierarchy);
        Assert.Equal(100f, ragdoll.Node.GetComponentInChildren<SkinnedCharacterRenderer>()!.GetBlendShapeWeight(0));

        host.RunFrames(30, Dt);
        Assert.False(rig.Model.Landed);
        Assert.True(ragdoll.Node.Position.Y > 2f, "in the air");

        host.RunFrames(180, Dt);
        Assert.True(rig.Model.Landed);
        var at = ragdoll.Node.Position;
        Assert.InRange(at.Y, 0f, 0.3f);
        Assert.InRange(at.Z, -12f, -8f);   // about ten units behind
        Assert.True(Vector3.Dot(ragdoll.Node.Up, -Vector3.UnitZ) > 0.95f, "lying on its back, head pointing back");
        Assert.True(Vector3.Dot(ragdoll.Node.Forward, Vector3.UnitY) > 0.95f, "face up");
    }
}
