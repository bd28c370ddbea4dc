namespace Quillbash.Net;

/// <summary>The first byte of a packet between a player's game and a relay.</summary>
public enum RelayMessage : byte
{
    CreateRoom = 1,
    JoinRoom = 2,
    /// <summary>Punching through failed: carry our packets.</summary>
    UseRelay = 3,
    /// <summary>A packet for the other player of the room, carried by the relay.</summary>
    Carried = 4,
    RoomCreated = 10,
    Joined = 11,
    GuestJoined = 12,
    NoSuchRoom = 13,
    /// <summary>From now on the relay carries the room's packets.</summary>
    Relaying = 14,
    RoomClosed = 15,
}
