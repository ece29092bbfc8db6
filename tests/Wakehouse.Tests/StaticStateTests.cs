/*
 * Scans the static fields of the game's assemblies by reflection and fails on each one that could
 * hold state without a stated reason. A field passes if it is a constant, if its full name is a
 * key of Allowed, or if it is readonly and Unchanging finds nothing in its declared type that can
 * be altered. Whatever is left is gathered into one list, so a single failing run names all the
 * offenders. Only declared types are examined, never the values the fields hold.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Wakehouse.Engine;

namespace Wakehouse.Tests;

/// <summary>
/// Everything a game keeps lives in its runtime, so two runtimes (two tests side by side) never share
/// it. The one slot that changes for the whole process says which runtime is current; beside it a static
/// may hold a constant, data that cannot change, or one of the few things below, each with its reason.
/// A new static that holds state fails here: put it in a system or a service of the runtime instead.
/// </summary>
public sealed class StaticStateTests
{
    /// <summary>
    /// These reasons are shared by many entries of Allowed. The test looks only at the keys, so a
    /// reason is a promise to the reader that nothing here verifies: before giving a new field one
    /// of them, check that it holds for that field.
    /// </summary>
    private const string Table = "a table filled where it is declared and only read after";
    private const string Metadata = "a cache of what reflection says of a type, which never changes; read under a lock";
    private const string Sequence = "a sequence number, compared only within one runtime and counted atomically";
    private const string Raylib = "Raylib is one window and one GL context per process: this mirrors the native library's own state";
    private const string Composition = "what the kits register before any runtime is made, read by every runtime alike";

    /// <summary>
    /// Keys are spelled as reflection spells them: the type's full name, a dot, then the field's
    /// name. A nested type is joined by a plus, as in Runtime+HookInfo, and an auto-property
    /// appears as its backing field, as in &lt;All&gt;k__BackingField. Renaming or moving a field
    /// therefore means changing its key here too, or the test reports it as new.
    /// </summary>
    private static readonly Dictionary<string, string> Allowed = new(StringComparer.Ordinal)
    {
        // The two slots that follow the flow of work.
        ["Wakehouse.Engine.Runtime.current"] = "the current runtime, the one slot the facades read (an AsyncLocal)",
        ["Wakehouse.Engine.Log.sink"] = "the lines of this flow of work (an AsyncLocal): the log outlives any runtime",
        ["Wakehouse.Engine.Log.echo"] = "the process's console: set once at start-up, only ever turned off by tests",
        ["Wakehouse.Engine.Log.showDebug"] = "the process's console: set once at start-up from --verbose",

        // Tables and fixed values: filled where they are declared and only read after.
        ["Wakehouse.Audio.SoundCues.<All>k__BackingField"] = Table,
        ["Wakehouse.Audio.Soundmanager.Cues"] = Table,
        ["Wakehouse.Autoplay.Walkthrough.Verbs"] = Table,
        ["Wakehouse.Bench.BenchCast.<None>k__BackingField"] = Table,
        ["Wakehouse.Bench.BenchPath.Lengths"] = Table,
        ["Wakehouse.Bench.BenchPath.Points"] = Table,
        ["Wakehouse.Desktop.DesktopPlay.Keys"] = Table,
        ["Wakehouse.Desktop.DesktopPlay.Pads"] = Table,
        ["Wakehouse.Desktop.GameControls.All"] = Table,
        ["Wakehouse.Desktop.GameControls.PlayStationWords"] = Table,
        ["Wakehouse.Engine.Bvh.byAxis"] = Table,
        ["Wakehouse.Engine.ControlPath.keys"] = Table,
        ["Wakehouse.Engine.GlyphSet.<Codepoints>k__BackingField"] = Table,
        ["Wakehouse.Engine.GlyphSet.set"] = Table,
        ["Wakehouse.Engine.Markup.Named"] = Table,
        ["Wakehouse.Engine.MaterialLibrary.Keys"] = Table,
        ["Wakehouse.Engine.Png.CrcTable"] = Table,
        ["Wakehouse.Engine.Png.Signature"] = Table,
        ["Wakehouse.Engine.PrimitiveMeshes.Names"] = Table,
        ["Wakehouse.Engine.Raylib.LitVariants.AtStartUp"] = Table,
        ["Wakehouse.Engine.Raylib.LitVariants.Names"] = Table,
        ["Wakehouse.Engine.Raylib.RaylibInput.keyMap"] = Table,
        ["Wakehouse.Engine.Raylib.RaylibInput.padMap"] = Table,
        ["Wakehouse.Engine.Raylib.RaylibRenderDevice.Codepoints"] = Table,
        ["Wakehouse.Engine.Raylib.RaylibRenderDevice.Sizes"] = Table,
        ["Wakehouse.Engine.SceneFileReader.ObjectKeys"] = Table,
        ["Wakehouse.Frontend.Captions.Directions"] = Table,
        ["Wakehouse.Frontend.Captions.Lines"] = Table,
        ["Wakehouse.Frontend.Captions.Placed"] = Table,
        ["Wakehouse.Frontend.DesktopSettings.CaptionSizes"] = Table,
        ["Wakehouse.Frontend.DesktopSettings.FrameCaps"] = Table,
        ["Wakehouse.Frontend.DesktopSettings.OnScreenControlModes"] = Table,
        ["Wakehouse.Frontend.DesktopSettings.Table"] = Table,
        ["Wakehouse.Frontend.DesktopSettings.TextScales"] = Table,
        ["Wakehouse.Frontend.DesktopSettings.WindowModes"] = Table,
        ["Wakehouse.Frontend.DisplayNames.names"] = Table,
        ["Wakehouse.Game.GameManager.HintTargetMatrix"] = Table,
        ["Wakehouse.GameDrivers.<Facts>k__BackingField"] = Table,
        ["Wakehouse.Photo.PhotoTourDriver.Views"] = Table,
        ["Wakehouse.Photo.PictureCheckDriver.Views"] = Table,
        ["Wakehouse.Photo.PictureCheckDriver.Doors"] = Table,
        ["Wakehouse.Photo.PictureCheckDriver.Sweep"] = Table,
        ["Wakehouse.Platform.Ads.AdCard.<All>k__BackingField"] = Table,
        ["Wakehouse.Platform.BuildConfig.<Empty>k__BackingField"] = Table,
        ["Wakehouse.Platform.BuildConfig.StoreNames"] = Table,
        ["Wakehouse.Platform.LinkOpener.SystemFolders"] = Table,
        ["Wakehouse.Scripting.InputScript.<Empty>k__BackingField"] = Table,

        ["Wakehouse.Engine.VirtualCamera.stampCounter"] = Sequence,
        ["Wakehouse.Engine.Collider.nextSerial"] = Sequence,

        ["Wakehouse.Engine.Invoker.cache"] = Metadata,
        ["Wakehouse.Engine.Runtime+HookInfo.cache"] = Metadata,
        ["Wakehouse.Engine.SceneValues.members"] = Metadata,
        ["Wakehouse.Engine.ComponentRegistry.scanned"] = Metadata,
        ["Wakehouse.Engine.ComponentRegistry.byName"] = Metadata,
        ["Wakehouse.Engine.ComponentRegistry.gate"] = Metadata,
        ["Wakehouse.Engine.Shader.ids"] = "shader property names as numbers: a name once numbered keeps its number; read under a lock",
        ["Wakehouse.Engine.Shader.names"] = "shader property names as numbers: a name once numbered keeps its number; read under a lock",
        ["Wakehouse.Engine.LightmapIndex.Json"] = "reader settings, fixed by the serializer on first use",
        ["Wakehouse.Platform.BuildConfig.options"] = "reader settings, fixed by the serializer on first use",

        ["Wakehouse.Engine.EngineComposition.Frame"] = Composition,
        ["Wakehouse.Engine.EngineComposition.inserted"] = Composition,
        ["Wakehouse.Engine.EngineComposition.rank"] = Composition,
        ["Wakehouse.Engine.EngineComposition.gate"] = Composition,
        ["Wakehouse.Engine.ValueConverters.list"] = Composition,

        ["Wakehouse.Engine.Raylib.RaylibBackend.<Renderer>k__BackingField"] = Raylib,
        ["Wakehouse.Engine.Raylib.RaylibBackend.glRenderer"] = Raylib,
        ["Wakehouse.Engine.Raylib.RaylibBackend.glVersion"] = Raylib,
        ["Wakehouse.Engine.Raylib.RaylibBackend.opening"] = Raylib,
        ["Wakehouse.Engine.Raylib.RaylibRenderDevice.boneIdsAttrib"] = Raylib,
        ["Wakehouse.Engine.Raylib.RaylibRenderDevice.boneWeightsAttrib"] = Raylib,
        ["Wakehouse.Engine.Raylib.GlDirect.depthFunc"] = Raylib,
    };

    /// <summary>
    /// One type stands for each assembly to be scanned. Statics in a further assembly are looked at
    /// only once a type of it is added here.
    /// </summary>
    private static readonly Assembly[] Game =
    [
        typeof(Runtime).Assembly, typeof(Engine.Raylib.RaylibBackend).Assembly, typeof(Wakehouse.Platform.SceneFade).Assembly,
        typeof(StartupTiming).Assembly, typeof(GameSetup).Assembly,
    ];

    [Fact]
    public void No_static_field_of_the_engine_the_kits_or_the_game_holds_state_beside_the_current_runtime()
    {
        var unexplained = new List<string>();
        foreach (var assembly in Game)
            foreach (var type in assembly.GetTypes())
            {
                // The compiler's own: lambda caches made once, and the bytes of array initialisers.
                if (type.IsDefined(typeof(CompilerGeneratedAttribute)) && type.Name.StartsWith("<>", StringComparison.Ordinal)) continue;
                // Source generators can place helper types in System namespaces inside the game's
                // own assemblies, and those are passed over. A type without a namespace gives
                // null, which is not equal to true, so it is still scanned.
                if (type.Name == "<PrivateImplementationDetails>" || type.Namespace?.StartsWith("System.", StringComparison.Ordinal) == true) continue;
                // Reflection returns nothing unless both a visibility and Static are asked for, so
                // private fields need NonPublic named here.
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // A const is a static field in metadata as well, but its value is fixed at
                    // compile time.
                    if (field.IsLiteral) continue;
                    string name = type.FullName + "." + field.Name;
                    if (Allowed.ContainsKey(name)) continue;
                    // Readonly alone is not enough, since it fixes the reference and not what it
                    // points to: a readonly string passes, while a readonly int[] or List<string>
                    // must be named in Allowed. Each field starts with an empty set of seen types,
                    // so no answer carries over from another field.
                    if (field.IsInitOnly && Unchanging(field.FieldType, [])) continue;
                    // Gives lines such as "Some.Type.count (Int32)" or "Some.Type.items (readonly
                    // List`1)".
                    unexplained.Add($"{name} ({(field.IsInitOnly ? "readonly " : "")}{field.FieldType.Name})");
                }
            }
        // Sorted because reflection promises no order, which keeps the message the same from run
        // to run.
        Assert.True(unexplained.Count == 0,
            "static fields that hold state (move each into a system or a service of the runtime, or say here why it may stay):\n  "
            + string.Join("\n  ", unexplained.Order()));
    }

    /// <summary>Whether nothing reachable from a value of this type can be changed once it is made.</summary>
    private static bool Unchanging(Type type, HashSet<Type> seen)
    {
        // These are the leaves where the walk ends with yes. MemberInfo and Delegate are abstract,
        // so this has to come before the test below that refuses abstract types; IsAssignableFrom
        // lets in what derives from them, such as Type or Action.
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || type == typeof(TimeSpan)
            || type == typeof(DateTime) || type == typeof(Guid) || typeof(MemberInfo).IsAssignableFrom(type)
            || typeof(Delegate).IsAssignableFrom(type)) return true;
        // A nullable is judged by what it wraps: int? is as unchanging as int.
        if (Nullable.GetUnderlyingType(type) is { } inner) return Unchanging(inner, seen);
        // Array elements can be replaced whoever holds the array. An interface, an abstract class
        // or object says nothing of the value really stored, which may be changeable, so the
        // answer is no.
        if (type.IsArray || type.IsInterface || type.IsAbstract || type == typeof(object)) return false;
        // Stops the recursion on types that refer to themselves. For a sealed Node with a readonly
        // Node field, the second visit answers yes and the other fields decide. That answer hides
        // no earlier refusal, because the first no ends the whole walk.
        if (!seen.Add(type)) return true;
        // A struct or a sealed class whose every field is readonly and itself unchanging.
        if (!type.IsValueType && !type.IsSealed) return false;
        // Goes up level by level because a derived type's GetFields leaves out the private fields
        // of its bases. A class needs every field readonly. A struct does not, as it is stored
        // inside a field already held to that rule, so a struct of plain floats passes; but its
        // field types are still checked, so one holding an int[] is refused.
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if ((!f.IsInitOnly && !type.IsValueType) || !Unchanging(f.FieldType, seen)) return false;
        return true;
    }
}
