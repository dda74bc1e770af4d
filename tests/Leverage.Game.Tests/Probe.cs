/*
 * Prints a trace of how the player and its bar move during a drag and after its release, for
 * reading in the test output; it asserts nothing about the motion. Feel steps the game frame by
 * frame, while a ContactSpy on the bar gathers contact lines that the loop prints and clears.
 */
using System.Numerics;
using Leverage.Game.Tests.Flow;
using Xunit.Abstractions;

namespace Leverage.Game.Tests;

[Collection(MasterDataCollection.Name)]
public class Probe(ITestOutputHelper output)
{
    [Theory]
    [InlineData(-40, -40, 40)]
    [InlineData(-60, -20, 40)]
    [InlineData(-20, -60, 40)]
    [InlineData(0, -60, 40)]
    public void Feel(float dx, float dy, int holdFrames)
    {
        using var g = new GameHarness(log: false);
        g.Frames(2);
        g.TapEmpty();
        var player = g.PlayManager.Status.player!;
        var bar = player.Find("Bar")!;
        var spy = bar.AddComponent<ContactSpy>();
        var start = new Vector2(270, 300);
        g.Pointer.Press(start);
        for (int i = 0; i < holdFrames + 120; i++)
        {
            // The drag takes frames 0 to 9 and stops at nine tenths of the offset: (-40, -40) ends
            // at (-36, -36).
            if (i < 10) g.Pointer.MoveTo(start + new Vector2(dx, dy) * (i / 10f));
            if (i == holdFrames) g.Pointer.Release();
            g.Frames();
            foreach (var e in spy.Seen) output.WriteLine(e);
            // Cleared after printing, so a contact appears once, under the frame that raised it.
            spy.Seen.Clear();
            // Frames 0 to 4 are all printed, later ones every tenth.
            if (i % 10 == 0 || i < 5) output.WriteLine($"{i,4}: player {player.Transform.Position.X:F2},{player.Transform.Position.Y:F2} rot {player.Transform.EulerAngles.Z:F0} bar {bar.Transform.Position.X:F2},{bar.Transform.Position.Y:F2} hit {bar.GetComponent<Leverage.Game.Gameplay.BarController>()!.hitting} v {player.GetComponent<Leverage.Engine.Physics.RigidBody>()!.Velocity} sleep {player.GetComponent<Leverage.Engine.Physics.RigidBody>()!.IsSleeping} ph {player.GetComponent<Leverage.Game.Gameplay.PlayerController>()!.hitting}");
        }
    }
}

public sealed class ContactSpy : Leverage.Engine.Scenes.Component
{
    public List<string> Seen = new();
    protected override void ContactBegin(Leverage.Engine.Physics.ContactReport c) => Seen.Add($"{Time.FrameCount} begin {c.Other.Object.Name}");
    protected override void ContactEnd(Leverage.Engine.Physics.ContactReport c) => Seen.Add($"{Time.FrameCount} end {c.Other.Object.Name}");
}
