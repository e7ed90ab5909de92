/*
 * Checks two pure conversions with tables of inputs: a locale string to a language name, and a
 * list of network interfaces to a reachability value. Both take their input as arguments, so the
 * results do not depend on the machine running the tests.
 */
using System.Net.NetworkInformation;
using Desktop.Platform;
using Engine.Core;

namespace Desktop.Tests;

public class DeviceFactsTests
{
    /// <summary>
    /// Null means the locale names no language, as with C, POSIX or an empty string; "Unknown"
    /// means it names one without a match, as with sw_KE. Chinese is divided by script or region:
    /// CN and Hans give simplified, TW and Hant traditional.
    /// </summary>
    [Theory]
    [InlineData("en_GB.UTF-8", "English")]
    [InlineData("de_AT.UTF-8@euro", "German")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("fr", "French")]
    [InlineData("nb_NO.UTF-8", "Norwegian")]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified")]
    [InlineData("zh-Hans-HK", "ChineseSimplified")]
    [InlineData("zh_TW.UTF-8", "ChineseTraditional")]
    [InlineData("zh-Hant", "ChineseTraditional")]
    [InlineData("sw_KE", "Unknown")]
    [InlineData("C.UTF-8", null)]
    [InlineData("POSIX", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_system_language_is_the_user_locale_s_language(string? locale, string? expected) =>
        Assert.Equal(expected, DeviceFacts.SystemLanguage(locale));

    /// <summary>
    /// An interface counts only while it is up and is not loopback. When mobile and Ethernet are
    /// both up, the local network wins over the carrier.
    /// </summary>
    public static TheoryData<(NetworkInterfaceType, OperationalStatus)[], NetworkReachability> Interfaces => new()
    {
        { new[] { (NetworkInterfaceType.Loopback, OperationalStatus.Up) }, NetworkReachability.NotReachable },
        { new[] { (NetworkInterfaceType.Loopback, OperationalStatus.Up), (NetworkInterfaceType.Ethernet, OperationalStatus.Down) }, NetworkReachability.NotReachable },
        { new[] { (NetworkInterfaceType.Loopback, OperationalStatus.Up), (NetworkInterfaceType.Ethernet, OperationalStatus.Up) }, NetworkReachability.ViaLocalArea },
        { new[] { (NetworkInterfaceType.Wireless80211, OperationalStatus.Up) }, NetworkReachability.ViaLocalArea },
        { new[] { (NetworkInterfaceType.Wwanpp, OperationalStatus.Up) }, NetworkReachability.ViaCarrier },
        { new[] { (NetworkInterfaceType.Wwanpp, OperationalStatus.Up), (NetworkInterfaceType.Ethernet, OperationalStatus.Up) }, NetworkReachability.ViaLocalArea },
        { Array.Empty<(NetworkInterfaceType, OperationalStatus)>(), NetworkReachability.NotReachable },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void Reachable_while_an_interface_other_than_loopback_is_up((NetworkInterfaceType, OperationalStatus)[] interfaces, NetworkReachability expected) =>
        Assert.Equal(expected, NetworkReachabilityProbe.FromInterfaces(interfaces));
}
