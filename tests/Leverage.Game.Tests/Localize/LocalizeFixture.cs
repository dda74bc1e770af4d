using Leverage.Engine.Hosting;
using Leverage.Engine.Platform;
using Leverage.Engine.Resources;
using Leverage.Engine.Scenes;
using Leverage.Game.Localize;

namespace Leverage.Game.Tests.Localize;

/// <summary>A scene with a LocalizeSetting on a device of the given language, and helpers to add converters.</summary>
sealed class LocalizeFixture : IDisposable
{
    public LocalizeFixture(SystemLanguage device, string? table = null,
        LocalizeSetting.LocalizeType type = LocalizeSetting.LocalizeType.Auto, LocalizeSetting.LanguageIndex manual = LocalizeSetting.LanguageIndex.JP,
        Action<string>? onWarning = null)
    {
        Scene = new Scene(new SceneServices { App = new AppIdentity(AppPlatform.Desktop, device) });
        if (onWarning is not null) Scene.Log.Warned += onWarning;
        Host = new GameHost(Scene);
        // Held while its fields are filled, as a scene file would: the language is chosen at creation.
        var manager = new SceneObject("Localize", Scene, held: true);
        Setting = manager.AddComponent<LocalizeSetting>();
        Setting.localizeType = type;
        Setting.languageIndex = manual;
        Setting.keywordTextAsset = table is null ? null : new TextAsset("Keyword", table);
        manager.ReleaseHold();
    }

    public Scene Scene { get; }

    public GameHost Host { get; }

    public LocalizeSetting Setting { get; }

    public TextConverter Converter(string key, string name = "Text", bool active = true, bool template = false)
    {
        var obj = new SceneObject(name, Scene, template: template);
        if (!active) obj.SetActive(false);
        var converter = obj.AddComponent<TextConverter>();
        converter.key = key;
        return converter;
    }

    public void Dispose() => Scene.Dispose();
}
