using System.Text;
using System.Text.Json;
using GearHawks.Engine;

namespace GearHawks.Game;

#pragma warning disable IDE1006, CA1051, CA2211 // the SDK's own names
public sealed partial class ZepSDKManager
{
    /// <summary>
    /// A file-backed queue of events raised before the SDK is ready. Each record is two lines: the event name
    /// (with line breaks and backslashes escaped as in JSON) and the event's JSON on one line. The file is
    /// rewritten through a temporary file and a rename, so a crash leaves the old queue or the new one, never a
    /// torn file; a damaged file (a torn or odd last record, a line that is not a JSON object, bytes that are not
    /// UTF-8) has its complete records replayed and is then moved aside with a log line.
    /// </summary>
    public abstract class ReportDataPersistenceService
    {
        public const string DamagedSuffix = ".damaged-";
        private static readonly UTF8Encoding StrictUtf8 = new(false, true);
        private static readonly UTF8Encoding LenientUtf8 = new(false, false);

        public readonly string fileName;
        protected bool _isReportSavedRefreshed;

        protected ReportDataPersistenceService(string fileName) => this.fileName = fileName;

        /// <summary>Sends one replayed event at once through its wrapper.</summary>
        public abstract void report(string eventName, string eventDescJsonStr);

        /// <summary>The SDK entry <see cref="report"/> sends through.</summary>
        protected abstract string ReportEntry { get; }

        public string FilePath => Path.Combine(Application.PersistentDataPath, fileName);

        public bool hasData() => File.Exists(FilePath);

        /// <summary>Adds a record to the queue file; an error loses the event without a log.</summary>
        public void saveReportToFile(string? eventName, string? eventDesc)
        {
            string path = FilePath;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                byte[] record = Encoding.UTF8.GetBytes(FormatRecord(eventName, eventDesc));
                byte[] old = File.Exists(path) ? File.ReadAllBytes(path) : [];
                string temp = path + ".tmp";
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(old);
                    stream.Write(record);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception)
            {
                // The event is lost; the queue keeps what it had, and a temporary file cut short by a full disk goes.
                try { File.Delete(path + ".tmp"); }
                catch (Exception) { }
            }
        }

        /// <summary>Replays the queue file once per service object, then deletes it (or moves it aside when damaged).</summary>
        public void refreshReportSavedEvents()
        {
            if (_isReportSavedRefreshed) return;
            _isReportSavedRefreshed = true;
            // Without the SDK's entry the events would be sent nowhere and the file deleted: they wait instead.
            if (!ZepSdkNative.Has(ReportEntry)) return;
            string path = FilePath;
            byte[] bytes;
            try
            {
                if (!File.Exists(path)) return;
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception) { return; } // left for a later attempt

            bool damaged = false;
            string text;
            try { text = StrictUtf8.GetString(bytes); }
            catch (DecoderFallbackException)
            {
                damaged = true;
                text = LenientUtf8.GetString(bytes);
            }
            if (text.Length > 0 && text[^1] != '\n') damaged = true;

            int at = 0;
            while (at < text.Length)
            {
                int nameEnd = text.IndexOf('\n', at);
                if (nameEnd < 0) { damaged = true; break; }
                int jsonEnd = text.IndexOf('\n', nameEnd + 1);
                if (jsonEnd < 0) { damaged = true; break; } // a torn pair is never replayed
                string name = UnescapeName(text.AsSpan(at, nameEnd - at).TrimEnd('\r'));
                string json = text.Substring(nameEnd + 1, jsonEnd - nameEnd - 1).TrimEnd('\r');
                at = jsonEnd + 1;
                if (!IsJsonObject(json)) { damaged = true; continue; }
                try { report(name, json); }
                catch (Exception) { /* the wrapper logs its own failures; the replay goes on */ }
            }

            try
            {
                if (!damaged)
                {
                    File.Delete(path);
                    return;
                }
#pragma warning disable RS0030 // the time stamp in the name of a damaged queue file kept aside
                string aside = path + DamagedSuffix + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
#pragma warning restore RS0030
                File.Move(path, aside);
                EngineLog.LogWarning("ZepSDKManager, refreshReportSavedEvents, the queue file " + fileName + " was damaged; its complete events were sent and it was moved to " + Path.GetFileName(aside));
            }
            catch (Exception) { /* the events went out; the file is tried again later */ }
        }

        /// <summary>One queue record: the escaped name line and the JSON line, each ended by a line feed.</summary>
        internal static string FormatRecord(string? eventName, string? eventDesc)
        {
            var sb = new StringBuilder((eventName?.Length ?? 0) + (eventDesc?.Length ?? 0) + 4);
            foreach (char c in eventName ?? string.Empty)
            {
                switch (c)
                {
                    case '\\': sb.Append("\\\\"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    default: sb.Append(c); break;
                }
            }
            sb.Append('\n');
            AppendOneLine(sb, eventDesc ?? string.Empty);
            sb.Append('\n');
            return sb.ToString();
        }

        // A line break inside a JSON string becomes its escape; one between tokens is only white space.
        private static void AppendOneLine(StringBuilder sb, string json)
        {
            bool inString = false, escaped = false;
            foreach (char c in json)
            {
                if (c is '\n' or '\r')
                {
                    sb.Append(inString ? (c == '\n' ? "\\n" : "\\r") : " ");
                    escaped = false;
                    continue;
                }
                sb.Append(c);
                if (escaped) { escaped = false; continue; }
                if (c == '\\' && inString) escaped = true;
                else if (c == '"') inString = !inString;
            }
        }

        private static string UnescapeName(ReadOnlySpan<char> line)
        {
            if (line.IndexOf('\\') < 0) return line.ToString();
            var sb = new StringBuilder(line.Length);
            for (int i = 0; i < line.Length; i++)
            {
                char c = line[i];
                if (c != '\\' || i + 1 >= line.Length) { sb.Append(c); continue; }
                char n = line[++i];
                sb.Append(n switch { 'n' => '\n', 'r' => '\r', _ => n });
            }
            return sb.ToString();
        }

        private static bool IsJsonObject(ReadOnlySpan<char> json)
        {
            try
            {
                using var doc = JsonDocument.Parse(json.ToString());
                return doc.RootElement.ValueKind == JsonValueKind.Object;
            }
            catch (JsonException) { return false; }
        }

        // Whether each queue file is known to be absent, so reports while ready skip the file check.
        private static readonly HashSet<string> KnownEmpty = new(StringComparer.Ordinal);
        private static int _knownEmptyVersion = -1;

        internal static bool IsKnownEmpty(string fileName)
        {
            if (_knownEmptyVersion != DataFolders.Version) ForgetKnownEmpty();
            return KnownEmpty.Contains(fileName);
        }

        internal static void SetKnownEmpty(string fileName, bool empty)
        {
            if (_knownEmptyVersion != DataFolders.Version) ForgetKnownEmpty();
            if (empty) KnownEmpty.Add(fileName);
            else KnownEmpty.Remove(fileName);
        }

        internal static void ForgetKnownEmpty()
        {
            KnownEmpty.Clear();
            _knownEmptyVersion = DataFolders.Version;
        }
    }

    /// <summary>The queue of game events, "EventSaved.dat", replayed through <see cref="libNativeZepSDK.ReportData"/>.</summary>
    public sealed class EventReportDataPersistenceService() : ReportDataPersistenceService(FileName)
    {
        public const string FileName = "EventSaved.dat";

        public static EventReportDataPersistenceService? service;

        public override void report(string eventName, string eventDescJsonStr) => libNativeZepSDK.ReportData(eventName, eventDescJsonStr);

        protected override string ReportEntry => "ZepSDK_DataReport_Send";

        public static void SaveReport(string? eventName, string? eventDesc)
        {
            service ??= new EventReportDataPersistenceService();
            service.saveReportToFile(eventName, eventDesc);
            SetKnownEmpty(FileName, false);
        }

        public static new bool hasData() => new EventReportDataPersistenceService().FilePathExists();

        public static void ReportIfNeed()
        {
            if (IsKnownEmpty(FileName)) return;
            var fresh = new EventReportDataPersistenceService();
            if (fresh.FilePathExists())
            {
                service = fresh;
                fresh.refreshReportSavedEvents();
                service = null;
            }
            SetKnownEmpty(FileName, !fresh.FilePathExists());
        }

        private bool FilePathExists() => base.hasData();
    }

    /// <summary>The queue of SDK events, "SDKEventSaved.dat", replayed through <see cref="libNativeZepSDK.ReportSDK"/>.</summary>
    public sealed class SDKReportDataPersistenceService() : ReportDataPersistenceService(FileName)
    {
        public const string FileName = "SDKEventSaved.dat";

        public static SDKReportDataPersistenceService? service;

        public override void report(string eventName, string eventDescJsonStr) => libNativeZepSDK.ReportSDK(eventName, eventDescJsonStr);

        protected override string ReportEntry => "ZepSDK_DataReport_SendSDK";

        public static void SaveReport(string? eventName, string? eventDesc)
        {
            service ??= new SDKReportDataPersistenceService();
            service.saveReportToFile(eventName, eventDesc);
            SetKnownEmpty(FileName, false);
        }

        public static new bool hasData() => new SDKReportDataPersistenceService().FilePathExists();

        public static void ReportIfNeed()
        {
            if (IsKnownEmpty(FileName)) return;
            var fresh = new SDKReportDataPersistenceService();
            if (fresh.FilePathExists())
            {
                service = fresh;
                fresh.refreshReportSavedEvents();
                service = null;
            }
            SetKnownEmpty(FileName, !fresh.FilePathExists());
        }

        private bool FilePathExists() => base.hasData();
    }
}
#pragma warning restore IDE1006, CA1051, CA2211
