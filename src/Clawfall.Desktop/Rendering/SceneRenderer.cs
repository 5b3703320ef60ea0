using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Rendering;
using Raylib_cs;
using EngineColor = Clawfall.Engine.Rendering.Color;
using RayColor = Raylib_cs.Color;
using Camera = Clawfall.Engine.Rendering.Camera;

namespace Clawfall.Desktop.Rendering;

/// <summary>
/// Draws the scene's render list with Raylib from the main camera: a shadow pass from the sun into a depth map,
/// then the opaque meshes lit by the sun and the ambient fill with soft shadows, the transparent meshes from far
/// to near, and the particles as soft round billboards. Meshes are uploaded once, the first time they are drawn.
/// The game's left-handed space is mirrored into Raylib's on the way (see <see cref="Mirror"/>).
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Side of the square shadow map; modest, because a software renderer draws and samples it too. With the 3 x 3
    /// filter its soft edge is as wide as a 5 x 5 filter on a map twice the size.
    /// </summary>
    public const int ShadowMapSize = 1024;

    /// <summary>The map's side at the player's "low" shadow quality: blockier edges, a quarter of the pixels to draw.</summary>
    public const int LowShadowMapSize = 512;

    // The slot the shadow map is bound to while the lit shader draws; clear of the slots materials use.
    const int ShadowSlot = 10;

    static readonly EngineColor NoLightAmbient = new(0.9f, 0.9f, 0.9f);

    readonly Dictionary<MeshData, Mesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly RenderList _list = new();
    readonly Shader _lit;
    readonly Shader _depth;
    RenderTexture2D _shadowMap;
    int _shadowMapSize = ShadowMapSize;
    readonly Texture2D _dot;
    readonly int _locLightDir, _locLightColor, _locAmbient, _locBlacken, _locLightVP, _locShadowMap, _locShadowTexel, _locShadowsOn, _locViewPos, _locMetallic, _locFlash;

    public SceneRenderer()
    {
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        if (!Raylib.IsShaderValid(_lit) || !Raylib.IsShaderValid(_depth))
            throw new InvalidOperationException("the renderer's shaders did not compile (an OpenGL 3.3 driver is needed)");
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambient");
        _locBlacken = Raylib.GetShaderLocation(_lit, "blacken");
        _locLightVP = Raylib.GetShaderLocation(_lit, "lightVP");
        _locShadowMap = Raylib.GetShaderLocation(_lit, "shadowMap");
        _locShadowTexel = Raylib.GetShaderLocation(_lit, "shadowTexel");
        _locShadowsOn = Raylib.GetShaderLocation(_lit, "shadowsOn");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locMetallic = Raylib.GetShaderLocation(_lit, "metallic");
        _locFlash = Raylib.GetShaderLocation(_lit, "flash");


        _shadowMap = LoadShadowMap(ShadowMapSize);

        var dot = Raylib.GenImageGradientRadial(64, 64, 0.35f, RayColor.White, new RayColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    /// <summary>
    /// The player's shadow quality: high keeps the full map, low a smaller one. A change makes the map anew and
    /// draws it again on the next frame.
    /// </summary>
    public bool LowShadows
    {
        get => _shadowMapSize != ShadowMapSize;
        set
        {
            int size = value ? LowShadowMapSize : ShadowMapSize;
            if (size == _shadowMapSize) return;
            var fresh = LoadShadowMap(size);
            UnloadShadowMap();
            _shadowMap = fresh;
            _shadowMapSize = size;
            _drawnCasters.Clear();
        }
    }

    void UnloadShadowMap()
    {
        Rlgl.UnloadTexture(_shadowMap.Depth.Id);
        Rlgl.UnloadFramebuffer(_shadowMap.Id);
    }

    /// <summary>What the last frame drew (for checks and statistics).</summary>
    public RenderList LastList => _list;

    static RenderTexture2D LoadShadowMap(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) throw new InvalidOperationException("the shadow map's framebuffer could not be made");
        target.Texture.Width = size;
        target.Texture.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        target.Depth.Format = (PixelFormat)19;
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException("the shadow map's framebuffer is incomplete");
        return target;
    }

    bool _shadowsReady;
    // Whether the lit shader currently takes shadows: items that receive none (the backdrop) switch it off.
    bool _shadowsOnNow;
    Matrix4x4 _lightVP = Matrix4x4.Identity;
    readonly ShadowCasters _drawnCasters = new();
    readonly ShadowCasters _casters = new();

    /// <summary>How many times the shadow map was drawn, and how many frames kept the one they had.</summary>
    public int ShadowMapsDrawn { get; private set; }
    public int ShadowMapsKept { get; private set; }

    /// <summary>
    /// Gathers what the running scene shows and renders the sun's shadow map when a caster, the sun or the part of
    /// the scene in view changed since it was last drawn. Call it outside any render target: it binds a framebuffer
    /// of its own.
    /// </summary>
    public void Prepare(Runtime runtime)
    {
        _list.Collect(runtime);
        // Near to far: what is hidden behind a nearer mesh fails the depth test before it is shaded.
        _list.Opaque.Sort(static (a, b) => a.DistanceToCamera.CompareTo(b.DistanceToCamera));
        var camera = _list.Camera;
        _shadowsReady = camera is not null && _list.Light is { Shadows: true } && _list.HasBounds && _list.Opaque.Count > 0;
        if (!_shadowsReady) { _drawnCasters.Clear(); return; }

        var lightDir = Mirror.Direction(_list.LightDirection);
        var focus = ShadowFocus(camera!);
        _casters.Set(_list, lightDir, focus.Min, focus.Max);
        if (_casters.SameAs(_drawnCasters))
        {
            ShadowMapsKept++;
            return;
        }
        _lightVP = DrawShadowMap(lightDir, focus.Min, focus.Max);
        _drawnCasters.CopyFrom(_casters);
        ShadowMapsDrawn++;
    }

    /// <summary>Draws what <see cref="Prepare"/> gathered into the current render target of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Draw(int width, int height)
    {
        LastDrawn = LastCulled = 0;
        var camera = _list.Camera;
        Raylib.ClearBackground(ToRay(camera?.Background ?? EngineColor.Black));
        if (camera is null || width <= 0 || height <= 0) return;

        var light = _list.Light;
        bool shadows = _shadowsReady;
        var lightDir = Mirror.Direction(_list.LightDirection);
        var lightVP = _lightVP;

        var view = ToCamera3D(camera);
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(view);

        var sun = light is null ? Vector3.Zero : Rgb(light.Color) * light.Intensity;
        var ambient = Rgb(light?.Ambient ?? NoLightAmbient);
        Raylib.SetShaderValue(_lit, _locLightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locLightColor, sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locViewPos, view.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locShadowsOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
        _shadowsOnNow = true;
        Raylib.SetShaderValue(_lit, _locShadowTexel, 1f / _shadowMapSize, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(_lit, _locLightVP, lightVP);
        Rlgl.EnableShader(_lit.Id);
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(_shadowMap.Depth.Id);
        Raylib.SetShaderValue(_lit, _locShadowMap, ShadowSlot, ShaderUniformDataType.Int);

        var frustum = new Frustum(Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        float pixelsPerUnitAtOne = height * 0.5f / MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        foreach (var item in _list.Opaque) DrawLit(item, frustum, pixelsPerUnitAtOne);

        if (_list.Transparent.Count > 0)
        {
            Rlgl.DisableVertexArray();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableShader(_lit.Id);
            Rlgl.DisableDepthMask();
            foreach (var item in _list.Transparent) DrawLit(item, frustum, pixelsPerUnitAtOne);
            Rlgl.EnableDepthMask();
        }
        EndBoundDraws();

        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);

        if (_list.Particles.Count > 0) DrawParticles(view);

        if (_list.Over.Count > 0) DrawOver(camera, view, frustum, pixelsPerUnitAtOne);

        Raylib.EndMode3D();
    }

    /// <summary>
    /// The meshes drawn over the scene. Their near clip plane moves up to just short of them: the picture is the same
    /// (the near plane does not change where a point lands), but their depths now fall nearer than all the scene
    /// drawn so far, so they pass in front of it while still hiding one another by depth.
    /// </summary>
    void DrawOver(Camera camera, Camera3D view, in Frustum frustum, float pixelsPerUnitAtOne)
    {
        float nearest = float.MaxValue;
        foreach (var item in _list.Over)
            nearest = MathF.Min(nearest, item.DistanceToCamera - BoundingSphere(item.Mesh, item.World).Radius);
        // Half the way there: a view depth is never more than the distance, so nothing of them is clipped.
        float near = MathF.Max(camera.NearClip, nearest * 0.5f);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(near, camera.FarClip);
        Raylib.BeginMode3D(view);
        Rlgl.EnableShader(_lit.Id);
        Raylib.SetShaderValue(_lit, _locShadowsOn, 0, ShaderUniformDataType.Int);
        _shadowsOnNow = false;
        _drawingOver = true;
        foreach (var item in _list.Over) DrawLit(item, frustum, pixelsPerUnitAtOne);
        _drawingOver = false;
        EndBoundDraws();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(view);
    }

    /// <summary>While the meshes drawn over are drawn: the shadow map is put away by then, so none falls on them.</summary>
    bool _drawingOver;

    /// <summary>Round shapes smaller than this on screen (radius in pixels) are drawn with fewer triangles: a software renderer spends most of a frame on vertices, and at this size the facets stay under a pixel.</summary>
    const float LowDetailRadiusPixels = 30f;

    /// <summary>Meshes drawn and left out (off screen) by the last lit pass.</summary>
    public int LastDrawn { get; private set; }
    public int LastCulled { get; private set; }

    void DrawLit(in RenderItem item, in Frustum frustum, float pixelsPerUnitAtOne)
    {
        var world = Mirror.ToRaylib(item.World);
        var (centre, radius) = BoundingSphere(item.Mesh, item.World);
        if (!frustum.MayShow(Mirror.Point(centre), radius))
        {
            LastCulled++;
            return;
        }
        LastDrawn++;
        var mesh = item.Mesh;
        if (radius * pixelsPerUnitAtOne < LowDetailRadiusPixels * MathF.Max(item.DistanceToCamera, 1e-3f)) mesh = Meshes.LowDetail(mesh);
        Raylib.SetShaderValue(_lit, _locBlacken, item.Lerp, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locMetallic, item.Metallic, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locFlash, item.Flash, ShaderUniformDataType.Float);
        if (item.ReceiveShadows != _shadowsOnNow)
        {
            _shadowsOnNow = item.ReceiveShadows;
            Raylib.SetShaderValue(_lit, _locShadowsOn, _shadowsReady && _shadowsOnNow && !_drawingOver ? 1 : 0, ShaderUniformDataType.Int);
        }
        DrawBound(MeshFor(mesh), _lit, ToRay(item.Color), world);
    }

    /// <summary>
    /// Draws a mesh with <paramref name="shader"/>, which is bound: the uniforms and the draw that Raylib's DrawMesh
    /// makes for the renderer's shaders, computed by the same functions, but without binding and unbinding the
    /// program, a texture and the vertex array around every mesh (a software renderer revalidates its state at each).
    /// End a run of these with <see cref="EndBoundDraws"/>.
    /// </summary>
    static void DrawBound(Mesh mesh, Shader shader, RayColor color, Matrix4x4 transform)
    {
        int* locs = shader.Locs;
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        int colourLoc = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colourLoc != -1)
        {
            var rgba = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
            Rlgl.SetUniform(colourLoc, &rgba, (int)ShaderUniformDataType.Vec4, 1);
        }
        var model = Raymath.MatrixMultiply(transform, Rlgl.GetMatrixTransform());
        int modelLoc = locs[(int)ShaderLocationIndex.MatrixModel];
        if (modelLoc != -1) Rlgl.SetUniformMatrix(modelLoc, model);
        var modelView = Raymath.MatrixMultiply(model, view);
        int normalLoc = locs[(int)ShaderLocationIndex.MatrixNormal];
        if (normalLoc != -1) Rlgl.SetUniformMatrix(normalLoc, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(modelView, projection));
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
    }

    /// <summary>Leaves the state as Raylib's own drawing expects it after a run of <see cref="DrawBound"/>.</summary>
    static void EndBoundDraws()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>A ball round a mesh's box in game space.</summary>
    static (Vector3 Centre, float Radius) BoundingSphere(MeshData mesh, in Matrix4x4 world)
    {
        var (min, max) = mesh.Bounds;
        var centre = Vector3.Transform((min + max) * 0.5f, world);
        var half = (max - min) * 0.5f;
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        return (centre, half.Length() * scale);
    }

    /// <summary>
    /// Renders the casters' depth as the sun sees them, over the focus box (Raylib space); returns the sun's
    /// view-projection for the lit pass. Casters are drawn in low detail: the filtered shadow's edge hides it.
    /// </summary>
    Matrix4x4 DrawShadowMap(Vector3 lightDir, Vector3 min, Vector3 max)
    {
        var sceneMin = Mirror.Point(_list.BoundsMin);
        var sceneMax = Mirror.Point(_list.BoundsMax);
        float sceneRadius = Vector3.Distance(sceneMin, sceneMax) * 0.5f + 1f;

        var centre = (min + max) * 0.5f;
        var up = MathF.Abs(lightDir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(lightDir, up));
        var trueUp = Vector3.Cross(right, lightDir);
        float extent = 0f;
        for (int corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z) - centre;
            extent = MathF.Max(extent, MathF.Max(MathF.Abs(Vector3.Dot(p, right)), MathF.Abs(Vector3.Dot(p, trueUp))));
        }
        extent += 0.5f;

        // Far enough back along the light that every caster of the scene lies in front of the sun's camera.
        var sunCamera = new Camera3D(centre - lightDir * sceneRadius * 2f, centre, trueUp, extent * 2f, CameraProjection.Orthographic);

        Raylib.BeginTextureMode(_shadowMap);
        Raylib.ClearBackground(RayColor.White);
        Rlgl.SetClipPlanes(0.05, sceneRadius * 4f);
        Raylib.BeginMode3D(sunCamera);
        var lightView = Rlgl.GetMatrixModelview();
        var lightProj = Rlgl.GetMatrixProjection();
        Rlgl.EnableShader(_depth.Id);
        foreach (var item in _list.Opaque)
            if (item.CastShadows) DrawBound(MeshFor(Meshes.LowDetail(item.Mesh)), _depth, default, Mirror.ToRaylib(item.World));
        EndBoundDraws();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        return Raymath.MatrixMultiply(lightView, lightProj);
    }

    /// <summary>
    /// The part of the scene the shadows are worth spending the map on, in Raylib space: the scene's box cut down
    /// to the box round the main camera's view up to the scene's far side.
    /// </summary>
    (Vector3 Min, Vector3 Max) ShadowFocus(Engine.Rendering.Camera camera)
    {
        var sceneMin = _list.BoundsMin;
        var sceneMax = _list.BoundsMax;
        var eye = _list.CameraPosition;
        var rotation = _list.CameraRotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var upAxis = Vector3.Transform(Vector3.UnitY, rotation);
        var rightAxis = Vector3.Transform(Vector3.UnitX, rotation);

        float farthest = 0f;
        for (int corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? sceneMin.X : sceneMax.X, (corner & 2) == 0 ? sceneMin.Y : sceneMax.Y, (corner & 4) == 0 ? sceneMin.Z : sceneMax.Z);
            farthest = MathF.Max(farthest, Vector3.Dot(p - eye, forward));
        }
        float far = Math.Clamp(farthest, camera.NearClip + 0.01f, camera.FarClip);
        float tan = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        // The viewport is portrait 9:16; a wider window letterboxes it, so this is the widest the view gets.
        float aspect = 9f / 16f;
        var viewMin = eye;
        var viewMax = eye;
        foreach (var d in (ReadOnlySpan<float>)[camera.NearClip, far])
        for (int sx = -1; sx <= 1; sx += 2)
        for (int sy = -1; sy <= 1; sy += 2)
        {
            var p = eye + forward * d + upAxis * (sy * d * tan) + rightAxis * (sx * d * tan * aspect);
            viewMin = Vector3.Min(viewMin, p);
            viewMax = Vector3.Max(viewMax, p);
        }
        var min = Vector3.Max(sceneMin, viewMin);
        var max = Vector3.Min(sceneMax, viewMax);
        if (min.X > max.X || min.Y > max.Y || min.Z > max.Z) { min = sceneMin; max = sceneMax; }
        var a = Mirror.Point(min);
        var b = Mirror.Point(max);
        return (Vector3.Min(a, b), Vector3.Max(a, b));
    }

    void DrawParticles(Camera3D view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var effect in _list.Particles)
        {
            bool world = effect.WorldSpace;
            var transform = effect.Transform;
            foreach (ref readonly var p in effect.Particles)
            {
                float t = p.LifeFraction;
                float size = effect.SizeAt(t);
                if (size <= 0f) continue;
                var position = world ? p.Position : transform.TransformPoint(p.Position);
                Raylib.DrawBillboard(view, _dot, Mirror.Point(position), size, ToRay(effect.ColorOf(p)));
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    Mesh MeshFor(MeshData data)
    {
        if (_meshes.TryGetValue(data, out var mesh)) return mesh;
        mesh = Upload(data);
        _meshes[data] = mesh;
        return mesh;
    }

    static Mesh Upload(MeshData data)
    {
        var (positions, normals, triangles) = Mirror.Mesh(data);
        var mesh = new Mesh(positions.Length, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        positions.CopyTo(mesh.VerticesAs<Vector3>());
        normals.CopyTo(mesh.NormalsAs<Vector3>());
        triangles.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    static Camera3D ToCamera3D(Engine.Rendering.Camera camera)
    {
        var t = camera.ViewTransform;
        var position = t.Position;
        return new Camera3D(Mirror.Point(position), Mirror.Point(position + t.Forward), Mirror.Direction(t.Up),
            camera.FieldOfView, CameraProjection.Perspective);
    }

    static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    public static RayColor ToRay(EngineColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0f, 255f), (byte)Math.Clamp(MathF.Round(c.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0f, 255f), (byte)Math.Clamp(MathF.Round(c.A * 255f), 0f, 255f));

    public void Dispose()
    {
        foreach (var mesh in _meshes.Values) Raylib.UnloadMesh(mesh);
        _meshes.Clear();
        Raylib.UnloadTexture(_dot);
        UnloadShadowMap();
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
    }
}
