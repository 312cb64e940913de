namespace GearHawks.Game;

/// <summary>The pool of <see cref="one_cmd"/>; a command's payload goes back to <see cref="StreamBufferPool"/>.</summary>
public sealed class OneCmdPool : ProtoPoolBase<one_cmd>
{
    public override void RecycleChildren(one_cmd data) => StreamBufferPool.RecycleBuffer(data.cmd_data);

    public override void ClearNetData(one_cmd data)
    {
        data.cmd_id = 0;
        data.UID = 0;
        data.cmd_data = null;
    }

    /// <summary>A pooled command with the same id and UID and a pooled copy of the payload.</summary>
    /// <exception cref="ArgumentException"><paramref name="data"/> is not a <see cref="one_cmd"/>.</exception>
    public override object DeepCopy(object? data)
    {
        if (data is not one_cmd src) throw new ArgumentException("a one_cmd is required", nameof(data));
        var copy = ProtoFactory.Get<one_cmd>() ?? new one_cmd();
        copy.cmd_id = src.cmd_id;
        copy.UID = src.UID;
        copy.cmd_data = StreamBufferPool.DeepCopy(src.cmd_data);
        return copy;
    }
}
