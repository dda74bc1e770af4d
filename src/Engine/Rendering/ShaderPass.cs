/*
 * Compiles one shader pass into a GPU program and feeds that program its uniforms and render state
 * when something is drawn. Build links the stages and sorts the active uniforms in two: six
 * matrices with their own locations, sent by SetMatrices, and the rest in parallel arrays, walked
 * by Apply. Both remember what they last sent and skip equal values. Apply binds the program and
 * SetMatrices does not, so the program must already be in use when SetMatrices runs. ApplyState
 * touches only blend, culling and depth, and depends on neither.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;
using Raylib_cs;

namespace Leverage.Engine.Rendering;

/// <summary>One compiled pass: its program, render state and the uniforms it reads.</summary>
internal sealed unsafe class ShaderPass
{
    /// <summary>
    /// Stays 0 when a stage fails to compile or the link fails; Build then returns the pass with a
    /// problem text instead of throwing.
    /// </summary>
    public uint Program;
    public PassBlend Blend;
    public CullMode Cull;
    public bool ZWrite;
    public DepthTest ZTest;
    Shader _shader = null!;

    // Active uniforms, parallel arrays.
    int[] _ids = [];
    /// <summary>
    /// The GL type of each uniform, which picks the case in Apply. Index i means the same uniform
    /// in all these arrays, so they must be filled together and keep their order.
    /// </summary>
    int[] _types = [];
    int[] _sizes = [];
    int[] _locations = [];
    /// <summary>
    /// For a uniform named NAME_TexelSize, the property id of NAME; −1 for other uniforms.
    /// </summary>
    int[] _texelBase = [];

    // Per-draw built-ins (−1 when the program does not read them).
    public int LocMvp = -1, LocModel = -1, LocNormal = -1, LocView = -1, LocProjection = -1, LocViewProjection = -1;

    /// <summary>
    /// These ids are looked up once for the process, so Build can tell the built-in matrices apart
    /// by comparing integers.
    /// </summary>
    static readonly int IdMvp = PropertyIds.Get("mvp");
    static readonly int IdModel = PropertyIds.Get("matModel");
    static readonly int IdNormal = PropertyIds.Get("matNormal");
    static readonly int IdView = PropertyIds.Get("matView");
    static readonly int IdProjection = PropertyIds.Get("matProjection");
    static readonly int IdViewProjection = PropertyIds.Get("matViewProjection");

    public static ShaderPass Build(Shader shader, int index, in Shader.PassSource source, out string? problem)
    {
        var pass = new ShaderPass { _shader = shader, Blend = source.Blend, Cull = source.Cull, ZWrite = source.ZWrite, ZTest = source.ZTest };
        uint vs = GlNative.CompileShader(source.Vertex.Text, GlNative.VertexShader, out string vlog);
        if (vs == 0)
        {
            // Locate turns the driver's line numbers into the files and lines the stage was
            // assembled from.
            problem = "the vertex stage does not compile: " + source.Vertex.Locate(vlog);
            return pass;
        }
        uint fs = GlNative.CompileShader(source.Fragment.Text, GlNative.FragmentShader, out string flog);
        if (fs == 0)
        {
            problem = "the fragment stage does not compile: " + source.Fragment.Locate(flog);
            return pass;
        }
        uint program = GlNative.LinkProgram(vs, fs, out string llog);
        if (program == 0)
        {
            // The link log concerns both stages together, so it is passed on without Locate, which
            // maps the lines of a single stage.
            problem = "the stages do not link: " + llog;
            return pass;
        }
        pass.Program = program;
        var uniforms = GlNative.ActiveUniformsOf(program);
        var ids = new List<int>();
        var types = new List<int>();
        var sizes = new List<int>();
        var locs = new List<int>();
        var texel = new List<int>();
        foreach (var (name, type, size, loc) in uniforms)
        {
            // An active uniform can lack a location, as members of uniform blocks do; it cannot be
            // set through glUniform calls.
            if (loc < 0) continue;
            int id = PropertyIds.Get(name);
            // The six matrices stay out of the arrays, so Apply never looks them up and a material
            // property named "mvp" has no effect on them.
            if (id == IdMvp) pass.LocMvp = loc;
            else if (id == IdModel) pass.LocModel = loc;
            else if (id == IdNormal) pass.LocNormal = loc;
            else if (id == IdView) pass.LocView = loc;
            else if (id == IdProjection) pass.LocProjection = loc;
            else if (id == IdViewProjection) pass.LocViewProjection = loc;
            else
            {
                ids.Add(id);
                types.Add(type);
                sizes.Add(size);
                locs.Add(loc);
                // "_MainTex_TexelSize" stores the id of "_MainTex", which Get creates if the name
                // is new.
                texel.Add(name.EndsWith("_TexelSize", StringComparison.Ordinal) ? PropertyIds.Get(name[..^"_TexelSize".Length]) : -1);
            }
        }
        pass._ids = ids.ToArray();
        pass._types = types.ToArray();
        pass._sizes = sizes.ToArray();
        pass._locations = locs.ToArray();
        pass._texelBase = texel.ToArray();
        pass._sent = new Vector4[pass._ids.Length];
        pass._sentMatrix = new Matrix4x4[pass._ids.Length];
        // All false at first, so the first Apply sends each non-sampler uniform whatever its
        // value.
        pass._sentKnown = new bool[pass._ids.Length];
        // Needs Program, the types and the locations, so it runs after they are stored.
        pass.AssignSamplerUnits(shader.Graphics);
        problem = null;
        return pass;
    }

    // What each uniform was last sent (uniforms are the program's own state, so this holds across program switches).
    Vector4[] _sent = [];
    /// <summary>
    /// A uniform's type is fixed, so index i uses either this array or _sent, and one flag in
    /// _sentKnown serves both.
    /// </summary>
    Matrix4x4[] _sentMatrix = [];
    bool[] _sentKnown = [];
    Matrix4x4 _sentMvp, _sentModel, _sentNormal, _sentView, _sentProjection, _sentViewProjection;
    int _sentMatrices; // bits: which of the six were sent

    /// <summary>Each sampler gets its texture unit once, in the order <see cref="Apply"/> binds them.</summary>
    void AssignSamplerUnits(RenderContext graphics)
    {
        // Counts samplers, not uniforms: types vec4, sampler2D, mat4, samplerCube give the
        // samplers units 0 and 1.
        int unit = 0;
        for (int i = 0; i < _ids.Length; i++)
        {
            // These types must be the ones whose cases in Apply advance its own unit counter. If
            // the two differ, later textures land on the wrong units.
            if (_types[i] is not (GlNative.Sampler2D or GlNative.Sampler2DShadow or GlNative.SamplerCube)) continue;
            // glUniform calls act on the program in use, so it is bound before the unit is
            // written.
            graphics.Gl.UseProgram(Program);
            GlNative.Uniform1(_locations[i], unit++);
            graphics.Gl.CountUniform();
        }
    }

    /// <summary>
    /// Records the value as well as comparing it, so a caller that gets false must send it;
    /// otherwise later calls would skip a value the program never received. A NaN component never
    /// compares equal and is sent each time.
    /// </summary>
    bool Unchanged(int i, Vector4 v)
    {
        if (_sentKnown[i] && _sent[i] == v) return true;
        _sent[i] = v;
        _sentKnown[i] = true;
        return false;
    }

    bool Unchanged(int i, in Matrix4x4 m)
    {
        if (_sentKnown[i] && _sentMatrix[i] == m) return true;
        _sentMatrix[i] = m;
        _sentKnown[i] = true;
        return false;
    }

    /// <summary>
    /// The bit tells "never sent" from "sent and equal", because the stored matrix starts as all
    /// zeros and could match by chance. Each matrix needs its own bit: 1, 2, 4, 8, 16 or 32.
    /// </summary>
    bool Unchanged(int bit, ref Matrix4x4 sent, in Matrix4x4 m)
    {
        if ((_sentMatrices & bit) != 0 && sent == m) return true;
        sent = m;
        _sentMatrices |= bit;
        return false;
    }

    /// <summary>
    /// False for the six built-in matrices and for uniforms the linker removed, as neither are in
    /// the array.
    /// </summary>
    public bool Reads(int id) => Array.IndexOf(_ids, id) >= 0;

    /// <summary>
    /// Binds the program and sets every uniform it reads: material value, else global, else the shader's default, else
    /// zero. <paramref name="drawTextureId"/> names a texture property that this draw sets whatever the material holds
    /// (the sprite batch's texture is its shader's <c>_MainTex</c>); −1 for none.
    /// </summary>
    public void Apply(Material? material, int drawTextureId = -1, Texture? drawTexture = null)
    {
        var graphics = _shader.Graphics;
        var gl = graphics.Gl;
        gl.UseProgram(Program);
        int unit = 0;
        for (int i = 0; i < _ids.Length; i++)
        {
            int id = _ids[i];
            PropertyValue v;
            // Wins even when the draw's texture is null; the sampler then gets the white texture,
            // not the material's. Ids start at 0, so −1 matches nothing.
            if (id == drawTextureId) v = PropertyValue.FromTexture(drawTexture);
            else if (material is null || !material.TryGetValue(id, out v))
            {
                if (!graphics.TryGetGlobal(id, out v) && !_shader.TryGetDefault(id, out v)) v = default;
            }
            // A size uniform follows the draw's own texture first, even over an explicit value.
            // Otherwise a value found above stands, and only when there is none is the base
            // texture sought in the material, then the globals. If that fails too, the size is
            // zero.
            int texelOf = _texelBase[i];
            if (texelOf >= 0 && texelOf == drawTextureId) v = PropertyValue.FromTexture(drawTexture);
            else if (v.Kind == ShaderPropertyKind.None && texelOf >= 0)
            {
                // NAME_TexelSize follows its texture unless set explicitly.
                if ((material is not null && material.TryGetValue(texelOf, out var t)) || graphics.TryGetGlobal(texelOf, out t)) v = t;
            }
            int loc = _locations[i];
            // A uniform that already holds the value is not sent again.
            switch (_types[i])
            {
                case GlNative.SamplerCube:
                    {
                        // An unset (or flat) environment reflects nothing.
                        uint name = v.Texture is Cubemap { GlId: not 0 } cube ? cube.GlId : graphics.BlackCubemap.GlId;
                        // The sampler's unit was set at link time, in this same order.
                        gl.BindCubemap(unit, name);
                        // Advances for the fallback as well, to stay in step with
                        // AssignSamplerUnits.
                        unit++;
                        break;
                    }
                case GlNative.Sampler2D:
                case GlNative.Sampler2DShadow:
                    {
                        // The sampler's unit was set at link time; only the texture on it changes.
                        var tex = v.Texture;
                        // A cubemap cannot be bound to a 2D target, so it counts as no texture
                        // here and white takes its place.
                        uint name = tex is Cubemap ? 0 : tex?.GlId ?? 0;
                        if (name == 0) name = graphics.WhiteTexture.GlId;
                        gl.BindTexture(unit, name);
                        unit++;
                        break;
                    }
                case GlNative.FloatMat4:
                    {
                        // A missing or non-matrix value becomes identity rather than zero, which
                        // would collapse whatever it multiplies.
                        Matrix4x4 m = v.Kind == ShaderPropertyKind.Matrix ? v.Matrix : Matrix4x4.Identity;
                        if (Unchanged(i, m)) break;
                        GlNative.UniformMatrix(loc, (float*)&m);
                        gl.CountUniform();
                        break;
                    }
                case GlNative.IntType:
                case GlNative.BoolType:
                    {
                        // Integers and booleans travel as floats in X. Rounding makes 0.6 a 1 and
                        // 0.4 a 0, so 0.4 reads as false.
                        int n = (int)MathF.Round(v.Vector.X);
                        if (Unchanged(i, new Vector4(n, 0, 0, 0))) break;
                        GlNative.Uniform1(loc, n);
                        gl.CountUniform();
                        break;
                    }
                case GlNative.FloatVec4:
                    {
                        Vector4 x = v.Vector;
                        // Turns the texture put in v by the size lookup above into its texel size;
                        // a null texture gives zero.
                        if (v.Kind == ShaderPropertyKind.Texture) x = v.Texture?.TexelSize ?? Vector4.Zero;
                        if (Unchanged(i, x)) break;
                        GlNative.Uniform4(loc, (float*)&x);
                        gl.CountUniform();
                        break;
                    }
                case GlNative.FloatVec3:
                    {
                        Vector4 x = v.Vector;
                        // W is zeroed in the comparison because the shader never sees it: going
                        // from (1, 2, 3, 0) to (1, 2, 3, 9) sends nothing.
                        if (Unchanged(i, new Vector4(x.X, x.Y, x.Z, 0))) break;
                        GlNative.Uniform3(loc, (float*)&x);
                        gl.CountUniform();
                        break;
                    }
                case GlNative.FloatVec2:
                    {
                        Vector4 x = v.Vector;
                        if (Unchanged(i, new Vector4(x.X, x.Y, 0, 0))) break;
                        GlNative.Uniform2(loc, (float*)&x);
                        gl.CountUniform();
                        break;
                    }
                default:
                    if (Unchanged(i, new Vector4(v.Vector.X, 0, 0, 0))) break;
                    GlNative.Uniform1(loc, v.Vector.X);
                    gl.CountUniform();
                    break;
            }
        }
    }

    /// <summary>Sets the per-draw matrices (those that changed since this program last had them).</summary>
    public void SetMatrices(in Matrix4x4 model, in Matrix4x4 view, in Matrix4x4 projection, in Matrix4x4 viewProjection)
    {
        var gl = _shader.Graphics.Gl;
        if (LocMvp >= 0)
        {
            // The caller's viewProjection is used as given, not rebuilt from view and projection,
            // so the three must agree.
            Matrix4x4 mvp = model.Then(viewProjection);
            if (!Unchanged(1, ref _sentMvp, mvp))
            {
                GlNative.UniformMatrix(LocMvp, (float*)&mvp);
                gl.CountUniform();
            }
        }
        if (LocModel >= 0 && !Unchanged(2, ref _sentModel, model))
        {
            // A local copy can have its address taken directly; an "in" parameter would have to be
            // pinned.
            Matrix4x4 m = model;
            GlNative.UniformMatrix(LocModel, (float*)&m);
            gl.CountUniform();
        }
        if (LocNormal >= 0)
        {
            // Normals go through the inverse transpose; the upload's implicit transpose cancels the transpose.
            Matrix4x4.Invert(model, out var inv);
            // A model scaled by (2, 1, 1) scales normals by (0.5, 1, 1), which keeps them
            // perpendicular to the stretched surface but not at unit length.
            Matrix4x4 n = Matrix4x4.Transpose(inv);
            if (!Unchanged(4, ref _sentNormal, n))
            {
                GlNative.UniformMatrix(LocNormal, (float*)&n);
                gl.CountUniform();
            }
        }
        if (LocView >= 0 && !Unchanged(8, ref _sentView, view))
        {
            Matrix4x4 v = view;
            GlNative.UniformMatrix(LocView, (float*)&v);
            gl.CountUniform();
        }
        if (LocProjection >= 0 && !Unchanged(16, ref _sentProjection, projection))
        {
            Matrix4x4 p = projection;
            GlNative.UniformMatrix(LocProjection, (float*)&p);
            gl.CountUniform();
        }
        if (LocViewProjection >= 0 && !Unchanged(32, ref _sentViewProjection, viewProjection))
        {
            Matrix4x4 vp = viewProjection;
            GlNative.UniformMatrix(LocViewProjection, (float*)&vp);
            gl.CountUniform();
        }
    }

    /// <summary>Sets blend, culling and depth state for this pass. <paramref name="blit"/> turns depth and culling off.</summary>
    public void ApplyState(bool blit, bool flipCulling)
    {
        var gl = _shader.Graphics.Gl;
        switch (Blend)
        {
            case PassBlend.Off:
                gl.Blend(false);
                break;
            case PassBlend.Alpha:
                gl.Blend(true);
                gl.BlendMode(BlendMode.Alpha);
                break;
            case PassBlend.Additive:
                gl.Blend(true);
                gl.BlendMode(BlendMode.Additive);
                break;
            case PassBlend.Premultiplied:
                gl.Blend(true);
                gl.BlendMode(BlendMode.AlphaPremultiply);
                break;
            case PassBlend.Multiply:
                gl.Blend(true);
                gl.BlendMode(BlendMode.Multiplied);
                break;
        }
        // Comes after the blend switch, so a blit still blends as the pass says, while its Cull,
        // ZTest and ZWrite are ignored.
        if (blit)
        {
            gl.Cull(false);
            gl.DepthTest(false);
            gl.DepthWrite(false);
            return;
        }
        if (Cull == CullMode.Off) gl.Cull(false);
        else
        {
            gl.Cull(true);
            bool back = Cull == CullMode.Back;
            // Swaps the culled face: a pass that culls back faces culls front faces when flipped,
            // and the reverse. Cull Off is unaffected.
            if (flipCulling) back = !back;
            gl.CullFace(back);
        }
        // Stays on even for DepthTest.Always, since OpenGL writes no depth while the test is
        // disabled.
        gl.DepthTest(true);
        gl.DepthFunc(ZTest switch
        {
            DepthTest.Less => GlNative.Less,
            DepthTest.Equal => GlNative.Equal,
            DepthTest.Always => GlNative.Always,
            _ => GlNative.LEqual,
        });
        gl.DepthWrite(ZWrite);
    }
}
