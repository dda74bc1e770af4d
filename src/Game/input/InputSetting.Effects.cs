using System.Collections;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;

namespace Leverage.Game.Input;

public sealed partial class InputSetting
{
    // Feedback routines that have ended, for the next presses: a press costs its marks and nothing else.
    readonly Stack<TapRoutine> _spareTaps = new();
    readonly Stack<TrailRoutine> _spareTrails = new();

    /// <summary>A white mark at the press that grows to twice its size while fading out within a quarter second.</summary>
    /// <remarks>
    /// The routine is reused once it has been disposed (the routine runner disposes every routine that ends or is
    /// stopped), so a caller stepping it by hand should not keep it past that.
    /// </remarks>
    public IEnumerator TapEffect(EffectType effectType)
    {
        var routine = _spareTaps.Count > 0 ? _spareTaps.Pop() : new TapRoutine(this);
        routine.Begin(effectType);
        return routine;
    }

    /// <summary>A white mark that follows the pointer for as long as the press lasts.</summary>
    /// <remarks>Reused once disposed, as <see cref="TapEffect"/> is.</remarks>
    public IEnumerator TrailEffect(EffectType effectType)
    {
        var routine = _spareTrails.Count > 0 ? _spareTrails.Pop() : new TrailRoutine(this);
        routine.Begin(effectType);
        return routine;
    }

    (SceneObject Effect, Image Image) CreateMark()
    {
        var effect = new SceneObject("Effect", Scene);
        var canvas = Scene.FindWithTag("GameController");
        if (canvas is not null) effect.SetParent(canvas, keepWorld: true);
        var image = effect.AddComponent<Image>();
        image.RaycastTarget = false;
        return (effect, image);
    }

    /// <summary>
    /// A feedback routine written out by hand, step by step as an iterator would run, so that it can be reused:
    /// disposed (ended or stopped), it goes back to its input component's spares.
    /// </summary>
    abstract class MarkRoutine(InputSetting owner) : IEnumerator, IDisposable
    {
        protected readonly InputSetting Owner = owner;
        protected EffectType EffectType;
        protected SceneObject? Effect;
        protected Image? Image;
        protected bool Started;
        bool _ended;
        bool _spare;

        public object? Current => null;

        public void Begin(EffectType effectType)
        {
            EffectType = effectType;
            Effect = null;
            Image = null;
            Started = false;
            _ended = false;
            _spare = false;
        }

        public bool MoveNext() => !_ended && (Step() || End());

        /// <summary>One resume: true to wait a frame, false when the routine ends.</summary>
        protected abstract bool Step();

        protected abstract void Spare();

        bool End()
        {
            _ended = true;
            Effect = null;
            Image = null;
            return false;
        }

        // Resetting a routine is not supported, as for the compiler's iterators.
        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            if (_spare) return;
            _spare = true;
            End();
            Spare();
        }
    }

    sealed class TapRoutine(InputSetting owner) : MarkRoutine(owner)
    {
        float _time;

        protected override bool Step()
        {
            if (!Started)
            {
                // First resume: nothing for None, else the mark at the pointer and its first growth.
                Started = true;
                if (EffectType == EffectType.None) return false;
                (Effect, Image) = Owner.CreateMark();
                Effect.Transform.Position = Owner.Pointer;
                _time = 0f;
            }
            else if (_time >= 1f)
            {
                Effect!.Destroy();
                return false;
            }
            _time = MathF.Min(_time + 4f * Owner.Time.DeltaTime, 1f);
            Effect!.Transform.LocalScale = new System.Numerics.Vector3(1f + _time);
            Image!.Color = Color.White.WithAlpha(1f - _time);
            return true;
        }

        protected override void Spare() => Owner._spareTaps.Push(this);
    }

    sealed class TrailRoutine(InputSetting owner) : MarkRoutine(owner)
    {
        protected override bool Step()
        {
            if (!Started)
            {
                // First resume: nothing for None, else a white mark at full opacity and scale 1.
                Started = true;
                if (EffectType == EffectType.None) return false;
                (Effect, Image) = Owner.CreateMark();
            }
            // Every resume, the first included: gone once the press is over, else under the pointer.
            if (!Owner.Held)
            {
                Effect!.Destroy();
                return false;
            }
            Effect!.Transform.Position = Owner.Pointer;
            return true;
        }

        protected override void Spare() => Owner._spareTrails.Push(this);
    }
}
