using System.Reflection;
using Jitter2.Dynamics;

namespace FlexRun.Engine;

/// <summary>
/// Gives each new Jitter body room for a few contacts up front. Jitter keeps a body's contacts and the bodies it
/// touches in collections that start empty and grow on the body's first contacts, so the moment a wall bursts into
/// bricks that meet one another for the first time made garbage in the middle of play; sized when the body is made
/// (while a level loads) they do not grow for a body's first few contacts. Without the members this relies on (another Jitter version) it
/// does nothing.
/// </summary>
static class BodyWarmup
{
    /// <summary>Room made per body: a brick in a wall touches a handful of others.</summary>
    internal const int Capacity = 8;

    static readonly FieldInfo? contacts = Field("InternalContacts");
    static readonly FieldInfo? connections = Field("InternalConnections");

    static FieldInfo? Field(string name)
    {
        try
        {
            return typeof(RigidBody).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        }
        catch (Exception e) when (e is MemberAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>True when the collections were found (the Jitter version has the members).</summary>
    public static bool Active => contacts?.FieldType == typeof(HashSet<Arbiter>) && connections?.FieldType == typeof(List<RigidBody>);

    public static void Presize(RigidBody body)
    {
        if (!Active) return;
        (contacts!.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(Capacity);
        if (connections!.GetValue(body) is List<RigidBody> list && list.Capacity < Capacity) list.Capacity = Capacity;
    }
}
