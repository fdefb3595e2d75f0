using FlexRun.Engine;

namespace FlexRun.Game;

/// <summary>The level's end marker: where the runner stands to punch, and the reward it punches.</summary>
public class FinishLine : Component
{
    public SceneNode? standPoint;
    public FinalReward? reward;

    public SceneNode StandPoint => standPoint ?? Node;
    public bool RewardBroken => reward != null && reward.currentHits >= reward.maxHits;

    public void HitReward()
    {
        reward?.TakeHit();
        SoundManager.Instance?.PlayOneShot(SFX.MetalHit);
    }
}
