using System.Numerics;
using Leverage.Engine.Input;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;
using Leverage.Game.Effects;

namespace Leverage.Game.Boot;

/// <summary>
/// <c>leverage --scene effects</c>: a 3D gallery for the screen effects. Objects stand at several depths on a
/// ground under a bright sun, with hard edges, a white sun disc in the sky and a few things that move, so each
/// effect has something to work on. Every effect of <see cref="EffectCatalog"/> sits on the camera, switched
/// off; <see cref="EffectGallery"/> switches them.
/// </summary>
public static class EffectsGallery
{
    public static void Build(Scene scene)
    {
        var look = scene.RenderSettings;
        // The scene's own fog is off (the lit objects stay clear) but set up, since the global fog effect reads it.
        look.Fog = false;
        look.FogMode = FogMode.Exponential;
        look.FogDensity = 0.02f;
        look.FogColor = Color.FromBytes(0xDD, 0xE4, 0xEC);
        look.AmbientIntensity = 0.6f;

        var root = new SceneObject("Gallery", scene);
        var camObj = new SceneObject("Gallery Camera", scene) { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(1.6f, 3.2f, -11f);
        camObj.Transform.Rotation = Rotations.LookRotation(new Vector3(0f, -1.6f, 14f), Vector3.UnitY);
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = 55f;
        cam.NearPlane = 0.3f;
        cam.FarPlane = 80f;
        cam.ClearMode = CameraClearFlags.Skybox;
        cam.BackgroundColor = Color.FromBytes(0x6F, 0x9C, 0xD6);
        cam.HorizonColor = Color.FromBytes(0xF4, 0xE6, 0xD2);
        // The depth and normal effects need these; asking up front keeps the scene the same whichever is on.
        cam.DepthRequest = DepthTextureMode.Depth | DepthTextureMode.DepthNormals;
        camObj.AddComponent<GallerySway>();

        var sunObj = new SceneObject("Sun", scene);
        sunObj.SetParent(root, keepWorld: false);
        sunObj.Transform.Rotation = Rotations.FromEuler(new Vector3(35f, -25f, 0f));
        var sun = sunObj.AddComponent<Light>();
        sun.Intensity = 1.15f;
        sun.Shadows = LightShadows.Soft;
        sun.ShadowStrength = 0.75f;

        Piece(scene, root, "Ground", PrimitiveType.Cube, new Vector3(0f, -0.5f, 18f), new Vector3(60f, 1f, 70f), Color.FromBytes(0xB9, 0xC7, 0x9B));
        // Near to far, so blur, fog and depth of field have depths to tell apart.
        Piece(scene, root, "Red Ball", PrimitiveType.Sphere, new Vector3(-0.4f, 0.8f, 0f), new Vector3(1.6f), Color.FromBytes(0xD9, 0x4F, 0x3D));
        Piece(scene, root, "Blue Box", PrimitiveType.Cube, new Vector3(3.2f, 0.9f, 3f), new Vector3(1.8f), Color.FromBytes(0x3D, 0x6F, 0xB8));
        Piece(scene, root, "Yellow Post", PrimitiveType.Cylinder, new Vector3(-1.4f, 1.5f, 7f), new Vector3(1.2f, 3f, 1.2f), Color.FromBytes(0xE8, 0xC2, 0x3A));
        Piece(scene, root, "Green Pill", PrimitiveType.Capsule, new Vector3(4.6f, 1.4f, 11f), new Vector3(1.4f, 2.8f, 1.4f), Color.FromBytes(0x4B, 0xA8, 0x6A));
        Piece(scene, root, "Plum Block", PrimitiveType.Cube, new Vector3(0.8f, 2f, 18f), new Vector3(3f, 4f, 3f), Color.FromBytes(0x8E, 0x5B, 0x9C));
        Piece(scene, root, "Far Tower", PrimitiveType.Cube, new Vector3(7f, 5f, 34f), new Vector3(3f, 10f, 3f), Color.FromBytes(0xC8, 0xB8, 0xA4));
        // Hard edges: a checker of flat tiles in front.
        for (int i = 0; i < 8; i++)
            for (int j = 0; j < 3; j++)
                if ((i + j) % 2 == 0)
                    Piece(scene, root, $"Tile {i} {j}", PrimitiveType.Cube, new Vector3(-2f + i, 0.02f, -2.5f + j), new Vector3(1f, 0.04f, 1f), Color.FromBytes(0x2E, 0x2E, 0x38));
        // Bright things for the bloom and the light shafts.
        Piece(scene, root, "Sun Disc", PrimitiveType.Sphere, new Vector3(9f, 15f, 45f), new Vector3(4f), Color.White, unlit: true);
        Piece(scene, root, "Lamp", PrimitiveType.Sphere, new Vector3(1.6f, 0.45f, 1.2f), new Vector3(0.5f), Color.FromBytes(0xFF, 0xF4, 0xD8), unlit: true);
        // Things that move, for the motion blurs.
        Piece(scene, root, "Spinner", PrimitiveType.Cube, new Vector3(1.8f, 2.6f, 5f), new Vector3(1.3f), Color.FromBytes(0xF2, 0x8C, 0x38)).AddComponent<GallerySpin>();
        Piece(scene, root, "Swinger", PrimitiveType.Sphere, new Vector3(1.8f, 1.2f, 8f), new Vector3(1f), Color.FromBytes(0xF4, 0xF1, 0xEA)).AddComponent<GallerySwing>();

        var gallery = new SceneObject("Effect Gallery", scene, held: true);
        gallery.AddComponent<EffectGallery>().camera = cam;
        gallery.ReleaseHold();
    }

    static SceneObject Piece(Scene scene, SceneObject parent, string name, PrimitiveType kind, Vector3 position, Vector3 size, Color color, bool unlit = false)
    {
        // Held until its shape is set up: a shape builds its visual when it comes to life.
        var obj = new SceneObject(name, scene, held: true);
        obj.SetParent(parent, keepWorld: false);
        obj.Transform.Position = position;
        var shape = obj.AddComponent<Shape>();
        shape.Kind = kind;
        shape.Size = size;
        shape.Color = color;
        shape.Unlit = unlit;
        obj.ReleaseHold();
        return obj;
    }
}

/// <summary>
/// The gallery's list of effects: a key switches to the next or previous effect alone (Right/N, Left/P), Space
/// switches the current one on and off, 0 switches all off, H hides or shows the list, and a click on a name
/// switches that effect on or off whatever else is on. The name and settings of the current effect show at the
/// bottom.
/// </summary>
public sealed class EffectGallery : Component
{
    static readonly Color On = Color.FromBytes(0xFF, 0xD8, 0x6B), Off = Color.FromBytes(0xF4, 0xF1, 0xEA), Panel = new(0.08f, 0.09f, 0.12f, 0.62f);

    public Camera? camera;

    readonly List<(EffectCatalog.Entry Entry, Component Effect, Text Label)> _items = new();
    Text? _caption;
    SceneObject? _list;
    int _current = -1;
    float _refreshAt;

    // The effect list's width in canvas units.
    const float ListWidth = 222f;

    protected override void Created()
    {
        if (camera is null) return;
        var canvasObj = new SceneObject("Gallery Canvas", Scene);
        canvasObj.SetParent(Object, keepWorld: false);
        canvasObj.AddComponent<Canvas>().SortOrder = 10;
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(540f, 960f);
        scaler.MatchWidthOrHeight = 1f;

        // Room for the longest name with some to spare: glyph advances round to whole pixels, so a name is a little
        // wider at some scales than at others.
        var list = _list = Element(canvasObj, "List", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(10f, -10f), new Vector2(ListWidth, 26f + 18f * EffectCatalog.Entries.Count));
        list.AddComponent<Image>().Color = Panel;
        Label(list, "Title", new Vector2(8f, -5f), new Vector2(180f, 20f), "Screen effects", 16, Off);
        int row = 0;
        foreach (var entry in EffectCatalog.Entries)
        {
            var effect = EffectCatalog.AddTo(camera, entry, enabled: false);
            var item = Element(list, entry.Name, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(3f, -25f - 18f * row), new Vector2(ListWidth - 6f, 18f));
            var hit = item.AddComponent<Image>();
            hit.Color = new Color(1f, 1f, 1f, 0.001f);
            var button = item.AddComponent<Button>();
            int index = row;
            button.Clicked += () => Toggle(index);
            var label = Label(item, "Label", new Vector2(5f, 0f), new Vector2(ListWidth - 10f, 18f), entry.Name, 13, Off);
            // A name is one row: one that still did not fit would run past the panel rather than over the next name.
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            _items.Add((entry, effect, label));
            row++;
        }
        var captionBox = Element(canvasObj, "Caption", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(-24f, 64f));
        captionBox.AddComponent<Image>().Color = Panel;
        _caption = Label(captionBox, "Text", new Vector2(10f, -6f), new Vector2(-20f, 52f), "", 14, Off, stretch: true);
        Refresh();
    }

    protected override void Frame()
    {
        var input = Scene.Input;
        if (_items.Count == 0) return;
        if (input.KeyWentDown(Key.Right) || input.KeyWentDown(Key.N)) Only((_current + 1 + _items.Count) % _items.Count);
        else if (input.KeyWentDown(Key.Left) || input.KeyWentDown(Key.P)) Only((_current - 1 + _items.Count) % _items.Count);
        else if (input.KeyWentDown(Key.Space) && _current >= 0) Toggle(_current);
        else if (input.KeyWentDown(Key.Digit0)) Only(-1);
        else if (input.KeyWentDown(Key.H) && _list is not null) _list.SetActive(!_list.ActiveSelf);
        // Animated settings (the vortex's angle, the water clock) are shown as they run.
        if (Time.UnscaledTime >= _refreshAt) Refresh();
    }

    /// <summary>Switches every effect off but the one at <paramref name="index"/> (none for −1).</summary>
    public void Only(int index)
    {
        for (int i = 0; i < _items.Count; i++) _items[i].Effect.IsEnabled = i == index;
        _current = index;
        KeepDepthRequest();
        Refresh();
    }

    /// <summary>Switches the effect at <paramref name="index"/> on or off and makes it the current one.</summary>
    public void Toggle(int index)
    {
        var effect = _items[index].Effect;
        effect.IsEnabled = !effect.IsEnabled;
        _current = index;
        KeepDepthRequest();
        Refresh();
    }

    /// <summary>
    /// The reflection sets its camera's request to depth alone when it starts; the effects switched on after it
    /// still find the normals the gallery asks for.
    /// </summary>
    void KeepDepthRequest()
    {
        if (camera is not null) camera.DepthRequest |= DepthTextureMode.Depth | DepthTextureMode.DepthNormals;
    }

    /// <summary>The effects on the camera, in list order.</summary>
    public IReadOnlyList<Component> Effects => _items.ConvertAll(i => i.Effect);

    void Refresh()
    {
        _refreshAt = (float)Time.UnscaledTime + 0.25f;
        foreach (var (_, effect, label) in _items) label.Color = effect.IsEnabled ? On : Off;
        if (_caption is null) return;
        if (_current < 0)
        {
            _caption.Value = "Right or N: next effect   Left or P: previous   Space: on/off   0: all off   H: hide the list   click a name: add it";
            return;
        }
        var (entry, current, _) = _items[_current];
        _caption.Value = $"<b>{entry.Name}</b>{(current.IsEnabled ? "" : " (off)")}: {entry.Summary}\n{EffectCatalog.Describe(current)}";
    }

    SceneObject Element(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, Scene);
        obj.SetParent(parent, keepWorld: false);
        obj.AddComponent<RectTransform>().Place(anchorMin, anchorMax, pivot, position, size);
        return obj;
    }

    Text Label(SceneObject parent, string name, Vector2 position, Vector2 size, string value, int fontSize, Color color, bool stretch = false)
    {
        var obj = stretch
            ? Element(parent, name, new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f), position, size + new Vector2(0f, -52f))
            : Element(parent, name, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), position, size);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.Font = FontLibrary.Default;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAnchor.UpperLeft;
        return text;
    }
}

/// <summary>Turns its object steadily (something for the motion blur to trail).</summary>
public sealed class GallerySpin : Component
{
    protected override void Frame() =>
        Transform.Rotation = Rotations.FromEuler(new Vector3(Time.Time * 40f, Time.Time * 90f, 0f));
}

/// <summary>Swings its object from side to side.</summary>
public sealed class GallerySwing : Component
{
    Vector3 _home;

    protected override void BeforeFirstFrame() => _home = Transform.Position;

    protected override void Frame() => Transform.Position = _home + new Vector3(3.5f * MathF.Sin(Time.Time * 1.7f), 0f, 0f);
}

/// <summary>Sways the camera a little, so the camera-motion blur has motion to follow.</summary>
public sealed class GallerySway : Component
{
    Vector3 _home;
    Quaternion _turn;

    protected override void BeforeFirstFrame()
    {
        _home = Transform.Position;
        _turn = Transform.Rotation;
    }

    protected override void Frame()
    {
        float t = Time.Time;
        Transform.Position = _home + new Vector3(0.6f * MathF.Sin(t * 0.9f), 0.15f * MathF.Sin(t * 1.3f), 0f);
        Transform.Rotation = _turn * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f * MathF.Sin(t * 0.7f));
    }
}
