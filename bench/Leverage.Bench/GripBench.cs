using System.Globalization;
using Leverage.App.Autoplay;
using Leverage.Engine.Input;

namespace Leverage.Bench;

/// <summary>
/// The held-bar figure: over every saved solution's replay at 540×960 (start screen, play, celebration), the
/// largest on-screen gap between the character's hand and the drawn bar, per stage and over all.
/// </summary>
public static class GripBench
{
    public static int Run()
    {
        float largest = 0f;
        int worst = 0;
        Console.WriteLine("stage  largest gap px  frame  start side-on share");
        for (int stage = 1; File.Exists(Path.Combine(Soak.DefaultFolder, $"stage{stage}.txt")); stage++)
        {
            string path = Path.Combine(Soak.DefaultFolder, $"stage{stage}.txt");
            string text = File.ReadAllText(path);
            var grip = GripMeasure.OverReplay(stage, InputScript.Parse(text, path), Soak.ClearFrameOf(text) + 1 + 160);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{stage,5}  {grip.LargestGap,14:0.000}  {grip.Frame,5}  {grip.FirstSideOnShare,19:0.00}"));
            if (grip.LargestGap >= largest)
            {
                largest = grip.LargestGap;
                worst = stage;
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"largest over all replays: {largest:0.000} px (stage {worst})"));
        return 0;
    }
}
