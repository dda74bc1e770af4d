/*
 * Checks that the static DeviceFunc.Vibrate logs each call and passes a length in milliseconds to
 * the scene's VibrationService, on platforms that can vibrate. Vibrate takes no scene, so each
 * test builds its ServiceScene first and then reads the requests from that scene's service.
 * Running frames moves time on by 1/60 s each, which is how the second test measures a vibration's
 * end.
 */
using Leverage.Engine.Platform;
using Leverage.Engine.Platform.Vibration;
using Leverage.Game.Services;
using static Leverage.Game.Services.DeviceFunc;

namespace Leverage.Game.Tests.Services;

public sealed class DeviceFuncTests
{
    /// <summary>
    /// An empty array means no request is expected. The value 7 has no name in the enum, so it is
    /// logged as a number and asks for nothing even on Android.
    /// </summary>
    [Theory]
    [InlineData(AppPlatform.Desktop, VibrateType.Short, "Vibrate(Short)", new int[0])]
    [InlineData(AppPlatform.Desktop, VibrateType.Long, "Vibrate(Long)", new int[0])]
    [InlineData(AppPlatform.Android, VibrateType.Short, "Vibrate(Short)", new[] { 50 })]
    [InlineData(AppPlatform.Android, VibrateType.Long, "Vibrate(Long)", new[] { 500 })]
    [InlineData(AppPlatform.IOS, VibrateType.Long, "Vibrate(Long)", new[] { 500 })]
    [InlineData(AppPlatform.Android, (VibrateType)7, "Vibrate(7)", new int[0])]
    public void Vibrate_logs_and_asks_the_device_for_the_type_s_length_when_it_can_vibrate(
        AppPlatform platform, VibrateType type, string expectedLog, int[] expectedMs)
    {
        using var s = new ServiceScene(platform);
        s.Host.Run(1);
        DeviceFunc.Vibrate(type);
        var vibrator = s.Scene.GetSystem<VibrationService>();
        Assert.Equal(platform != AppPlatform.Desktop, vibrator.CanVibrate);
        Assert.Equal([expectedLog], s.Log.Lines);
        Assert.Equal(expectedMs, vibrator.Requests.Select(r => r.Milliseconds));
        Assert.Equal(expectedMs.Length > 0, vibrator.IsVibrating);
    }

    [Fact]
    public void A_vibration_lasts_its_length_and_a_request_during_one_is_handed_on_too()
    {
        using var s = new ServiceScene(AppPlatform.Android);
        var vibrator = s.Scene.GetSystem<VibrationService>();
        DeviceFunc.Vibrate(VibrateType.Long);
        s.Host.Run(10);
        DeviceFunc.Vibrate(VibrateType.Short);
        Assert.Equal([500, 50], vibrator.Requests.Select(r => r.Milliseconds));
        // With the ten frames before, 29 have passed. Had the short request replaced the long one,
        // its 50 ms would have ended after about three frames, near frame 13.
        s.Host.Run(19);
        Assert.True(vibrator.IsVibrating); // 29/60 s: the long one still runs
        // The 30th frame completes 500 ms. Were the two lengths added up, the device would still
        // be vibrating here.
        s.Host.Run(1);
        Assert.False(vibrator.IsVibrating);
    }
}
