using System.Numerics;
using System.Text;
using Leverage.Engine.Hosting;
using Leverage.Engine.Input;
using Leverage.Engine.Platform;
using Leverage.Engine.Platform.Ads;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Tests.Services;

/// <summary>
/// A scene run as one platform, with the ad stand-in recording its requests, the log kept with frame numbers and a
/// pointer driven by the test. Frames last 1/60 s unless told.
/// </summary>
sealed class ServiceScene : IDisposable
{
    public ServiceScene(AppPlatform platform, Action<AdSettings>? ads = null, double frameSeconds = 1.0 / 60.0)
    {
        Scene = new Scene(new SceneServices { App = new AppIdentity(platform, SystemLanguage.English) });
        var settings = new AdSettings { RecordCalls = true, LatencySeconds = 0.5, Catalogue = HouseAdCatalogue.BuiltIn };
        ads?.Invoke(settings);
        Ads = new AdService(settings);
        Scene.AddSystem(Ads);
        Host = new GameHost(Scene, new HostOptions { Input = Pointer, FixedDelta = frameSeconds });
        Log = new FrameLog(Scene);
        Scene.Log.Enabled = true;
        Scene.Log.WriteTo(Log);
    }

    public Scene Scene { get; }

    public AdService Ads { get; }

    public GameHost Host { get; }

    public PointerDriver Pointer { get; } = new(new Vector2(270, 480));

    public FrameLog Log { get; }

    /// <summary>Makes a component the way a scene file does: fields filled while held, then brought to life.</summary>
    public T Make<T>(Action<T>? edit = null, string name = "Manager") where T : Component, new()
    {
        var obj = new SceneObject(name, Scene, held: true);
        var c = obj.AddComponent<T>();
        edit?.Invoke(c);
        obj.ReleaseHold();
        return c;
    }

    public void Dispose() => Scene.Dispose();
}

/// <summary>The log's lines with the frame each was written in (-1 before the first frame).</summary>
sealed class FrameLog(Scene scene) : TextWriter
{
    public List<(long Frame, string Line)> Entries { get; } = new();

    public override Encoding Encoding => Encoding.UTF8;

    public override void WriteLine(string? value) => Entries.Add((scene.Time.FrameCount, value ?? ""));

    public List<string> Lines => Entries.Select(e => e.Line).ToList();

    public List<long> FramesOf(string line) => Entries.Where(e => e.Line == line).Select(e => e.Frame).ToList();
}
