using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>The level's end marker: where the runner stands to punch, and the reward it punches.</summary>
public class FinishLine : Component
{
    public SceneNode? standPoint;
    public FinalReward? reward;

    public SceneNode StandPoint => standPoint ?? Node;
    /// <summary>True once the reward is broken; a finish line without a reward has nothing to punch, so it counts as broken.</summary>
    public bool RewardBroken => reward == null || reward.currentHits >= reward.maxHits;

    public void HitReward()
    {
        reward?.TakeHit();
        SoundManager.Instance?.PlayOneShot(SFX.MetalHit);
    }
}
