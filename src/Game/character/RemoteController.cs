using System.Collections;
using Leverage.Engine.Animation;
using Leverage.Engine.Rendering;
using Leverage.Engine.Routines;
using Leverage.Engine.Scenes;
using Leverage.Game.Toolkit;

namespace Leverage.Game.Character;

/// <summary>
/// One place for other components to drive a character or other animated object: its animator's motions by
/// name, groups of routines run side by side, a shader swap for all its renderers, and colliders generated from
/// its meshes with overlap tests against them.
/// </summary>
/// <remarks>
/// The enumerations' value names are the animator parameters and shader resources they address
/// (<see cref="ShaderType.Dissolve"/> loads "Shader/Dissolve"), so each name is part of the behaviour.
/// </remarks>
public sealed partial class RemoteController : Component
{
    /// <summary>The animator's boolean motions, by parameter name.</summary>
    public enum BoolMotionType
    {
        Sample = 0,
    }

    /// <summary>The animator's trigger motions, by parameter name.</summary>
    public enum TriggerMotionType
    {
        Sample = 0,
    }

    /// <summary>What <see cref="RunCoroutines"/> does when a group is already running.</summary>
    public enum RunType
    {
        /// <summary>Stops the running group's routines and starts at once.</summary>
        Inturrupt = 0,
        /// <summary>Waits until the running group has ended.</summary>
        Waiting = 1,
    }

    /// <summary>The collider kinds that can be generated and tested.</summary>
    public enum ColliderType
    {
        Box = 0,
        Sphere = 1,
        Capsule = 2,
    }

    /// <summary>The shaders <see cref="ChangeShader"/> can switch to, by resource name under "Shader/".</summary>
    public enum ShaderType
    {
        Dissolve = 0,
    }

    public sealed class SettingClass
    {
        /// <summary>The object's preferred collider kind, set in the scene; the operations take the kind as an argument and do not read it.</summary>
        public ColliderType colliderType;
    }

    public sealed class StatusClass
    {
        /// <summary>The group currently run by <see cref="RunCoroutines"/>; none when no group runs.</summary>
        public IEnumerator[]? enumerators;

        /// <summary>The boolean motion currently switched on.</summary>
        public BoolMotionType boolMotionType;

        /// <summary>The last trigger motion (not written by these operations).</summary>
        public TriggerMotionType triggerMotionType;
    }

    public SettingClass Setting = new();

    public StatusClass Status = new();

    /// <summary>The animator on the same object, found when the component is created; none when it has none.</summary>
    public Animator? _animator;

    // The runner of the recorded group: only the routine that started it clears the record.
    Routine? _recordedRunner;

    protected override void Created() => _animator = GetComponent<Animator>();

    /// <summary>Switches the animator from the current boolean motion to <paramref name="boolMotionType"/> (calling it with the current one leaves it on).</summary>
    public void BoolAnimation(BoolMotionType boolMotionType)
    {
        var animator = RequireAnimator();
        animator.SetBool(Status.boolMotionType.ToString(), false);
        Status.boolMotionType = boolMotionType;
        animator.SetBool(Status.boolMotionType.ToString(), true);
    }

    /// <summary>Fires the animator trigger named after <paramref name="triggerMotionType"/>; the status is not changed.</summary>
    public void TriggerAnimation(TriggerMotionType triggerMotionType) => RequireAnimator().SetTrigger(triggerMotionType.ToString());

    Animator RequireAnimator() =>
        Component.Alive(_animator) ? _animator! : throw new InvalidOperationException($"{this} has no Animator on its object; the motion operations need one.");

    /// <summary>
    /// Runs <paramref name="enumerators"/> side by side (<see cref="SystemFunc.MultiCoroutine"/>: every routine one
    /// step a frame until none has a next step). With <see cref="RunType.Inturrupt"/> the running group's routines
    /// are stopped and the new group starts at once; with <see cref="RunType.Waiting"/> the new group starts in the
    /// frame in which the running group's record has been cleared. Start the returned routine on any component and
    /// wait for it to wait for the group.
    /// </summary>
    /// <remarks>
    /// <see cref="StatusClass.enumerators"/> records the group that runs. An interrupted group's runner, its
    /// routines stopped, ends two frames later; a routine clears the record only while the record is still its own
    /// group, so the interrupting group stays recorded until it ends and a waiting group never starts beside it.
    /// Stopping the returned routine stops its group too.
    /// </remarks>
    public IEnumerator RunCoroutines(RunType runType, IEnumerator[] enumerators)
    {
        Log.Write($"RunCoroutines({runType}, {enumerators})");
        if (runType == RunType.Inturrupt)
        {
            // The group runner advances its routines itself; the engine reaches them through it.
            if (Status.enumerators is { } running)
                foreach (var routine in running) StopRoutine(routine);
        }
        else if (runType == RunType.Waiting)
        {
            while (Status.enumerators is not null) yield return null;
        }
        Status.enumerators = enumerators;
        var groupRunner = StartRoutine(SystemFunc.MultiCoroutine(enumerators));
        _recordedRunner = groupRunner;
        try
        {
            yield return groupRunner;
        }
        finally
        {
            // Stopped from outside, this routine takes its group with it.
            groupRunner.Stop();
            if (_recordedRunner == groupRunner)
            {
                _recordedRunner = null;
                Status.enumerators = null;
            }
        }
    }

    /// <summary>
    /// Gives every renderer of this object and its active descendants the shader named after
    /// <paramref name="shaderType"/>, on a material of its own: a shared material is copied for the renderer
    /// first, so other objects that use it keep their look. A renderer without a material gets a copy of the
    /// material the engine would draw it with. Particle systems and text meshes dissolve too.
    /// </summary>
    /// <remarks>A missing shader resource is reported on the engine's diagnostics channel and leaves every material as it was.</remarks>
    public void ChangeShader(ShaderType shaderType)
    {
        Log.Write($"ChangeShader({shaderType})");
        string path = "Shader/" + shaderType;
        var shader = Scene.Graphics.LoadShader(path);
        if (shader is null)
        {
            Scene.Diagnostics.Warn($"ChangeShader({shaderType}) on {Object}: there is no shader at \"{path}\"; its materials stay as they are.");
            return;
        }
        var renderers = new List<Renderer>();
        Object.GetComponentsInChildren(renderers);
        foreach (var renderer in renderers)
        {
            // A renderer without a material draws with the engine's own: its copy gets the shader. Particles and
            // text meshes draw as sprites (texture times vertex colour), meshes as the default lit surface.
            renderer.SharedMaterial ??= renderer is MeshRenderer ? Scene.Graphics.DefaultMaterial : Scene.Graphics.Sprites.DefaultMaterial;
            renderer.Material!.Shader = shader;
        }
    }
}
