using System.Collections;
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;

namespace Leverage.Game.Toolkit;

// Timed changes of one value: a camera shake, a slider, a fill amount, a light's intensity and widget colours.
public partial class SystemFunc
{
    /// <summary>
    /// Shakes the main camera around the position it has at the start, along the world axes, with an amplitude of
    /// <paramref name="velocity"/> world units that falls linearly to zero over <paramref name="time"/> seconds;
    /// then puts it back exactly where it was. Each axis stays within ±<paramref name="velocity"/>/2.
    /// </summary>
    /// <remarks>A time of 0 or less puts the camera back at once. Stopped from outside, the camera stays off its place.</remarks>
    public static IEnumerator SwingCamera(float velocity, float time)
    {
        var scene = Scene.Current ?? throw new InvalidOperationException("SwingCamera needs a running scene.");
        scene.Log.Write($"SwingCamera({velocity}, {time})");
        var camera = MainCamera(scene, "SwingCamera");
        if (camera is null) yield break;
        Vector3 position = camera.Transform.Position;
        var random = scene.Random;
        // Drawn in the order x, y, z (arguments are evaluated left to right).
        var seed = new Vector3(random.Value * 256f, random.Value * 256f, random.Value * 256f);
        float stepTime = time;
        while (true)
        {
            camera = MainCamera(scene, "SwingCamera");
            if (camera is null) yield break;
            if (!(time > 0f))
            {
                camera.Transform.Position = position;
                yield break;
            }
            float g = 15f * scene.Time.Time;
            // The world right axis follows seed y, up seed z, forward seed x.
            var offset = new Vector3(Noise.Perlin(g, seed.Y) - 0.5f, Noise.Perlin(g, seed.Z) - 0.5f, Noise.Perlin(g, seed.X) - 0.5f);
            camera.Transform.Position = position + offset * (velocity * time / stepTime);
            time -= scene.Time.DeltaTime;
            yield return null;
        }
    }

    static Camera? MainCamera(Scene scene, string routine)
    {
        var camera = scene.FindSystem<RenderSystem>()?.MainCamera;
        if (camera is null) scene.Diagnostics.Warn($"{routine}: the scene has no main camera (a camera flagged main or tagged \"{Camera.MainCameraTag}\"); it ends here.");
        return camera;
    }

    /// <summary>Adds <paramref name="value"/> to the slider's value, spread evenly over <paramref name="time"/> seconds.</summary>
    /// <remarks>
    /// The value is read back every frame, so changes made by others meanwhile stay and the increments land on top
    /// of them; the slider's range applies to every write. A negative time changes nothing; a time of 0 adds the
    /// whole amount at once. A slider destroyed meanwhile ends the routine.
    /// </remarks>
    public static IEnumerator GageChange(Slider slider, float value, float time)
    {
        return SpreadChange("GageChange", slider, value, time);
    }

    /// <summary>Adds <paramref name="value"/> to the image's fill amount, spread evenly over <paramref name="time"/> seconds (as <see cref="GageChange"/>).</summary>
    public static IEnumerator BarChange(Image image, float value, float time)
    {
        return SpreadChange("BarChange", image, value, time);
    }

    /// <summary>Adds <paramref name="value"/> to the light's intensity, spread evenly over <paramref name="time"/> seconds (as <see cref="GageChange"/>).</summary>
    public static IEnumerator LightVariation(Light light, float value, float time)
    {
        return SpreadChange("LightVariation", light, value, time);
    }

    // One body for the three quantities; it logs under the operation's name on its first resume.
    static IEnumerator SpreadChange(string operation, Component target, float value, float time)
    {
        target.Scene.Log.Write($"{operation}({target}, {value}, {time})");
        var clock = target.Scene.Time;
        if (time == 0f)
        {
            // No rule divides by a zero time; the whole change at once is what the caller asked for.
            if (Component.Alive(target)) Write(target, Read(target) + value);
            yield break;
        }
        value /= time;
        while (time >= 0f && Component.Alive(target))
        {
            float d = clock.DeltaTime;
            float step = time > d ? d : time;
            Write(target, Read(target) + value * step);
            time -= d;
            yield return null;
        }
    }

    static float Read(Component target) => target switch
    {
        Slider slider => slider.Value,
        Image image => image.FillAmount,
        Light light => light.Intensity,
        _ => throw new ArgumentException($"{target} has no value that changes over time.", nameof(target)),
    };

    static void Write(Component target, float value)
    {
        switch (target)
        {
            case Slider slider:
                slider.Value = value;
                break;
            case Image image:
                image.FillAmount = value;
                break;
            case Light light:
                light.Intensity = value;
                break;
        }
    }

    /// <summary>Moves the text's colour linearly to <paramref name="color"/> over <paramref name="time"/> seconds, alpha included.</summary>
    /// <remarks>A negative time changes nothing; a time of 0 sets the colour at once; a widget destroyed meanwhile ends the routine.</remarks>
    public static IEnumerator TextColoring(Text text, Color color, float time)
    {
        return SpreadColor("TextColoring", text, color, time);
    }

    /// <summary>Moves the image's colour linearly to <paramref name="color"/> over <paramref name="time"/> seconds (as <see cref="TextColoring"/>).</summary>
    public static IEnumerator ImageColoring(Image image, Color color, float time)
    {
        return SpreadColor("ImageColoring", image, color, time);
    }

    static IEnumerator SpreadColor(string operation, Graphic widget, Color color, float time)
    {
        widget.Scene.Log.Write($"{operation}({widget}, {color}, {time})");
        var clock = widget.Scene.Time;
        if (time == 0f)
        {
            if (Component.Alive(widget)) widget.Color = color;
            yield break;
        }
        Color current = widget.Color;
        // The change per second, channel by channel.
        var rate = new Color((color.R - current.R) / time, (color.G - current.G) / time, (color.B - current.B) / time, (color.A - current.A) / time);
        while (time >= 0f && Component.Alive(widget))
        {
            float d = clock.DeltaTime;
            float step = time > d ? d : time;
            Color c = widget.Color;
            widget.Color = new Color(c.R + rate.R * step, c.G + rate.G * step, c.B + rate.B * step, c.A + rate.A * step);
            time -= d;
            yield return null;
        }
    }
}
