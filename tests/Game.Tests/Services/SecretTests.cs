/*
 * Checks how the four account values are resolved and where an application secret may end up. A
 * value comes from its shipped default until an override in the content settings replaces it. The
 * second test plants a recognisable secret, runs the SDK through init and one event, then searches
 * the log lines, recorded calls and journal it left behind.
 */
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Services;

/// <summary>The account secrets are settings with shipped defaults and never reach a log or a journal.</summary>
public sealed class SecretTests
{
    [Theory]
    [InlineData(ServiceSettings.ZepSdkAppSecretName, 16)]
    [InlineData(ServiceSettings.AdAppIdName, 14)]
    [InlineData(ServiceSettings.AdAppKeyName, 32)]
    [InlineData(ServiceSettings.AdPlacementIdName, 14)]
    public void Each_account_value_has_a_shipped_default_that_a_setting_replaces(string name, int length)
    {
        using var scene = new ServiceScene();
        Assert.Equal(length, ServiceSettings.Get(name).Length);
        ContentSettings.Override(name, "replaced");
        Assert.Equal("replaced", ServiceSettings.Get(name));
    }

    [Fact]
    public void The_application_secret_goes_only_into_the_init_call()
    {
        using var scene = new ServiceScene();
        ZEPSDK.SetSandbox(true);
        Config.Debug = true;
        // The override has to be in place before StartSdk, since init is the call that uses the
        // secret.
        ContentSettings.Override(ServiceSettings.ZepSdkAppSecretName, "qqqqwwwweeeerrrr");
        var sdkLines = new List<string>();
        var all = new List<string>();
        LogMessageHandler collect = (condition, _, _) => { lock (all) all.Add(condition); };
        EngineLog.MessageReceived += collect;
        try
        {
            ZepSDKManager.Instance.SetLogCallback((_, text) => sdkLines.Add(text));
            ZepSDKManager.Instance.SetLogLevel(0);
            ServiceScene.StartSdk();
            VantrelSDKTool.ReportEvent("e", []);
            // Waits for the native side first, so that the Update after it hands over callbacks
            // that are already queued.
            NativeStub.WaitIdle();
            libNativeZepSDK.Update();
        }
        finally { EngineLog.MessageReceived -= collect; }

        // Without captured lines the searches below would pass on nothing.
        Assert.NotEmpty(sdkLines);
        Assert.DoesNotContain(sdkLines.Concat(all).Concat(Logger.PendingMessages).Concat(PlatformCallLog.Snapshot()), l => l.Contains("qqqqwwwweeeerrrr", StringComparison.Ordinal));
        Assert.DoesNotContain(NativeStub.Calls(), c => c.Args.Any(a => a?.Contains("qqqqwwwweeeerrrr", StringComparison.Ordinal) == true));
        Assert.DoesNotContain("qqqqwwwweeeerrrr", File.ReadAllText(Path.Combine(scene.Data, "ZepSDKJournal.jsonl")), StringComparison.Ordinal);
        // Shows that init really ran, so the missing secret is not due to an SDK that never
        // started.
        Assert.Equal("1", NativeStub.State("inited"));
    }
}
