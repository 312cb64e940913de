using System.Reflection;
using Xunit.Sdk;

namespace GearHawks.Game.Tests;

/// <summary>
/// Makes the thread that runs each test the main thread of the reports and the thread checks, as a new process's
/// first thread would be. Tests run one at a time but not always on one thread, so a main thread kept from an earlier
/// test made a later battle's reports warn that they came from another thread.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
internal sealed class MainThreadPerTestAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest)
    {
        ZepSDKManager.InitMainThread();
        ThreadUtil.InitMainThread();
    }
}
