namespace GearHawks.Game;

/// <summary>
/// The Play Games client on a desktop. With <see cref="AutoAnswer"/> set a sign-in ends at once with
/// <see cref="NextStatus"/>; otherwise a test ends the pending one with <see cref="Complete"/>.
/// </summary>
public sealed class FakePlayGamesClient : IPlayGamesClient
{
    private readonly List<string> _calls = [];
    private Action<SignInStatus>? _pending;

    public bool AutoAnswer { get; set; } = true;
    public SignInStatus NextStatus { get; set; } = SignInStatus.Success;

    /// <summary>The player id a successful sign-in gives.</summary>
    public string PlayerId { get; set; } = "desktop-player";

    public IReadOnlyList<string> Calls => _calls;
    public PlayGamesClientConfiguration? Configuration { get; private set; }
    public bool Activated { get; private set; }
    public bool DebugLogEnabled { get; set; }
    public string UserId { get; private set; } = string.Empty;
    public bool SignInPending => _pending is not null;

    public void InitializeInstance(PlayGamesClientConfiguration configuration)
    {
        _calls.Add("InitializeInstance");
        Configuration = configuration;
    }

    public void Activate()
    {
        _calls.Add("Activate");
        Activated = true;
    }

    public void Authenticate(SignInInteractivity interactivity, Action<SignInStatus> completed)
    {
        _calls.Add("Authenticate " + interactivity);
        _pending = completed;
        if (AutoAnswer) Complete(NextStatus);
    }

    /// <summary>Ends the pending sign-in with <paramref name="status"/>.</summary>
    public void Complete(SignInStatus status)
    {
        var pending = _pending;
        _pending = null;
        if (status == SignInStatus.Success) UserId = PlayerId;
        pending?.Invoke(status);
    }
}
