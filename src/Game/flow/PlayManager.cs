using System.Collections;
using System.Globalization;
using System.Numerics;
using Leverage.Engine.Scenes;
using Leverage.Engine.Tweens;
using Leverage.Game.Gameplay;
using Leverage.Game.Input;
using Leverage.Game.Services;
using Leverage.Game.Toolkit;

namespace Leverage.Game.Flow;

/// <summary>
/// Builds the stage of a level, runs one play of it until the goal is reached, and offers the "Skip" button once a
/// play has lasted ten seconds of play time.
/// </summary>
public sealed class PlayManager : Component
{
    /// <summary>Play time before "Skip" appears, in seconds.</summary>
    public const float SkipDelay = 10f;

    public SceneObject play = null!;
    public SceneObject basis = null!;
    public SceneKeeper sceneKeeper = null!;
    public StatusClass Status = new();

    /// <summary>Draws the random stage after the last one; replaceable so tests can pin the draws.</summary>
    internal Random random = new();

    public sealed class StatusClass
    {
        public bool playing;
        /// <summary>The stage templates under "Stage", by resource path; only their count is used, so none is read.</summary>
        public List<string> stages = new();
        public SceneObject? currentStage;
        public SceneObject? player;
        public SceneObject? goal;
    }

    protected override void Created()
    {
        play = Object.Find("Play")!;
        basis = Object.Find("Basis")!;
        sceneKeeper = GetComponent<SceneKeeper>()!;
        // Counting the files is enough: building thirty templates only to count them cost a start-up 40 ms.
        Status.stages = Scene.Resources.PathsIn("Stage");
    }

    /// <summary>Destroys the previous stage and builds the one for <paramref name="level"/>.</summary>
    public void StageInitialize(int level)
    {
        Log.Write($"StageInitialize({level})");
        string previous = Status.currentStage is { IsAlive: true } current ? DigitsOf(current.Name) : "";
        if (Status.currentStage is { IsAlive: true } old) old.DestroyImmediate();
        Status.currentStage = null;

        int count = Status.stages.Count;
        int n = ChooseStage(level, count, previous, random);

        // A stage that lost its character or its goal is refused here, by file, rather than failing once play starts.
        var template = Scene.Resources.Load("Stage/Stage" + n.ToString(CultureInfo.InvariantCulture));
        StageCheck.Require(template, Scene.Resources.FileOf(template) ?? template.Name);
        var stage = Scene.Resources.Instantiate(template);
        Status.currentStage = stage;
        Status.playing = true;
        Status.player = Scene.FindWithTag("Player");
        Status.goal = Scene.FindWithTag("Goal");
    }

    /// <summary>
    /// Levels up to the number of stages play in order; later levels draw a stage at random that is never the one
    /// just played (when there are two or more).
    /// </summary>
    internal static int ChooseStage(int level, int count, string previous, Random random)
    {
        if (level <= count) return level;
        int n = random.Next(1, count + 1);
        if (n.ToString(CultureInfo.InvariantCulture) == previous)
        {
            n += random.Next(1, Math.Max(count - 1, 1) + 1);
            if (n > count) n -= count;
        }
        return n;
    }

    static string DigitsOf(string name)
    {
        Span<char> digits = stackalloc char[name.Length];
        int k = 0;
        foreach (char c in name)
            if (c is >= '0' and <= '9') digits[k++] = c;
        return new string(digits[..k]);
    }

    /// <summary>One play: starts the swing control, the leader and the skip timer, and ends when the play flag drops.</summary>
    public IEnumerator PlayGame()
    {
        Log.Write("PlayGame()");
        var skip = play.Find("Skip")!;
        var playerController = Status.player!.GetComponent<PlayerController>()!;
        var playerMove = StartRoutine(playerController.PlayerMove());
        StartRoutine(Status.goal!.GetComponent<LeaderController>()!.LeaderCheer());
        StartRoutine(SkipDisplay());

        while (true)
        {
            if (!Status.playing)
            {
                StopRoutine(playerMove);
                StartRoutine(sceneKeeper.ClearProcess());
                yield break;
            }
            if (InputSetting.Instance?.TapInput(skip) == true)
            {
                AdManager.Instance?.ShowRewarded();
                playerController.HitGoal(null);
            }
            yield return null;
        }
    }

    /// <summary>Hides "Skip" and shows it again once the play has lasted more than ten seconds (or has ended).</summary>
    public IEnumerator SkipDisplay()
    {
        Log.Write("SkipDisplay()");
        var skip = play.Find("Skip")!;
        skip.SetActive(false);
        float time = SkipDelay;
        while (Status.playing && time >= 0f)
        {
            time -= Time.DeltaTime;
            yield return null;
        }
        skip.SetActive(true);
    }

    /// <summary>A rising money label with a coin effect, offered to the scene's events.</summary>
    public void GetMoney(int num)
    {
        Log.Write($"GetMoney({num})");
        var anchor = basis.Find("Money")!;
        var resources = Scene.Resources;
        var label = resources.Instantiate("Ui/Money", basis);
        label.Transform.Position = anchor.Transform.Position + new Vector3(0, -100, 0);
        var text = label.GetComponentInChildren<Leverage.Engine.UI.Text>(includeInactive: true);
        if (text is not null) text.Value = num.ToString("N0", CultureInfo.CurrentCulture);
        label.Transform.MoveTo(label.Transform.Position + new Vector3(0, 60, 0), 0.5f).OnComplete(() =>
        {
            if (label.IsAlive) label.Destroy();
        });

        var effect = resources.Instantiate("Effect/Money", basis);
        var first = label.Children.Count > 0 ? label.Children[0] : label;
        effect.Transform.Position = first.Transform.Position + new Vector3(-30, 0, 0);
        effect.SetAsFirstSibling();
        StartRoutine(SystemFunc.ParticleDestroy(effect));
    }

    /// <summary>Removes a particle effect once it has died out, offered to the scene's events.</summary>
    public void ParticleDestroy(SceneObject target) => StartRoutine(SystemFunc.ParticleDestroy(target));
}
