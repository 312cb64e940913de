using System.Globalization;
using GearHawks.Engine;
using GearHawks.Game;

// Reports numbered events into the data folder given as the first argument until it is killed, and prints
// "returned N" once the report of event N has returned. With "ready" the SDK is started first, so events go to
// the SDK's journal; with "queue" they go to the queue files.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: ReportChild DATA_DIR ready|queue");
    return 2;
}
string data = args[0];
bool ready = args[1] == "ready";
EngineLog.ConsoleOutput = false; // stdout carries only the progress lines
EngineRuntime.Reset(new ManualClock());
Directory.CreateDirectory(data);
DataFolders.Set(Path.Combine(data, "package"), data);
SettingsStore.UseFile(Path.Combine(data, SettingsStore.FileName));
ThreadUtil.InitMainThread();
if (ready) VantrelSDKTool.Init();
Console.WriteLine(ready && !ZepSDKManager.IsInited ? "not ready" : "started");

for (int i = 0; ; i++)
{
    string n = i.ToString(CultureInfo.InvariantCulture);
    VantrelSDKTool.ReportEvent("kill_test", new Dictionary<string, string> { ["i"] = n });
    ZepSDKManager.Instance.ReportSDK("kill_sdk", new Dictionary<string, string> { ["i"] = n });
    Console.WriteLine("returned " + n);
}
