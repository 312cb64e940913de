namespace GearHawks.Game;

/// <summary>Static wrapper of the SDK's progress notification entry; it catches and logs every error.</summary>
#pragma warning disable IDE1006 // the SDK's own names
public static class libNotificationProgress
{
    private static NativeEntry _updateNotification = new("ZepSDKManager_UpdateNotification");

    /// <summary>Shows or updates the progress notification described by <paramref name="notificationJson"/>.</summary>
    public static void UpdateNotification(string? notificationJson)
    {
        try { libNativeZepSDK.CallTextOrThrow(ref _updateNotification, notificationJson); }
        catch (Exception e) { ServiceWarning.Log(nameof(libNotificationProgress), nameof(UpdateNotification), e); }
    }
}
#pragma warning restore IDE1006
