using System.Collections;
using System.Numerics;
using Wakehouse.Engine;

namespace Wakehouse.World;

/// <summary>What the enemy is doing, as a run's facts name it.</summary>
public enum HuntState
{
    /// <summary>At its post, nothing going on.</summary>
    Idle,
    /// <summary>Walking one of its scripted hunts (a timeline moves it).</summary>
    Hunting,
    /// <summary>Walking the house on its own between the scripted hunts (Hunted).</summary>
    Patrolling,
    /// <summary>Going to look at something it heard, or at the radio.</summary>
    Investigating,
    Chasing,
    /// <summary>Lost the player: looking where it last saw or heard them, into a room and a cabinet near by.</summary>
    Searching,
    /// <summary>Walking back to its post, where it re-arms.</summary>
    Returning,
    Catching,
}

/// <summary>
/// The one enemy of the house. Its scripted walks are five timelines; this behaviour decides when each
/// starts and stops, and walks the enemy itself the rest of the time: the chase, along the house's paths
/// to the player; the search where it lost them; the walk back to its post; and, on the Hunted difficulty,
/// patrols and looks at what it heard. It knows only what it sees (a view cone, walls and closed doors in
/// the way) and hears (noises through the house); a chase it cannot keep up ends in a search. Other objects
/// flip its flags and call its operations; the timelines call back through the public operations nobody
/// else calls.
/// </summary>
public sealed class EnemyAi : Behaviour
{
    // Timeline slots in Director.
    private const int Hunt = 0;
    private const int Catch = 1;
    private const int StorageRoomHunt = 2;
    private const int Pipe = 3;
    private const int Distraction = 4;

    private const double CatchDistance = 1.8;
    // The catch reaches as far as an arm: never up or down through a floor, only along the same floor or stair.
    private const float CatchRise = 1.3f;
    private const float EyeHeight = 2.1f;
    // Closer than this it notices the player whichever way it faces.
    private const float NoticeRadius = 1.5f;
    // Sight is looked at every few physics steps, not every one.
    private const int SightEvery = 5;
    // For a moment after losing sight it still knows which way the player went.
    private const float TrackSeconds = 1.5f;
    // A cabinet entered this soon after it last saw the player was seen being entered.
    private const float SawHideSeconds = 0.5f;
    private const float PullOutReach = 1.5f;
    private const float SearchRoomRadius = 7f;
    private const float SearchCabinetRadius = 6f;
    private const float AtPost = 1.5f;
    private const float DoorReach = 1.4f;
    // The director's idea of "close": within this many metres on the same floor.
    private const float DirectorNear = 9f;

    private PlayableDirector[] Director = Array.Empty<PlayableDirector>();
    private Transform Target = null!;
    private float Speed = 0f;
    private Rigidbody rb = null!;
    private Animator EnemyAnimation = null!;
    private SceneObject ButtensPanel = null!;
    public int PipeleftOrRight;
    public bool HidePlace = true;
    private bool Con = true;
    public bool BoolPlayerInsideCage;
    public bool InsideCabenet = true;
    private bool TimelineTriger;
    public bool Fllow;

    /// <summary>
    /// What the scene makes of a chase starting (the spotted sting and the laugh): called once each time
    /// the enemy goes from not chasing to chasing, never again while the chase goes on.
    /// </summary>
    public BindingList ChaseStarted = new();

    /// <summary>Panels over the game (chapter complete, death, escape) while which it stands still and cannot catch.</summary>
    public SceneObject[] SafePanels = Array.Empty<SceneObject>();

    /// <summary>One point per room (its children), feet on the floor: where it looks when it searches, and walks on patrol.</summary>
    public Transform? Rooms;

    /// <summary>Where the radio draws it when it is out of its scripted walk (the distraction's own spot).</summary>
    public Vector3 DistractSpot = new(17, 4, 1.4f);

    private HuntSettings tuning = new();
    private bool huntsAlone;
    private NavGraph nav = NavGraph.StraightLine;
    private readonly HuntWalker walker = new();
    private HuntState state = HuntState.Idle;
    private Vector3 post;
    private Quaternion postFacing = Quaternion.Identity;
    private float clock;
    private int steps;

    // What it knows of the player: what it saw and heard, and when.
    private bool seeing;
    private float lastSeen = float.NegativeInfinity;
    private Vector3 lastSensed;
    private bool heard;
    private Vector3 heardAt;
    private bool wasHiding;
    private Transform? pullOut;

    // Where it walks next: a few places, each looked at for a while on arrival.
    private readonly Vector3[] errands = new Vector3[4];
    private int errandCount, errand;
    private float lookUntil;
    private bool looking;
    private float lookYaw;
    private float restUntil;
    // A scripted walk asked for while it was out in the house: played once it is back at its post, where
    // every walk begins, instead of snapping it there.
    private int waitingScript = -1;

    // The director: how long the player has been far from it, or close to it.
    private float safeFor, closeFor;
    private int lastRoom = -1, roomBefore = -1;
    private uint dice = 0x9E3779B9u;

    private Transform[] rooms = Array.Empty<Transform>();
    private Transform[] cabinets = Array.Empty<Transform>();
    private LockedItem[] doors = Array.Empty<LockedItem>();
    private bool[] doorBlocked = Array.Empty<bool>();
    private HuntBarriers? barriers;
    private bool[] heldTimelines = Array.Empty<bool>();
    private bool held;
    private CharacterController? targetBody;
    private SceneObject? torch;
    private Light? torchLight;
    private EnemyVoice? voice;

    /// <summary>What it is doing now.</summary>
    public HuntState State => state;

    /// <summary>What it keeps off its paths while it stands, besides the locked doors.</summary>
    public IReadOnlyList<Collider> Barriers => barriers?.Solids ?? Array.Empty<Collider>();

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>()!;
        HidePlace = true;

        var difficulty = HuntDifficulties.Current;
        huntsAlone = difficulty == HuntDifficulty.Hunted;
        var table = GetComponent<HuntTuning>();
        if (table != null)
        {
            tuning = table.For(difficulty);
            Speed = tuning.ChaseSpeed;
        }
        nav = NavSurface.Find();
        post = Transform.Position;
        postFacing = Transform.Rotation;
        lastSensed = post;
        restUntil = tuning.PatrolRestSeconds;
        voice = GetComponent<EnemyVoice>();

        targetBody = Target.SceneObject.GetComponent<CharacterController>();
        torch = SceneObject.FindWithTag("FlashLight");
        torchLight = torch?.GetComponentInChildren<Light>(includeInactive: true);

        if (Rooms != null)
        {
            rooms = new Transform[Rooms.SceneObject.ChildCount];
            for (int i = 0; i < rooms.Length; i++) rooms[i] = Rooms.SceneObject.GetChild(i).Transform;
        }
        var hides = SceneObject.FindObjectsOfType<CabentHide>(includeInactive: true);
        var fronts = new List<Transform>();
        foreach (var h in hides)
            if (h.HidesPlayer) fronts.Add(h.Transform);
        cabinets = fronts.ToArray();
        var locks = SceneObject.FindObjectsOfType<LockedItem>(includeInactive: true);
        var gates = new List<LockedItem>();
        foreach (var l in locks)
            if (l.IsDoor) gates.Add(l);
        doors = gates.ToArray();
        doorBlocked = new bool[doors.Length];
        heldTimelines = new bool[Director.Length];
        barriers = HuntBarriers.Find(Transform, Director);
        UpdateDoors(force: true);
    }

    protected override void FixedUpdate()
    {
        if (PanelShows())
        {
            Hold(true);
            return;
        }
        Hold(false);

        float dt = Time.DeltaTime;
        clock += dt;
        var feet = Transform.Position;
        var prey = TargetFeet();

        // The catch is tested before the chase step: a caught enemy already idles on that same step.
        float d = Vector3.Distance(Target.Position, feet);
        if (d < CatchDistance && Target.SceneObject.ActiveSelf && Reaches(feet, prey))
        {
            Director[Catch].Play();
            Director[Pipe].Stop();
            Fllow = false;
        }

        bool catching = Director[Catch].state == PlayState.Playing;
        if (++steps % SightEvery == 0) Look(feet);
        KeepScore(dt, feet, prey);
        WatchTheCabinets(catching);

        if (!Fllow)
        {
            EnemyAnimation.Play("New State");
            if (catching) { state = HuntState.Catching; walker.Stop(); return; }
            if (Scripted())
            {
                state = HuntState.Hunting;
                walker.Stop();
                heard = false;
                return;
            }
            if (state is HuntState.Chasing or HuntState.Hunting or HuntState.Catching) AfterScript();
            Wander(dt);
            return;
        }

        EnemyAnimation.Play("mixamo_com");
        Chase(dt, prey);
    }

    // ---- the chase ----

    private void Chase(float dt, Vector3 prey)
    {
        if (state != HuntState.Chasing)
        {
            // However the chase began (a trigger, its own eyes), it starts knowing where the player is.
            state = HuntState.Chasing;
            waitingScript = -1;
            lastSeen = clock;
            lastSensed = prey;
        }
        if (seeing) lastSensed = prey;
        if (heard && !seeing) lastSensed = heardAt;
        heard = false;

        if (pullOut != null)
        {
            var front = CabinetFront(pullOut);
            walker.WalkTo(front);
            walker.Step(nav, Transform, rb, Speed, dt);
            if (Flat(Transform.Position, front) < PullOutReach) PullOut();
            return;
        }

        bool tracking = clock - lastSeen < TrackSeconds && Target.SceneObject.ActiveInHierarchy;
        if (tracking) lastSensed = prey;
        walker.WalkTo(tracking ? prey : lastSensed);
        walker.Step(nav, Transform, rb, Speed, dt);
        OpenDoorsOnTheWay();
        if (walker.Arrived && tracking) HuntWalker.Turn(Transform, Target.Position - Transform.Position, dt);

        if (clock - lastSeen > tuning.LoseSightSeconds) LoseTheChase();
    }

    /// <summary>Gives up the chase: it goes to look where it last saw or heard the player.</summary>
    private void LoseTheChase()
    {
        Fllow = false;
        Search(lastSensed);
    }

    private void Search(Vector3 around)
    {
        state = HuntState.Searching;
        errandCount = 0;
        errand = 0;
        errands[errandCount++] = around;
        int room = NearestRoom(around, SearchRoomRadius, 1.5f);
        if (room >= 0) errands[errandCount++] = rooms[room].Position;
        var cabinet = NearestCabinet(around, SearchCabinetRadius);
        if (cabinet != null) errands[errandCount++] = CabinetFront(cabinet);
        BeginErrand();
    }

    // Seen going into a cabinet, the player is pulled out of it; unseen, the chase is lost then and there.
    private void WatchTheCabinets(bool catching)
    {
        bool hiding = !InsideCabenet;
        if (hiding && !wasHiding && !catching)
        {
            bool saw = clock - lastSeen < SawHideSeconds;
            if (saw && (Fllow || state is HuntState.Searching or HuntState.Investigating or HuntState.Patrolling or HuntState.Returning))
            {
                pullOut = NearestCabinet(lastSensed, 3f);
                if (pullOut != null && !Fllow) StartChase();
            }
            else if (Fllow) LoseTheChase();
        }
        if (!hiding) pullOut = null;
        wasHiding = hiding;
    }

    private void PullOut()
    {
        var cabinet = pullOut!;
        pullOut = null;
        cabinet.SceneObject.Parent?.GetComponent<Animation>()?.PlayQueued("CabenetHideIn");
        Director[Catch].Play();
        Director[Pipe].Stop();
        Fllow = false;
        state = HuntState.Catching;
        walker.Stop();
    }

    // ---- out of the chase: search, look, go back, patrol ----

    private void AfterScript()
    {
        // A scripted walk ends at the post; a chase that ended some other way (a reset, a test) goes looking.
        walker.Stop();
        if (state == HuntState.Chasing) { Search(lastSensed); return; }
        state = Flat(Transform.Position, post) < AtPost ? HuntState.Idle : HuntState.Returning;
        if (state == HuntState.Returning) GoBack();
        restUntil = clock + tuning.PatrolRestSeconds;
    }

    private void Wander(float dt)
    {
        bool alert = huntsAlone || state is not HuntState.Idle;
        if (seeing && alert)
        {
            StartChase();
            return;
        }
        if (heard)
        {
            heard = false;
            if (alert) Investigate(heardAt, cue: true);
        }

        switch (state)
        {
            case HuntState.Idle:
                if (huntsAlone && clock >= restUntil) Patrol();
                return;
            case HuntState.Returning:
                Walk(dt);
                if (walker.Arrived)
                {
                    walker.Stop();
                    Transform.Rotation = postFacing;
                    state = HuntState.Idle;
                    restUntil = clock + tuning.PatrolRestSeconds;
                    if (waitingScript >= 0)
                    {
                        Director[waitingScript].Play();
                        waitingScript = -1;
                        return;
                    }
                    // A chase stops the walk that opened its danger window before the walk could close it;
                    // back at its post the window is shut, or the next step out of a cabinet or the cage
                    // would set it running across the house again.
                    TimelineTriger = false;
                    ResetTileLine();
                }
                return;
            default:
                if (looking)
                {
                    LookRound(dt);
                    if (clock >= lookUntil) NextErrand();
                    return;
                }
                Walk(dt);
                if (walker.Arrived)
                {
                    looking = true;
                    lookUntil = clock + tuning.LookSeconds;
                    var f = Transform.Forward;
                    lookYaw = MathF.Atan2(f.X, f.Z);
                }
                return;
        }
    }

    private void Walk(float dt)
    {
        // Called back for a scripted walk, it hurries.
        float speed = waitingScript >= 0 && state == HuntState.Returning ? tuning.ChaseSpeed : tuning.PatrolSpeed;
        walker.Step(nav, Transform, rb, speed, dt);
        OpenDoorsOnTheWay();
    }

    private void Investigate(Vector3 at, bool cue)
    {
        if (cue && state != HuntState.Investigating) voice?.Cue("StartSound");
        state = HuntState.Investigating;
        errandCount = 1;
        errand = 0;
        errands[0] = at;
        BeginErrand();
    }

    private void BeginErrand()
    {
        looking = false;
        walker.Stop();
        walker.WalkTo(errands[errand]);
    }

    private void NextErrand()
    {
        looking = false;
        if (++errand < errandCount)
        {
            walker.Stop();
            walker.WalkTo(errands[errand]);
            return;
        }
        if (state == HuntState.Patrolling) { Patrol(); return; }
        GoBack();
    }

    private void GoBack()
    {
        state = HuntState.Returning;
        looking = false;
        walker.Stop();
        walker.WalkTo(post);
    }

    private void LookRound(float dt)
    {
        // A slow sweep left and right of the way it came in.
        float t = lookUntil - clock;
        float yaw = lookYaw + MathF.Sin(t * 1.6f) * 1.0f;
        HuntWalker.Turn(Transform, new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)), dt);
    }

    /// <summary>Off to the next room of its patrol, the one the director leans it to, or any other.</summary>
    private void Patrol()
    {
        if (rooms.Length == 0) return;
        int pick = PickRoom();
        roomBefore = lastRoom;
        lastRoom = pick;
        state = HuntState.Patrolling;
        errandCount = 1;
        errand = 0;
        errands[0] = rooms[pick].Position;
        BeginErrand();
    }

    // ---- the director (Hunted) ----

    /// <summary>
    /// Knows where the player is, and only ever chooses which room the hunter patrols to next: towards the
    /// player's part of the house when they have been far from it too long, away when close too long.
    /// </summary>
    private void KeepScore(float dt, Vector3 feet, Vector3 prey)
    {
        bool near = Flat(feet, prey) < DirectorNear && MathF.Abs(feet.Y - prey.Y) < 2.5f;
        if (near || Fllow) { closeFor += dt; safeFor = 0f; }
        else { safeFor += dt; closeFor = 0f; }
    }

    private int PickRoom()
    {
        var prey = TargetFeet();
        int best = -1;
        if (safeFor > tuning.DirectorSafeSeconds)
        {
            float bestD = float.MaxValue;
            for (int i = 0; i < rooms.Length; i++)
            {
                if (i == lastRoom) continue;
                float dd = Vector3.Distance(rooms[i].Position, prey) + 6f * MathF.Abs(rooms[i].Position.Y - prey.Y);
                if (dd < bestD) { bestD = dd; best = i; }
            }
        }
        else if (closeFor > tuning.DirectorCloseSeconds)
        {
            float bestD = -1f;
            for (int i = 0; i < rooms.Length; i++)
            {
                if (i == lastRoom) continue;
                float dd = Vector3.Distance(rooms[i].Position, prey);
                if (dd > bestD) { bestD = dd; best = i; }
            }
        }
        if (best >= 0) return best;
        for (int tries = 0; tries < 8; tries++)
        {
            int i = (int)(Roll() % (uint)rooms.Length);
            if (i != lastRoom && i != roomBefore) return i;
        }
        return (lastRoom + 1) % rooms.Length;
    }

    private uint Roll()
    {
        dice ^= dice << 13;
        dice ^= dice >> 17;
        dice ^= dice << 5;
        return dice;
    }

    // ---- senses ----

    private void Look(Vector3 feet)
    {
        seeing = Sees(feet);
        if (seeing) lastSeen = clock;
    }

    /// <summary>What its eyes tell it this moment (the senses' benchmark asks, as the physics step does every few steps).</summary>
    public bool SeesThePlayer() => Sees(Transform.Position);

    /// <summary>Whether it sees the player now: in its view cone and range, nothing solid or a closed door between.</summary>
    private bool Sees(Vector3 feet)
    {
        if (!Target.SceneObject.ActiveInHierarchy) return false;
        var eye = feet + new Vector3(0, EyeHeight, 0);
        var aim = Target.Position + new Vector3(0, 0.3f, 0);
        var to = aim - eye;
        float dist = to.Length();
        if (dist > SightRange()) return false;
        if (dist > NoticeRadius)
        {
            var fwd = Transform.Forward;
            var flatFwd = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z) + new Vector3(0, 0, 1e-6f));
            var flatTo = new Vector3(to.X, 0, to.Z);
            float len = flatTo.Length();
            if (len > 1e-4f && Vector3.Dot(flatFwd, flatTo / len) < MathF.Cos(tuning.SightAngle * 0.5f * MathF.PI / 180f)) return false;
        }
        return Clear(eye, aim);
    }

    /// <summary>How far it sees the player now: further with their torch on, nearer crouched or in the dark.</summary>
    public float SightRange()
    {
        float range = tuning.SightRange;
        bool lit = torch != null && torchLight != null && torchLight.SceneObject.ActiveInHierarchy;
        if (lit) range *= tuning.TorchFactor;
        else if (InTheDark()) range *= tuning.DarkFactor;
        if (targetBody != null && targetBody.height < 1.5f) range *= tuning.CrouchFactor;
        return range;
    }

    private bool InTheDark()
    {
        var at = Target.Position;
        var lights = Light.All;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l == torchLight || !l.SceneObject.ActiveInHierarchy || l.intensity <= 0f || Under(l.SceneObject, SceneObject)) continue;
            float reach = l.range * 0.7f;
            if (Vector3.DistanceSquared(l.Transform.Position, at) < reach * reach) return false;
        }
        return true;
    }

    /// <summary>
    /// A noise at <paramref name="at"/> that carries <paramref name="loudness"/> metres in the open: heard
    /// when it gets to the enemy through the house's walls and stairwells, as sound does to the player.
    /// </summary>
    public void Hear(Vector3 at, float loudness)
    {
        if (Director.Length <= Catch || Director[Catch].state == PlayState.Playing || PanelShows()) return;
        var ear = Transform.Position + new Vector3(0, EyeHeight, 0);
        float occlusion = Runtime.Require().GetSystem<AudioSystem>().Carry(ear, at, out float distance);
        if (distance > loudness * tuning.Hearing * AudioSpatializer.OcclusionGain(occlusion)) return;
        heard = true;
        heardAt = FloorBelow(at);
    }

    /// <summary>Whether it heard something since it last acted on what it heard.</summary>
    public bool HeardSomething => heard;

    // ---- the house ----

    /// <summary>The catch reaches along the same floor or stair, with nothing solid between.</summary>
    private bool Reaches(Vector3 feet, Vector3 prey) =>
        MathF.Abs(prey.Y - feet.Y) < CatchRise && Clear(feet + new Vector3(0, 1.2f, 0), Target.Position);

    /// <summary>Nothing solid (walls, floors, furniture, a closed door) between two points, short of the player.</summary>
    private bool Clear(Vector3 from, Vector3 to)
    {
        var dir = to - from;
        float length = dir.Length();
        if (length < 1e-3f) return true;
        if (!Physics.Raycast(from, dir, out var hit, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) return true;
        var o = hit.collider?.SceneObject;
        return o != null && Under(o, Target.SceneObject);
    }

    /// <summary>The floor under the player (the player's origin is the middle of their body).</summary>
    private Vector3 TargetFeet() => FloorBelow(Target.Position);

    private static Vector3 FloorBelow(Vector3 p)
    {
        if (Physics.Raycast(p, -Vector3.UnitY, out var hit, 3f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            return hit.point;
        return p - new Vector3(0, 1f, 0);
    }

    private static Vector3 CabinetFront(Transform hideIn)
    {
        var f = hideIn.Forward;
        var p = hideIn.Position + new Vector3(f.X, 0, f.Z) * 0.8f;
        return FloorBelow(p + new Vector3(0, 0.5f, 0));
    }

    private Transform? NearestCabinet(Vector3 around, float within)
    {
        Transform? best = null;
        float bestD = within;
        for (int i = 0; i < cabinets.Length; i++)
        {
            var c = cabinets[i];
            if (!c.SceneObject.ActiveInHierarchy || MathF.Abs(c.Position.Y - 1f - around.Y) > 1.5f) continue;
            float d = Flat(c.Position, around);
            if (d < bestD) { bestD = d; best = c; }
        }
        return best;
    }

    private int NearestRoom(Vector3 around, float within, float notCloserThan)
    {
        int best = -1;
        float bestD = within;
        for (int i = 0; i < rooms.Length; i++)
        {
            var p = rooms[i].Position;
            if (MathF.Abs(p.Y - around.Y) > 1.5f) continue;
            float d = Flat(p, around);
            if (d >= notCloserThan && d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// Locked doors are walls to its paths, and so is whatever else blocks the player's way while it stands
    /// (<see cref="HuntBarriers"/>); a closed door it may open is opened as it comes to it.
    /// </summary>
    private void UpdateDoors(bool force)
    {
        barriers?.Update(nav, force);
        for (int i = 0; i < doors.Length; i++)
        {
            var door = doors[i];
            bool blocked = !door.CanOpen;
            if (!force && blocked == doorBlocked[i]) continue;
            doorBlocked[i] = blocked;
            var at = door.Body.Transform.Position;
            nav.SetObstacle(i, at - new Vector3(0.75f, 0.1f, 0.75f), at + new Vector3(0.75f, 2.2f, 0.75f), blocked);
        }
    }

    private void OpenDoorsOnTheWay()
    {
        if (steps % SightEvery != 0) return;
        UpdateDoors(force: false);
        var feet = Transform.Position;
        for (int i = 0; i < doors.Length; i++)
        {
            var door = doors[i];
            if (door.IsOpen || !door.CanOpen || !door.SceneObject.ActiveInHierarchy) continue;
            if (Vector3.Distance(door.Body.Transform.Position, feet) < DoorReach) door.OpenFromTheOtherSide();
        }
    }

    private bool PanelShows()
    {
        for (int i = 0; i < SafePanels.Length; i++)
            if (SafePanels[i] != null && SafePanels[i].ActiveInHierarchy) return true;
        return false;
    }

    /// <summary>While a panel shows, its scripted walks stand still too; they go on when the panel goes.</summary>
    private void Hold(bool hold)
    {
        if (hold == held) return;
        held = hold;
        for (int i = 0; i < Director.Length; i++)
        {
            if (i == Catch) continue;
            if (hold)
            {
                heldTimelines[i] = Director[i].state == PlayState.Playing;
                if (heldTimelines[i]) Director[i].Pause();
            }
            else if (heldTimelines[i])
            {
                Director[i].Resume();
                heldTimelines[i] = false;
            }
        }
    }

    private bool Scripted()
    {
        for (int i = 0; i < Director.Length; i++)
            if (i != Catch && Director[i].state == PlayState.Playing) return true;
        return false;
    }

    private static bool Under(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    private static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    // ---- the scripted hunts ----

    public void FindPlayer()
    {
        if (!Con) return;
        Log.Debug("PlayTime");
        PlayScripted(Hunt);
        ShowCountdown();
        Con = false;
    }

    public void FindStorageRoom()
    {
        if (!Con) return;
        PlayScripted(StorageRoomHunt);
        ShowCountdown();
        Con = false;
    }

    public void OpenTimeLinenTrigger() => TimelineTriger = true;

    public void CloseTimeLinenTrigger() => TimelineTriger = false;

    /// <summary>Re-arms the enemy. A chase already running goes on until it catches or loses the player.</summary>
    public void ResetTileLine()
    {
        Con = true;
        Director[Hunt].Stop();
        Director[StorageRoomHunt].Stop();
        Log.Debug("Trigger");
        ButtensPanel.SetActive(true);
    }

    public void PlayerOutOfCage()
    {
        if (BoolPlayerInsideCage && TimelineTriger)
        {
            StartChase();
            Director[Hunt].Stop();
            ButtensPanel.SetActive(true);
        }
    }

    public void Cabinet()
    {
        Log.Debug("Chalwo");
        if (InsideCabenet && TimelineTriger)
        {
            Log.Debug("Chalo");
            StartChase();
            Director[StorageRoomHunt].Stop();
        }
    }

    public void DistracttimeLine()
    {
        Log.Debug("Chalwo");
        if (InsideCabenet && TimelineTriger && HidePlace)
        {
            Log.Debug("Chalo");
            StartChase();
            Director[Distraction].Stop();
        }
    }

    public void PipeTimelInjeTrigger() => PlayScripted(Pipe);

    /// <summary>
    /// Plays a scripted walk. Every walk begins at its post; out in the house on its own (on patrol, looking
    /// at a noise, searching or on its way back) it first hurries back there and starts the walk on arrival.
    /// </summary>
    private void PlayScripted(int walk)
    {
        bool away = !Fllow && state is HuntState.Patrolling or HuntState.Investigating or HuntState.Searching or HuntState.Returning
            && (Flat(Transform.Position, post) > AtPost || MathF.Abs(Transform.Position.Y - post.Y) > 1f);
        if (!away)
        {
            Director[walk].Play();
            return;
        }
        waitingScript = walk;
        GoBack();
    }

    public void LeftOrRight()
    {
        if (PipeleftOrRight == 1) Director[Pipe].time = 12.03333;
        else if (PipeleftOrRight == 2) Director[Pipe].time = 15.08333;
    }

    public void PlayDistractAnimation() => StartCoroutine(DistactAnimation());

    // Each distraction runs its own countdown and return. At its post the enemy walks the distraction's
    // scripted way; out in the house (searching, on patrol) it walks its own way to the radio and looks.
    // A chase goes on: the radio does not call off an enemy that is after the player.
    private IEnumerator DistactAnimation()
    {
        ShowCountdown();
        yield return new WaitForSeconds(10f);
        if (Fllow) yield break;
        bool away = state is HuntState.Patrolling or HuntState.Investigating or HuntState.Searching or HuntState.Returning
            && Flat(Transform.Position, post) > AtPost;
        if (away) Investigate(DistractSpot, cue: false);
        else Director[Distraction].Play();
    }

    // Showing the countdown display starts its ten seconds; it hides itself at zero.
    private static void ShowCountdown() => SceneObject.FindWithTag("Timer")!.GetChild(0).SetActive(true);

    private void StartChase()
    {
        bool already = Fllow;
        Fllow = true;
        if (!already) ChaseStarted.Invoke();
    }

    /// <summary>The word for <see cref="State"/> that a run's facts print.</summary>
    public static string Word(HuntState s) => s switch
    {
        HuntState.Idle => "idle",
        HuntState.Hunting => "hunting",
        HuntState.Patrolling => "patrolling",
        HuntState.Investigating => "investigating",
        HuntState.Chasing => "chasing",
        HuntState.Searching => "searching",
        HuntState.Returning => "returning",
        _ => "catching",
    };
}
