using Leverage.Engine.Platform.Vibration;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Services;

/// <summary>The game's haptic feedback: a short buzz for a hard hit, a long one for a switch turned on or a cleared level.</summary>
/// <remarks>Callers test the player's vibration setting before they call; this does not read it.</remarks>
public sealed class DeviceFunc : Component
{
    public enum VibrateType
    {
        Short = 0,
        Long = 1,
    }

    /// <summary>Milliseconds of a <see cref="VibrateType.Short"/> vibration.</summary>
    public const int ShortMilliseconds = 50;

    /// <summary>Milliseconds of a <see cref="VibrateType.Long"/> vibration.</summary>
    public const int LongMilliseconds = 500;

    /// <summary>Asks the current scene's vibrator for one vibration; returns at once. A device that cannot vibrate only logs.</summary>
    public static void Vibrate(VibrateType vibrateType)
    {
        if (Scene.Current is not { } scene) return;
        scene.Log.Write($"Vibrate({vibrateType})");
        IVibrator vibrator = scene.GetSystem<VibrationService>();
        if (!vibrator.CanVibrate) return;
        switch (vibrateType)
        {
            case VibrateType.Long:
                vibrator.Vibrate(LongMilliseconds);
                break;
            case VibrateType.Short:
                vibrator.Vibrate(ShortMilliseconds);
                break;
        }
    }
}
