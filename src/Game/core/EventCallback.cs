using FlexRun.Engine;

namespace Game;

/// <summary>
/// The listener list of a channel. A listener either takes the payload array (and reads it by position) or takes
/// no argument and ignores the payload.
/// </summary>
public sealed class EventCallback : WiredEvent<object[]>
{
}
