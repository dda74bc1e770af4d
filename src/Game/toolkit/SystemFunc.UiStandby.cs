using System.Collections;
using System.Globalization;
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;

namespace Leverage.Game.Toolkit;

// Endless idle animations of user-interface elements.
public partial class SystemFunc
{
    /// <summary>The dark grey the typed characters of <see cref="UiStandbyType.Scroll"/> show in: 50, 50, 50.</summary>
    static readonly string ScrollShownColor = HexColor(0.19607843f, 0.19607843f, 0.19607843f);

    /// <summary>Fully transparent black: the characters of <see cref="UiStandbyType.Scroll"/> not typed yet keep their place unseen.</summary>
    static readonly string ScrollHiddenColor = HexColor(0f, 0f, 0f, 0f);

    // Texts up to this length keep every stage of their typing, so a cycle builds each string once; longer ones
    // build a stage when it changes.
    const int ScrollCacheLimit = 256;

    /// <summary>
    /// Keeps a user-interface element alive while it waits: a pulse, a see-saw, a blink, a spreading glow ring or
    /// its text typed out in a loop. Runs until the element stops being active, then puts back what it changed.
    /// </summary>
    /// <remarks>
    /// The widgets are collected once, at the start (the images and texts of the element and its active
    /// descendants). Stopped from outside, nothing is put back: a glow ring's outline stays on the element and a
    /// typed text keeps its markup. A destroyed element ends the routine untouched. An undefined type ends at once.
    /// </remarks>
    public static IEnumerator UiStandby(SceneObject target, UiStandbyType standbyType)
    {
        target.Scene.Log.Write($"UiStandby({target}, {standbyType})");
        IEnumerator? body = standbyType switch
        {
            UiStandbyType.Expand => StandbyExpand(target),
            UiStandbyType.Seesaw => StandbySeesaw(target),
            UiStandbyType.Blink => StandbyBlink(target),
            UiStandbyType.Spectrum => StandbySpectrum(target),
            UiStandbyType.Scroll => StandbyScroll(target),
            _ => null,
        };
        // The type's own steps, from this first resume on.
        while (body is not null && body.MoveNext()) yield return body.Current;
    }

    static IEnumerator StandbyExpand(SceneObject target)
    {
        var clock = target.Scene.Time;
        var transform = target.Transform;
        Vector3 scale0 = transform.LocalScale;
        float phase = 0f;
        while (ActiveCheck(target))
        {
            transform.LocalScale = scale0 * MathF.Max(1f, 1f + MathF.Sin(phase) / 5f);
            phase += clock.DeltaTime * Pi;
            yield return null;
        }
        if (target.IsAlive) transform.LocalScale = scale0;
    }

    static IEnumerator StandbySeesaw(SceneObject target)
    {
        var clock = target.Scene.Time;
        var transform = target.Transform;
        Quaternion rotation0 = transform.LocalRotation;
        float phase = 0f;
        while (ActiveCheck(target))
        {
            transform.LocalRotation = rotation0 * Rotations.AboutZ(20f * MathF.Sin(MathF.Min(TwoPi, phase)));
            phase += clock.DeltaTime * Pi;
            // One wave in two seconds, then two seconds at rest.
            if (phase >= FourPi) phase = 0f;
            yield return null;
        }
        if (target.IsAlive) transform.LocalRotation = rotation0;
    }

    static IEnumerator StandbyBlink(SceneObject target)
    {
        var clock = target.Scene.Time;
        var widgets = new FadeSet(target);
        float phase = 0f;
        while (ActiveCheck(target))
        {
            widgets.SetFactor((MathF.Cos(phase) + 1f) * 0.5f);
            phase += clock.DeltaTime * Pi;
            yield return null;
        }
        if (target.IsAlive) widgets.Restore();
    }

    static IEnumerator StandbySpectrum(SceneObject target)
    {
        var clock = target.Scene.Time;
        var outline = target.AddComponent<Outline>();
        float size = 0f;
        if (target.GetComponent<Image>() is { } image)
        {
            outline.EffectColor = image.Color;
            var rect = image.RectTransform.Rect;
            size = MathF.Sqrt(rect.Width * rect.Height) / 5f;
        }
        if (target.GetComponent<Text>() is { } text)
        {
            outline.EffectColor = text.Color;
            size = text.FontSize / 5f;
        }
        float t = 0f;
        while (ActiveCheck(target))
        {
            if (t > HalfPi) t = 0f;
            float sin = MathF.Sin(t);
            if (Component.Alive(outline))
            {
                outline.EffectColor = outline.EffectColor.WithAlpha((1f - sin) * 0.2f);
                outline.EffectDistance = Vector2.One * size * sin;
            }
            t += clock.DeltaTime;
            yield return null;
        }
        if (target.IsAlive && Component.Alive(outline)) outline.Destroy();
    }

    static IEnumerator StandbyScroll(SceneObject target)
    {
        var clock = target.Scene.Time;
        var texts = new List<Text>();
        target.GetComponentsInChildren(texts);
        var supportRichTexts = new bool[texts.Count];
        var strs = new string[texts.Count];
        var stages = new ScrollStages[texts.Count];
        for (int i = 0; i < texts.Count; i++)
        {
            supportRichTexts[i] = texts[i].SupportRichText;
            strs[i] = texts[i].Value;
            texts[i].SupportRichText = true;
            stages[i] = new ScrollStages(strs[i]);
        }
        float t = 0f;
        while (ActiveCheck(target))
        {
            for (int i = 0; i < texts.Count; i++)
            {
                // Every text shares t, so longer texts take longer per cycle.
                int n = (int)(t / 0.05f) % (strs[i].Length + 1);
                if (Component.Alive(texts[i])) texts[i].Value = stages[i].Stage(n);
            }
            t += clock.DeltaTime;
            yield return null;
        }
        if (!target.IsAlive) yield break;
        for (int i = 0; i < texts.Count; i++)
        {
            if (!Component.Alive(texts[i])) continue;
            texts[i].Value = strs[i];
            texts[i].SupportRichText = supportRichTexts[i];
        }
    }

    /// <summary>
    /// The stages of a text being typed: the first n characters shown in dark grey, the rest present but
    /// invisible, so that the layout never moves. Short texts keep every stage once built, so a running cycle
    /// builds nothing; a longer one keeps the last.
    /// </summary>
    sealed class ScrollStages(string text)
    {
        readonly string?[] _cache = new string?[text.Length <= ScrollCacheLimit ? text.Length + 1 : 0];
        string? _last;
        int _lastCount = -1;

        public string Stage(int count)
        {
            if (count < _cache.Length && _cache[count] is { } cached) return cached;
            if (count == _lastCount) return _last!;
            string stage = $"<color=#{ScrollShownColor}>{text[..count]}</color><color=#{ScrollHiddenColor}>{text[count..]}</color>";
            if (count < _cache.Length) _cache[count] = stage;
            _last = stage;
            _lastCount = count;
            return stage;
        }
    }

    // Six upper-case hexadecimal digits for an opaque colour, eight with alpha.
    static string HexColor(float r, float g, float b, float? a = null)
    {
        static int Byte(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        string rgb = string.Create(CultureInfo.InvariantCulture, $"{Byte(r):X2}{Byte(g):X2}{Byte(b):X2}");
        return a is { } alpha ? rgb + Byte(alpha).ToString("X2", CultureInfo.InvariantCulture) : rgb;
    }

    /// <summary>
    /// The image and text widgets of an element and of its descendants that are switched on under it, with their
    /// alphas at the start: on an active element, exactly those active in the hierarchy; on a hidden one, those
    /// that will show once it is shown, so that a fade can bring a hidden panel in.
    /// </summary>
    sealed class FadeSet
    {
        readonly List<Image> _images = new();
        readonly List<Text> _texts = new();
        readonly float[] _imageAlphas;
        readonly float[] _textAlphas;

        public FadeSet(SceneObject target)
        {
            Collect(target);
            _imageAlphas = new float[_images.Count];
            for (int i = 0; i < _images.Count; i++) _imageAlphas[i] = _images[i].Color.A;
            _textAlphas = new float[_texts.Count];
            for (int i = 0; i < _texts.Count; i++) _textAlphas[i] = _texts[i].Color.A;
        }

        void Collect(SceneObject obj)
        {
            obj.GetComponents(_images);
            obj.GetComponents(_texts);
            var children = obj.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i].IsAlive && children[i].ActiveSelf) Collect(children[i]);
        }

        /// <summary>Every widget's alpha becomes its recorded alpha times <paramref name="factor"/>; red, green and blue stay.</summary>
        public void SetFactor(float factor)
        {
            for (int i = 0; i < _images.Count; i++)
                if (Component.Alive(_images[i])) _images[i].Color = _images[i].Color.WithAlpha(_imageAlphas[i] * factor);
            for (int i = 0; i < _texts.Count; i++)
                if (Component.Alive(_texts[i])) _texts[i].Color = _texts[i].Color.WithAlpha(_textAlphas[i] * factor);
        }

        public void Restore() => SetFactor(1f);
    }
}
