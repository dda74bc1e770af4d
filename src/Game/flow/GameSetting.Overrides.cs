namespace Leverage.Game.Flow;

/// <summary>Test switches given on the command line; each one set overrides the scene's value.</summary>
public sealed record TestOverrides
{
    /// <summary>Run at this time scale (turns <see cref="GameSetting.TestClass.speedChange"/> on).</summary>
    public float? Speed { get; init; }

    /// <summary>Draw the overlay of saved values.</summary>
    public bool Overlay { get; init; }

    /// <summary>Outline the UI element a press selects.</summary>
    public bool OutlineSelection { get; init; }

    /// <summary>Burn this many blocks of failing look-ups per frame.</summary>
    public int? Overload { get; init; }

    /// <summary>Wipe the saved progress now and when the run ends.</summary>
    public bool CleanData { get; init; }

    public bool Any => Speed is not null || Overlay || OutlineSelection || Overload is not null || CleanData;
}

public sealed partial class GameSetting
{
    /// <summary>
    /// Applies command-line switches to a setting that the scene has already created. The wipe of
    /// <see cref="TestOverrides.CleanData"/> happens at once, as it would have when the component was enabled,
    /// so the saved progress is gone before the scene loads it in its first frame.
    /// </summary>
    public void Override(TestOverrides switches)
    {
        if (switches.Speed is { } speed)
        {
            if (!(speed >= 0f) || float.IsInfinity(speed))
                throw new ArgumentOutOfRangeException(nameof(switches), speed, "The game speed must be a finite number of 0 or more.");
            Test.speedChange = true;
            Test.gameSpeed = speed;
        }
        if (switches.Overlay) Test.logWindow = true;
        if (switches.OutlineSelection) Test.visuableSelect = true;
        if (switches.Overload is { } blocks)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(blocks, nameof(switches));
            Test.overloadProcessing = true;
            Test.processingOverhead = blocks;
        }
        if (switches.CleanData && !Test.cleanData)
        {
            Test.cleanData = true;
            if (IsActiveAndEnabled) CleanIfAsked();
        }
    }
}
