using System.Numerics;

namespace Wakehouse.World;

/// <summary>
/// The map of the house, drawn from the house itself: the walls, door leaves and stairs under
/// <see cref="House"/>, floor by floor side by side, each room named by a <see cref="MapRoom"/> under
/// <see cref="Rooms"/>. A room shows once the player has stood in it; the room the player is in is
/// lit, an arrow marks where the player stands and which way they face, and a cross marks the spot
/// of every item already found. It watches the player every frame (cheaply: a handful of boxes) and
/// paints the picture in <see cref="Plan"/> whenever the map is opened.
/// </summary>
public sealed class HouseMap : Behaviour
{
    public SceneObject? House;
    public SceneObject? Player;
    public SceneObject? Rooms;
    public Image? Plan;
    public List<string> FloorNames = new() { "Basement", "Ground floor", "Upper floor" };
    public float FloorHeight = 4f;

    /// <summary>Picture pixels per metre of house.</summary>
    public int PixelsPerMetre = 16;

    public static readonly Color Paper = new(0.78f, 0.72f, 0.6f, 0.96f);
    public static readonly Color Here = new(0.93f, 0.82f, 0.62f, 0.98f);
    public static readonly Color Ink = new(0.1f, 0.075f, 0.06f, 1f);
    public static readonly Color DoorInk = new(0.5f, 0.28f, 0.12f, 1f);
    public static readonly Color Arrow = new(0.75f, 0.06f, 0.04f, 1f);
    public static readonly Color Found = new(0.2f, 0.35f, 0.15f, 1f);
    public static readonly Color Unseen = new(0.06f, 0.05f, 0.04f, 0.55f);

    private readonly List<MapRoom> rooms = new();
    private readonly HashSet<MapRoom> visited = new();
    private readonly List<(Bounds Box, int Floor)> walls = new(), doors = new(), stairs = new();
    private readonly List<(SceneObject Item, Vector3 At)> items = new();
    private readonly List<Text> labels = new();
    private Bounds extent;
    private Texture? picture;
    private int panelWidth, panelHeight;
    private bool shown;

    /// <summary>The room the player stands in now, or null between rooms.</summary>
    public MapRoom? PlayerRoom { get; private set; }

    public IReadOnlyCollection<MapRoom> Visited => visited;

    /// <summary>The picture as last painted (null before the map was first opened).</summary>
    public Texture? Picture => picture;

    /// <summary>The room holding a point, or null.</summary>
    public MapRoom? RoomAt(Vector3 p)
    {
        foreach (var r in rooms)
            if (r.Holds(p)) return r;
        return null;
    }

    public int FloorOf(float y) => Math.Clamp((int)MathF.Floor(y / FloorHeight + 0.25f), 0, Math.Max(0, FloorNames.Count - 1));

    protected override void Start()
    {
        if (Rooms != null) rooms.AddRange(Rooms.GetComponentsInChildren<MapRoom>(includeInactive: true));
        ReadHouse();
        foreach (var p in SceneObject.FindObjectsOfType<PickItem>(includeInactive: true))
            items.Add((p.SceneObject, p.Transform.Position));
    }

    protected override void Update()
    {
        if (Player != null && !Player.IsDestroyed)
        {
            PlayerRoom = RoomAt(Player.Transform.Position);
            if (PlayerRoom != null) visited.Add(PlayerRoom);
        }
        bool open = Plan != null && Plan.IsActiveAndEnabled;
        if (open && !shown) Paint();
        shown = open;
    }

    /// <summary>
    /// What the map draws, read once from the house: tall thin boxes standing on a floor are walls
    /// (a lintel over a doorway does not reach down to the floor, so the doorway shows as a gap), a
    /// door's leaf is drawn across its opening, and the steps of the stairs as their treads.
    /// </summary>
    private void ReadHouse()
    {
        walls.Clear(); doors.Clear(); stairs.Clear();
        bool any = false;
        foreach (var r in SceneObject.FindObjectsOfType<MeshRenderer>(includeInactive: true))
        {
            bool inHouse = House == null || IsUnder(r.SceneObject, House);
            var b = r.bounds;
            int floor = FloorOf(b.min.Y + 0.1f);
            float standsOn = b.min.Y - floor * FloorHeight;
            var name = r.SceneObject.Name;
            // Doors stand in the rooms' own objects; walls and stairs are the house's.
            if (r.SceneObject.Parent?.Name == "Hinge" && name == "Leaf")
                doors.Add((b, floor));
            else if (!inHouse) continue;
            else if (name.Contains("stairs", StringComparison.OrdinalIgnoreCase) || name.Contains("step", StringComparison.OrdinalIgnoreCase))
                stairs.Add((b, floor));
            else if (b.size.Y >= 1.6f && MathF.Min(b.size.X, b.size.Z) <= 0.4f && standsOn < 0.6f)
                walls.Add((b, floor));
            // The rails round a stairwell going down, drawn in as walls are: the hole to the floor below.
            else if (name.Contains("stairwell", StringComparison.OrdinalIgnoreCase))
                walls.Add((b, floor));
            else continue;
            if (!any) { extent = b; any = true; }
            else extent.Encapsulate(b);
        }
        foreach (var room in rooms)
        {
            var b = new Bounds(room.Transform.Position, room.size);
            if (!any) { extent = b; any = true; }
            else extent.Encapsulate(b);
        }
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    // ---- the picture ----

    private const int Gap = 24, Margin = 8;

    /// <summary>Paints the map as it stands now into <see cref="Plan"/>'s picture and places the room names.</summary>
    public void Paint()
    {
        if (Plan == null) return;
        int floors = Math.Max(1, FloorNames.Count);
        panelWidth = (int)MathF.Ceiling(extent.size.X * PixelsPerMetre) + 2 * Margin;
        panelHeight = (int)MathF.Ceiling(extent.size.Z * PixelsPerMetre) + 2 * Margin;
        int width = floors * panelWidth + (floors - 1) * Gap, height = panelHeight;
        if (picture == null || picture.Width != width || picture.Height != height)
            picture = new Texture(width, height, new byte[width * height * 4]) { Repeat = false };
        Array.Clear(picture.Pixels);
        for (int f = 0; f < floors; f++) Fill(f, extent.min, extent.max, Unseen, grow: Margin / 2);

        foreach (var room in rooms)
        {
            if (!visited.Contains(room)) continue;
            var b = new Bounds(room.Transform.Position, room.size);
            Fill(FloorOf(room.Transform.Position.Y + 0.1f), b.min, b.max, room == PlayerRoom ? Here : Paper);
        }
        foreach (var (b, f) in walls) InSeenRooms(b, f, Ink, outline: false);
        foreach (var (b, f) in doors) InSeenRooms(b, f, DoorInk, outline: false);
        foreach (var (b, f) in stairs) InSeenRooms(b, f, Ink, outline: true);
        foreach (var (item, at) in items)
            if (item.IsDestroyed) Cross(FloorOf(at.Y), at, Found);
        if (Player != null && !Player.IsDestroyed)
        {
            var t = Player.Transform;
            DrawArrow(FloorOf(t.Position.Y + 0.1f), t.Position, t.Forward);
        }
        picture.MarkChanged();
        Plan.picture = picture;
        Plan.color = Color.White;
        PlaceLabels();
    }

    /// <summary>
    /// Walls, doors and stairs show only round rooms the player has been in: each is drawn as far as
    /// it runs along the edge of a visited room, so a long outer wall does not give away the rooms beyond.
    /// </summary>
    private void InSeenRooms(Bounds b, int floor, Color c, bool outline)
    {
        foreach (var room in visited)
        {
            if (FloorOf(room.Transform.Position.Y + 0.1f) != floor) continue;
            var h = room.size * 0.5f + new Vector3(0.3f);
            var lo = Vector3.Max(b.min, room.Transform.Position - h);
            var hi = Vector3.Min(b.max, room.Transform.Position + h);
            if (lo.X > hi.X || lo.Z > hi.Z) continue;
            if (outline) Outline(floor, lo, hi, c);
            else Fill(floor, lo, hi, c, grow: 1);
        }
    }

    /// <summary>The picture pixel (column, row from the top) of a point of the house on a floor.</summary>
    public (int X, int Y) PixelOf(int floor, Vector3 p)
    {
        int x = floor * (panelWidth + Gap) + Margin + (int)MathF.Floor((p.X - extent.min.X) * PixelsPerMetre);
        int yUp = Margin + (int)MathF.Floor((p.Z - extent.min.Z) * PixelsPerMetre);
        return (x, panelHeight - 1 - yUp);
    }

    private void Fill(int floor, Vector3 min, Vector3 max, Color c, int grow = 0)
    {
        var (x0, y1) = PixelOf(floor, min);
        var (x1, y0) = PixelOf(floor, max);
        for (int y = y0 - grow; y <= y1 + grow; y++)
            for (int x = x0 - grow; x <= x1 + grow; x++)
                Put(floor, x, y, c);
    }

    private void Outline(int floor, Vector3 min, Vector3 max, Color c)
    {
        var (x0, y1) = PixelOf(floor, min);
        var (x1, y0) = PixelOf(floor, max);
        for (int x = x0; x <= x1; x++) { Put(floor, x, y0, c); Put(floor, x, y1, c); }
        for (int y = y0; y <= y1; y++) { Put(floor, x0, y, c); Put(floor, x1, y, c); }
    }

    private void Cross(int floor, Vector3 at, Color c)
    {
        var (cx, cy) = PixelOf(floor, at);
        for (int k = -4; k <= 4; k++)
            for (int w = 0; w <= 1; w++)
            {
                Put(floor, cx + k + w, cy + k, c);
                Put(floor, cx + k + w, cy - k, c);
            }
    }

    /// <summary>A filled arrowhead at the player, pointing the way they face (north is up).</summary>
    private void DrawArrow(int floor, Vector3 at, Vector3 forward)
    {
        var dir = new Vector2(forward.X, forward.Z);
        dir = dir.LengthSquared() > 1e-6f ? Vector2.Normalize(dir) : Vector2.UnitY;
        var (cx, cy) = PixelOf(floor, at);
        // In the picture rows run down, so north (+z) is -y.
        var f = new Vector2(dir.X, -dir.Y);
        var side = new Vector2(-f.Y, f.X);
        var tip = new Vector2(cx, cy) + f * 9f;
        var left = new Vector2(cx, cy) - f * 6f + side * 6f;
        var right = new Vector2(cx, cy) - f * 6f - side * 6f;
        var notch = new Vector2(cx, cy) - f * 2f;
        FillTriangle(floor, tip, left, notch, Arrow);
        FillTriangle(floor, tip, notch, right, Arrow);
        Put(floor, cx, cy, Arrow);
    }

    private void FillTriangle(int floor, Vector2 a, Vector2 b, Vector2 c, Color colour)
    {
        int x0 = (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))), x1 = (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X)));
        int y0 = (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
        static float Edge(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        float area = Edge(a, b, c);
        if (MathF.Abs(area) < 1e-6f) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float w0 = Edge(b, c, p) / area, w1 = Edge(c, a, p) / area, w2 = Edge(a, b, p) / area;
                if (w0 >= 0 && w1 >= 0 && w2 >= 0) Put(floor, x, y, colour);
            }
    }

    /// <summary>Sets one pixel, kept inside its floor's panel so nothing bleeds into the next.</summary>
    private void Put(int floor, int x, int y, Color c)
    {
        int left = floor * (panelWidth + Gap);
        if (x < left || x >= left + panelWidth || y < 0 || y >= panelHeight || picture == null) return;
        int i = (y * picture.Width + x) * 4;
        var px = picture.Pixels;
        px[i] = Byte(c.r); px[i + 1] = Byte(c.g); px[i + 2] = Byte(c.b); px[i + 3] = Byte(c.a);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The colour of a picture pixel (for tests and tools).</summary>
    public Color PixelAt(int x, int y)
    {
        if (picture == null || x < 0 || y < 0 || x >= picture.Width || y >= picture.Height) return new Color(0, 0, 0, 0);
        int i = (y * picture.Width + x) * 4;
        var px = picture.Pixels;
        return new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, px[i + 3] / 255f);
    }

    /// <summary>
    /// Room names over the rooms the player has seen, and each floor's name above its panel: text
    /// children of the picture, made the first time and moved after, so the UI draws them in its own font.
    /// </summary>
    private void PlaceLabels()
    {
        var rect = Plan!.GetComponent<RectTransform>();
        if (rect == null || picture == null) return;
        float sx = rect.size.X / picture.Width, sy = rect.size.Y / picture.Height;
        int needed = rooms.Count + FloorNames.Count;
        while (labels.Count < needed)
        {
            var o = new SceneObject("Label " + labels.Count);
            o.SetParent(Plan.SceneObject, worldPositionStays: false);
            o.Layer = Plan.SceneObject.Layer;
            var rt = o.AddComponent<RectTransform>();
            rt.anchor = "bottom-left";
            rt.size = new Vector2(140, 20);
            var text = o.AddComponent<Text>();
            text.fontSize = 13;
            text.alignment = TextAnchor.MiddleCenter;
            text.wrap = false;
            labels.Add(text);
        }
        for (int i = 0; i < rooms.Count; i++)
        {
            var room = rooms[i];
            var label = labels[i];
            label.SceneObject.SetActive(visited.Contains(room));
            var (x, y) = PixelOf(FloorOf(room.Transform.Position.Y + 0.1f), room.Transform.Position);
            label.text = room.RoomName;
            label.color = Ink;
            label.rectTransform!.offset = new Vector2(x * sx - 70, (picture.Height - y) * sy - 10);
        }
        for (int f = 0; f < FloorNames.Count; f++)
        {
            var label = labels[rooms.Count + f];
            label.SceneObject.SetActive(true);
            label.text = FloorNames[f];
            label.fontSize = 18;
            label.color = new Color(1f, 0.92f, 0.78f, 1f);
            label.rectTransform!.offset = new Vector2((f * (panelWidth + Gap) + panelWidth / 2f) * sx - 70, picture.Height * sy + 6);
        }
    }
}
