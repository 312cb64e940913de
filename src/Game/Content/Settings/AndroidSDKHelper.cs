namespace GearHawks.Game;

/// <summary>Calls into the host application's activity. Without a host activity the call is only logged.</summary>
public static class AndroidSDKHelper
{
    /// <summary>The host activity's method call, when there is one (the desktop build has none).</summary>
    public static Action<string, object?[]>? Activity { get; set; }

    /// <summary>Calls the named activity method; any failure is caught and ignored.</summary>
    public static void FuncCall(string methodName, params object?[] param)
    {
        try
        {
            if (Activity is null)
            {
                Logger.Log("AndroidSDKHelper.FuncCall {0} (no host activity)", methodName);
                return;
            }
            Activity(methodName, param ?? []);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Calls into the activity never throw into the game.
        }
    }
}
