namespace Hopbeat.Platform;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> (or its own <see cref="mesh"/>) with a
/// material under the lit shader, through every camera whose culling mask includes the object's layer.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material? _shared;
    private Material? _instance;
    private MeshFilter? _filter;

    /// <summary>A mesh set here wins over the MeshFilter's.</summary>
    public Mesh? mesh;

    /// <summary>The material shared with other renderers; edits show on all of them.</summary>
    public Material? sharedMaterial
    {
        get => _instance ?? _shared;
        set
        {
            _shared = value;
            _instance = null;
        }
    }

    /// <summary>This renderer's own material, copied from the shared one on first use.</summary>
    public Material material
    {
        get
        {
            if (_instance == null)
            {
                _instance = _shared != null ? new Material(_shared) { name = _shared.name + " (Instance)" } : new Material("Default (Instance)");
            }
            return _instance;
        }
        set
        {
            _instance = value;
        }
    }

    /// <summary>True once this renderer holds its own copy of the material.</summary>
    public bool hasInstanceMaterial => _instance != null;

    /// <summary>The mesh actually drawn.</summary>
    public Mesh? drawnMesh
    {
        get
        {
            if (mesh != null)
            {
                return mesh;
            }
            if (_filter is null || _filter.destroyed)
            {
                _filter = GetComponent<MeshFilter>();
            }
            return _filter?.sharedMesh;
        }
    }

    public bool isVisible => isActiveAndEnabled && drawnMesh != null;

    public override void OnEnable() => RenderWorld.Add(engine.Rendering.renderers, this);

    public override void OnDisable() => engine.Rendering.renderers.Remove(this);
}
