using static Game.GameProgressionManager;

namespace FlexRun.Tests.Game.Player;

/// <summary>The animator's jump and hop poses over a jump, and over a second jump taken in the air.</summary>
public sealed class JumpPoseTests
{
    [Theory]
    [InlineData("jump", "hop")]    // a hop pad under a runner still in the air from a hole
    [InlineData("hop", "jump")]
    [InlineData("jump", "jump")]   // the same pose again: it stays on
    public void The_pose_of_the_jump_is_on_in_the_air_a_second_jump_takes_its_place_and_landing_clears_both(string first, string second)
    {
        using var f = new PlayerFixture();
        f.StartGame();
        f.Frames(10);
        Assert.Equal(GameState.Gameplay, f.Progression.gameState);
        (bool, bool) Poses() => (f.Animator.GetBool(Animator.Jump), f.Animator.GetBool(Animator.Hop));
        (bool, bool) Only(string pose) => (pose == Animator.Jump, pose == Animator.Hop);

        f.Player.ToggleJump(6f, true, first);
        f.Frames(10);
        Assert.Equal(PlayerState.Jump, f.Player.State);
        Assert.Equal(Only(first), Poses());

        f.Player.ToggleJump(4f, true, second);
        f.Frames(1);
        Assert.Equal(PlayerState.Jump, f.Player.State);
        Assert.Equal(Only(second), Poses());

        f.FramesUntil(() => f.Player.State == PlayerState.Running, 120);
        Assert.Equal((false, false), Poses());
        Assert.Equal(1f, f.Animator.GetFloat(Animator.JumpRatio));
    }
}
