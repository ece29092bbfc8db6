using System.Numerics;

namespace Wakehouse.Effects;

/// <summary>
/// Screen-space lens flares for the lights that carry a <see cref="URPFlareLauncher"/>. Sits on the main
/// camera. Every frame each registered light is projected to the screen and tested: on screen, in front
/// of the camera, not behind a collider. Its flare fades in or out, and is drawn as one mesh of textured
/// quads laid along the line from the light through the screen centre. The quads lie one unit in front of
/// the camera, so a flare keeps its size on screen however far away the lamp is.
/// </summary>
public sealed class URPLensFlare : Behaviour, IDrawsMeshes
{
    /// <summary>Log registrations and the light count, and draw a debug line to every block.</summary>
    public bool DebugMode;

    /// <summary>Registered flare sources, in registration order.</summary>
    public List<URPFlareLauncher> lightSource = new();

    /// <summary>Every flare mesh is drawn with this; the sheet reaches it as "_BaseMap", the tint as vertex colours.</summary>
    public Material? material;

    /// <summary>The flare's material with each launcher's sprite, for the scene's warm-up.</summary>
    public IEnumerable<(Material Material, Texture? Texture)> DrawsWith =>
        material == null ? [] : lightSource.Where(l => l != null && l.asset != null).Select(l => (material, l.asset.flareSprite));

    /// <summary>Seconds for a whole fade, 0 to 1 or 1 to 0.</summary>
    public float fadeoutTime;

    /// <summary>Per-light state; entry i belongs to light i.</summary>
    public List<FlareState> flareDatas = new();

    private Camera _camera = null!;
    private Vector2 _halfScreen;
    private MaterialPropertyBlock _propertyBlock = null!;
    private List<Mesh>? _totalMesh;
    private List<Vector3> _totalVert = null!;
    private List<Vector2> _totalUv = null!;
    private List<Color> _totalColor = null!;
    private List<int> _totalTriangle = null!;

    public static readonly int STATIC_BaseMap = Shader.PropertyToID("_BaseMap");

    /// <summary>World units in front of the camera at which every flare quad is placed.</summary>
    public static readonly float DISTANCE = 1;

    protected override void Awake()
    {
        _totalVert = new List<Vector3>();
        _totalUv = new List<Vector2>();
        _totalColor = new List<Color>();
        _totalTriangle = new List<int>();
        _totalMesh = new List<Mesh>();
        _camera = GetComponent<Camera>()!;
        flareDatas ??= new List<FlareState>();
        // Launchers listed in the scene itself need their state too, so both lists stay index-aligned.
        while (flareDatas.Count < lightSource.Count) flareDatas.Add(InitFlareData(lightSource[flareDatas.Count]));
        _propertyBlock = new MaterialPropertyBlock();
    }

    // ---- per frame ----

    protected override void Update()
    {
        var rect = _camera.pixelRect;
        // Whole pixels, as the screen size is: an odd width of 1081 puts the centre at 540.
        _halfScreen = new Vector2(rect.X + (int)_camera.pixelWidth / 2, rect.Y + (int)_camera.pixelHeight / 2);

        // One mesh per registered light, refilled every frame rather than made anew.
        _totalMesh ??= new List<Mesh>();
        while (_totalMesh.Count < lightSource.Count) _totalMesh.Add(new Mesh());
        if (_totalMesh.Count > lightSource.Count) _totalMesh.RemoveRange(lightSource.Count, _totalMesh.Count - lightSource.Count);
        for (int i = 0; i < lightSource.Count; i++)
        {
            var state = flareDatas[i];
            GetSourceCoordinate(ref state, i);
            bool isIn = CheckIn(ref state, i);
            if (isIn && state.fadeoutScale < 1) state.fadeState = 1;
            else if (!isIn && state.fadeoutScale > 0) state.fadeState = 2;

            if (!isIn && state.fadeoutScale <= 0)
            {
                // Hidden and already faded out: nothing to build, nothing to store.
                state.fadeState = 3;
                continue;
            }

            CalculateMeshData(ref state, i);
            if (state.fadeState == 1)
                state.fadeoutScale = Math.Clamp(state.fadeoutScale + Time.DeltaTime / fadeoutTime, 0f, 1f);
            else if (state.fadeState == 2)
                state.fadeoutScale = Math.Clamp(state.fadeoutScale - Time.DeltaTime / fadeoutTime, 0f, 1f);
            flareDatas[i] = state;
        }

        CreateMesh();

        if (DebugMode)
        {
            Log.Debug("Lens Flare : " + lightSource.Count + " lights");
            for (int i = 0; i < lightSource.Count; i++) DebugDrawMeshPos(i);
        }
    }

    // ---- registration ----

    /// <summary>Called by a launcher when it becomes active. A launcher activated twice is registered twice.</summary>
    public void AddLight(URPFlareLauncher urpFlareLauncher)
    {
        if (DebugMode) Log.Debug("Add Light " + urpFlareLauncher.Name + " to FlareList");
        lightSource.Add(urpFlareLauncher);
        flareDatas.Add(InitFlareData(urpFlareLauncher));
        _totalMesh ??= new List<Mesh>();
        _totalMesh.Add(new Mesh());
    }

    /// <summary>A new light starts faded out and fades in from its first visible frame.</summary>
    public FlareState InitFlareData(URPFlareLauncher urpFlareLauncher) => new()
    {
        sourceCoordinate = Vector3.Zero,
        flareWorldPosCenter = new Vector3[urpFlareLauncher.asset.spriteBlocks.Count],
        fadeoutScale = 0,
        fadeState = 1,
    };

    // ---- the steps of a light ----

    /// <summary>The light's place on the screen in pixels; z is always <see cref="DISTANCE"/>.</summary>
    public void GetSourceCoordinate(ref FlareState state, int lightIndex)
    {
        var launcher = lightSource[lightIndex];
        var p = launcher.Transform.Position;
        // A directional light has no place, only a direction: take a point far back along it.
        if (launcher.directionalLight) p -= 10000f * launcher.Transform.Forward;
        var screen = _camera.WorldToScreenPoint(p);
        state.sourceCoordinate = new Vector3(screen.X, screen.Y, DISTANCE);
    }

    /// <summary>
    /// Shining (its object on and its light on), on screen (edges count), at least 0.25 units in front of the
    /// camera, and not behind a collider. A lamp switched off stays registered, and must throw no rings.
    /// </summary>
    public bool CheckIn(ref FlareState state, int lightIndex)
    {
        var launcher = lightSource[lightIndex];
        if (!launcher.IsActiveAndEnabled) return false;
        if (launcher.GetComponent<Light>() is { } light && (!light.IsActiveAndEnabled || light.intensity <= 0f)) return false;
        var rect = _camera.pixelRect;
        var s = state.sourceCoordinate;
        if (!(s.X >= rect.X && s.Y >= rect.Y && s.X <= rect.X + rect.Z && s.Y <= rect.Y + rect.W)) return false;

        var camPos = _camera.Transform.Position;
        var lightPos = launcher.Transform.Position;
        if (Vector3.Dot(lightPos - camPos, Vector3.Normalize(_camera.Transform.Forward)) < 0.25f) return false;

        // The sun's ray aims at a far point against its direction, measured from the world origin.
        var target = launcher.directionalLight ? -10000f * launcher.Transform.Forward : lightPos;
        var d = target - camPos;
        float dist = d.Length();
        var dir = dist > 0.00001f ? d / dist : Vector3.Zero;
        Physics.Raycast(camPos, dir, out var hit);
        if (Vector3.Distance(hit.point, camPos) >= dist) return true;
        // A ray that hits nothing reports the origin; only a real hit short of the light hides it.
        return hit.point.LengthSquared() < 9.9999994e-11f;
    }

    /// <summary>Each block's centre on the screen: the screen centre plus offset times the way to the light.</summary>
    public void CalculateMeshData(ref FlareState state, int lightIndex)
    {
        var blocks = lightSource[lightIndex].asset.spriteBlocks;
        var centres = state.flareWorldPosCenter?.Length == blocks.Count ? state.flareWorldPosCenter : new Vector3[blocks.Count];
        var source = new Vector2(state.sourceCoordinate.X, state.sourceCoordinate.Y);
        for (int k = 0; k < blocks.Count; k++)
        {
            var c = _halfScreen + (source - _halfScreen) * blocks[k].offset;
            centres[k] = new Vector3(c.X, c.Y, state.sourceCoordinate.Z);
        }
        state.flareWorldPosCenter = centres;
    }

    /// <summary>Builds and submits one mesh per light whose flare shows this frame.</summary>
    public void CreateMesh()
    {
        if (_totalMesh == null || _totalMesh.Count == 0)
        {
            Log.Debug("Not enough source");
            return;
        }

        var camTransform = _camera.Transform;
        var origin = camTransform.Position + 0.1f * camTransform.Forward;
        int m = 0;
        for (int i = 0; i < lightSource.Count; i++)
        {
            _totalVert.Clear();
            _totalUv.Clear();
            _totalTriangle.Clear();
            _totalColor.Clear();

            var state = flareDatas[i];
            if (state.fadeoutScale <= 0) continue;
            var launcher = lightSource[i];
            var asset = launcher.asset;

            // Rotated blocks turn with the light around the centre: 45° with the light straight above.
            var v = new Vector2(state.sourceCoordinate.X, state.sourceCoordinate.Y) - _halfScreen;
            float length = v.Length();
            float a = length < 1e-15f ? 0f : MathF.Acos(Math.Clamp(v.Y / length, -1f, 1f)) * 57.29578f;
            if (v.X > 0) a = -a;
            float theta = (a + 45f) / 180f * 3.1415927f;
            float sin = MathF.Sin(theta), cos = MathF.Cos(theta);

            // The light's own colour and strength are read now, from its object.
            var light = launcher.GetComponent<Light>();
            var lightColor = light?.color ?? Color.White;
            float lightIntensity = light?.intensity ?? 1f;

            var blocks = asset.spriteBlocks;
            for (int k = 0; k < blocks.Count; k++)
            {
                var sprite = blocks[k];
                int r = 4 * k;
                float f = asset.fadeWithScale ? state.fadeoutScale * 0.5f + 0.5f : 1f;
                float hw = sprite.block.width * (launcher.tex?.Width ?? 0) * 0.5f * sprite.scale * f;
                float hh = sprite.block.height * (launcher.tex?.Height ?? 0) * 0.5f * sprite.scale * f;
                var centre = state.flareWorldPosCenter[k];
                float cx = centre.X, cy = centre.Y, cz = centre.Z;

                if (!sprite.useRotation)
                {
                    AddCorner(cx - hw, cy + hh, cz, origin);
                    AddCorner(cx - hw, cy - hh, cz, origin);
                    AddCorner(cx + hw, cy + hh, cz, origin);
                    AddCorner(cx + hw, cy - hh, cz, origin);
                }
                else
                {
                    float dd = MathF.Sqrt(hw * hw + hh * hh);
                    AddCorner(cx - dd * sin, cy + dd * cos, cz, origin);
                    AddCorner(cx - dd * cos, cy - dd * sin, cz, origin);
                    AddCorner(cx + dd * cos, cy + dd * sin, cz, origin);
                    AddCorner(cx + dd * sin, cy - dd * cos, cz, origin);
                }

                var b = sprite.block;
                _totalUv.Add(new Vector2(b.x, b.y));
                _totalUv.Add(new Vector2(b.x + b.width, b.y));
                _totalUv.Add(new Vector2(b.x, b.y + b.height));
                _totalUv.Add(new Vector2(b.x + b.width, b.y + b.height));

                _totalTriangle.Add(r); _totalTriangle.Add(r + 3); _totalTriangle.Add(r + 1);
                _totalTriangle.Add(r); _totalTriangle.Add(r + 2); _totalTriangle.Add(r + 3);

                var tint = sprite.useLightColor ? lightColor : Color.White;
                float intensity = launcher.useLightIntensity ? lightIntensity : 1f;
                float fade = asset.fadeWithAlpha ? state.fadeoutScale : 1f;
                var c = sprite.color;
                // Blocks fade towards the screen's corners and with their distance from the light along the line.
                // Alpha is left unclamped: an offset past ±1.5 goes negative.
                float fromCentre = Vector2.Distance(new Vector2(cx, cy), _halfScreen) / _halfScreen.Length();
                float alpha = c.a * ((1.5f - MathF.Abs(sprite.offset)) / 1.5f) * (1f - MathF.Min(fromCentre, 1f)) * fade;
                var colour = new Color(
                    SrgbToLinear(c.r * tint.r * intensity * fade),
                    SrgbToLinear(c.g * tint.g * intensity * fade),
                    SrgbToLinear(c.b * tint.b * intensity * fade),
                    alpha);
                for (int n = 0; n < 4; n++) _totalColor.Add(colour);
            }

            var mesh = _totalMesh[m];
            mesh.SetVertices(_totalVert);
            mesh.SetUVs(0, _totalUv);
            mesh.SetTriangles(_totalTriangle, 0);
            mesh.SetColors(_totalColor);
            _propertyBlock.SetTexture(STATIC_BaseMap, asset.flareSprite);
            Graphics.DrawMesh(mesh, Matrix4x4.CreateTranslation(origin), material!, 0, _camera, 0, _propertyBlock);
            m++;
        }
    }

    /// <summary>A line from the camera to each block of one light, for finding flares in a debug view.</summary>
    public void DebugDrawMeshPos(int lightIndex)
    {
        var from = _camera.Transform.Position;
        foreach (var centre in flareDatas[lightIndex].flareWorldPosCenter)
            DebugLines.Draw(from, _camera.ScreenToWorldPoint(centre));
    }

    // ---- helpers ----

    private void AddCorner(float x, float y, float z, Vector3 origin) =>
        _totalVert.Add(_camera.ScreenToWorldPoint(new Vector3(x, y, z)) - origin);

    /// <summary>The sRGB transfer curve undone (values above 1, from bright lights, follow the same curve).</summary>
    internal static float SrgbToLinear(float value) =>
        value <= 0.04045f ? value / 12.92f : MathF.Pow((value + 0.055f) / 1.055f, 2.4f);
}

/// <summary>The flare of one registered light, as it stands after the last frame.</summary>
public record struct FlareState
{
    /// <summary>The light on the screen: x, y in pixels, z always <see cref="URPLensFlare.DISTANCE"/>.</summary>
    public Vector3 sourceCoordinate;

    /// <summary>One per sprite block: its centre in screen pixels, z = <see cref="URPLensFlare.DISTANCE"/>.</summary>
    public Vector3[] flareWorldPosCenter;

    /// <summary>Fade level, 0..1; at 0 nothing is drawn.</summary>
    public float fadeoutScale;

    /// <summary>1 fading in, 2 fading out, 3 hidden.</summary>
    public int fadeState;
}
