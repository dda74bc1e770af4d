using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;
using Leverage.Engine.Storage;
using Leverage.Engine.UI;

namespace Leverage.Game.Flow;

/// <summary>
/// The build and test settings of the running game: whether the log is written, a fixed frame rate, a game speed
/// factor, an outline on the pressed UI element, an artificial processor load, wiping the saved progress, and an
/// overlay of the saved values. Values are edited in the scene (the command line can override the test switches);
/// they are applied when the component is created and every frame.
/// </summary>
public sealed partial class GameSetting : Component
{
    /// <summary>Settings for a build.</summary>
    public sealed class BuildClass
    {
        /// <summary>The platform log is switched off (the command line's --log still forces it on).</summary>
        public bool hideDebug = true;

        /// <summary>Vertical sync off and the frame rate fixed to <see cref="frameRate"/>.</summary>
        public bool fixFrame = true;

        /// <summary>Target frames per second when <see cref="fixFrame"/> is on.</summary>
        public int frameRate = 30;
    }

    /// <summary>Switches for testing.</summary>
    public sealed class TestClass
    {
        /// <summary>Outline the UI element that a press selects.</summary>
        public bool visuableSelect;

        /// <summary>Delete all stored settings when the component is enabled or disabled.</summary>
        public bool cleanData;

        /// <summary>Draw the overlay of saved progress values.</summary>
        public bool logWindow;

        /// <summary>Run the game at <see cref="gameSpeed"/>.</summary>
        public bool speedChange;

        /// <summary>The time scale while <see cref="speedChange"/> is on.</summary>
        public float gameSpeed = 1f;

        /// <summary>Burn processor time every frame.</summary>
        public bool overloadProcessing;

        /// <summary>Blocks of 10000 failing child look-ups burnt per frame.</summary>
        public int processingOverhead = 1;
    }

    /// <summary>Which bounds the editing environment draws.</summary>
    public enum DrawBounds
    {
        None = 0,
        Mesh = 1,
        Renderer = 2,
    }

    /// <summary>Settings of the editing environment; the running game does not read them.</summary>
    public sealed class EditorClass
    {
        public bool displayViewport;
        public DrawBounds drawBounds = DrawBounds.None;
    }

    /// <summary>Child look-ups in one block of <see cref="TestClass.processingOverhead"/>.</summary>
    public const int LookupsPerBlock = 10000;

    public BuildClass Build = new();

    public TestClass Test = new();

    public EditorClass Editor = new();

    /// <summary>The outline last added to a selected element, or null.</summary>
    public Outline? outline;

    /// <summary>Failing look-ups burnt so far (kept so that the wasted work is observable and cannot be optimised away).</summary>
    public long OverloadLookups { get; private set; }

    /// <summary>The registered instance; with none registered, the first active one in the current scene.</summary>
    public static GameSetting? Instance => Singleton<GameSetting>.Get();

    protected override void Created()
    {
        // A duplicate destroys its own object, yet applies its build values like the original did.
        Singleton<GameSetting>.Register(this);
        Log.Enabled = !Build.hideDebug;
        if (Build.fixFrame)
        {
            Time.VSync = false;
            Time.TargetFrameRate = Build.frameRate;
        }
    }

    protected override void Destroyed() => Singleton<GameSetting>.Unregister(this);

    protected override void Enabled() => CleanIfAsked();

    protected override void Disabled() => CleanIfAsked();

    void CleanIfAsked()
    {
        if (!Test.cleanData) return;
        Scene.Store.DeleteAll();
        try
        {
            // Saved at once, so that a run killed before its first save still leaves the next one clean.
            Scene.Store.Save();
        }
        catch (StoreException e)
        {
            Log.Warn($"Could not wipe the saved progress: {e.Message}");
        }
    }

    protected override void Frame()
    {
        Time.TimeScale = Test.speedChange ? Test.gameSpeed : 1f;
        if (Test.visuableSelect) OutlineSelection();
        if (Test.overloadProcessing) Overload();
    }

    void OutlineSelection()
    {
        if (!Scene.Input.PointerPressed) return;
        var selected = Scene.FindSystem<EventSystem>()?.CurrentSelectedGameObject;
        if (selected is null) return;
        // One element at a time: the previous outline goes with the next selection.
        if (Alive(outline)) outline!.Destroy();
        outline = selected.AddComponent<Outline>();
        outline.EffectColor = Color.Black;
        outline.EffectDistance = new Vector2(5f, 5f);
    }

    void Overload()
    {
        var self = Object;
        long misses = 0;
        for (int block = 0; block < Test.processingOverhead; block++)
        {
            for (int i = 0; i < LookupsPerBlock; i++)
                if (self.Find("NullObject") is null) misses++;
        }
        OverloadLookups += misses;
    }
}
