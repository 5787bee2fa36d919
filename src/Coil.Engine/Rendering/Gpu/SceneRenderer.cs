using System.Numerics;
using Coil.Engine.Core;
using Raylib_cs;
using Color = Coil.Engine.Core.Color;

namespace Coil.Engine.Rendering.Gpu;

/// <summary>
/// Draws a scene's cameras, each into its target: opaque static batches (instanced), opaque
/// renderers, particles, then see-through renderers back to front. Window host only. Once the GPU
/// copies exist a frame allocates nothing: the lists and buffers here are reused.
/// </summary>
internal sealed unsafe class SceneRenderer
{
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;
    private const int Quads = 7;
    /// <summary>The texture unit of the shadow map; materials use the ones below it.</summary>
    private const int ShadowUnit = 7;

    private readonly AssetDatabase _assets;
    private readonly List<TransparentDraw> _transparent = new();
    private readonly Vector4[] _planes = new Vector4[6];
    private Material? _defaultMaterial;
    private Material? _particleMaterial;
    private Shader? _casterShader;
    private ShadowMap? _shadowMap;
    private bool _shadowMapFailed;
    private bool _shadowsOn;
    private bool _casterPass;
    private Matrix4x4 _lightViewProjection;
    private Vector4 _shadowParams;
    private Vector3 _shadowCentre;

    private Scene? _scene;
    private readonly List<RenderTexture> _sceneTargets = new();
    private readonly List<Mesh> _sceneMeshes = new();
    private readonly List<StaticBatch> _sceneBatches = new();

    private int _pass;
    private GpuProgram? _program;
    private Material? _material;
    private int _materialVersion;
    private bool _cullBack = true;
    private bool _mirrored;

    private Matrix4x4 _viewProjection;
    private Vector3 _cameraPosition, _cameraRight, _cameraUp;
    private Vector3 _lightDirection, _lightColor, _ambient;
    private Vector4 _fogColor, _fogParams;
    private float _time;

    private readonly struct TransparentDraw(Renderer renderer, float distance)
    {
        public readonly Renderer Renderer = renderer;
        public readonly float Distance = distance;
    }

    private static readonly Comparison<TransparentDraw> BackToFront = static (a, b) => b.Distance.CompareTo(a.Distance);

    public SceneRenderer(AssetDatabase assets) => _assets = assets;

    /// <summary>The plain white lit material renderers without one use.</summary>
    private Material DefaultMaterial => _defaultMaterial ??= new Material(_assets.Load<Shader>("shaders/Lit.glsl")) { Name = "Default", Color = Color.White };

    private Material ParticleMaterial => _particleMaterial ??= new Material(_assets.Load<Shader>("shaders/Particle.glsl")) { Name = "Default particles", Queue = RenderQueue.Transparent };

    public void Render(Scene scene)
    {
        if (scene != _scene)
        {
            ReleaseSceneResources();
            _scene = scene;
        }
        var system = scene.FindSystem<RenderSystem>();
        if (system == null) return;
        system.InvalidateCameraOrder();
        system.RefreshStaticBatches();
        _time = (float)scene.Runtime.Time.ScaledTime;
        var cameras = system.CameraList;
        for (var i = 0; i < cameras.Count; i++)
            if (cameras[i].IsActiveAndEnabled) RenderCamera(system, cameras[i], scene.Runtime);
    }

    private void RenderCamera(RenderSystem system, Camera camera, Runtime runtime)
    {
        _shadowsOn = RenderShadowMap(system, camera);
        var target = camera.targetTexture;
        int width, height;
        if (target != null)
        {
            if (!target.IsCreated && target.AssetPath.Length == 0) _sceneTargets.Add(target);
            Raylib.BeginTextureMode(target.AcquireTarget());
            width = target.Width;
            height = target.Height;
        }
        else
        {
            width = Math.Max(1, runtime.Screen.Width);
            height = Math.Max(1, runtime.Screen.Height);
        }

        if (camera.clearFlags == CameraClearFlags.SolidColor)
        {
            var c = camera.clearColor;
            Rlgl.ClearColor(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
            Rlgl.ClearScreenBuffers();
        }

        var node = camera.Node;
        var view = ClipSpace.View(node.Position, node.Rotation);
        var projection = ClipSpace.Perspective(camera.fieldOfView, width / (float)height, camera.nearClipPlane, camera.farClipPlane);
        _viewProjection = view * projection;
        _cameraPosition = node.Position;
        _cameraRight = node.Right;
        _cameraUp = node.Up;
        ExtractPlanes(_viewProjection);
        ReadSceneLight(system);
        _pass++;
        _program = null;
        _material = null;
        if (_shadowsOn)
        {
            Rlgl.ActiveTextureSlot(ShadowUnit);
            Rlgl.EnableTexture(_shadowMap!.DepthTexture);
            Rlgl.ActiveTextureSlot(0);
        }

        // The same matrices for raylib's batch, which draws the particles.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _cullBack = true;
        _mirrored = true;
        Mirror(false);
        Rlgl.SetBlendMode(BlendMode.Alpha);

        var mask = camera.cullingMask;
        _transparent.Clear();

        var batches = system.BatchList;
        for (var i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (batch.Count == 0 || batch.Mesh == null || (mask & (1 << batch.Layer)) == 0 || !Visible(batch.Bounds)) continue;
            var material = batch.Material ?? DefaultMaterial;
            if (material.Queue == RenderQueue.Transparent)
            {
                // See-through static renderers are drawn one by one, sorted with the others.
                var members = batch.Members;
                for (var k = 0; k < members.Count; k++) QueueTransparent(members[k], members[k].Node.Position);
                continue;
            }
            var gpu = Upload(batch.Mesh);
            var instances = Instances(batch);
            Use(material, ShaderVariant.Instanced);
            Mirror(false);
            gpu.DrawInstanced(instances, batch.Count);
        }

        var dynamic = system.DynamicList;
        for (var i = 0; i < dynamic.Count; i++)
        {
            var r = dynamic[i];
            var mesh = r.mesh;
            if (mesh == null || mesh.VertexCount == 0 || (mask & (1 << r.SceneObject.Layer)) == 0) continue;
            var world = r.Node.LocalToWorld;
            if (!Visible(mesh.Bounds, world)) continue;
            var material = r.material ?? DefaultMaterial;
            if (material.Queue == RenderQueue.Transparent)
            {
                QueueTransparent(r, world.Translation);
                continue;
            }
            DrawRigid(mesh, material, world);
        }

        var skinned = system.SkinnedList;
        for (var i = 0; i < skinned.Count; i++)
        {
            var r = skinned[i];
            if (r.mesh == null || r.mesh.VertexCount == 0 || (mask & (1 << r.SceneObject.Layer)) == 0) continue;
            var material = r.material ?? DefaultMaterial;
            if (material.Queue == RenderQueue.Transparent)
            {
                QueueTransparent(r, r.startBone?.Position ?? r.Node.Position);
                continue;
            }
            DrawSkinned(r, material);
        }

        DrawParticles(system, mask);

        if (_transparent.Count > 0)
        {
            _transparent.Sort(BackToFront);
            Rlgl.DisableDepthMask();
            for (var i = 0; i < _transparent.Count; i++)
            {
                switch (_transparent[i].Renderer)
                {
                    case MeshRenderer m:
                        DrawRigid(m.mesh!, m.material ?? DefaultMaterial, m.Node.LocalToWorld);
                        break;
                    case SkinnedMeshRenderer s:
                        DrawSkinned(s, s.material ?? DefaultMaterial);
                        break;
                }
            }
            Rlgl.EnableDepthMask();
        }

        // Back to raylib's 2D state for the UI.
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.SetCullFace(CullFaceBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndMode3D();
        if (target != null) Raylib.EndTextureMode();
    }

    private Shader CasterShader => _casterShader ??= _assets.Load<Shader>("shaders/ShadowCaster.glsl");

    /// <summary>
    /// Draws what casts shadows into the sun's depth map, over the area around the point the camera
    /// looks at. The area snaps to whole shadow-map pixels, so shadows do not crawl as the camera moves.
    /// </summary>
    private bool RenderShadowMap(RenderSystem system, Camera camera)
    {
        var light = system.Light;
        if (light == null || light.shadows == LightShadows.None || light.shadowStrength <= 0f || light.intensity <= 0f || _shadowMapFailed) return false;
        var size = Math.Clamp(light.shadowResolution, 256, 4096);
        if (_shadowMap == null || _shadowMap.Size != size)
        {
            _shadowMap?.Dispose();
            _shadowMap = ShadowMap.Create(size);
            if (_shadowMap == null)
            {
                _shadowMapFailed = true;
                Log.Warning("no shadows: the graphics driver cannot make a depth texture to draw them into");
                return false;
            }
        }

        var radius = Math.Max(1f, light.shadowDistance);
        var eye = camera.Node.Position;
        var forward = camera.Node.Forward;
        var focus = forward.Y < -0.05f ? eye + forward * Math.Min(-eye.Y / forward.Y, radius * 2f) : eye + forward * radius * 0.5f;
        var rotation = light.Node.Rotation;
        var texel = 2f * radius / size;
        var local = Vector3.Transform(focus, Quaternion.Inverse(rotation));
        local.X = MathF.Round(local.X / texel) * texel;
        local.Y = MathF.Round(local.Y / texel) * texel;
        focus = Vector3.Transform(local, rotation);
        var view = ClipSpace.View(focus - light.Node.Forward * radius * 2f, rotation);
        _lightViewProjection = view * ClipSpace.Orthographic(2f * radius, 2f * radius, 0.05f, radius * 4f);
        _shadowParams = new Vector4(Math.Clamp(light.shadowStrength, 0f, 1f), 1f / size, texel, radius);
        _shadowCentre = focus;
        ExtractPlanes(_lightViewProjection);

        Rlgl.ActiveTextureSlot(ShadowUnit);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Raylib.BeginTextureMode(_shadowMap.Target);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(false, false, false, false);
        _viewProjection = _lightViewProjection;
        _pass++;
        _program = null;
        _material = null;
        _casterPass = true;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _cullBack = true;
        _mirrored = true;
        Mirror(false);

        var batches = system.BatchList;
        for (var i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            if (batch.Count == 0 || batch.Mesh == null || (batch.Material ?? DefaultMaterial).Queue == RenderQueue.Transparent || !Visible(batch.Bounds)) continue;
            Use(batch.Material ?? DefaultMaterial, ShaderVariant.Instanced);
            Mirror(false);
            Upload(batch.Mesh).DrawInstanced(Instances(batch), batch.Count);
        }
        var dynamic = system.DynamicList;
        for (var i = 0; i < dynamic.Count; i++)
        {
            var r = dynamic[i];
            var material = r.material ?? DefaultMaterial;
            if (r.mesh == null || r.mesh.VertexCount == 0 || material.Queue == RenderQueue.Transparent) continue;
            var world = r.Node.LocalToWorld;
            if (!Visible(r.mesh.Bounds, world)) continue;
            DrawRigid(r.mesh, material, world);
        }
        var skinned = system.SkinnedList;
        for (var i = 0; i < skinned.Count; i++)
        {
            var r = skinned[i];
            var material = r.material ?? DefaultMaterial;
            if (r.mesh == null || r.mesh.VertexCount == 0 || material.Queue == RenderQueue.Transparent) continue;
            DrawSkinned(r, material);
        }

        _casterPass = false;
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>
    /// Render textures and meshes that the last scene made in code (a camera's reduced-resolution
    /// target, a ring wall) go with it: no object of that scene is left to use them, and one that
    /// outlived it in static state is simply made again on the GPU when drawn.
    /// </summary>
    private void ReleaseSceneResources()
    {
        foreach (var t in _sceneTargets) t.Release();
        foreach (var m in _sceneMeshes) GpuMesh.Release(m);
        foreach (var b in _sceneBatches) GpuInstances.Release(b);
        _sceneTargets.Clear();
        _sceneMeshes.Clear();
        _sceneBatches.Clear();
    }

    private GpuMesh Upload(Mesh mesh)
    {
        if (mesh.GpuData == null && mesh.AssetPath.Length == 0) _sceneMeshes.Add(mesh);
        return GpuMesh.Acquire(mesh);
    }

    private uint Instances(StaticBatch batch)
    {
        if (batch.GpuData == null) _sceneBatches.Add(batch);
        return GpuInstances.Acquire(batch);
    }

    private void QueueTransparent(Renderer r, Vector3 position) =>
        _transparent.Add(new TransparentDraw(r, Vector3.DistanceSquared(position, _cameraPosition)));

    /// <summary>
    /// Which faces GL hides. Faces that face the camera run clockwise on screen, which GL calls its
    /// back, so the camera hides GL's front; the shadow pass keeps only the faces turned away from the
    /// sun (what faces it then never shadows itself). A mirroring matrix swaps the two.
    /// </summary>
    private void Mirror(bool mirrored)
    {
        if (mirrored == _mirrored) return;
        _mirrored = mirrored;
        var hideGlFront = ClipSpace.FrontFacesWindClockwiseOnScreen != _casterPass;
        if (mirrored) hideGlFront = !hideGlFront;
        Rlgl.SetCullFace(hideGlFront ? CullFaceFront : CullFaceBack);
    }

    private void DrawRigid(Mesh mesh, Material material, in Matrix4x4 world)
    {
        var gpu = Upload(mesh);
        var program = Use(material, ShaderVariant.Plain);
        Mirror(world.GetDeterminant() < 0f);
        if (program.Model >= 0) Rlgl.SetUniformMatrix(program.Model, Matrix4x4.Transpose(world));
        if (program.NormalMatrix >= 0)
        {
            // Normals take the inverse transpose; its transpose back into GL's order is the inverse.
            Matrix4x4.Invert(world, out var inverse);
            Rlgl.SetUniformMatrix(program.NormalMatrix, inverse);
        }
        gpu.Draw();
    }

    private void DrawSkinned(SkinnedMeshRenderer r, Material material)
    {
        var gpu = Upload(r.mesh!);
        var program = Use(material, ShaderVariant.Skinned);
        r.GetSkinMatrices(out var start, out var end);
        Mirror(start.GetDeterminant() < 0f);
        if (program.BoneStart >= 0) Rlgl.SetUniformMatrix(program.BoneStart, Matrix4x4.Transpose(start));
        if (program.BoneEnd >= 0) Rlgl.SetUniformMatrix(program.BoneEnd, Matrix4x4.Transpose(end));
        gpu.Draw();
    }

    private void DrawParticles(RenderSystem system, int mask)
    {
        var list = system.ParticleList;
        var any = false;
        for (var i = 0; i < list.Count; i++)
            if (list[i].ParticleCount > 0) { any = true; break; }
        if (!any) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < list.Count; i++)
        {
            var ps = list[i];
            if (ps.ParticleCount == 0 || (mask & (1 << ps.SceneObject.Layer)) == 0) continue;
            var material = ps.material ?? ParticleMaterial;
            var program = Use(material, ShaderVariant.Plain);
            // A quad faces the camera whatever the material says about sides.
            Rlgl.DisableBackfaceCulling();
            _cullBack = false;
            Rlgl.SetBlendMode(material.GetFloat("_Additive") > 0.5f ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetShader(program.Id, program.Handle.Locs);
            var texture = material.MainTexture;
            Rlgl.SetTexture(texture != null ? texture.AcquireGpuTexture().Id : Rlgl.GetTextureIdDefault());

            var local = ps.simulationSpace == ParticleSpace.Local;
            var toWorld = local ? ps.Node.LocalToWorld : Matrix4x4.Identity;
            var particles = ps.Particles;
            Rlgl.Begin(Quads);
            for (var k = 0; k < particles.Length; k++)
            {
                ref readonly var p = ref particles[k];
                var centre = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                var half = p.Size * 0.5f;
                var right = _cameraRight * half;
                var up = _cameraUp * half;
                Rlgl.Color4f(p.Color.R, p.Color.G, p.Color.B, p.Color.A);
                // Clockwise as the camera sees it, like every front face.
                Corner(centre - right - up, 0, 1);
                Corner(centre - right + up, 0, 0);
                Corner(centre + right + up, 1, 0);
                Corner(centre + right - up, 1, 1);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        _cullBack = true;
        Rlgl.EnableDepthMask();
        _program = null;
        _material = null;
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Makes the material's program current with this pass's scene values and the material's own.</summary>
    private GpuProgram Use(Material material, ShaderVariant variant)
    {
        var program = GpuProgram.For(_casterPass ? CasterShader : material.Shader, variant);
        var switched = program != _program;
        if (switched)
        {
            Rlgl.EnableShader(program.Id);
            _program = program;
        }
        if (program.PassStamp != _pass)
        {
            program.PassStamp = _pass;
            SetSceneValues(program);
        }
        if (!_casterPass && (switched || material != _material || material.Version != _materialVersion))
        {
            SetMaterialValues(program, material);
            _material = material;
            _materialVersion = material.Version;
        }
        var cullBack = material.Cull == CullMode.Back;
        if (cullBack != _cullBack)
        {
            if (cullBack) Rlgl.EnableBackfaceCulling();
            else Rlgl.DisableBackfaceCulling();
            _cullBack = cullBack;
        }
        return program;
    }

    private void SetSceneValues(GpuProgram p)
    {
        if (p.ViewProjection >= 0) Rlgl.SetUniformMatrix(p.ViewProjection, Matrix4x4.Transpose(_viewProjection));
        Vec3(p.CameraPosition, _cameraPosition);
        Vec3(p.LightDirection, _lightDirection);
        Vec3(p.LightColor, _lightColor);
        Vec3(p.AmbientColor, _ambient);
        Vec4(p.FogColor, _fogColor);
        Vec4(p.FogParams, _fogParams);
        if (p.LightViewProjection >= 0) Rlgl.SetUniformMatrix(p.LightViewProjection, Matrix4x4.Transpose(_lightViewProjection));
        Vec4(p.ShadowParams, _shadowsOn ? _shadowParams : Vector4.Zero);
        Vec3(p.ShadowCentre, _shadowCentre);
        if (p.ShadowMap >= 0)
        {
            var unit = ShadowUnit;
            Rlgl.SetUniform(p.ShadowMap, &unit, (int)ShaderUniformDataType.Int, 1);
        }
        if (p.Time >= 0)
        {
            var t = _time;
            Rlgl.SetUniform(p.Time, &t, (int)ShaderUniformDataType.Float, 1);
        }
    }

    private static void SetMaterialValues(GpuProgram p, Material m)
    {
        // Every sampler reads unit 0 (white) unless this material gives it a texture.
        var zero = 0;
        var samplers = p.Samplers;
        for (var i = 0; i < samplers.Count; i++) Rlgl.SetUniform(samplers[i], &zero, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());

        var unit = 1;
        for (var i = 0; i < m.PropertyCount; i++)
        {
            ref readonly var prop = ref m.PropertyAt(i);
            var location = p.Location(prop.Name);
            if (location < 0) continue;
            switch (prop.Kind)
            {
                case MaterialPropertyKind.Float:
                {
                    var v = prop.Value.X;
                    Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Float, 1);
                    break;
                }
                case MaterialPropertyKind.Texture:
                {
                    if (prop.Texture == null || unit >= ShadowUnit) break;
                    var id = prop.Texture.AcquireGpuTexture().Id;
                    Rlgl.ActiveTextureSlot(unit);
                    Rlgl.EnableTexture(id);
                    var u = unit++;
                    Rlgl.SetUniform(location, &u, (int)ShaderUniformDataType.Int, 1);
                    if (!samplers.Contains(location)) samplers.Add(location);
                    break;
                }
                default:
                {
                    var v = prop.Value;
                    Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);
                    break;
                }
            }
        }
        Rlgl.ActiveTextureSlot(0);
    }

    private void ReadSceneLight(RenderSystem system)
    {
        var light = system.Light;
        if (light != null)
        {
            _lightDirection = light.Node.Forward;
            _lightColor = new Vector3(light.color.R, light.color.G, light.color.B) * light.intensity;
        }
        else
        {
            _lightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
            _lightColor = Vector3.Zero;
        }
        var settings = system.Settings;
        if (settings != null)
        {
            var a = settings.ambientLight;
            _ambient = new Vector3(a.R, a.G, a.B);
            _fogColor = settings.fogColor.ToVector4();
            _fogParams = new Vector4((int)settings.fogMode, settings.fogDensity, settings.fogStartDistance, settings.fogEndDistance);
        }
        else
        {
            _ambient = new Vector3(0.35f, 0.38f, 0.45f);
            _fogColor = Vector4.Zero;
            _fogParams = Vector4.Zero;
        }
    }

    private static void Vec3(int location, Vector3 v)
    {
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void Vec4(int location, Vector4 v)
    {
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>The six planes of the view volume, pointing inward, from the view-projection's columns.</summary>
    private void ExtractPlanes(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1;
        _planes[1] = c4 - c1;
        _planes[2] = c4 + c2;
        _planes[3] = c4 - c2;
        _planes[4] = c4 + c3;
        _planes[5] = c4 - c3;
        for (var i = 0; i < 6; i++)
        {
            var n = new Vector3(_planes[i].X, _planes[i].Y, _planes[i].Z).Length();
            if (n > 0) _planes[i] /= n;
        }
    }

    /// <summary>Whether the mesh's bounding sphere, placed by <paramref name="world"/>, touches the view volume.</summary>
    private bool Visible(in Bounds bounds, in Matrix4x4 world)
    {
        var centre = Vector3.Transform(bounds.Center, world);
        var scale = MathF.Sqrt(MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        var radius = bounds.Extents.Length() * scale;
        for (var i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        }
        return true;
    }

    /// <summary>Whether a world box touches the view volume.</summary>
    private bool Visible(in Bounds box)
    {
        var c = box.Center;
        var e = box.Extents;
        for (var i = 0; i < 6; i++)
        {
            var p = _planes[i];
            var reach = e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z);
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -reach) return false;
        }
        return true;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
