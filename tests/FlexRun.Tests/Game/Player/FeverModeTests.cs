using FlexRun.Engine;
using FlexRun.Game;
using static Game.GameProgressionManager;

namespace FlexRun.Tests.Game.Player;

public sealed class FeverModeTests
{
    const float Dt = PlayerFixture.Dt;

    static PlayerFixture Running(float increment = 0.25f, float limit = 2f)
    {
        var f = new PlayerFixture();
        f.Fever.feverIncrementFactor = increment;
        f.Fever.feverTimeLimit = limit;
        f.StartGame();
        f.Frames(1);
        return f;
    }

    [Fact]
    public void Meter_Fills_StartsFeverAtOne_SpeedsUp_Drains_AndEndsByTime()
    {
        using var f = Running(0.25f, 2f);
        for (int i = 0; i < 3; i++) f.Fever.IncreaseFever();
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f }, f.FeverAmounts);
        Assert.False(f.Fever.Fever);
        Assert.Empty(f.FeverToggles);

        f.Fever.IncreaseFever();
        Assert.True(f.Fever.Fever);
        Assert.Equal(new[] { true }, f.FeverToggles);
        Assert.Equal(f.Props.feverSpeed, f.Player.currentSpeed.Y);
        Assert.True(f.Animator.GetBool(Animator.Test));

        // clears during the phase add nothing and announce nothing
        int updates = f.FeverAmounts.Count;
        f.Fever.IncreaseFever();
        Assert.Equal(updates, f.FeverAmounts.Count);

        // halfway through the game runs faster and the meter is half drained
        float scaled = 0f;
        while (scaled < 1f) { f.Frames(1); scaled += Dt * Time.TimeScale; }
        Assert.True(Time.TimeScale > 1.2f, $"time scale {Time.TimeScale}");
        Assert.InRange(f.Fever.currentFeverAmount, 0.4f, 0.6f);
        float distanceBefore = f.Player.distanceOnPath;
        f.Frames(1);
        Assert.Equal(distanceBefore + f.Props.feverSpeed * Dt * Time.TimeScale, f.Player.distanceOnPath, 2);

        f.FramesUntil(() => !f.Fever.Fever, 300);
        Assert.Equal(new[] { true, false }, f.FeverToggles);
        Assert.Equal(0f, f.Fever.currentFeverAmount);
        Assert.Equal(f.Props.runningSpeed, f.Player.currentSpeed.Y);
        Assert.Equal(1f, Time.TimeScale, 3); // the authored curve ends at 0

        // a second fever starts from an empty meter
        f.Fever.IncreaseFever();
        Assert.Equal(0.25f, f.Fever.currentFeverAmount);
    }

    [Theory]
    [InlineData(GameState.FinalMomentum, true)]
    [InlineData(GameState.LevelFail, true)]
    [InlineData(GameState.LevelComplete, false)]
    public void StateChange_CutsFeverShort_OnlyOnFinalMomentumOrFail(GameState state, bool cuts)
    {
        using var f = Running(1f, 3f);
        f.Fever.IncreaseFever();
        f.Frames(30);
        float meter = f.Fever.currentFeverAmount;
        int updates = f.FeverAmounts.Count;

        f.Progression.ChangeGameState(state);
        if (cuts)
        {
            Assert.False(f.Fever.Fever);
            Assert.Equal(new[] { true, false }, f.FeverToggles);
            Assert.Equal(1f, Time.TimeScale);
            Assert.Equal(meter, f.Fever.currentFeverAmount);
            f.Frames(30);
            Assert.Equal(updates, f.FeverAmounts.Count); // the phase has stopped
        }
        else
        {
            Assert.True(f.Fever.Fever);
            f.Frames(1);
            Assert.True(f.FeverAmounts.Count > updates);
        }
    }

    [Fact]
    public void FinalMomentumWithoutFever_AnnouncesNothing()
    {
        using var f = Running(0.25f, 2f);
        f.Fever.IncreaseFever();
        f.Progression.ChangeGameState(GameState.FinalMomentum);
        Assert.Empty(f.FeverToggles);
        Assert.Equal(0.25f, f.Fever.currentFeverAmount);
    }

    [Fact]
    public void SpaceKey_FillsTheMeter()
    {
        using var f = Running(0.05f, 2f);
        f.Host.Input.TapKey(Key.Space);
        f.Frames(1);
        Assert.True(f.Fever.Fever);
        Assert.Equal(new[] { true }, f.FeverToggles);
    }
}
