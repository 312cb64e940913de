namespace GearHawks.Game;

/// <summary>How much a Play Games sign-in may ask of the player.</summary>
public enum SignInInteractivity
{
    NoPrompt = 0,
    CanPromptOnce = 1,
    CanPromptAlways = 2,
}

/// <summary>How a Play Games sign-in ended.</summary>
public enum SignInStatus
{
    Success = 0,
    Canceled = 1,
    Failed = 2,
    NotAuthenticated = 3,
}

/// <summary>The Play Games client configuration the game builds.</summary>
public sealed record PlayGamesClientConfiguration(bool RequestIdToken);

/// <summary>
/// The Google Play Games client library for the engine: configuration, activation as the social platform, and
/// sign-in with its completion. The desktop build uses <see cref="FakePlayGamesClient"/>.
/// </summary>
public interface IPlayGamesClient
{
    void InitializeInstance(PlayGamesClientConfiguration configuration);

    bool DebugLogEnabled { get; set; }

    void Activate();

    /// <summary>Signs in; <paramref name="completed"/> gets the result, possibly later.</summary>
    void Authenticate(SignInInteractivity interactivity, Action<SignInStatus> completed);

    /// <summary>The signed-in player's id; empty when nobody is signed in.</summary>
    string UserId { get; }
}
