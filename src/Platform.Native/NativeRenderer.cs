using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Hopbeat.Platform.Native;

/// <summary>
/// Draws the render world into the window, camera by camera in depth order: clear (colour or sky
/// gradient), opaque meshes, transparent meshes from back to front, then particles. Meshes and
/// textures are uploaded on first use (and again when their version moves), cached by identity,
/// and released when the renderer is disposed or when they have not been drawn for a while.
/// </summary>
internal sealed unsafe class NativeRenderer : EngineSystem
{
    /// <summary>
    /// Counted in calls to Render, not in time. The sweep runs on every 120th frame, so an entry
    /// goes between 601 and 720 frames after its last use: one last used in frame 1 survives the
    /// sweep at 600 (599 frames idle) and goes at 720.
    /// </summary>
    private const int UnusedFramesBeforeRelease = 600;

    /// <summary>
    /// Keyed by object identity: two meshes with equal contents get a GPU copy each, and a mesh
    /// edited in place keeps its entry, whose version then shows it to be stale.
    /// </summary>
    private readonly Dictionary<Platform.Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Platform.Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Both draw lists are emptied and refilled by Collect for each camera; they are fields only so
    /// that their storage is reused.
    /// </summary>
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly List<ParticleSystem> _particleOrder = new();
    /// <summary>
    /// Keys found idle are gathered here and removed afterwards, so the cache is not changed while
    /// it is being walked.
    /// </summary>
    private readonly List<Mesh> _releaseScratch = new();
    private readonly List<Platform.Texture2D> _releaseScratchTex = new();
    /// <summary>
    /// A copy of the world's list, so that sorting by depth leaves the world's own order alone.
    /// </summary>
    private readonly List<Camera> _cameras = new();
    /// <summary>
    /// Stands in for particle systems without a texture. It is uploaded through GetTexture like any
    /// other, but the idle sweep passes it over.
    /// </summary>
    private readonly Platform.Texture2D _spot;
    /// <summary>
    /// Meshes already complained about. A mesh that cannot be drawn fails again at each attempt,
    /// and this keeps the log to one line for it.
    /// </summary>
    private readonly HashSet<Mesh> _warned = new(ReferenceEqualityComparer.Instance);
    // This frame's batches by mesh and look, filled anew each frame from a pool of batches that
    // only grows to the most batches one frame has needed: a look that changes every frame (a
    // colour being animated) costs a lookup, never an allocation.
    private readonly Dictionary<(Platform.Mesh, MaterialLook), Batch> _batches = new();
    /// <summary>
    /// The batches in use, in draw order once sorted. Its count is also the index of the next free
    /// batch in the pool.
    /// </summary>
    private readonly List<Batch> _activeBatches = new();
    private readonly List<Batch> _batchPool = new();
    /// <summary>
    /// The single program reads the model matrix from a uniform, the instanced one from a
    /// per-instance attribute; otherwise they shade alike and must be given the same frame
    /// uniforms.
    /// </summary>
    private readonly LitProgram _single;
    private readonly LitProgram _instanced;
    /// <summary>
    /// The clock for lastUsed stamps; it moves once per Render, however many cameras there are.
    /// </summary>
    private int _frame;
    private bool _disposed;

    /// <param name="perVertexLighting">Light and fog per vertex instead of per pixel (faster on a CPU rasteriser).</param>
    public NativeRenderer(bool perVertexLighting = false)
    {
        PerVertexLighting = perVertexLighting;
        // Both stages must be built with the same flag. The per-pixel vertex stage writes neutral
        // values (multiply by 1, add 0, keep 1), so pairing it with the per-vertex fragment stage
        // would draw everything unlit and without fog.
        _single = new LitProgram(LitShaderSource.Vertex(false, perVertexLighting), LitShaderSource.Fragment(perVertexLighting), instanced: false);
        _instanced = new LitProgram(LitShaderSource.Vertex(true, perVertexLighting), LitShaderSource.Fragment(perVertexLighting), instanced: true);
        _spot = MakeSpot(64);
    }

    public bool PerVertexLighting { get; }

    /// <summary>Meshes currently held on the GPU.</summary>
    public int UploadedMeshes => _meshes.Count;

    /// <summary>Draw calls made for opaque meshes in the last frame (an instanced batch counts once).</summary>
    public int OpaqueDraws { get; private set; }

    /// <summary>Meshes left out of the last camera's drawing because they lay outside its view.</summary>
    public int CulledLastFrame { get; private set; }

    public override void Render()
    {
        // Advanced before drawing, so that whatever this frame touches carries its number.
        _frame++;
        var world = Engine.Rendering;
        _cameras.Clear();
        _cameras.AddRange(world.cameras);
        Camera.SortByDepth(_cameras);
        for (int i = 0; i < _cameras.Count; i++)
        {
            DrawCamera(_cameras[i], world);
        }
        // After the cameras, so that anything drawn in this frame has a fresh stamp and cannot be
        // released by this sweep.
        if (_frame % 120 == 0)
        {
            ReleaseUnused();
        }
    }

    private void DrawCamera(Camera cam, RenderWorld world)
    {
        // Drawing to the window, its own size: the library's figure for the framebuffer is only
        // brought up to date by a texture target, so after the window is resized (or goes full
        // screen) it still holds the old size.
        bool toWindow = Rlgl.GetActiveFramebuffer() == 0;
        int fbW = toWindow ? Raylib.GetRenderWidth() : Rlgl.GetFramebufferWidth();
        int fbH = toWindow ? Raylib.GetRenderHeight() : Rlgl.GetFramebufferHeight();
        float sx = fbW / (float)Math.Max(1, Engine.Screen.width);
        float sy = fbH / (float)Math.Max(1, Engine.Screen.height);
        var pr = cam.pixelRect;
        int x = (int)MathF.Round(pr.x * sx), y = (int)MathF.Round(pr.y * sy);
        int w = Math.Max(1, (int)MathF.Round(pr.width * sx)), h = Math.Max(1, (int)MathF.Round(pr.height * sy));

        Rlgl.DrawRenderBatchActive();
        Clear(cam, x, y, w, h, fbH);
        DrawBackground(cam, x, y, w, h);

        Rlgl.Viewport(x, fbH - (y + h), w, h);
        var view = GlSpace.View(cam.worldToCameraMatrix);
        float aspect = w / (float)h;
        var proj = cam.orthographic
            ? GlSpace.Orthographic(cam.orthographicSize, aspect, cam.nearClipPlane, cam.farClipPlane)
            : GlSpace.Perspective(cam.fieldOfView, aspect, cam.nearClipPlane, cam.farClipPlane);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();

        SetFrameUniforms(cam, world);
        Collect(cam, world, aspect);
        Rlgl.EnableDepthMask();
        DrawOpaque();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparent.Count; i++)
        {
            var item = _transparent[i];
            Rlgl.SetBlendMode(item.material.blendMode == Platform.BlendMode.Additive ? RlBlend.Additive : RlBlend.Alpha);
            DrawItemNow(item);
        }
        Rlgl.SetBlendMode(RlBlend.Alpha);
        DrawParticles(cam, world);
        Rlgl.EnableDepthMask();

        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, fbW, fbH);
    }

    /// <summary>
    /// Resets the camera's part of the framebuffer. A GL clear ignores the viewport, so the scissor
    /// is what confines it to the rectangle. A flag with no case here leaves both colour and depth
    /// from earlier cameras in place.
    /// </summary>
    private void Clear(Camera cam, int x, int y, int w, int h, int fbH)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.BeginScissorMode(x, y, w, h);
                Raylib.ClearBackground(GlSpace.ToRaylib(cam.backgroundColor.WithAlpha(1f)));
                Raylib.EndScissorMode();
                break;
            case CameraClearFlags.Gradient:
                Raylib.BeginScissorMode(x, y, w, h);
                // Needed although the gradient covers its colour: ClearBackground also resets the
                // depth buffer.
                Raylib.ClearBackground(GlSpace.ToRaylib(cam.skyBottomColor.WithAlpha(1f)));
                Raylib.DrawRectangleGradientV(x, y, w, h, GlSpace.ToRaylib(cam.skyTopColor.WithAlpha(1f)), GlSpace.ToRaylib(cam.skyBottomColor.WithAlpha(1f)));
                Rlgl.DrawRenderBatchActive();
                Raylib.EndScissorMode();
                break;
            case CameraClearFlags.Depth:
                Raylib.BeginScissorMode(x, y, w, h);
                ClearDepth();
                Raylib.EndScissorMode();
                break;
        }
    }

    /// <summary>The camera's background picture over its clear, covering its rectangle, then the fog's veil.</summary>
    private void DrawBackground(Camera cam, int x, int y, int w, int h)
    {
        var picture = cam.backgroundTexture;
        if (picture == null || cam.clearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing)
        {
            return;
        }
        var gpu = GetTexture(picture);
        var src = Camera.CoverSource(picture.width, picture.height, w, h);
        Raylib.BeginScissorMode(x, y, w, h);
        var fit = Camera.FitDestination(picture.width, picture.height, w, h);
        if (cam.backgroundLetterbox && (fit.width < w - 1f || fit.height < h - 1f))
        {
            // The whole picture, fitted, over a darkened copy that covers the rest (when the
            // picture has the view's shape, it covers the view alone: one draw, as without).
            var t = cam.backgroundTint;
            var f = cam.backgroundFillTint;
            var fill = new Color(t.r * f.r, t.g * f.g, t.b * f.b, t.a * f.a);
            Raylib.DrawTexturePro(gpu, new Rectangle(src.x, src.y, src.width, src.height), new Rectangle(x, y, w, h), Vector2.Zero, 0f, GlSpace.ToRaylib(fill));
            Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, picture.width, picture.height), new Rectangle(x + fit.x, y + fit.y, fit.width, fit.height), Vector2.Zero, 0f,
                GlSpace.ToRaylib(cam.backgroundTint));
        }
        else
        {
            Raylib.DrawTexturePro(gpu, new Rectangle(src.x, src.y, src.width, src.height), new Rectangle(x, y, w, h), Vector2.Zero, 0f, GlSpace.ToRaylib(cam.backgroundTint));
        }
        float veil = Math.Clamp(cam.backgroundFog, 0f, 1f);
        if (RenderSettings.fog && veil > 0f)
        {
            Raylib.DrawRectangle(x, y, w, h, GlSpace.ToRaylib(RenderSettings.fogColor.WithAlpha(veil)));
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Clears depth alone by calling GL directly, since raylib's own clear wipes the colour as
    /// well. The caller sets the scissor, and depth writes must be on.
    /// </summary>
    private static void ClearDepth()
    {
        try
        {
            Gl.glClear(Gl.DepthBufferBit);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without direct GL access the camera shares the depth of earlier cameras.
        }
    }

    /// <summary>
    /// Hands the values shared by all of this camera's draws to both programs, because which of
    /// them draws a batch is settled only later, by its size.
    /// </summary>
    private void SetFrameUniforms(Camera cam, RenderWorld world)
    {
        var light = world.MainLight;
        // Without a light the direction still has to have a length, since the shader normalises
        // it, and a zero vector has no direction.
        Vector3 dir = light != null ? GlSpace.Point(light.direction) : GlSpace.Point(Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)));
        // Black removes the diffuse and highlight terms, leaving ambient, its share of the rim,
        // and emission.
        var lc = light != null ? light.color * light.intensity : new Color(0f, 0f, 0f);
        var s = world.Settings;
        // The numbers must agree with the shader's thresholds at 0.5, 1.5 and 2.5. Linear fog from
        // 10 to 50, for instance, keeps (50 - 30) / 40 = 0.5 of the surface colour at distance 30.
        float mode = !s.fog ? 0f : s.fogMode switch { FogMode.Linear => 1f, FogMode.Exponential => 2f, _ => 3f };
        var fog = new Vector4(mode, s.fogStartDistance, s.fogEndDistance, s.fogDensity);
        var lightColor = new Vector3(lc.r, lc.g, lc.b);
        var ambient = new Vector3(s.ambientLight.r, s.ambientLight.g, s.ambientLight.b);
        // In the same GL space as the shader's positions, since highlight, rim and fog distance
        // are measured between the two.
        var eye = GlSpace.Point(cam.transform.position);
        var fogColor = new Vector3(s.fogColor.r, s.fogColor.g, s.fogColor.b);
        _single.SetFrame(dir, lightColor, ambient, eye, fog, fogColor);
        _instanced.SetFrame(dir, lightColor, ambient, eye, fog, fogColor);
    }

    /// <summary>
    /// Fills the two draw lists with what this camera can see. Only the transparent list is sorted
    /// here; DrawOpaque orders whole batches instead.
    /// </summary>
    private void Collect(Camera cam, RenderWorld world, float aspect)
    {
        _opaque.Clear();
        _transparent.Clear();
        CulledLastFrame = 0;
        var view = new ViewVolume(cam, aspect);
        var camPos = cam.transform.position;
        var camFwd = cam.transform.forward;
        var rs = world.renderers;
        for (int i = 0; i < rs.Count; i++)
        {
            var r = rs[i];
            // One bit per layer: an object on layer 3 needs bit 8 in the camera's mask.
            if ((cam.cullingMask & (1 << r.gameObject.layer)) == 0)
            {
                continue;
            }
            var mesh = r.drawnMesh;
            var mat = r.sharedMaterial;
            if (mesh == null || mesh.vertexCount == 0)
            {
                continue;
            }
            mat ??= DefaultMaterial;
            if (mat.isTransparent && mat.color.a <= 0f)
            {
                // Blended by its alpha and not writing depth, a see-through surface at alpha 0
                // leaves no trace (the tiles' glow rings wait like this between landings).
                continue;
            }
            var m = r.transform.localToWorldMatrix;
            // Asked for before the view test because the bounding sphere is stored with the GPU
            // copy. An object outside the view is therefore uploaded too, and its mesh keeps a
            // fresh stamp while it is culled.
            if (!TryGetMesh(mesh, out _, out var centre, out float radius))
            {
                continue;
            }
            if (!InView(view, m, centre, radius))
            {
                CulledLastFrame++;
                continue;
            }
            // Depth is how far the object's origin lies along the camera's forward direction, not
            // the straight distance: from a camera at z -10 looking along +z, an object at the
            // world's origin has depth 10. Behind the camera it is negative.
            var item = new DrawItem(mesh, mat, m, Vector3.Dot(m.Translation - camPos, camFwd));
            if (mat.isTransparent)
            {
                _transparent.Add(item);
            }
            else
            {
                _opaque.Add(item);
            }
        }
        SortBackToFront(_transparent);
    }

    /// <summary>
    /// One shared instance for renderers without a material, so that they all fall into the same
    /// look. It also keeps a new Batch's material from being null.
    /// </summary>
    private static readonly Platform.Material DefaultMaterialValue = new("Default");

    private static Platform.Material DefaultMaterial => DefaultMaterialValue;

    /// <summary>
    /// Opaque objects that share a mesh and a look (materials that draw alike, whether or not they
    /// are the same object) go out as one instanced draw; the rest one by one. Batches and their
    /// matrix buffers are kept from frame to frame.
    /// </summary>
    private void DrawOpaque()
    {
        // Has to come before the list is cleared, as the list is the record of which pooled
        // batches were used. A count left over would append new matrices to old ones.
        for (int i = 0; i < _activeBatches.Count; i++)
        {
            _activeBatches[i].count = 0;
        }
        _activeBatches.Clear();
        _batches.Clear();
        for (int i = 0; i < _opaque.Count; i++)
        {
            var item = _opaque[i];
            var key = (item.mesh, item.material.look);
            if (!_batches.TryGetValue(key, out var batch))
            {
                // The pool's first entries are the ones in use: with three batches active the next
                // is _batchPool[3], and the pool grows only when there is no such entry.
                if (_activeBatches.Count == _batchPool.Count)
                {
                    _batchPool.Add(new Batch());
                }
                batch = _batchPool[_activeBatches.Count];
                // Any member draws for the whole batch: they look alike.
                batch.mesh = item.mesh;
                batch.material = item.material;
                // A pooled batch still holds the depth from its last use, so it is overwritten
                // before the minimum is taken.
                batch.nearest = item.depth;
                _batches[key] = batch;
                _activeBatches.Add(batch);
            }
            batch.nearest = MathF.Min(batch.nearest, item.depth);
            batch.Add(Matrix4x4.Transpose(GlSpace.Model(item.world)));
        }
        // Near batches first, so that the depth test turns away the hidden parts of far ones
        // (the ground under the tiles) before they are shaded.
        SortNearFirst(_activeBatches);
        OpaqueDraws = _activeBatches.Count;
        for (int i = 0; i < _activeBatches.Count; i++)
        {
            var b = _activeBatches[i];
            // Collect has already uploaded this mesh for the same camera, so this is normally just
            // a lookup of the handle.
            if (!TryGetMesh(b.mesh!, out var gpu))
            {
                continue;
            }
            var mat = b.material;
            if (mat.doubleSided)
            {
                Rlgl.DisableBackfaceCulling();
            }
            // A lone object takes the plain path, as raylib's instanced draw sets up a buffer of
            // matrices on every call.
            if (b.count == 1)
            {
                _single.SetMaterial(mat, TextureFor(mat), _frame);
                Raylib.DrawMesh(gpu, _single.Material, b.transforms[0]);
            }
            else
            {
                _instanced.SetMaterial(mat, TextureFor(mat), _frame);
                // Pinned so that the pointer holds during the native call. Only the first b.count
                // matrices are passed on; those beyond may be left from earlier use.
                fixed (Matrix4x4* m = b.transforms)
                {
                    Raylib.DrawMeshInstanced(gpu, _instanced.Material, m, b.count);
                }
            }
            if (mat.doubleSided)
            {
                Rlgl.EnableBackfaceCulling();
            }
        }
    }

    /// <summary>
    /// Transparent items go out one at a time, because batching by look would break their
    /// back-to-front order. The caller has already set the blend mode and turned depth writes off.
    /// </summary>
    private void DrawItemNow(in DrawItem item)
    {
        if (!TryGetMesh(item.mesh, out var gpu))
        {
            return;
        }
        var mat = item.material;
        _single.SetMaterial(mat, TextureFor(mat), _frame);
        if (mat.doubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        Raylib.DrawMesh(gpu, _single.Material, Matrix4x4.Transpose(GlSpace.Model(item.world)));
        if (mat.doubleSided)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    private RlTexture TextureFor(Platform.Material mat)
    {
        if (mat.mainTexture != null)
        {
            return GetTexture(mat.mainTexture);
        }
        // raylib's default texture is a single white pixel, so the shader's product of texture and
        // colour comes out as the plain material colour.
        return new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Insertion sort by nearest member, as for the transparent list.</summary>
    private static void SortNearFirst(List<Batch> batches)
    {
        // The span works directly on the list's storage, so the list must not grow or shrink
        // during the sort.
        var span = CollectionsMarshal.AsSpan(batches);
        for (int i = 1; i < span.Length; i++)
        {
            var x = span[i];
            int j = i - 1;
            // Strictly greater, so batches of equal depth keep their order. Depths 5, 2, 9: the 2
            // moves past the 5, the 9 stays, giving 2, 5, 9.
            while (j >= 0 && span[j].nearest > x.nearest)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = x;
        }
    }

    /// <summary>Insertion sort: no allocation, and nearly linear as the order changes little between frames.</summary>
    private static void SortBackToFront(List<DrawItem> items)
    {
        var span = CollectionsMarshal.AsSpan(items);
        for (int i = 1; i < span.Length; i++)
        {
            var x = span[i];
            int j = i - 1;
            // The mirror of the batch sort: larger depths move forward, and ties stay in the order
            // Collect added them, so overlapping surfaces of equal depth do not swap places.
            while (j >= 0 && span[j].depth < x.depth)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = x;
        }
    }

    /// <summary>
    /// Draws the visible particle systems as camera-facing quads through rlgl's batch, the farthest
    /// system first. Order is kept between systems only: inside one, particles are drawn in the
    /// order of its array. Depth writes are already off when DrawCamera calls this.
    /// </summary>
    private void DrawParticles(Camera cam, RenderWorld world)
    {
        _particleOrder.Clear();
        var ps = world.particleSystems;
        for (int i = 0; i < ps.Count; i++)
        {
            var p = ps[i];
            if (p.particleCount > 0 && (cam.cullingMask & (1 << p.gameObject.layer)) != 0)
            {
                _particleOrder.Add(p);
            }
        }
        if (_particleOrder.Count == 0)
        {
            return;
        }
        var eye = cam.transform.position;
        var order = CollectionsMarshal.AsSpan(_particleOrder);
        for (int i = 1; i < order.Length; i++)
        {
            var x = order[i];
            // Squared distances sort the same way as distances and save the square roots.
            float dx = Vector3.DistanceSquared(x.transform.position, eye);
            int j = i - 1;
            while (j >= 0 && Vector3.DistanceSquared(order[j].transform.position, eye) < dx)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = x;
        }
        // Quads are spanned by the camera's own right and up axes, which turns them to face it
        // however it is tilted.
        var right = cam.transform.right;
        var up = cam.transform.up;
        Rlgl.DisableBackfaceCulling();
        for (int s = 0; s < _particleOrder.Count; s++)
        {
            var system = _particleOrder[s];
            var tex = GetTexture(system.texture ?? _spot);
            Rlgl.SetBlendMode(system.blendMode == Platform.BlendMode.Additive ? RlBlend.Additive : RlBlend.Alpha);
            var local = system.simulationSpace == ParticleSimulationSpace.Local ? system.transform.localToWorldMatrix : Matrix4x4.Identity;
            bool isLocal = system.simulationSpace == ParticleSimulationSpace.Local;
            var particles = system.Particles;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                // Only the position goes through the system's matrix. Scaling a local-space system
                // thus spreads its particles apart without enlarging them.
                var c = isLocal ? Vector3.Transform(p.position, local) : p.position;
                float half = p.size * 0.5f;
                var rx = right * half;
                var uy = up * half;
                var col = p.color.ToColor32();
                // Flushes rlgl's buffer if four more vertices would not fit, so that a quad is
                // never split between two batches.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(col.r, col.g, col.b, col.a);
                // Corners run round the quad from the lower left. The upper two take v 0, the
                // texture's first row. A particle of size 2 reaches 1 unit from its centre each
                // way.
                Vertex(c - rx - uy, 0f, 1f);
                Vertex(c + rx - uy, 1f, 1f);
                Vertex(c + rx + uy, 1f, 0f);
                Vertex(c - rx + uy, 0f, 0f);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }
        // Alpha blending and culling are the state the other draws assume, so both are put back.
        Rlgl.SetBlendMode(RlBlend.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 world, float u, float v)
    {
        // rlgl attaches the current texture coordinate and colour to a vertex when it is issued,
        // so this has to precede Vertex3f.
        Rlgl.TexCoord2f(u, v);
        // The engine's z axis points the opposite way to that of GL space: (1, 2, 3) becomes (1,
        // 2, -3). The camera's matrices then apply as they do to meshes.
        Rlgl.Vertex3f(world.X, world.Y, -world.Z);
    }

    private bool TryGetMesh(Mesh mesh, out RlMesh gpu) => TryGetMesh(mesh, out gpu, out _, out _);

    /// <summary>The mesh on the GPU (uploaded now if new or changed) and a sphere round it in its own space.</summary>
    private bool TryGetMesh(Mesh mesh, out RlMesh gpu, out Vector3 centre, out float radius)
    {
        if (_meshes.TryGetValue(mesh, out var cached) && cached.version == mesh.Version)
        {
            // The entry is a struct and this a copy of it, so the new stamp counts only once it is
            // written back.
            cached.lastUsed = _frame;
            _meshes[mesh] = cached;
            gpu = cached.mesh;
            centre = cached.centre;
            radius = cached.radius;
            return true;
        }
        centre = default;
        radius = 0f;
        // When the lookup found nothing, cached is all defaults and the id is 0. Otherwise the
        // copy is out of date, and it is dropped before the new data is checked, so a mesh that
        // has become invalid vanishes instead of keeping its old shape.
        if (cached.mesh.VaoId != 0)
        {
            Raylib.UnloadMesh(cached.mesh);
            _meshes.Remove(mesh);
        }
        // Indices are uploaded as 16-bit numbers. With 70,000 vertices the last index, 69,999,
        // would wrap round to 4,463 and join the wrong corners.
        var problem = mesh.vertexCount > ushort.MaxValue ? $"{mesh.vertexCount} vertices is over the limit of {ushort.MaxValue}" : mesh.Validate();
        if (problem != null)
        {
            // A failure is not cached: the mesh is checked again on each call, so it appears as
            // soon as it is put right.
            if (_warned.Add(mesh))
            {
                Log.Warning($"mesh '{mesh.name}' is not drawn: {problem}");
            }
            gpu = default;
            return false;
        }
        gpu = Upload(mesh);
        (centre, radius) = Sphere(mesh.vertices);
        _meshes[mesh] = new GpuMesh { mesh = gpu, version = mesh.Version, lastUsed = _frame, centre = centre, radius = radius };
        return true;
    }

    /// <summary>The sphere about the centre of the vertices' box that holds them all.</summary>
    private static (Vector3 centre, float radius) Sphere(Vector3[] vertices)
    {
        if (vertices.Length == 0)
        {
            return (Vector3.Zero, 0f);
        }
        Vector3 lo = vertices[0], hi = vertices[0];
        foreach (var v in vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        var c = (lo + hi) * 0.5f;
        // Measured to the farthest vertex, not to the box's corner, which can only make the sphere
        // tighter. Vertices at x 0 and x 2 give centre 1 and radius 1.
        float r2 = 0f;
        foreach (var v in vertices)
        {
            r2 = MathF.Max(r2, Vector3.DistanceSquared(v, c));
        }
        return (c, MathF.Sqrt(r2));
    }

    /// <summary>Whether an object's mesh can reach the screen: a sphere round it, carried into the world, against the view.</summary>
    private static bool InView(in ViewVolume view, in Matrix4x4 world, Vector3 centre, float radius)
    {
        var c = Vector3.Transform(centre, world);
        // The longest of the three axes bounds how much the matrix stretches the sphere.
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        // Lengths are compared squared, so one square root is enough: axes of length 1, 3 and 1
        // give a scale of 3, and a radius of 2 becomes 6.
        float scale = MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        return view.Touches(c, radius * scale);
    }

    /// <summary>
    /// Copies the mesh into buffers allocated by raylib and sends them to the GPU. The result owns
    /// both, so whoever holds it must pass it to Raylib.UnloadMesh.
    /// </summary>
    private static RlMesh Upload(Mesh src)
    {
        var v = src.vertices;
        var n = src.normals;
        var uv = src.uv;
        var t = src.triangles;
        var m = new RlMesh(v.Length, t.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var pv = m.VerticesAs<Vector3>();
        var pn = m.NormalsAs<Vector3>();
        var pt = m.TexCoordsAs<Vector2>();
        var pi = m.IndicesAs<ushort>();
        for (int i = 0; i < v.Length; i++)
        {
            pv[i] = v[i];
            // Normals are used only when there is one per vertex. Otherwise the whole mesh gets
            // straight-up normals, and texture coordinates likewise fall back to zero.
            pn[i] = n.Length == v.Length ? n[i] : Vector3.UnitY;
            pt[i] = uv.Length == v.Length ? uv[i] : Vector2.Zero;
        }
        for (int i = 0; i < t.Length; i++)
        {
            pi[i] = (ushort)t[i];
        }
        // False asks for static buffers: a changed mesh is uploaded afresh, never updated in
        // place.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>The GPU copy of a texture, uploaded now if it is new or changed; the UI renderer draws engine textures through this too.</summary>
    internal RlTexture GetTexture(Platform.Texture2D tex)
    {
        if (_textures.TryGetValue(tex, out var cached) && cached.version == tex.Version && cached.width == tex.width && cached.height == tex.height)
        {
            cached.lastUsed = _frame;
            _textures[tex] = cached;
            return cached.texture;
        }
        // Trilinear textures are left out because UpdateTexture writes only the full-size level,
        // and their smaller mipmaps would go on showing the old pixels.
        if (cached.texture.Id != 0 && cached.width == tex.width && cached.height == tex.height && tex.filterMode != FilterMode.Trilinear)
        {
            // Same size, new pixels (a video frame): write them into the texture there is.
            fixed (Color32* px = tex.Pixels)
            {
                Raylib.UpdateTexture(cached.texture, px);
            }
            cached.version = tex.Version;
            cached.lastUsed = _frame;
            _textures[tex] = cached;
            return cached.texture;
        }
        // Reached with a live id when the size has changed or the texture has mipmaps; the old
        // copy is freed before its entry is replaced.
        if (cached.texture.Id != 0)
        {
            Raylib.UnloadTexture(cached.texture);
        }
        RlTexture gpu;
        fixed (Color32* px = tex.Pixels)
        {
            // The image only borrows the pinned pixels for the length of the upload, so it must
            // not be given to UnloadImage, which would try to free them.
            var img = new Image { Data = px, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(img);
        }
        // Has to come before the filter is set: raylib falls back to bilinear when asked for
        // trilinear on a texture without mipmaps.
        if (tex.filterMode == FilterMode.Trilinear)
        {
            Raylib.GenTextureMipmaps(ref gpu);
        }
        Raylib.SetTextureFilter(gpu, tex.filterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(gpu, tex.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        _textures[tex] = new GpuTexture { texture = gpu, version = tex.Version, width = tex.width, height = tex.height, lastUsed = _frame };
        return gpu;
    }

    private void ReleaseUnused()
    {
        _releaseScratch.Clear();
        foreach (var kv in _meshes)
        {
            if (_frame - kv.Value.lastUsed > UnusedFramesBeforeRelease)
            {
                _releaseScratch.Add(kv.Key);
            }
        }
        foreach (var m in _releaseScratch)
        {
            Raylib.UnloadMesh(_meshes[m].mesh);
            _meshes.Remove(m);
        }
        _releaseScratchTex.Clear();
        foreach (var kv in _textures)
        {
            if (_frame - kv.Value.lastUsed > UnusedFramesBeforeRelease && kv.Key != _spot)
            {
                _releaseScratchTex.Add(kv.Key);
            }
        }
        foreach (var t in _releaseScratchTex)
        {
            Raylib.UnloadTexture(_textures[t].texture);
            _textures.Remove(t);
        }
    }

    /// <summary>A white spot fading to transparent at its edge, the default particle.</summary>
    private static Platform.Texture2D MakeSpot(int size)
    {
        var t = new Platform.Texture2D(size, size) { name = "ParticleSpot" };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Pixel centres are mapped to the range -1 to 1, which keeps the spot symmetric:
                // at size 64, the first column lies at -0.984 and the last at 0.984.
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                // Smoothstep: the fade levels off at both ends, so neither centre nor rim shows an
                // edge. 0.5 stays 0.5, while 0.25 drops to about 0.16.
                a = a * a * (3f - 2f * a);
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255f)));
            }
        }
        return t;
    }

    /// <summary>
    /// Frees all GPU copies, then both programs. A second call does nothing, so no handle is
    /// released twice.
    /// </summary>
    public override void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (var m in _meshes.Values)
        {
            Raylib.UnloadMesh(m.mesh);
        }
        _meshes.Clear();
        foreach (var t in _textures.Values)
        {
            Raylib.UnloadTexture(t.texture);
        }
        _textures.Clear();
        _instanced.Dispose();
        _single.Dispose();
    }

    /// <summary>
    /// A value type, so a lookup yields a copy, and changes must be stored back into the
    /// dictionary.
    /// </summary>
    private struct GpuMesh
    {
        public RlMesh mesh;
        public int version;
        public int lastUsed;

        // A sphere round the uploaded vertices, in the mesh's own space.
        public Vector3 centre;
        public float radius;
    }

    /// <summary>
    /// The size is that of the upload; comparing it with the engine texture tells whether new
    /// pixels fit into the existing GPU texture.
    /// </summary>
    private struct GpuTexture
    {
        public RlTexture texture;
        public int version;
        public int width;
        public int height;
        public int lastUsed;
    }

    /// <summary>
    /// One visible object for one camera. The matrix is still in engine space and is converted only
    /// when drawn or batched; depth serves for ordering alone.
    /// </summary>
    private readonly record struct DrawItem(Mesh mesh, Platform.Material material, Matrix4x4 world, float depth);

    /// <summary>The objects that share one mesh and look this frame, as raylib-order matrices.</summary>
    private sealed class Batch
    {
        public Platform.Mesh? mesh;
        public Platform.Material material = DefaultMaterialValue;
        public Matrix4x4[] transforms = new Matrix4x4[4];
        public int count;

        /// <summary>Depth along the view of the member nearest the camera.</summary>
        public float nearest;

        public void Add(in Matrix4x4 m)
        {
            // The array doubles when full (4, 8, 16) and never shrinks. Growing replaces it, so a
            // pointer to it may be taken only after the last Add.
            if (count == transforms.Length)
            {
                Array.Resize(ref transforms, count * 2);
            }
            transforms[count++] = m;
        }
    }

    private static class Gl
    {
        public const uint DepthBufferBit = 0x00000100;

        /// <summary>
        /// The library's usual name on Linux. Where it cannot be loaded the call throws, and
        /// ClearDepth catches that.
        /// </summary>
        [DllImport("libGL.so.1")]
        public static extern void glClear(uint mask);
    }
}
