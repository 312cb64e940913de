using GearHawks.Engine.Scripting;

namespace GearHawks.Game;

/// <summary>
/// Google Play Games sign-in: a silent sign-in at launch and a manual one the scripts start. Once a player id is
/// known it stays for the run, and later manual sign-ins answer at once.
/// </summary>
[Patchable]
public static class GoogleGameSDK
{
    private static string? _userID;
    private static volatile bool _isLoginOver;

    /// <summary>The platform client; the desktop's stand-in unless a host or test installs another.</summary>
    public static IPlayGamesClient Client { get; set; } = DesktopPlatform.PlayGames;

    /// <summary>The first sign-in attempt ended.</summary>
    public static event Action? OnLoginOver;

    /// <summary>A manual sign-in was asked for while a player was already signed in.</summary>
    public static event Action? OnAlreadyAuthenticate;

    /// <summary>A manual sign-in ended: 1 success, 0 failure.</summary>
    public static event Action<int>? OnManualOver;

    public static void Init()
    {
        PlatformCallLog.Record("GoogleGameSDK.Init");
        DesktopPlatform.EnsureInstalled();
        var client = Client;
        client.InitializeInstance(new PlayGamesClientConfiguration(RequestIdToken: true));
        client.DebugLogEnabled = Config.Debug;
        client.Activate();
        client.Authenticate(SignInInteractivity.CanPromptOnce, status =>
        {
            if (status == SignInStatus.Success) _userID = client.UserId;
            _isLoginOver = true;
            OnLoginOver?.Invoke();
        });
    }

    public static void ManualAuthenticate()
    {
        if (!string.IsNullOrEmpty(_userID))
        {
            OnAlreadyAuthenticate?.Invoke();
            return;
        }
        var client = Client;
        client.Authenticate(SignInInteractivity.CanPromptAlways, status =>
        {
            if (status == SignInStatus.Success)
            {
                _userID = client.UserId;
                OnManualOver?.Invoke(1);
            }
            else
            {
                OnManualOver?.Invoke(0);
            }
        });
    }

    public static bool GetIsLoginOver() => _isLoginOver;

    public static string? GetUserID() => _userID;

    /// <summary>Forgets the sign-in state and the listeners, as a new process would. For tests.</summary>
    internal static void ResetForTests()
    {
        _userID = null;
        _isLoginOver = false;
        OnLoginOver = null;
        OnAlreadyAuthenticate = null;
        OnManualOver = null;
    }
}
