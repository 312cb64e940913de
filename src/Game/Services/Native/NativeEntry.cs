namespace GearHawks.Game;

/// <summary>One native SDK entry, resolved on first use and kept until the library is opened again.</summary>
internal struct NativeEntry(string name)
{
    private nint _address;
    private int _version = -1;

    public readonly string Name => name;

    /// <summary>The entry's address; throws <see cref="ZepSdkEntryMissingException"/> when the entry is not there.</summary>
    public nint Address
    {
        get
        {
            if (_version == ZepSdkNative.Version && _address != 0) return _address;
            _address = ZepSdkNative.Require(name);
            _version = ZepSdkNative.Version;
            return _address;
        }
    }
}
