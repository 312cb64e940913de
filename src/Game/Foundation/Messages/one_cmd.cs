namespace GearHawks.Game;

#pragma warning disable IDE1006 // script-facing names: the server's wire records keep its field names

/// <summary>
/// One battle command. Wire encoding (protocol buffers): field 1 <c>cmd_id</c> is an <c>int32</c> (plain varint,
/// so a negative value takes ten bytes), field 2 <c>UID</c> a <c>uint32</c>, field 3 <c>cmd_data</c> length-delimited
/// bytes. Taken from and given back to <see cref="OneCmdPool"/>; <see cref="cmd_data"/> is a pooled array.
/// </summary>
public sealed class one_cmd
{
    public int cmd_id { get; set; }

    public uint UID { get; set; }

    /// <summary>The command's payload, an array of <see cref="StreamBufferPool"/>, or none.</summary>
    public byte[]? cmd_data { get; set; }
}
