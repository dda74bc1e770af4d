using Raylib_cs;

namespace Leverage.Engine.Rendering;

/// <summary>
/// The GL state a render context's draws set, and the one way they set it: program, vertex array, blending,
/// depth, culling, colour writes, scissor, bound textures, framebuffer and viewport. It remembers what GL holds,
/// so a draw that asks for what is already set sends nothing, and it counts what it sends into
/// <see cref="RenderStats"/> (program binds, state changes, texture binds, render-target switches, uniform sets,
/// draw calls).
/// </summary>
/// <remarks>
/// <para>What others change behind it (raylib's frame start and end, texture loading, deleting GL objects) it
/// forgets with <see cref="Forget"/>, so the next request is sent again.</para>
/// <para>Used from the window's thread only, like everything with GL.</para>
/// </remarks>
internal sealed class GlState(RenderStats stats)
{
    const int Unknown = -1;
    const int Units = 16;

    // Sentinel -1 (as uint, uint.MaxValue) for "not known": the next request is sent whatever it asks.
    long _program = Unknown, _vertexArray = Unknown, _framebuffer = Unknown;
    int _blend = Unknown, _blendMode = Unknown, _depthTest = Unknown, _depthWrite = Unknown, _depthFunc = Unknown;
    int _cull = Unknown, _cullFace = Unknown, _colorWrite = Unknown, _scissor = Unknown, _activeUnit = Unknown;
    readonly long[] _textures = NewUnits(), _cubemaps = NewUnits();
    (int X, int Y, int W, int H) _viewport;
    bool _viewportKnown;

    static long[] NewUnits()
    {
        var units = new long[Units];
        Array.Fill(units, Unknown);
        return units;
    }

    /// <summary>Forgets everything: the next request of each kind is sent.</summary>
    public void Forget()
    {
        _program = _vertexArray = _framebuffer = Unknown;
        _blend = _blendMode = _depthTest = _depthWrite = _depthFunc = _cull = _cullFace = _colorWrite = _scissor = _activeUnit = Unknown;
        Array.Fill(_textures, Unknown);
        Array.Fill(_cubemaps, Unknown);
        _viewportKnown = false;
    }

    /// <summary>Forgets the texture bindings (a texture was made, changed or deleted by code that binds on its own).</summary>
    public void ForgetTextures()
    {
        Array.Fill(_textures, Unknown);
        Array.Fill(_cubemaps, Unknown);
        _activeUnit = Unknown;
    }

    /// <summary>Forgets the framebuffer and the viewport (raylib or a framebuffer's creation bound its own).</summary>
    public void ForgetTarget()
    {
        _framebuffer = Unknown;
        _viewportKnown = false;
    }

    /// <summary>Forgets the vertex array (one was made, filled or deleted).</summary>
    public void ForgetVertexArray() => _vertexArray = Unknown;

    /// <summary>Forgets the program (one was deleted, or linked and set up).</summary>
    public void ForgetProgram() => _program = Unknown;

    bool Same(long known, long wanted) => known == wanted;

    bool Same(int known, int wanted) => known == wanted;

    public void UseProgram(uint program)
    {
        if (Same(_program, program)) return;
        _program = program;
        GlNative.UseProgram(program);
        stats.Running.ProgramBinds++;
    }

    public void BindVertexArray(uint vertexArray)
    {
        if (Same(_vertexArray, vertexArray)) return;
        _vertexArray = vertexArray;
        GlNative.BindVertexArray(vertexArray);
        stats.Running.VertexArrayBinds++;
    }

    public void Blend(bool on)
    {
        int v = on ? 1 : 0;
        if (Same(_blend, v)) return;
        _blend = v;
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        stats.Running.StateChanges++;
    }

    /// <summary>
    /// The blend equation and factors, through raylib, which keeps its own record of the mode for its own drawing.
    /// A change of mode makes raylib draw its batch first, and even an empty one unbinds the program and the vertex
    /// array: those are sent again.
    /// </summary>
    public void BlendMode(BlendMode mode)
    {
        int v = (int)mode;
        if (Same(_blendMode, v)) return;
        _blendMode = v;
        Rlgl.SetBlendMode(mode);
        _program = _vertexArray = Unknown;
        stats.Running.StateChanges++;
    }

    public void DepthTest(bool on)
    {
        int v = on ? 1 : 0;
        if (Same(_depthTest, v)) return;
        _depthTest = v;
        if (on) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
        stats.Running.StateChanges++;
    }

    public void DepthWrite(bool on)
    {
        int v = on ? 1 : 0;
        if (Same(_depthWrite, v)) return;
        _depthWrite = v;
        GlNative.DepthMask(on ? (byte)1 : (byte)0);
        stats.Running.StateChanges++;
    }

    public void DepthFunc(int func)
    {
        if (Same(_depthFunc, func)) return;
        _depthFunc = func;
        GlNative.DepthFunc(func);
        stats.Running.StateChanges++;
    }

    public void Cull(bool on)
    {
        int v = on ? 1 : 0;
        if (Same(_cull, v)) return;
        _cull = v;
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
        stats.Running.StateChanges++;
    }

    /// <summary>Which faces culling removes: back faces, or front faces.</summary>
    public void CullFace(bool back)
    {
        int v = back ? 1 : 0;
        if (Same(_cullFace, v)) return;
        _cullFace = v;
        Rlgl.SetCullFace(v);
        stats.Running.StateChanges++;
    }

    public void ColorWrite(bool on)
    {
        int v = on ? 1 : 0;
        if (Same(_colorWrite, v)) return;
        _colorWrite = v;
        byte b = on ? (byte)1 : (byte)0;
        GlNative.ColorMask(b, b, b, b);
        stats.Running.StateChanges++;
    }

    public void Scissor(bool on)
    {
        int v = on ? 1 : 0;
        if (Same(_scissor, v)) return;
        _scissor = v;
        if (on) Rlgl.EnableScissorTest();
        else Rlgl.DisableScissorTest();
        stats.Running.StateChanges++;
    }

    public void ScissorRect(int x, int y, int width, int height)
    {
        Rlgl.Scissor(x, y, width, height);
        stats.Running.StateChanges++;
    }

    /// <summary>Binds a 2D texture to a texture unit (0–15).</summary>
    public void BindTexture(int unit, uint texture) => Bind(_textures, GlNative.Texture2D, unit, texture);

    /// <summary>Binds a cube map to a texture unit (0–15); a unit holds a 2D texture and a cube map apart.</summary>
    public void BindCubemap(int unit, uint texture) => Bind(_cubemaps, GlNative.TextureCubeMap, unit, texture);

    void Bind(long[] bound, int target, int unit, uint texture)
    {
        if ((uint)unit >= Units) throw new ArgumentOutOfRangeException(nameof(unit), unit, "Texture units run from 0 to 15.");
        if (Same(bound[unit], texture)) return;
        if (!Same(_activeUnit, unit))
        {
            _activeUnit = unit;
            GlNative.ActiveTexture(unit);
            stats.Running.StateChanges++;
        }
        bound[unit] = texture;
        GlNative.BindTexture(target, texture);
        stats.Running.TextureBinds++;
    }

    /// <summary>Draws into a framebuffer (0: the window's back buffer).</summary>
    public void BindFramebuffer(uint framebuffer)
    {
        if (Same(_framebuffer, framebuffer)) return;
        _framebuffer = framebuffer;
        if (framebuffer == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(framebuffer);
        stats.Running.TargetSwitches++;
    }

    public void Viewport(int x, int y, int width, int height)
    {
        var v = (x, y, width, height);
        if (_viewportKnown && _viewport == v) return;
        _viewport = v;
        _viewportKnown = true;
        GlNative.Viewport(x, y, width, height);
        stats.Running.StateChanges++;
    }

    /// <summary>Counts a uniform upload (they are sent by the pass that owns the program).</summary>
    public void CountUniform() => stats.Running.UniformSets++;

    /// <summary>Counts a draw call and the triangles it drew (0 for lines and points).</summary>
    public void CountDraw(int triangles)
    {
        stats.Running.DrawCalls++;
        stats.Running.Triangles += triangles;
    }
}
