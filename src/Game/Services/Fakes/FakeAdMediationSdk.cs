using System.Text.Json;
using GearHawks.Engine;

namespace GearHawks.Game;

/// <summary>
/// The ad mediation SDK on a desktop. It records its calls; a test (or the desktop's ad player) decides when an ad
/// loads, fails, plays, is closed early or earns the reward. Listener callbacks run on a thread of the fake's own,
/// as the device's SDK calls them, and each call waits for its callback to return, so tests stay deterministic.
/// </summary>
public sealed class FakeAdMediationSdk : IAdMediationSdk
{
    private readonly object _gate = new();
    private readonly List<string> _calls = [];
    private volatile bool _ready;
    private volatile Scene? _readyRun;

    /// <summary>When set, a load completes at once (on the SDK thread); otherwise the test calls <see cref="CompleteLoad"/>.</summary>
    public bool AutoLoad { get; set; } = true;

    /// <summary>When set, a shown ad plays on screen for <see cref="ClipSeconds"/> and is watched to its end (the desktop's ads).</summary>
    public bool AutoPlay { get; set; } = true;

    public float ClipSeconds { get; set; } = 3f;

    /// <summary>Whether callbacks come from a thread of the SDK's own (true) or inline.</summary>
    public bool CallbacksOnOwnThread { get; set; } = true;

    public int UserLocation { get; set; } = AdUserLocation.OutOfEu;
    public int ConsentLevel { get; private set; } = AdConsentLevel.Unknown;
    public ATCallbackListener? Listener { get; private set; }
    public bool IsShowing { get; private set; }
    public string LastScenario { get; private set; } = string.Empty;
    public int Loads { get; private set; }
    public Dictionary<string, object>? Settings { get; private set; }

    public IReadOnlyList<string> Calls
    {
        get { lock (_gate) return [.. _calls]; }
    }

    public void ClearCalls()
    {
        lock (_gate) _calls.Clear();
    }

    public void SetChannel(string channel) => Record("SetChannel");
    public void SetCustomData(Dictionary<string, string> customData) => Record("SetCustomData");
    public void SetLogDebug(bool debug) => Record("SetLogDebug " + debug);

    public void GetUserLocation(ToponSDK.GetLocationListener listener)
    {
        Record("GetUserLocation");
        int location = UserLocation;
        Deliver(() => listener.didGetUserLocation(location));
    }

    public void InitSDK(string appId, string appKey, ToponSDK.InitListener listener)
    {
        Record("InitSDK");
        Deliver(listener.initSuccess);
    }

    public int GetGDPRLevel() => ConsentLevel;

    public void SetGDPRLevel(int level)
    {
        Record("SetGDPRLevel " + level);
        ConsentLevel = level;
    }

    public void SetRewardedVideoListener(ATCallbackListener listener)
    {
        Record("SetRewardedVideoListener");
        Listener = listener;
    }

    public void AddSetting(string placementId, Dictionary<string, object> settings)
    {
        Record("AddSetting");
        Settings = settings;
    }

    public void LoadVideoAd(string placementId, Dictionary<string, string> extra)
    {
        Record("LoadVideoAd");
        Loads++;
        if (AutoLoad) CompleteLoad();
    }

    // A loaded ad belongs to the run it was loaded in: a fresh engine run (a test's) starts without one.
    public bool HasAdReady(string placementId) => _ready && ReferenceEquals(_readyRun, SceneManager.PersistentScene);

    public void ShowAd(string placementId, Dictionary<string, string> parameters)
    {
        Record("ShowAd " + parameters.GetValueOrDefault("Scenario"));
        if (!_ready) return;
        _ready = false;
        IsShowing = true;
        LastScenario = parameters.GetValueOrDefault("Scenario") ?? string.Empty;
        Deliver(() => Listener?.onRewardedVideoAdPlayStart(placementId, "{}"));
        if (AutoPlay) FakeAdPlayer.Play(this, ClipSeconds);
    }

    public void CleanAd(string placementId)
    {
        Record("CleanAd");
        _ready = false;
    }

    // Written directly for the flat settings the game passes (text, numbers, flags), as the serializer would write
    // them: its first use reads the dictionary's types by reflection and cost the launch some 30 ms.
    public string ToJson(Dictionary<string, object> value)
    {
        ArgumentNullException.ThrowIfNull(value);
        foreach (var (_, v) in value)
            if (v is not (null or string or bool or int or long or float or double)) return JsonSerializer.Serialize(value);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, v) in value)
            {
                writer.WritePropertyName(key);
                switch (v)
                {
                    case null: writer.WriteNullValue(); break;
                    case string text: writer.WriteStringValue(text); break;
                    case bool flag: writer.WriteBooleanValue(flag); break;
                    case int n: writer.WriteNumberValue(n); break;
                    case long n: writer.WriteNumberValue(n); break;
                    case float f: writer.WriteNumberValue(f); break;
                    case double d: writer.WriteNumberValue(d); break;
                }
            }
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The pending load finishes: the ad is ready and the listener hears it.</summary>
    public void CompleteLoad()
    {
        _readyRun = SceneManager.PersistentScene;
        _ready = true;
        Deliver(() => Listener?.onRewardedVideoAdLoaded("placement"));
    }

    /// <summary>The pending load fails.</summary>
    public void FailLoad(string message)
    {
        _ready = false;
        Deliver(() => Listener?.onRewardedVideoAdLoadFail("placement", "-1", message));
    }

    /// <summary>The ad on screen ends: watched to its end (with the reward) or closed early (without).</summary>
    public void FinishShow(bool watchedToEnd)
    {
        if (!IsShowing) return;
        IsShowing = false;
        Deliver(() =>
        {
            if (watchedToEnd)
            {
                Listener?.onRewardedVideoAdPlayEnd("placement", "{}");
                Listener?.onReward("placement", "{}");
            }
            Listener?.onRewardedVideoAdPlayClosed("placement", watchedToEnd, "{}");
        });
    }

    /// <summary>The ad on screen fails to play.</summary>
    public void FailShow(string message)
    {
        IsShowing = false;
        Deliver(() => Listener?.onRewardedVideoAdPlayFail("placement", "-2", message));
    }

    private void Record(string call)
    {
        lock (_gate) _calls.Add(call);
    }

    private void Deliver(Action callback)
    {
        if (!CallbacksOnOwnThread)
        {
            callback();
            return;
        }
        var thread = new Thread(() => callback()) { IsBackground = true, Name = "ad sdk" };
        thread.Start();
        thread.Join();
    }
}
