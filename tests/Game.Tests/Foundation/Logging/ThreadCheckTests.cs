/*
 * Checks that a Java object wrapper can be created on the registered main thread, while another
 * thread gets an exception and leaves an error in the logger.
 */
using GearHawks.Game.Tests.Content;

namespace GearHawks.Game.Tests.Foundation.Logging;

public sealed class ThreadCheckTests
{
    [Fact]
    public void A_java_object_made_off_the_main_thread_is_logged_and_refused()
    {
        using var scene = new ContentScene();
        ThreadUtil.InitMainThread();
        Assert.NotNull(ThreadCheckAndroidJavaObject.New("com.x.Y", 1));

        Exception? thrown = null;
        var t = new Thread(() =>
        {
            // An exception escaping a thread's delegate would end the process, so it is kept for
            // the test thread to check after Join.
            try { ThreadCheckAndroidJavaObject.New("com.x.Y"); }
            catch (AndroidJavaThreadCheckException e) { thrown = e; }
        });
        t.Start();
        t.Join();
        Assert.NotNull(thrown);
        Assert.Contains(Logger.PendingErrors, l => l.Contains("AndroidJavaObject(com.x.Y) can only be called from the main thread.", StringComparison.Ordinal));
    }
}
