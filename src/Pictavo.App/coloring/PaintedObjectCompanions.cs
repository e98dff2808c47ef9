using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Tracking;

namespace Pictavo.App.Coloring;

/// <summary>The outline drawn on the page while a capture is requested: red while a corner is off screen, green otherwise.</summary>
public sealed class PolyMesh : Behaviour
{
    public Vector3[]? nodePositions;
    public Material? meshColor;
    [NotCopied] public MeshFilter? meshFilter;
    [NotCopied] public MeshRenderer? meshRenderer;
    public bool draw;
    public Color colorOk = new(0.2f, 0.9f, 0.3f, 0.6f);
    public Color colorWrong = new(0.95f, 0.2f, 0.2f, 0.6f);
    public bool isWrong = true;

    protected override void Start()
    {
        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
        meshFilter = SceneObject.AddComponent<MeshFilter>();
        meshFilter.SharedMesh = new Mesh();
        meshRenderer = SceneObject.AddComponent<MeshRenderer>();
        if (meshColor != null) meshRenderer.SharedMaterial = new Material(meshColor);
    }

    protected override void Update()
    {
        var mesh = meshFilter?.SharedMesh;
        if (mesh == null) return;
        mesh.Clear();
        if (!draw) return;
        CreateMesh();
        if (meshRenderer?.SharedMaterial is { } m) m.SetColor("_Color", isWrong ? colorWrong : colorOk);
    }

    /// <summary>Keeps the nodes in reverse order.</summary>
    public void SetNodes(Vector3[] nodes)
    {
        nodePositions ??= new Vector3[4];
        for (int i = 0; i < 4; i++) nodePositions[i] = nodes[3 - i];
    }

    public void CreateMesh()
    {
        var mesh = meshFilter!.SharedMesh!;
        if (nodePositions == null) return;
        int n = nodePositions.Length;
        var uv = new Vector2[n];
        for (int i = 0; i < n; i++) uv[i] = i % 2 == 0 ? Vector2.Zero : Vector2.One;
        var triangles = new int[Math.Max(0, 3 * n - 6)];
        for (int i = 0, k = 0; i < n - 2; i++)
        {
            triangles[k++] = 0;
            triangles[k++] = i + 1;
            triangles[k++] = i + 2;
        }
        mesh.Vertices = (Vector3[])nodePositions.Clone();
        mesh.Uv = uv;
        mesh.Triangles = triangles;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        mesh.Name = "MyMesh";
    }
}

/// <summary>Grows the character in when its page is found and shrinks it away when it is lost.</summary>
public sealed class SmoothlyAppearing : Behaviour, ITrackableEventHandler
{
    public float duration = 1f;
    public AnimationCurve? growthCurve;
    public Vector3 originalScale;
    public float scale;
    public SceneObject? particlesOff;
    public SceneObject? particlesOn;
    public float startTime;
    public float t;
    public bool grow;
    public bool trackerFoundOnce;
    [NotCopied] public ImageTargetBehaviour? mTrackableBehaviour;

    protected override void Awake() => originalScale = Transform.LocalScale;

    protected override void Start()
    {
        Transform.LocalScale = originalScale * 0;
        mTrackableBehaviour = GetComponent<PaintedObjectBehaviour>()?.imageTarget;
        mTrackableBehaviour?.RegisterTrackableEventHandler(this);
        // The scene starts every character once, page found or not; one whose page is not in view waits for it,
        // so the pages do not all puff their lost particles at start-up.
        if (mTrackableBehaviour == null || IsFound(mTrackableBehaviour.CurrentStatus)) TrackerFoundEvent();
    }

    private static bool IsFound(TrackingStatus status) =>
        status is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked;

    protected override void OnDestroy() => mTrackableBehaviour?.UnregisterTrackableEventHandler(this);

    public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        if (IsFound(newStatus)) TrackerFoundEvent();
        else TrackerLostEvent();
    }

    // Whether the character is out on its page: a change between found statuses (detected, tracked, extended)
    // or a repeated report neither grows it again from nothing nor puffs particles a second time.
    private bool _shown;

    public void TrackerFoundEvent()
    {
        if (_shown) return;
        if (trackerFoundOnce) SpawnParticles(true);
        grow = true;
        trackerFoundOnce = true;
        _shown = true;
    }

    public void TrackerLostEvent()
    {
        scale = 0.00001f;
        Transform.LocalScale = originalScale * scale;
        if (!_shown) return;
        _shown = false;
        if (trackerFoundOnce) SpawnParticles(false);
    }

    protected override void Update()
    {
        if (grow)
        {
            startTime = Time.Now;
            grow = false;
        }
        t = (Time.Now - startTime) / duration;
        if (t < 1)
        {
            scale = growthCurve?.Evaluate(t) ?? t;
            Transform.LocalScale = originalScale * scale;
        }
    }

    private void SpawnParticles(bool found)
    {
        var template = found ? particlesOn : particlesOff;
        if (template != null) Engine.Instantiate(template, Transform.Position, Quaternion.Identity);
    }
}

/// <summary>Fires one of the character's animation triggers, chosen at random.</summary>
public sealed class RandomAnimationTrigger : Behaviour
{
    public Animator? animator;
    public List<string> triggers = [];

    public void Trigger()
    {
        if (triggers.Count == 0) return;
        animator?.SetTrigger(triggers[Random.Range(0, triggers.Count)]);
    }
}

/// <summary>Keeps the variant's shader told where up is, so its decal stays upright.</summary>
public sealed class BluvoTextureRotation : Behaviour
{
    public const string upProperty = "_up";
    public int upPropertyId;
    [NotCopied] public PaintedObjectBehaviour? pob;

    protected override void Start()
    {
        upPropertyId = Shader.PropertyToID(upProperty);
        pob = GetComponent<PaintedObjectBehaviour>();
    }

    protected override void LateUpdate()
    {
        if (pob == null) return;
        var up = Transform.Up;
        foreach (var r in pob.paintedObjectRenderers) r.Material?.SetVector(upProperty, new Vector4(up, 0));
    }
}
