namespace GearHawks.Engine.Tests.Platform;

/// <summary>The bridge to the platform's Java objects: stand-ins, unanswered classes, maps and messages to scene objects.</summary>
public sealed class JavaBridgeTests : IDisposable
{
    private sealed class Echo() : JavaClassStandIn("com.test.Echo")
    {
        /// <summary>
        /// Any other method name throws, which lets a test tell an unknown member from a null
        /// answer.
        /// </summary>
        public override object? CallStatic(string method, object?[] args) => method == "echo" ? Text(args, 0) : throw NoSuch(method);

        public override object? GetStatic(string field) => field == "VERSION" ? 3 : throw NoSuch(field);
    }

    private sealed class Receiver : Behaviour
    {
        public readonly List<string?> Got = [];

        public void OnResult(string? message) => Got.Add(message);
    }

    public JavaBridgeTests()
    {
        EngineRuntime.Reset(new ManualClock());
        JavaBridge.Reset();
    }

    public void Dispose() => JavaBridge.Reset();

    [Fact]
    public void A_registered_stand_in_answers_and_an_unknown_member_fails_as_on_the_platform()
    {
        JavaBridge.Register(new Echo());
        // The argument goes in wrapped as a Java string object and comes back as a plain C#
        // string.
        Assert.Equal("hi", JavaBridge.CallStatic("com.test.Echo", "echo", [new JavaObject(JavaObject.StringClassName, "hi")]));
        Assert.Equal(3, JavaBridge.GetStatic("com.test.Echo", "VERSION"));
        var e = Assert.Throws<JavaBridgeException>(() => JavaBridge.CallStatic("com.test.Echo", "nope", []));
        // The message must carry the Java error name and the full class and member name.
        Assert.Contains("NoSuchMethodError: com.test.Echo.nope", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_class_without_a_stand_in_answers_defaults_and_is_recorded()
    {
        Assert.Null(JavaBridge.CallStatic("com.absent.Plugin", "Start", []));
        Assert.Null(JavaBridge.GetStatic("com.absent.Plugin", "NAME"));
        // Method calls and field reads go into one list, in the order they were made.
        Assert.Equal(["com.absent.Plugin.Start", "com.absent.Plugin.NAME"], JavaBridge.Calls);
        Assert.Same(JavaBridge.CurrentActivity, JavaBridge.GetStatic(JavaBridge.PlayerClassName, "currentActivity"));
    }

    [Fact]
    public void A_hash_map_keeps_its_entries_in_put_order_and_a_released_handle_refuses_calls()
    {
        var map = (JavaHashMap)JavaBridge.New(JavaHashMap.JavaClassName, []);
        const string sig = "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;";
        // The call may start with a JNI signature, which must not be taken for the key: this
        // stores b = 1. The next call does without one and passes plain strings.
        map.Call("put", [sig, new JavaObject(JavaObject.StringClassName, "b"), new JavaObject(JavaObject.StringClassName, "1")]);
        map.Call("put", ["a", "2"]);
        // Putting an existing key returns the old value, "1", and the entry keeps its place, so b
        // still comes before a.
        Assert.Equal("1", map.Call("put", ["b", "3"]));
        Assert.Equal([new("b", "3"), new("a", "2")], map.Entries);
        Assert.Equal(2, map.Call("size", []));
        map.Dispose();
        Assert.Throws<ObjectDisposedException>(() => map.Call("size", []));
    }

    [Fact]
    public void A_message_reaches_every_component_of_the_named_object_that_has_the_method()
    {
        var go = new GameObject("Target");
        var a = go.AddComponent<Receiver>();
        var b = go.AddComponent<Receiver>();

        // The result is true when a component took the message, and false when the object lacks
        // the method or no object has that name.
        Assert.True(JavaBridge.SendMessage("Target", "OnResult", "done"));
        Assert.False(JavaBridge.SendMessage("Target", "OnOther", "x"));
        Assert.False(JavaBridge.SendMessage("Nobody", "OnResult", "x"));
        // Exactly one entry in each list shows that both components were called once and that the
        // failed sends delivered nothing.
        Assert.Equal(["done"], a.Got);
        Assert.Equal(["done"], b.Got);
    }
}
