namespace GearHawks.Game;

/// <summary>A distribution channel: its identity and the channel-specific work done by the host activity.</summary>
public abstract class BaseChannel
{
    public abstract void Init();
    public virtual void DataTrackInit() { }
    public virtual string GetCompanyName() => "lumbrella";
    public abstract string GetBundleID();
    public abstract string GetProductName();
    public virtual bool IsInternalChannel() => false;
    public virtual bool IsGooglePlay() => false;
    public abstract void DownloadGame(params object?[] paramList);
    public abstract void InstallApk();
    public abstract void Login();
    public abstract void Logout();
}
