using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;
using Leverage.Game.Character;
using static Leverage.Game.Toolkit.SystemFunc;

namespace Leverage.Game.Boot;

/// <summary>
/// The motion toolkit's showcase (<c>leverage --scene toolkit</c>): every object and UI animation running on a
/// labelled example, so that a developer can see what each type does before using it. From the top: the object
/// idle motions, the scale in and out, a Bézier path with its control points and a dissolve in 3D; the five UI
/// idle types; the ten UI appear types (the four slides take turns, since each crosses half the screen); the
/// timed value changes. A press anywhere shakes the camera, unless the player asked for reduced motion.
/// </summary>
/// <remarks>
/// The layout is made in canvas units for a 540 × 960 portrait screen, in a column centred on any window
/// (<see cref="ExtendedSystem.AdjustDisplay"/> fits the canvas), and the camera is fitted so that the 3D grid
/// lands on its band. Each example's cell and a stretch of time that shows it well go to the log ("Showcase
/// cell ..."): the script that makes the documentation's strips of frames reads them.
/// </remarks>
public static class ToolkitScene
{
    static readonly Color[] Palette =
    [
        Color.FromBytes(0xD0, 0x7A, 0x5C),
        Color.FromBytes(0xE3, 0xB0, 0x6C),
        Color.FromBytes(0x8F, 0xA8, 0x7E),
        Color.FromBytes(0x5F, 0x8F, 0x96),
        Color.FromBytes(0x9C, 0x6F, 0x8E),
    ];

    static readonly Color Ink = Color.FromBytes(0x4A, 0x3F, 0x38);
    static readonly Color Muted = Color.FromBytes(0x7D, 0x70, 0x66);
    static readonly Color Card = Color.FromBytes(0xFF, 0xFC, 0xF7, 0xA8);

    // The column, in canvas units with the origin at the screen centre.
    const float Width = 524f;
    const float GridTop = 404f, GridCellHeight = 110f;
    const float UnitsPerWorld = 50f;
    const float UiCellHeight = 100f;
    // The appear loops' period; the slides take turns, one period each.
    const float Period = 4.4f;
    const float FirstTurn = 0.5f;
    // An appearance, the pause and the disappearance, without the hidden rest.
    const float AppearShown = 2f * AppearLoop.Run + AppearLoop.Hold + 0.05f;

    public static void Build(Scene scene)
    {
        // Repeatable noise seeds, so that captured frames come out the same every run.
        scene.Random.Reseed(20_240);
        scene.RenderSettings.Reset();
        scene.RenderSettings.AmbientIntensity = 0.75f;

        var cameraObject = new SceneObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.ClearMode = CameraClearFlags.Skybox;
        camera.BackgroundColor = Color.FromBytes(0xD9, 0xE3, 0xE8);
        camera.HorizonColor = Color.FromBytes(0xF2, 0xE8, 0xDA);
        var sunObject = new SceneObject("Sun", scene);
        sunObject.Transform.Rotation = Rotations.FromEuler(new Vector3(40f, -30f, 0f));
        var sun = sunObject.AddComponent<Light>();
        sun.Intensity = 1.05f;

        var canvasObject = new SceneObject("Canvas", scene);
        var canvas = canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(540f, 960f);
        ExtendedSystem.AdjustDisplay(scaler);

        var layout = canvasObject.AddComponent<ShowcaseLayout>();
        layout.camera = camera;
        layout.canvas = canvas;
        layout.unitsPerWorld = UnitsPerWorld;

        Label(canvasObject, "Title", "Motion toolkit", new Vector2(0f, 452f), 26, Ink, bold: true);
        Label(canvasObject, "Objects", "ObjectStandby · ObjectActivate · MovePosition · ChangeShader(Dissolve)", new Vector2(0f, 418f), 14, Muted);
        BuildObjects(scene, canvasObject, layout);
        Label(canvasObject, "UiStandby", "UiStandby", new Vector2(0f, 54f), 14, Muted);
        BuildUiIdle(canvasObject, layout, top: 40f);
        Label(canvasObject, "UiActivate", "UiActivate (the slides take turns)", new Vector2(0f, -72f), 14, Muted);
        BuildUiAppear(canvasObject, layout, top: -86f);
        Label(canvasObject, "Changes", "GageChange · BarChange · TextColoring · ImageColoring · LightVariation", new Vector2(0f, -302f), 13, Muted);
        BuildValueChanges(canvasObject, layout, sun, top: -316f);
        var footer = Label(canvasObject, "Footer", "Press anywhere: SwingCamera(0.3, 0.6)", new Vector2(0f, -446f), 14, Muted);
        canvasObject.AddComponent<ShakeOnPress>().footer = footer;
        layout.Fit();
    }

    // 3D ---------------------------------------------------------------------------------------

    static Vector3 GridCell(int column, int row, float columns = 1f) =>
        new Vector3((column + columns * 0.5f - 2f) * Width / 4f, GridTop - (row + 0.5f) * GridCellHeight, 0f) / UnitsPerWorld;

    static SceneObject Shape(Scene scene, PrimitiveType kind, string name, Vector3 at, Vector3 size, Color color)
    {
        var material = new Material(scene.Graphics.FindShader("Standard")) { Name = name };
        material.Color = color;
        material.SetFloat("_Glossiness", 0.35f);
        var obj = Primitive.Create(kind, scene, name, material);
        obj.Transform.Position = at;
        obj.Transform.LocalScale = size;
        return obj;
    }

    static void BuildObjects(Scene scene, SceneObject canvas, ShowcaseLayout layout)
    {
        var runner = canvas.GetComponent<ShowcaseLayout>()!;
        // The objects sit a little above their cell's centre, clear of the caption.
        var lift = new Vector3(0f, 0.2f, 0f);
        // With the stretch of time a strip of frames shows: a quarter turn of the spin (a cube looks the same
        // every quarter), the whole cycle of the others.
        var standby = new (ObjectStandbyType Type, PrimitiveType Kind, Vector3 Size, float Shown)[]
        {
            (ObjectStandbyType.Spin, PrimitiveType.Cube, new(0.7f), 0.25f),
            (ObjectStandbyType.Expand, PrimitiveType.Sphere, new(0.75f), 2f),
            (ObjectStandbyType.Bounce, PrimitiveType.Cube, new(0.42f), 1f),
            (ObjectStandbyType.Vibration, PrimitiveType.Cube, new(0.7f), 1f),
            (ObjectStandbyType.Float, PrimitiveType.Sphere, new(0.7f), 4f),
            (ObjectStandbyType.Swing, PrimitiveType.Cylinder, new(0.32f, 0.42f, 0.32f), 4f),
            (ObjectStandbyType.Fluid, PrimitiveType.Sphere, new(0.65f), 4f),
        };
        for (int i = 0; i < standby.Length; i++)
        {
            var (type, kind, size, shown) = standby[i];
            int column = i % 4, row = i / 4;
            var at = GridCell(column, row) + lift;
            if (type == ObjectStandbyType.Bounce) at.Y -= 0.55f;
            var obj = Shape(scene, kind, type.ToString(), at, size, Palette[i % Palette.Length]);
            if (type == ObjectStandbyType.Spin) obj.Transform.Rotation = Rotations.FromEuler(25f, 0f, 0f);
            runner.StartRoutine(ObjectStandby(obj, type));
            GridCaption(canvas, layout, "ObjectStandby-" + type, type.ToString(), column, row, 1, 1f, 1f + shown);
        }

        // Scale in and out, on all axes and on y alone.
        var scaleCell = Holder(scene, "Scale Cell");
        var scaled = Shape(scene, PrimitiveType.Cube, "Scale", GridCell(3, 1) + lift, new(0.7f), Palette[2]);
        Loop(scaleCell, scaled, isUi: false, objectType: ObjectActivateType.Scale, offset: FirstTurn);
        GridCaption(canvas, layout, "ObjectActivate-Scale", "Scale in/out", 3, 1, 1, FirstTurn + 0.05f, FirstTurn + AppearShown);
        var scaleYCell = Holder(scene, "ScaleY Cell");
        var scaledY = Shape(scene, PrimitiveType.Cylinder, "ScaleY", GridCell(0, 2) + lift, new(0.42f, 0.38f, 0.42f), Palette[3]);
        Loop(scaleYCell, scaledY, isUi: false, objectType: ObjectActivateType.ScaleY, offset: FirstTurn);
        GridCaption(canvas, layout, "ObjectActivate-ScaleY", "ScaleY in/out", 0, 2, 1, FirstTurn + 0.05f, FirstTurn + AppearShown);

        BuildPath(scene, GridCell(1, 2, 2f) + lift * 0.5f);
        GridCaption(canvas, layout, "MovePosition", "MovePosition: Bézier", 1, 2, 2, 0f, 4f);

        var dissolving = Shape(scene, PrimitiveType.Sphere, "Dissolve", GridCell(3, 2) + lift, new(1.05f), Palette[4]);
        dissolving.AddComponent<RemoteController>().ChangeShader(RemoteController.ShaderType.Dissolve);
        dissolving.AddComponent<DissolveDriver>();
        runner.StartRoutine(ObjectStandby(dissolving, ObjectStandbyType.Spin));
        GridCaption(canvas, layout, "ChangeShader-Dissolve", "Dissolve", 3, 2, 1, 0.45f, 1.6f);
    }

    static void BuildPath(Scene scene, Vector3 centre)
    {
        var points = new[]
        {
            centre + new Vector3(-2.1f, -0.35f, 0f),
            centre + new Vector3(-1.1f, 0.8f, 0f),
            centre + new Vector3(1.0f, -0.65f, 0f),
            centre + new Vector3(2.1f, 0.45f, 0f),
        };
        var grey = Color.FromBytes(0x9A, 0x90, 0x88);
        // The control polygon as faint dots, the control points as small cubes, the curve as a dotted line.
        for (int i = 0; i + 1 < points.Length; i++)
            for (int k = 1; k < 8; k++)
                Shape(scene, PrimitiveType.Sphere, "Polygon", Vector3.Lerp(points[i], points[i + 1], k / 8f), new(0.035f), Color.FromBytes(0xC9, 0xBF, 0xB6));
        foreach (var p in points) Shape(scene, PrimitiveType.Cube, "Control Point", p, new(0.13f), grey);
        for (int k = 0; k <= 40; k++) Shape(scene, PrimitiveType.Sphere, "Curve", BezierPoint(points, k / 40f), new(0.055f), Palette[3]);
        var mover = Shape(scene, PrimitiveType.Sphere, "Mover", points[0], new(0.3f), Palette[0]);
        var driver = Holder(scene, "Path").AddComponent<PathLoop>();
        driver.target = mover;
        driver.points = points;
    }

    static SceneObject Holder(Scene scene, string name) => new(name, scene);

    static void GridCaption(SceneObject canvas, ShowcaseLayout layout, string cell, string text, int column, int row, int columns, float from, float to)
    {
        float cellWidth = Width / 4f;
        var centre = new Vector2((column + columns * 0.5f - 2f) * cellWidth, GridTop - (row + 0.5f) * GridCellHeight);
        Label(canvas, text + " Caption", text, centre + new Vector2(0f, -GridCellHeight / 2f + 10f), 13, Ink);
        layout.Cells.Add((cell, centre, new Vector2(cellWidth * columns, GridCellHeight), from, to));
    }

    // UI ---------------------------------------------------------------------------------------

    static SceneObject Element(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var obj = new SceneObject(name, parent.Scene);
        obj.SetParent(parent, keepWorld: false);
        var rect = obj.AddComponent<RectTransform>();
        var half = new Vector2(0.5f);
        rect.Place(half, half, half, at, size);
        return obj;
    }

    static Text Label(SceneObject parent, string name, string value, Vector2 at, int size, Color color, bool bold = false, float width = Width)
    {
        var text = Element(parent, name, at, new Vector2(width, size * 1.6f)).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Bold = bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    static Image Block(SceneObject parent, string name, Vector2 at, Vector2 size, Color color, ImageShape shape = ImageShape.RoundedRectangle)
    {
        var image = Element(parent, name, at, size).AddComponent<Image>();
        image.Color = color;
        image.Shape = shape;
        image.CornerRadius = 10f;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A card for one UI example: its background, its caption; the sample goes at the card's centre.</summary>
    static SceneObject UiCell(SceneObject canvas, ShowcaseLayout layout, string cell, string caption, int column, float top, float from, float to)
    {
        float cellWidth = Width / 5f;
        var centre = new Vector2((column + 0.5f - 2.5f) * cellWidth, top - UiCellHeight / 2f);
        var card = Block(canvas, caption + " Cell", centre, new Vector2(cellWidth - 6f, UiCellHeight - 6f), Card).Object;
        Label(card, "Caption", caption, new Vector2(0f, -UiCellHeight / 2f + 15f), 13, Ink, width: cellWidth);
        layout.Cells.Add((cell, centre, new Vector2(cellWidth, UiCellHeight), from, to));
        return card;
    }

    static readonly Vector2 SampleAt = new(0f, 10f);
    static readonly Vector2 SampleSize = new(44f, 44f);

    // The strip of a type is named after what it shows; Spectrum's is the outline ring it spreads.
    static string StripName(UiStandbyType type) => type == UiStandbyType.Spectrum ? "OutlineRing" : type.ToString();

    static void BuildUiIdle(SceneObject canvas, ShowcaseLayout layout, float top)
    {
        var runner = canvas.GetComponent<ShowcaseLayout>()!;
        // One cycle each; the typing's starts in the middle of its first empty slot.
        var shown = new (float From, float To)[] { (1f, 3f), (1f, 5f), (1f, 3f), (1f, 2.5708f), (1.075f, 1.475f) };
        foreach (var type in Enum.GetValues<UiStandbyType>())
        {
            int i = (int)type;
            var card = UiCell(canvas, layout, "UiStandby-" + StripName(type), type.ToString(), i, top, shown[i].From, shown[i].To);
            SceneObject sample;
            switch (type)
            {
                case UiStandbyType.Seesaw:
                    sample = Block(card, "Sample", SampleAt, new Vector2(70f, 16f), Palette[i]).Object;
                    break;
                case UiStandbyType.Spectrum:
                    sample = Block(card, "Sample", SampleAt, SampleSize, Palette[i], ImageShape.Ellipse).Object;
                    break;
                case UiStandbyType.Scroll:
                    sample = Label(card, "Sample", "Hello!", SampleAt, 20, Ink, width: 96f).Object;
                    break;
                default:
                    sample = Block(card, "Sample", SampleAt, SampleSize, Palette[i]).Object;
                    if (type == UiStandbyType.Blink) Label(sample, "Text", "Hi", Vector2.Zero, 18, Color.White, bold: true, width: 44f);
                    break;
            }
            runner.StartRoutine(UiStandby(sample, type));
        }
    }

    static void BuildUiAppear(SceneObject canvas, ShowcaseLayout layout, float top)
    {
        foreach (var type in Enum.GetValues<UiActivateType>())
        {
            int i = (int)type;
            int column = i % 5, row = i / 5;
            bool slide = type <= UiActivateType.SlideDown;
            float offset = FirstTurn + (slide ? i * Period : 0f);
            var card = UiCell(canvas, layout, "UiActivate-" + type, type.ToString(), column, top - row * UiCellHeight, offset + 0.05f, offset + AppearShown);
            var sample = Block(card, "Sample", SampleAt, SampleSize, Palette[i % Palette.Length]).Object;
            if (type is UiActivateType.Rotate or UiActivateType.RotateBack)
                Block(sample, "Mark", new Vector2(13f, 13f), new Vector2(10f, 10f), Color.White, ImageShape.Ellipse);
            if (type == UiActivateType.Transparent) Label(sample, "Text", "Aa", Vector2.Zero, 18, Color.White, bold: true, width: 44f);
            Loop(card, sample, isUi: true, uiType: type, offset: offset, period: slide ? 4 * Period : Period);
        }
    }

    static void Loop(SceneObject holder, SceneObject target, bool isUi, float offset, UiActivateType uiType = default,
        ObjectActivateType objectType = default, float period = Period)
    {
        var loop = holder.AddComponent<AppearLoop>();
        loop.target = target;
        loop.isUi = isUi;
        loop.uiType = uiType;
        loop.objectType = objectType;
        loop.offset = offset;
        loop.period = period;
    }

    static void BuildValueChanges(SceneObject canvas, ShowcaseLayout layout, Light sun, float top)
    {
        var values = canvas.AddComponent<ValueLoop>();
        values.sun = sun;
        values.colors = [Palette[0], Palette[3], Palette[2], Palette[4]];

        var gage = UiCell(canvas, layout, "GageChange", "GageChange", 0, top, 0f, 4f);
        var track = Block(gage, "Slider", SampleAt, new Vector2(80f, 10f), Color.FromBytes(0xE2, 0xD6, 0xC6));
        var fill = Block(track.Object, "Fill", Vector2.Zero, Vector2.Zero, Palette[3]);
        fill.CornerRadius = 5f;
        var handle = Block(track.Object, "Handle", Vector2.Zero, new Vector2(20f, 20f), Palette[0], ImageShape.Ellipse);
        var slider = track.Object.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.Interactable = false;
        slider.Value = 0f;
        values.slider = slider;

        var bar = UiCell(canvas, layout, "BarChange", "BarChange", 1, top, 0f, 4f);
        values.bar = Block(bar, "Ring", SampleAt, SampleSize, Palette[1], ImageShape.Ellipse);
        values.bar.FillMethod = FillMethod.Radial360;
        values.bar.FillAmount = 0f;

        var coloring = UiCell(canvas, layout, "TextColoring", "TextColoring", 2, top, 0f, 4f);
        values.text = Label(coloring, "Sample", "Colour", SampleAt, 20, Palette[3], bold: true, width: 96f);

        var image = UiCell(canvas, layout, "ImageColoring", "ImageColoring", 3, top, 0f, 4f);
        values.image = Block(image, "Sample", SampleAt, SampleSize, Palette[4]);

        var light = UiCell(canvas, layout, "LightVariation", "LightVariation", 4, top, 0f, 4f);
        Block(light, "Meter", SampleAt, new Vector2(80f, 10f), Color.FromBytes(0xE2, 0xD6, 0xC6));
        var level = Block(light, "Level", SampleAt, new Vector2(80f, 10f), Palette[1]);
        level.FillMethod = FillMethod.Horizontal;
        var meter = light.AddComponent<LightMeter>();
        meter.light = sun;
        meter.fill = level;
        Label(light, "Note", "the sun above", SampleAt + new Vector2(0f, 18f), 11, Muted, width: 96f);
    }
}
