using System.Text;
using GearHawks.Game;

namespace GearHawks.Fuzz;

/// <summary>
/// The SDK queue files "EventSaved.dat" and "SDKEventSaved.dat": each input is written as the file and replayed by
/// the queue's own reader. The reader must never throw, send only what is a complete record with a JSON object, and
/// never leave the file where it was (sent and deleted, or moved aside as damaged); a file of n bytes never sends
/// more than n / 3 events (a record is at least a name line and a JSON line).
/// </summary>
internal static class SdkQueueTarget
{
    private static readonly Queue[] Queues = [new(ZepSDKManager.EventReportDataPersistenceService.FileName, "ZepSDK_DataReport_Send"),
                                              new(ZepSDKManager.SDKReportDataPersistenceService.FileName, "ZepSDK_DataReport_SendSDK")];
    private static int _turn;

    public static void Run(byte[] data)
    {
        var queue = Queues[_turn++ & 1];
        if (!ZepSdkNative.Has(queue.Entry))
            throw new InvalidOperationException("the SDK library is missing (" + ZepSdkNative.LoadError + "): the queue reader never reads without it");
        string path = queue.FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        queue.Sent = 0;
        queue.Refresh();
        if (File.Exists(path)) throw new InvalidOperationException("the queue file was left in place");
        if (queue.Sent > data.Length / 3) throw new InvalidOperationException($"{queue.Sent} events from {data.Length} bytes");
        foreach (var f in Directory.EnumerateFiles(Path.GetDirectoryName(path)!, queue.fileName + "*")) File.Delete(f);
    }

    /// <summary>Seeds: queue files as the game writes them, and the damage the reader is written for.</summary>
    public static IEnumerable<(string Name, byte[] Bytes)> Seeds()
    {
        string Records(params (string Name, string Json)[] events)
            => string.Concat(events.Select(e => ZepSDKManager.ReportDataPersistenceService.FormatRecord(e.Name, e.Json)));
        var good = Records(("resource", "{\"step\":1,\"name\":\"download\"}"), ("newbie_guide", "{\"id\":\"3\",\n\"text\":\"a\nb\"}"),
            ("odd\\name\nline", "{}"), ("gh2_device", "{\"model\":\"desk\",\"mem\":8192,\"list\":[1,2,{\"a\":null}]}"));
        yield return ("queue.dat", Encoding.UTF8.GetBytes(good));
        yield return ("torn.dat", Encoding.UTF8.GetBytes(good[..^7]));
        yield return ("not-json.dat", Encoding.UTF8.GetBytes(Records(("a", "[1,2]")) + "b\nnot json\n" + Records(("c", "{}"))));
        yield return ("crlf.dat", Encoding.UTF8.GetBytes(good.Replace("\n", "\r\n", StringComparison.Ordinal)));
        yield return ("latin1.dat", [.. Encoding.UTF8.GetBytes(Records(("ok", "{}"))), 0x6E, 0xE9, 0x0A, 0x7B, 0x7D, 0x0A]);
    }

    private sealed class Queue(string fileName, string entry) : ZepSDKManager.ReportDataPersistenceService(fileName)
    {
        public readonly string Entry = entry;
        public int Sent;

        public override void report(string eventName, string eventDescJsonStr) => Sent++;

        protected override string ReportEntry => Entry;

        public void Refresh()
        {
            _isReportSavedRefreshed = false;
            refreshReportSavedEvents();
        }
    }
}
