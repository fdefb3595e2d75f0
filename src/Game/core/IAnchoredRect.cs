using System.Numerics;

namespace Game;

/// <summary>The parts of a UI rect that <see cref="Utility.FollowAnchoredPosition"/> reads and writes.</summary>
public interface IAnchoredRect
{
    /// <summary>Position relative to the parent rect.</summary>
    Vector3 LocalPosition { get; set; }
    float Width { get; }
    float Height { get; }
}
