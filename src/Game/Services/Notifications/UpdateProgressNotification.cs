using System.Globalization;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// Shows a content update's download in the progress notification (<see cref="NotificationProgressManager"/>), so a
/// player who leaves the game during a long download still sees it move. It sits beside the
/// <see cref="AssetbundleUpdater"/> of the launch screen and reads only what the updater shows: its progress bar
/// (<see cref="AssetbundleUpdater.SliderVisible"/>, <see cref="AssetbundleUpdater.SliderValue"/>) and whether it
/// started the game. The notification goes through three states: "progress" (posted again each time the whole
/// percentage changes), then "done" once the game starts, or "failed" when the run ends or the launch screen goes
/// before it does. An update without a download shows nothing.
/// </summary>
public sealed class UpdateProgressNotification : Behaviour
{
    public const string NotificationId = "update";
    public const string ProgressState = "progress";
    public const string DoneState = "done";
    public const string FailedState = "failed";

    private enum Phase { Waiting, Showing, Finished }

    /// <summary>The updater watched; the one on the same object unless set.</summary>
    public AssetbundleUpdater? Updater { get; set; }

    private Phase _phase;
    private int _percent = -1;
    private bool _listening;

    /// <summary>The last state posted ("progress", "done" or "failed"), or empty before the first.</summary>
    public string State { get; private set; } = string.Empty;

    /// <summary>The last percentage posted.</summary>
    public int Percent => Math.Max(0, _percent);

    public override void Awake()
    {
        EngineRuntime.Quitting += OnQuitting;
        _listening = true;
    }

    public override void LateUpdate()
    {
        if (_phase == Phase.Finished) return;
        Updater ??= GetComponent<AssetbundleUpdater>();
        var watched = Updater;
        if (watched is null || !watched.IsAlive) return;
        Observe(watched.SliderVisible, watched.SliderValue, watched.GameStarted);
    }

    /// <summary>
    /// One look at the update: whether its progress bar shows, its value (0 to 1) and whether the game started.
    /// Posts a state when something the player would see changed.
    /// </summary>
    internal void Observe(bool barVisible, float progress, bool gameStarted)
    {
        if (_phase == Phase.Finished) return;
        if (_phase == Phase.Showing && gameStarted)
        {
            Finish(DoneState, 100, "Update complete");
            return;
        }
        if (!barVisible) return;
        _phase = Phase.Showing;
        int percent = float.IsFinite(progress) ? (int)MathF.Floor(Math.Clamp(progress, 0f, 1f) * 100f) : 0;
        if (percent <= _percent) return;
        _percent = percent;
        Post(ProgressState, percent, "Downloading the update: " + percent.ToString(CultureInfo.InvariantCulture) + "%");
    }

    public override void OnDestroy()
    {
        StopListening();
        if (_phase == Phase.Showing) Finish(FailedState, Percent, "The update did not finish");
    }

    // A run that ends while the download shows (a refused or failed update ends the run) leaves "failed" behind,
    // unless the game started in this very frame.
    private void OnQuitting()
    {
        StopListening();
        if (_phase != Phase.Showing) return;
        if (Updater is { IsAlive: true } u && u.GameStarted) Finish(DoneState, 100, "Update complete");
        else Finish(FailedState, Percent, "The update did not finish");
    }

    private void Finish(string state, int percent, string text)
    {
        _phase = Phase.Finished;
        _percent = percent;
        Post(state, percent, text);
        if (IsAlive) Enabled = false;
    }

    private void Post(string state, int percent, string text)
    {
        State = state;
        var json = NotificationProgressManager.DictionaryToJson(new Dictionary<string, string?>
        {
            ["id"] = NotificationId,
            ["state"] = state,
            ["title"] = "Gear Hawks",
            ["text"] = text,
            ["progress"] = percent.ToString(CultureInfo.InvariantCulture),
            ["max"] = "100",
        });
        NotificationProgressManager.Instance.UpdateNotification(json);
    }

    private void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        EngineRuntime.Quitting -= OnQuitting;
    }
}
