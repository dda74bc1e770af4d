using System.Numerics;
using Leverage.Engine.Platform;
using Leverage.Engine.Platform.Ads;
using Leverage.Engine.UI;
using Leverage.Game.Flow;

namespace Leverage.Game.Tests.Services;

/// <summary>The handheld banner on the main scene's start screen, at window sizes portrait, landscape and between.</summary>
public sealed class BannerPlacementTests
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 540, 960 },
        { 1080, 1920 },
        { 720, 1600 },
        { 1280, 720 },
        { 1920, 1080 },
        { 2560, 1080 },
        { 1024, 768 },
        { 800, 800 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_banner_leaves_the_start_screen_buttons_uncovered_and_pressable(int width, int height)
    {
        using var game = new GameHarness(AppPlatform.Android, log: false);
        game.Scene.Screen.Resize(width, height);
        const string unit = "house-banner-android";
        Assert.True(game.RunUntil(() => game.Ads.IsBannerLoaded(unit) && game.Ads.IsBannerVisible(unit), 120), "the banner never showed");
        var strip = AdService.BannerLayoutFor(width, height, BannerPosition.BottomCenter).Strip;
        Assert.Equal((0f, (float)width, (float)height), (strip.X, strip.Width, strip.YMax));

        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var path in new[] { "Start/AnotherGame", "Start/Vibration" })
        {
            game.Canvas.Find(path)!.GetComponent<RectTransform>()!.GetWorldCorners(corners);
            // Screen pixels from the lower left: the strip holds the bottom rows up to its height.
            float bottom = MathF.Min(corners[0].Y, corners[3].Y);
            Assert.True(bottom >= strip.Height, $"{width}×{height}: {path} reaches down to {bottom:F1}, the banner up to {strip.Height}");
        }

        // A press at the very foot of each button is the button's, not the banner's.
        bool vibration = MasterData.ConfigClass.vibration;
        game.TapAt(FootOf(game, "Start/Vibration"));
        Assert.NotEqual(vibration, MasterData.ConfigClass.vibration);
        game.TapAt(FootOf(game, "Start/AnotherGame"));
        Assert.Single(game.Opener.Opened);
        Assert.True(game.Shown("Start"));
    }

    static Vector2 FootOf(GameHarness game, string path)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        var rect = game.Canvas.Find(path)!.GetComponent<RectTransform>()!;
        rect.GetWorldCorners(corners);
        return new Vector2(rect.ScreenCentre.X, MathF.Min(corners[0].Y, corners[3].Y) + 2);
    }
}
