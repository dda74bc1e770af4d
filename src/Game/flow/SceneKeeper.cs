using System.Collections;
using System.Globalization;
using System.Numerics;
using Leverage.Engine.Input;
using Leverage.Engine.Platform;
using Leverage.Engine.Routines;
using Leverage.Engine.Scenes;
using Leverage.Engine.Tweens;
using Leverage.Engine.UI;
using Leverage.Game.Input;
using Leverage.Game.Services;

namespace Leverage.Game.Flow;

/// <summary>
/// Runs the scene through its three phases for ever: the start screen, play and the clear celebration. Each phase
/// is a routine that starts the next. Sits on the controller object (tagged "GameController") beside
/// <see cref="PlayManager"/>; the four layers are its children.
/// </summary>
public sealed class SceneKeeper : Component
{
    static readonly WaitSeconds LevelUpDelay = new(1.5f);
    static readonly WaitSeconds ReturnDelay = new(1f);

    public SceneObject basis = null!;
    public SceneObject start = null!;
    public SceneObject play = null!;
    public SceneObject clear = null!;
    public PlayManager playManager = null!;

    protected override void Created()
    {
        basis = Object.Find("Basis")!;
        start = Object.Find("Start")!;
        play = Object.Find("Play")!;
        clear = Object.Find("Clear")!;
        playManager = GetComponent<PlayManager>()!;
    }

    protected override void BeforeFirstFrame()
    {
        if (MasterData.DataCheck()) MasterData.DataLoad();
        StartRoutine(StartProcess());
    }

    protected override void Frame()
    {
        // The handheld back key; on the desktop Escape means nothing to the game.
        if (Scene.App.Platform == AppPlatform.Android && Scene.Input.KeyWentDown(Key.Escape)) Scene.App.Quit();
    }

    /// <summary>The start screen: waits for a tap on empty space, handling the two buttons meanwhile.</summary>
    public IEnumerator StartProcess()
    {
        Log.Write("StartProcess()");
        MasterData.DataSave();
        var anotherGame = start.Find("AnotherGame")!;
        var vibration = start.Find("Vibration")!;
        UpdateVibrationIcon(vibration);
        AdManager.Instance?.ShowBanner();
        if (MasterData.PlayerClass.playNum > 0 && MasterData.PlayerClass.playNum % 2 == 0) AdManager.Instance?.ShowInterstitial();
        SetText(basis.Find("Level/Num")!, MasterData.PlayerClass.level.ToString(CultureInfo.InvariantCulture));
        playManager.StageInitialize(MasterData.PlayerClass.level);
        start.SetActive(true);

        while (true)
        {
            var input = InputSetting.Instance;
            if (input is not null)
            {
                // A press selects at most one element, so at most one of these acts in a frame.
                if (input.TapInput(anotherGame))
                {
                    Scene.App.OpenAddress(BuildSettings.StorePageAddress);
                }
                if (input.TapInput(vibration))
                {
                    MasterData.ConfigClass.vibration = !MasterData.ConfigClass.vibration;
                    UpdateVibrationIcon(vibration);
                    if (MasterData.ConfigClass.vibration) DeviceFunc.Vibrate(DeviceFunc.VibrateType.Long);
                }
                if (input.TapInput(null))
                {
                    StartRoutine(PlayProcess());
                    start.SetActive(false);
                    yield break;
                }
            }
            yield return null;
        }
    }

    /// <summary>Play: counts the play, shows the play layer and waits for the stage play routine to end.</summary>
    public IEnumerator PlayProcess()
    {
        Log.Write("PlayProcess()");
        MasterData.DataSave();
        MasterData.PlayerClass.playNum++;
        play.SetActive(true);
        yield return StartRoutine(playManager.PlayGame());
        play.SetActive(false);
    }

    /// <summary>The clear celebration: message, confetti, the level goes up, then back to the start screen.</summary>
    public IEnumerator ClearProcess()
    {
        Log.Write("ClearProcess()");
        MasterData.DataSave();
        clear.SetActive(true);
        if (MasterData.ConfigClass.vibration) DeviceFunc.Vibrate(DeviceFunc.VibrateType.Long);

        var message = clear.Find("Message")!;
        Vector3 place = message.Transform.Position;
        message.Transform.Position = place + new Vector3(-1, 0, 0) * Scene.Screen.Width;
        message.Transform.MoveTo(place, 2f).SetEase(Ease.OutBack);

        var effect = Scene.Resources.Instantiate("Effect/Confetti", Object);
        effect.Transform.Position = new Vector3(Scene.Screen.Width * 0.5f, 0, 0);
        effect.SetAsFirstSibling();
        message.GetComponent<Shine>()?.Play();
        yield return LevelUpDelay;

        MasterData.PlayerClass.level++;
        yield return ReturnDelay;

        clear.SetActive(false);
        effect.Destroy();
        StartRoutine(StartProcess());
    }

    static void UpdateVibrationIcon(SceneObject vibration)
    {
        bool on = MasterData.ConfigClass.vibration;
        vibration.Find("On")!.SetActive(on);
        vibration.Find("Off")!.SetActive(!on);
    }

    internal static void SetText(SceneObject obj, string text)
    {
        var widget = obj.GetComponent<Text>();
        if (widget is not null) widget.Value = text;
    }
}
