/*
 * Guards the creation of Java proxies by thread. Both New methods call ThreadGuard.Check before
 * constructing anything; on the main thread it returns at once, elsewhere it logs an
 * AndroidJavaThreadCheckException and throws it, so no proxy is made. The exception's ToString
 * adds a readable call stack to the usual text.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace GearHawks.Game;

/// <summary>Thrown when a Java proxy is created off the main thread; its text carries the call stack.</summary>
public sealed class AndroidJavaThreadCheckException : Exception
{
    public AndroidJavaThreadCheckException() { }

    public AndroidJavaThreadCheckException(string message) : base(message) { }

    public AndroidJavaThreadCheckException(string message, Exception innerException) : base(message, innerException) { }

    /// <summary>
    /// The stack is taken when ToString is called, not when the exception is thrown. Skipping 2
    /// drops GetStackTrace and ToString themselves, so the list starts at their caller, barring
    /// inlining.
    /// </summary>
    public override string ToString() => base.ToString() + "\n" + GetStackTrace(2);

    /// <summary>One line per stack frame from <paramref name="skip"/> outwards: type.method(parameters) and the file under "assets/".</summary>
    public static string GetStackTrace(int skip)
    {
        try
        {
            var sb = new StringBuilder();
            var frames = new StackTrace(true).GetFrames();
            // A skip at or beyond the frame count leaves the loop unentered and gives an empty
            // string.
            for (int i = skip; i < frames.Length; i++)
            {
                var frame = frames[i];
                var method = frame.GetMethod();
                if (method is null) continue;
                sb.AppendFormat(CultureInfo.InvariantCulture, "{0}.{1}", method.DeclaringType?.Name, method.Name);
                var ps = method.GetParameters();
                sb.Append('(');
                for (int p = 0; p < ps.Length; p++)
                {
                    if (p > 0) sb.Append(", ");
                    sb.AppendFormat(CultureInfo.InvariantCulture, "{0} {1}", ps[p].ParameterType.Name, ps[p].Name);
                }
                sb.Append(')');
                string? file = frame.GetFileName();
                // Frames without a known source file keep their method text but get no position.
                if (!string.IsNullOrEmpty(file) && !string.Equals(file.ToLowerInvariant(), "unknown", StringComparison.Ordinal))
                {
                    file = file.Replace('\\', '/');
                    string lower = file.ToLowerInvariant();
                    int at = lower.IndexOf("/assets/", StringComparison.Ordinal);
                    if (at < 0) at = lower.IndexOf("assets/", StringComparison.Ordinal);
                    // The index found in the lowered copy cuts the original, so case is kept:
                    // "C:/proj/Assets/A.cs" matches at 7 and becomes "/Assets/A.cs". With no match
                    // (-1) or a match at 0 the path stays whole.
                    if (at > 0) file = file[at..];
                    sb.AppendFormat(CultureInfo.InvariantCulture, " (at {0}:{1})", file, frame.GetFileLineNumber());
                }
                sb.Append('\n');
            }
            return sb.ToString();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A failure while describing the stack costs only the stack text, so it does not
            // replace the thread error being reported.
            return string.Empty;
        }
    }
}

/// <summary>Creates Java class proxies on the main thread only.</summary>
public static class ThreadCheckAndroidJavaClass
{
    /// <exception cref="AndroidJavaThreadCheckException">called off the main thread (logged first).</exception>
    public static AndroidJavaClass New(string className)
    {
        ThreadGuard.Check(nameof(AndroidJavaClass), className);
        return new AndroidJavaClass(className);
    }
}

/// <summary>Creates Java objects on the main thread only.</summary>
public static class ThreadCheckAndroidJavaObject
{
    /// <exception cref="AndroidJavaThreadCheckException">called off the main thread (logged first).</exception>
    public static AndroidJavaObject New(string className, params object?[] args)
    {
        ThreadGuard.Check(nameof(AndroidJavaObject), className);
        return new AndroidJavaObject(className, args);
    }
}

internal static class ThreadGuard
{
    public static void Check(string proxyType, string className)
    {
        if (ThreadUtil.IsCurrentMainThread()) return;
        var e = new AndroidJavaThreadCheckException(proxyType + "(" + className + ") can only be called from the main thread.");
        // Logged before the throw, so the report exists even if a caller swallows the exception.
        // At this point the base text has no stack yet; the one ToString appends shows who made
        // the call.
        Logger.LogError(e.ToString());
        throw e;
    }
}
