// Stand-ins for the flow and gamecore branches (channels, contact router, limits, utility).
// Delete this file once those branches are merged.
using System.Numerics;
using FlexRun.Engine;

namespace FlexRun.Game;

public static class GameChannels
{
    public static readonly GameEvent LevelLayoutLoaded = new();
    public static readonly GameEvent SkinApplied = new();
    public static readonly GameEvent RewardPunched = new();
    public static readonly GameEvent ObstacleHit = new();
    public static readonly GameEvent HoleHit = new();
    public static readonly GameEvent FellIntoTrap = new();
    public static readonly GameEvent CashCollected = new();
    public static readonly GameEvent PositiveBoosterCollected = new();
    public static readonly GameEvent NegativeBoosterCollected = new();

}

