namespace LanternKit.DevServer.Game;

/// <summary>How a session writes its frames from a development command on (one-shot faults are commands of their own).</summary>
public enum Misbehaviour
{
    None,

    /// <summary>Every later frame goes out one byte per write.</summary>
    Split,

    /// <summary>The next frames are held and written together in one write (the command's argument says how many).</summary>
    Merge,

    /// <summary>Half of the next frame is written, then the connection is closed.</summary>
    CloseMidFrame,

    /// <summary>Requests are still read but nothing is answered any more.</summary>
    Stall,
}
