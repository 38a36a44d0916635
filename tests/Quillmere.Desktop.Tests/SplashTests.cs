using Quillmere.Content.Scenes;
using Quillmere.Desktop.Hosting;
using Quillmere.Desktop.Rendering;
using Quillmere.Engine;

namespace Quillmere.Desktop.Tests;

/// <summary>The window's hand-drawn splash hands over to the loading screen: its sun must not jump or change colour.</summary>
public sealed class SplashTests : WorldTest
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(378, 672)]
    [InlineData(960, 540)]    // landscape: the canvas is fitted to the height
    [InlineData(1200, 1500)]  // wider than the canvas: fitted to the width
    public void The_splash_sun_is_the_loading_screen_sun(int width, int height)
    {
        World.Input.SetScreenSize(width, height);
        World.Scenes.Register(InitScene.Name, InitScene.Build);
        World.Scenes.LoadSceneImmediately(InitScene.Name);
        var sun = World.Objects.Single(o => o.Name == "Sun").GetComponent<UiImage>()!;
        var drawn = ViewMath.ToTopLeft(sun.ScreenRect, height);

        var (centre, radius, colour) = WindowLoop.SplashSun(width, height);

        Assert.Equal(drawn.X + drawn.Width / 2, centre.X, 0.5f);
        Assert.Equal(drawn.Y + drawn.Height / 2, centre.Y, 0.5f);
        Assert.Equal(drawn.Width / 2, radius, 0.5f);
        Assert.Equal(Colors.ToRaylib(UiRenderer.TintOf(sun)), Colors.ToRaylib(colour));
    }
}
