using System.Numerics;
using Raylib_cs;

namespace Zest.Platform;

/// <summary>The GPU copy of a mesh: one vertex array with one buffer per attribute and a 16-bit index buffer.</summary>
internal sealed class GpuMesh
{
    public uint Vao;
    public uint Positions, TexCoords, Normals, Colors, Tangents, Indices;
    public int Version = int.MinValue;
    public int VertexCount, IndexCount;
    public bool HasColors, HasTangents;

    /// <summary>The mesh failed validation at <see cref="Version"/>; it is not drawn until it changes.</summary>
    public bool Invalid;

    /// <summary>Bounding sphere in mesh space, computed at upload (the mesh's own bounds may be unset).</summary>
    public Vector3 Centre;
    public float Radius;
}

/// <summary>
/// The index buffer of a renderer's triangle subset. It indexes the mesh's shared vertex buffers, so a
/// peel strip (a copy of the whole fruit mesh) draws only its own triangles without its own vertices.
/// </summary>
internal sealed class GpuSubset
{
    readonly WindowGraphicsDevice _device;

    public GpuSubset(WindowGraphicsDevice device) => _device = device;

    public uint Buffer;
    public int CapacityIndices;
    public int IndexCount;
    public int SubsetVersion = int.MinValue;
    public int MeshVersion = int.MinValue;
    public int[]? Source;
    public int SourceCount = -1;
    public GpuMesh? Mesh;

    ~GpuSubset()
    {
        if (Buffer != 0) _device.ReleaseLater(new GpuBuffer(Buffer));
    }

    public void ReleaseNow()
    {
        if (Buffer != 0) Rlgl.UnloadVertexBuffer(Buffer);
        Buffer = 0;
        GC.SuppressFinalize(this);
    }
}

/// <summary>A bare buffer to free on the main thread.</summary>
internal sealed record GpuBuffer(uint Id);

/// <summary>The GPU side of a render target.</summary>
internal sealed class GpuRenderTarget
{
    public RenderTexture2D Texture;
}

/// <summary>One compiled variant of the mesh shader with its uniform locations, looked up once.</summary>
internal sealed class MeshProgram
{
    public readonly Shader Shader;
    public readonly bool Lit, Instanced;
    public readonly int ViewProj, UvTransform;
    public readonly int Mvp, Model, NormalMatrix, ColDiffuse, Emission, AlphaCutoff;
    public readonly int ViewPos, AmbientSky, AmbientGround, LightDir, LightColor, Surface, FaceSign;

    /// <summary>The pass whose camera and lights are set in this program.</summary>
    public int PassStamp = -1;

    MeshProgram(Shader shader, bool lit, bool instanced)
    {
        Shader = shader;
        Lit = lit;
        Instanced = instanced;
        int L(string name) => Raylib.GetShaderLocation(shader, name);
        ViewProj = L("viewProj");
        UvTransform = L("uvTransform");
        Mvp = L("mvp");
        Model = L("matModel");
        NormalMatrix = L("matNormal");
        ColDiffuse = L("colDiffuse");
        Emission = L("emission");
        AlphaCutoff = L("alphaCutoff");
        ViewPos = L("viewPos");
        AmbientSky = L("ambientSky");
        AmbientGround = L("ambientGround");
        LightDir = L("lightDir");
        LightColor = L("lightColor");
        Surface = L("surface");
        FaceSign = L("faceSign");
        int t0 = L("texture0"), t2 = L("texture2");
        Rlgl.EnableShader(shader.Id);
        int unit0 = 0, unit1 = 1;
        unsafe
        {
            if (t0 >= 0) Rlgl.SetUniform(t0, &unit0, (int)ShaderUniformDataType.Int, 1);
            if (t2 >= 0) Rlgl.SetUniform(t2, &unit1, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.DisableShader();
    }

    public uint Id => Shader.Id;

    /// <summary>Compiles a variant; null (and one log line) when the driver refuses it.</summary>
    public static MeshProgram? Load(bool lit, bool cutout, bool normalMap, bool transparent, bool instanced, bool vertexColor, int lights)
    {
        var shader = LoadShader(
            Shaders.Build(Shaders.MeshVertex, lit, cutout, normalMap, transparent, instanced, vertexColor, lights),
            Shaders.Build(Shaders.MeshFragment, lit, cutout, normalMap, transparent, instanced, vertexColor, lights),
            $"mesh (lit {lit}, cut-out {cutout}, normal map {normalMap}, transparent {transparent}, instanced {instanced}, vertex colours {vertexColor}, lights {lights})");
        return shader is { } s ? new MeshProgram(s, lit, instanced) : null;
    }

    public static Shader? LoadShader(string vs, string fs, string what)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"renderer: the {what} shader did not compile; objects using it are not drawn");
            return null;
        }
        return s;
    }
}
