/*
 * Drives the device-data plugin through the Java bridge: a JavaObject gets getAllData with a
 * proxy, and the plugin registered in JavaClasses calls that proxy back from another thread. The
 * tests set up the plugin instance taken from JavaClasses, make the call, then go through
 * WaitForAnswers before reading what Recorder collected. The registry is static, so it is reset
 * before and after a test to keep one test's plugin settings out of the next.
 */
using Vendors.Java;

namespace Vendors.Tests;

public sealed class DeviceDataTests : IDisposable
{
    public DeviceDataTests() => JavaClasses.Reset();

    public void Dispose() => JavaClasses.Reset();

    private sealed class Recorder : JavaProxy
    {
        public Recorder(string interfaceName = DeviceDataStandIn.ProxyInterface) : base(interfaceName)
        {
        }

        public List<(string Method, object?[] Args, int Thread)> Calls { get; } = new();

        public override object? Invoke(string methodName, object?[] args)
        {
            // The callbacks come from another thread, so the add is locked, and that thread's id
            // is kept for comparison with the test's own.
            lock (Calls) Calls.Add((methodName, args, Environment.CurrentManagedThreadId));
            return null;
        }
    }

    [Fact]
    public void GetAllData_answers_later_on_another_thread_with_the_four_records_then_completion()
    {
        var plugin = JavaClasses.Get<DeviceDataStandIn>(DeviceDataStandIn.JavaName);
        plugin.Values = new DeviceDataValues { BrandName = "Brand", CpuName = "Cpu", MaxCpuFrequency = 2400, RamFreeNow = 321, IsHeadphonesPlugged = true };
        var device = new JavaObject(DeviceDataStandIn.JavaName, null, "OpenGL 3.3");
        var proxy = new Recorder();

        device.Call("getAllData", proxy);
        // Calls is read without its lock below, which relies on this wait having seen the last
        // callback.
        Assert.True(plugin.WaitForAnswers(TimeSpan.FromSeconds(5)));

        Assert.Equal(new[] { "setDeviceInfo", "setCpuInfo", "setMemoryInfo", "setMiscellaneous", "sendCompleted" }, proxy.Calls.Select(c => c.Method));
        Assert.All(proxy.Calls, c => Assert.NotEqual(Environment.CurrentManagedThreadId, c.Thread));
        Assert.Equal("Brand", proxy.Calls[0].Args[0]);
        Assert.Equal(2400, proxy.Calls[1].Args[3]);
        Assert.Equal("OpenGL 3.3", plugin.ConstructedGpuName);
        Assert.Equal(321L, device.Call<long>("getRamFreeSize"));
        Assert.True(device.Call<bool>("isHeadphonesConnected"));
    }

    [Fact]
    public void A_wrong_callback_is_refused_and_a_silent_plugin_never_answers()
    {
        var plugin = JavaClasses.Get<DeviceDataStandIn>(DeviceDataStandIn.JavaName);
        var device = new JavaObject(DeviceDataStandIn.JavaName, null, "");

        Assert.Throws<JavaException>(() => device.Call("getAllData", new Recorder("com.example.Other")));

        plugin.Silent = true;
        var proxy = new Recorder();
        device.Call("getAllData", proxy);
        // The wait returns true although nothing was sent, so the empty list is not an answer
        // still on its way.
        Assert.True(plugin.WaitForAnswers(TimeSpan.FromSeconds(1)));
        Assert.Empty(proxy.Calls);
    }

    [Fact]
    public void This_machine_is_read_without_failing_and_gives_a_time_zone_and_free_memory()
    {
        var values = DeviceDataValues.FromThisMachine();

        Assert.False(string.IsNullOrEmpty(values.TimeZoneId));
        Assert.True(values.RamFreeNow > 0);
        // Name and source go together: both filled or both empty, so a machine whose CPU name
        // can't be read passes too.
        Assert.Equal(values.CpuName.Length > 0, values.CpuNameSource.Length > 0);
    }
}
