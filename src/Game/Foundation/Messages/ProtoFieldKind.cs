namespace GearHawks.Game;

/// <summary>How a message field travels on the wire.</summary>
public enum ProtoFieldKind
{
    /// <summary>Protocol buffer <c>int32</c>: a plain varint; negative values are sign-extended to ten bytes.</summary>
    Int32,

    /// <summary>Protocol buffer <c>uint32</c>: a plain varint.</summary>
    UInt32,

    /// <summary>Length-delimited bytes, held in a pooled array.</summary>
    Bytes,

    /// <summary>A length-delimited embedded message.</summary>
    Message,
}
