/*
 * Drives AnalyticsManager against the native stub inside a ServiceScene and checks both
 * directions: what a tracked event hands to the SDK, and what a service's report hands back to the
 * listener. A report is raised on the SDK's side, waits for the main thread and is delivered by
 * the next frame. So a test sets its listener first, emits or tracks, calls WaitIdle, runs one
 * frame and only then looks at the result.
 */
namespace GearHawks.Game.Tests.Services;

/// <summary>Analytics through the native SDK, and the reports the services send back.</summary>
public sealed class AnalyticsTests
{
    /// <summary>
    /// Installs a listener that records each report with the thread it ran on. The returned list is
    /// the one the listener fills, so it keeps growing after this method returns.
    /// </summary>
    private static List<(AnalyticsType Type, string Name, string Json, int Thread)> Listen()
    {
        var got = new List<(AnalyticsType, string, string, int)>();
        AnalyticsManager.Instance.SetListener((t, n, j) => got.Add((t, n, j, Environment.CurrentManagedThreadId)));
        return got;
    }

    /// <summary>
    /// The name must match exactly: "Adjust" differs in case and "adjust " by a trailing space, and
    /// both are dropped. Rows that are not delivered return before the type is compared, so their
    /// type has no effect.
    /// </summary>
    [Theory]
    [InlineData("adjust", true, AnalyticsType.adjust)]
    [InlineData("appsflyer", true, AnalyticsType.appsflyer)]
    [InlineData("facebookads", true, AnalyticsType.facebookads)]
    [InlineData("firebase", true, AnalyticsType.firebase)]
    [InlineData("Adjust", false, AnalyticsType.adjust)]
    [InlineData("adjust ", false, AnalyticsType.adjust)]
    [InlineData("unknown", false, AnalyticsType.adjust)]
    public void A_service_report_reaches_the_listener_only_under_its_exact_name_on_the_main_thread(string service, bool delivered, AnalyticsType type)
    {
        using var scene = new ServiceScene();
        var got = Listen();
        NativeStub.EmitAnalytics(service, "onAttribution", "{\"network\":\"x\"}");
        // Waiting for the stub first makes the empty list meaningful: the report has been raised
        // by now and is only waiting for a frame.
        NativeStub.WaitIdle();
        Assert.Empty(got); // handed to the main thread, not run on the SDK's

        scene.Frames(1);
        if (!delivered)
        {
            Assert.Empty(got);
            return;
        }
        var (t, name, json, thread) = Assert.Single(got);
        Assert.Equal(type, t);
        Assert.Equal("onAttribution", name);
        Assert.Equal("{\"network\":\"x\"}", json);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void A_tracked_event_goes_to_the_sdk_and_every_service_reports_back()
    {
        using var scene = new ServiceScene();
        var got = Listen();
        AnalyticsManager.Instance.TrackEvent("level_up");
        NativeStub.WaitIdle();
        scene.Frames(1);

        // An event tracked without a value reaches the SDK with an empty string as its second
        // argument.
        Assert.Equal(["level_up", ""], NativeStub.Calls("ZepSDK_AnalyticsManager_TrackEvent").Single().Args);
        Assert.Equal([AnalyticsType.adjust, AnalyticsType.appsflyer, AnalyticsType.facebookads, AnalyticsType.firebase], got.Select(g => g.Type));
    }

    [Theory]
    [InlineData(AnalyticsType.appsflyer, "appsflyer")]
    [InlineData(AnalyticsType.adjust, "adjust")]
    [InlineData(AnalyticsType.firebase, "firebase")]
    public void A_token_event_names_its_one_service(AnalyticsType type, string wire)
    {
        using var scene = new ServiceScene();
        var got = Listen();
        AnalyticsManager.Instance.TrackEventWithToken(type, "tok1", "v");
        NativeStub.WaitIdle();
        scene.Frames(1);

        // The enum value crosses to the SDK as the service's lower-case name, and the single
        // report that comes back maps to the same enum value.
        Assert.Equal([wire, "tok1", "v"], NativeStub.Calls("ZepSDK_AnalyticsManager_TrackEventWithToken").Single().Args);
        Assert.Equal(type, Assert.Single(got).Type);
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "{\"lv\":\"3\",\"who\":\"a+b\"}")]
    public void ReportAFEvent_tracks_the_description_as_its_value(bool withDescription, string value)
    {
        using var scene = new ServiceScene();
        // The values are URL-encoded before they become JSON, so "a b" arrives as "a+b". A null
        // dictionary gives an empty value, not "{}".
        VantrelSDKTool.ReportAFEvent("af_level", withDescription ? new Dictionary<string, string> { ["lv"] = "3", ["who"] = "a b" } : null);
        Assert.Equal(["af_level", value], NativeStub.Calls("ZepSDK_AnalyticsManager_TrackEvent").Single().Args);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_in_the_wrapper_pattern()
    {
        using var scene = new ServiceScene();
        AnalyticsManager.Instance.SetListener((_, _, _) => throw new InvalidOperationException("listener failed"));
        NativeStub.EmitAnalytics("adjust", "f", "{}");
        NativeStub.WaitIdle();
        scene.Frames(1);
        // The exception must not escape from the frame that delivers the report; it ends as a
        // warning that carries the exception's message.
        Assert.Contains("AnalyticsManager, onAnalyticsCallback, Exception: listener failed", scene.Warnings);
    }
}
