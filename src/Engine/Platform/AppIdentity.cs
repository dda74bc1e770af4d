namespace Leverage.Engine.Platform;

/// <summary>The platform the game runs as. The desktop is the default; the handhelds are played for testing and demonstration.</summary>
public enum AppPlatform
{
    Desktop,
    Android,
    IOS,
}

/// <summary>Opens an address outside the game (a browser or store).</summary>
public interface IAddressOpener
{
    void Open(Uri address);
}

/// <summary>Who the application is: its platform and language, and the ways it leaves the game (quit, open an address).</summary>
public sealed class AppIdentity
{
    readonly IAddressOpener _opener;

    public AppIdentity(AppPlatform platform = AppPlatform.Desktop, SystemLanguage? language = null, IAddressOpener? opener = null)
    {
        Platform = platform;
        SystemLanguage = language ?? Locales.FromEnvironment();
        _opener = opener ?? new RecordingOpener();
    }

    public AppPlatform Platform { get; }

    public SystemLanguage SystemLanguage { get; }

    public bool IsHandheld => Platform is AppPlatform.Android or AppPlatform.IOS;

    /// <summary>
    /// The player asked for less movement on screen (the desktop's reduced-motion comfort setting): camera swings,
    /// screen effects and animated hints hold still or show still pictures. Set by the host before the scene runs.
    /// </summary>
    public bool ReducedMotion { get; set; }

    /// <summary>True once <see cref="Quit"/> was called; the host ends the loop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Opens an http or https address. Anything else is refused (returns false) so that a setting cannot launch
    /// local programs or files.
    /// </summary>
    public bool OpenAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return false;
        _opener.Open(uri);
        return true;
    }
}

/// <summary>Keeps opened addresses instead of starting a browser: headless runs and tests.</summary>
public sealed class RecordingOpener : IAddressOpener
{
    public List<Uri> Opened { get; } = new();

    public void Open(Uri address) => Opened.Add(address);
}

/// <summary>Hands an address to the desktop's opener as one argument, never through a shell.</summary>
public sealed class DesktopOpener : IAddressOpener
{
    public void Open(Uri address)
    {
        string program = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new System.Diagnostics.ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using var process = System.Diagnostics.Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No opener on this desktop: nothing to open with, and nothing the game can do about it.
        }
    }
}
