/*
 * Exercises the Java-style bridge, in which JavaClass and JavaObject calls are routed by class and
 * method name to plugins registered with a NativeHost. The constructor ties a host to a fresh
 * TestWorld engine and registers EchoPlugin as com.test.Echo, so every test can open that class by
 * name. Arguments and results pass straight through the call, whereas messages from the plugin to
 * a Handler proxy wait for the next world step. The tests also cover failures and the release of
 * handles.
 */
using Quelmora.Platform.Native;
using Quelmora.TestKit;

namespace Quelmora.Platform.Tests.Native;

public sealed class NativeHostTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly NativeHost host;
    private readonly EchoPlugin plugin = new();

    public NativeHostTests()
    {
        host = NativeHost.For(world.Engine);
        Assert.True(host.Register(plugin));
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Stands in for the application's callback object; the plugin reaches onMessage by its name
    /// through Invoke, so renaming the method breaks the delivery test.
    /// </summary>
    private sealed class Handler() : JavaProxy("com.test.Handler")
    {
        public List<(string, string)> Messages { get; } = [];

        public void onMessage(string name, string data) => Messages.Add((name, data));
    }

    /// <summary>
    /// The method names are part of the contract, since callers pass them as strings:
    /// CallStatic("twice", 7) must find twice and return 14.
    /// </summary>
    private sealed class EchoPlugin() : NativePlugin("com.test.Echo")
    {
        public JavaProxy? Handler { get; private set; }

        public List<string> Calls { get; } = [];

        public string echo(string text) => text;

        public int twice(int value) => value * 2;

        public bool isReady() => true;

        public void setHandler(JavaProxy handler, JavaObject activity)
        {
            Calls.Add(activity.ClassName);
            Handler = handler;
        }

        public void fail() => throw new InvalidOperationException("plugin broke");

        /// <summary>
        /// Post defers the call to a later frame instead of running it within send. setHandler must
        /// have been called before the posted action runs, because Handler is null until then.
        /// </summary>
        public void send(string name, string data) => Post(() => Handler!.Invoke("onMessage", name, data));

        /// <summary>
        /// Lists the entries in the map's own order, so the result shows both the contents and
        /// their order.
        /// </summary>
        public string keys(JavaObject map) =>
            string.Join(",", ((NativeMap)map.Instance).Entries.Select(e => e.Key + "=" + e.Value));
    }

    [Fact]
    public void StaticCallsByNameWithStringsIntsAndResults()
    {
        using var cls = new JavaClass("com.test.Echo");
        Assert.Equal("hi", cls.CallStatic<string>("echo", "hi"));
        Assert.Equal(14, cls.CallStatic<int>("twice", 7));
        Assert.True(cls.CallStatic<bool>("isReady"));
    }

    /// <summary>
    /// The method is called with no arguments, so echo fails even though it exists: its one form
    /// needs a string. The fail row shows that the plugin's own exception message survives inside
    /// the NativeException.
    /// </summary>
    [Theory]
    [InlineData("nope", "NoSuchMethodError")]
    [InlineData("echo", "NoSuchMethodError")]
    [InlineData("fail", "plugin broke")]
    public void MissingMethodsWrongArgumentsAndPluginErrorsThrowNativeExceptions(string method, string text)
    {
        using var cls = new JavaClass("com.test.Echo");
        NativeException ex = Assert.Throws<NativeException>(() => cls.CallStatic(method));
        Assert.Contains(text, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void UnknownClassesAndArgumentKindsAreRefused()
    {
        Assert.Contains("ClassNotFoundException", Assert.Throws<NativeException>(() => new JavaClass("com.test.Missing")).Message, StringComparison.Ordinal);
        using var cls = new JavaClass("com.test.Echo");
        // A long is an argument kind the bridge does not take, which gives an ArgumentException;
        // the next call has a valid argument but asks for a result type that echo does not return,
        // which gives a NativeException.
        Assert.Throws<ArgumentException>(() => cls.CallStatic("twice", 2L));
        Assert.Throws<NativeException>(() => cls.CallStatic<bool>("echo", "not a bool"));
    }

    [Fact]
    public void ProxyAndActivityReachThePluginAndMessagesArriveAtTheNextFrame()
    {
        using var cls = new JavaClass("com.test.Echo");
        using var player = new JavaClass(NativeHost.DefaultPlayerClassName);
        using JavaObject activity = player.GetStatic<JavaObject>("currentActivity");
        var handler = new Handler();
        cls.CallStatic("setHandler", handler, activity);
        Assert.Equal([NativeHost.DefaultPlayerClassName], plugin.Calls);

        cls.CallStatic("send", "ready", "");
        // The send has returned but no frame has run, so nothing may have arrived yet.
        Assert.Empty(handler.Messages);
        world.Step();
        Assert.Equal([("ready", "")], handler.Messages);
    }

    [Fact]
    public void MapsAreBuiltFromStringObjectsAndEveryHandleIsReleased()
    {
        // Counted before any handle is opened, so that the number after the block shows whether
        // each one was given back.
        int before = host.LiveReferences;
        using (var cls = new JavaClass("com.test.Echo"))
        {
            using var map = new JavaObject("java.util.HashMap");
            JavaMethodId put = map.GetMethodId("put", "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;");
            foreach ((string k, string v) in new[] { ("b", "1"), ("a", "2"), ("b", "3") })
            {
                using var key = new JavaObject("java.lang.String", k);
                using var value = new JavaObject("java.lang.String", v);
                map.Call(put, key, value);
            }

            // The second put of b replaces its value but keeps its place, hence b=3 before a=2.
            // The key and value handles are already disposed here, so the map must hold its
            // contents independently of them.
            Assert.Equal("b=3,a=2", cls.CallStatic<string>("keys", map));
            // The signature is matched as well as the name; put with one string and no result does
            // not exist.
            Assert.Throws<NativeException>(() => map.GetMethodId("put", "(Ljava/lang/String;)V"));
        }

        Assert.Equal(before, host.LiveReferences);
    }

    [Fact]
    public void ReleasedHandlesCannotBeUsed()
    {
        var cls = new JavaClass("com.test.Echo");
        cls.Dispose();
        // A second Dispose must do no harm. The call after it names a method that exists, so its
        // exception comes from the released handle.
        cls.Dispose();
        Assert.Throws<NativeException>(() => cls.CallStatic("isReady"));
    }
}
