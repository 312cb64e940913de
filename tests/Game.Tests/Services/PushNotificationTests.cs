/*
 * Checks the push component from Init to destruction, along with the conversion of dictionaries to
 * Android maps. ZEPPushNotification is reached through its Instance and becomes valid only after
 * an Init that succeeds; until then its calls stop short of the platform. DesktopPlatform.Push
 * records the calls that do get through, holds the scheduled reminders and can be told to fail, so
 * the tests compare its lists with what was asked. Refusals show up as scene warnings once sandbox
 * mode is on.
 */
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Services;

/// <summary>Local push notifications through the push class stand-in, and the Android map builder.</summary>
public sealed class PushNotificationTests
{
    /// <summary>
    /// A config of a type that the push component does not know.
    /// </summary>
    private sealed class OtherConfig : ISDKConfig;

    /// <summary>
    /// Covers the ways a config is refused: null, the right type but disabled, and two foreign
    /// types, one of them a real config of another component.
    /// </summary>
    public static TheoryData<ISDKConfig?> RefusedConfigs => new()
    {
        null,
        new ZEPPushNotificationConfig { m_isEnabled = false },
        new OtherConfig(),
        new ZEPFacebookConfig { m_appId = "x" },
    };

    [Theory]
    [MemberData(nameof(RefusedConfigs))]
    public void Init_with_a_missing_disabled_or_foreign_config_does_nothing(ISDKConfig? config)
    {
        using var scene = new ServiceScene();
        ZEPPushNotification.Instance.Init(config);
        Assert.False(ZEPPushNotification.Instance.IsValidate());
        // Being invalid is not enough; the platform must not have been asked either.
        Assert.Empty(DesktopPlatform.Push.Calls);
    }

    [Fact]
    public void Releasing_the_activity_proxy_after_init_leaves_the_activity_usable()
    {
        using var scene = new ServiceScene();
        ZEPPushNotification.Instance.Init(new ZEPPushNotificationConfig());
        // The second component starts after the push component has used and released its proxy of
        // the activity. Both share the current activity, so releasing the proxy must not release
        // the object behind it.
        ZEPFacebook.Instance.Init(new ZEPFacebookConfig { m_appId = "fb" });
        Assert.False(JavaBridge.CurrentActivity.IsReleased);
    }

    [Fact]
    public void A_second_init_does_not_start_the_push_manager_again()
    {
        using var scene = new ServiceScene();
        ZEPPushNotification.Instance.Init(new ZEPPushNotificationConfig());
        // The component is already valid here, so this Init must leave it valid and add no second
        // InitPushManager call.
        ZEPPushNotification.Instance.Init(new ZEPPushNotificationConfig());
        Assert.True(ZEPPushNotification.Instance.IsValidate());
        Assert.Equal(["InitPushManager(android.app.Activity)"], DesktopPlatform.Push.Calls);
        Assert.Equal("ZEPPushNotification", ZEPPushNotification.Instance.GameObject.Name);
    }

    [Fact]
    public void A_failing_push_manager_leaves_the_component_invalid_and_logs_in_sandbox_builds()
    {
        using var scene = new ServiceScene();
        // Turned on first, because the warning checked below is written in sandbox builds.
        ZEPSDK.SetSandbox(true);
        // The failure is armed before Init, which must catch the exception and stay invalid
        // instead of passing it to the game.
        DesktopPlatform.Push.FailCalls("InitPushManager", "no channel");
        ZEPPushNotification.Instance.Init(new ZEPPushNotificationConfig());
        Assert.False(ZEPPushNotification.Instance.IsValidate());
        Assert.Contains("ZEPPushNotification, OnInit, Exception: no channel", scene.Warnings);
    }

    [Fact]
    public void The_launch_notification_is_empty_without_asking_the_platform_while_invalid()
    {
        using var scene = new ServiceScene();
        // A launch notification is present on the platform, so the empty answer below comes from
        // the validity check and not from a lack of data.
        DesktopPlatform.Push.LaunchNotification = "daily";
        Assert.Equal(string.Empty, ZEPPushNotification.Instance.GetLaunchNotification());
        Assert.Equal(string.Empty, ZEPPushNotification.Instance.GetLaunchExtras());
        Assert.Empty(DesktopPlatform.Push.Calls);

        ZEPPushNotification.Instance.Init(new ZEPPushNotificationConfig());
        Assert.Equal("daily", ZEPPushNotification.Instance.GetLaunchNotification());
        // Now the component is valid and the platform call itself throws; the caller still gets an
        // empty text.
        DesktopPlatform.Push.FailCalls("GetLaunchExtras", "gone");
        Assert.Equal(string.Empty, ZEPPushNotification.Instance.GetLaunchExtras());
    }

    [Fact]
    public void A_reminder_is_scheduled_with_its_entries_in_order_and_can_be_removed()
    {
        using var scene = new ServiceScene();
        // Starts the push component as part of the SDK; the reminder could not be scheduled while
        // it is invalid.
        ServiceScene.StartSdk();
        VantrelSDKTool.AddPushNotification(7, "energy", 3600, "Energy full", "Come back");

        var entries = DesktopPlatform.Push.Scheduled["energy"];
        // Compared as an ordered list: id, name, delay, title and body come from the arguments,
        // while sound, badge, repeat and priority are filled in on the way. Numbers and flags
        // arrive as text, such as "3600" and "false".
        Assert.Equal(["id", "name", "delay", "sound", "badge", "repeat", "priority", "title", "body"], entries.Select(e => e.Key));
        Assert.Equal(["7", "energy", "3600", "", "1", "false", "1", "Energy full", "Come back"], entries.Select(e => e.Value));

        // An empty name is dropped before it reaches the platform, so the call list below has only
        // the removal of "energy".
        VantrelSDKTool.RemovePushNotification("");
        VantrelSDKTool.RemovePushNotification("energy");
        VantrelSDKTool.RemoveVeryclosedNotification(60);
        VantrelSDKTool.RemoveAllPushNotification();
        Assert.Empty(DesktopPlatform.Push.Scheduled);
        // Skip(2) passes over the two calls made before the removals, for init and scheduling.
        Assert.Equal(["RemovePush(energy)", "RemoveVeryclosedNotifacation(60)", "RemoveAllPush()"], DesktopPlatform.Push.Calls.Skip(2));
    }

    [Fact]
    public void Nothing_is_scheduled_while_invalid_or_with_no_data()
    {
        using var scene = new ServiceScene();
        ZEPSDK.SetSandbox(true);
        // The data is good but the component is not valid yet, so the first warning concerns its
        // state. After Init the data is empty instead, which gives the second warning.
        ZEPPushNotification.Instance.AddPushNotification(new Dictionary<string, object?> { ["name"] = "x" });
        Assert.Contains("ZEPPushNotification, AddPushNotification, sdk is not validate", scene.Warnings);
        ZEPPushNotification.Instance.Init(new ZEPPushNotificationConfig());
        ZEPPushNotification.Instance.AddPushNotification([]);
        Assert.Contains("ZEPPushNotification, AddPushNotification, pushData is null or empty", scene.Warnings);
        Assert.Empty(DesktopPlatform.Push.Scheduled);
    }

    [Fact]
    public void Exit_reaches_the_platform_once_valid()
    {
        using var scene = new ServiceScene();
        ZEPPushNotification.Instance.ExitGame();
        // Before Init the exit request is swallowed; the same call goes through once the component
        // is valid.
        Assert.False(DesktopPlatform.Push.Exited);
        ZEPPushNotification.Instance.Init(new ZEPPushNotificationConfig());
        ZEPPushNotification.Instance.ExitGame();
        Assert.True(DesktopPlatform.Push.Exited);
    }

    [Fact]
    public void A_destroyed_component_is_replaced_by_a_fresh_invalid_one()
    {
        using var scene = new ServiceScene();
        ZEPPushNotification.Instance.Init(new ZEPPushNotificationConfig());
        // DestroyImmediate takes effect at once, so the next use of Instance cannot find the old
        // component. The new one has to be initialised again before use.
        EngineObject.DestroyImmediate(ZEPPushNotification.Instance.GameObject);
        Assert.False(ZEPPushNotification.Instance.IsValidate());
    }

    [Theory]
    [InlineData("YES", "true")]
    [InlineData("yes", "true")]
    [InlineData("No", "false")]
    [InlineData("1", "1")]
    [InlineData("Maybe", "Maybe")]
    public void The_android_map_turns_yes_and_no_into_booleans_and_keeps_other_texts(string value, string expected)
    {
        using var scene = new ServiceScene();
        using var map = ZEPSDK.CreateJavaHashMap(new Dictionary<string, object?> { ["repeat"] = value, ["count"] = 3, ["none"] = null });
        // Three entries go in and one comes out: the number 3 and the null are left out, since
        // only texts enter the map.
        var entries = ((JavaHashMap)map.Handle).Entries;
        Assert.Equal([new KeyValuePair<string, object?>("repeat", expected)], entries);
    }

    [Fact]
    public void A_null_map_is_an_empty_android_map()
    {
        using var scene = new ServiceScene();
        // The cast picks the overload for text values; a bare null would not say which dictionary
        // type is meant.
        using var map = ZEPSDK.CreateJavaHashMap((Dictionary<string, string?>?)null);
        Assert.Empty(((JavaHashMap)map.Handle).Entries);
    }
}
