using System.Diagnostics.CodeAnalysis;

// The player's build is trimmed (see src/Wakehouse/Wakehouse.csproj). The engine finds behaviours, their
// fields, their hooks and the methods scenes, timelines and animation events call by name, through
// reflection the trimmer cannot follow; it reads its data files and the preference store through
// System.Text.Json's reflection. Each place is named below, with why it holds: the types it reflects
// over are the game's own and the engine's, in assemblies the build keeps whole (TrimmerRootAssembly),
// and JSON reflection is kept on. A new reflection site is not covered here and fails the trimmed
// publish until it is understood and added. `bash tools/release/build.sh` runs the trimmed build through
// all five chapters, which is where a member the trimmer dropped would show.

[assembly: UnconditionalSuppressMessage("Trimming", "IL2070", Scope = "member", Target = "M:Wakehouse.Engine.Animation.AnimationClip.FindMethod(System.Type,System.String,System.Boolean)",
    Justification = "Animation events name methods of the game's behaviours, whose assemblies are kept whole.")]
[assembly: UnconditionalSuppressMessage("Trimming", "IL2070", Scope = "member", Target = "M:Wakehouse.Engine.Core.Invoker.Resolve(System.Type,System.String)",
    Justification = "Delayed calls by name go to methods of the game's behaviours, whose assemblies are kept whole.")]
[assembly: UnconditionalSuppressMessage("Trimming", "IL2070", Scope = "member", Target = "M:Wakehouse.Engine.Core.Runtime.HookInfo.Overrides(System.Type,System.String)",
    Justification = "Asks which hooks a behaviour type overrides; behaviour types live in assemblies kept whole.")]
[assembly: UnconditionalSuppressMessage("Trimming", "IL2067", Scope = "member", Target = "M:Wakehouse.Engine.Core.SceneObject.AddComponent(System.Type)",
    Justification = "Components are the game's and the engine's types, in assemblies kept whole, constructors and all.")]
[assembly: UnconditionalSuppressMessage("Trimming", "IL2026", Scope = "member", Target = "M:Wakehouse.Engine.Prefs.PreferenceStore.Serialize",
    Justification = "The store writes dictionaries of strings and numbers of its own; JSON reflection is kept on.")]
[assembly: UnconditionalSuppressMessage("Trimming", "IL2026", Scope = "member", Target = "M:Wakehouse.Engine.Rendering.BakedLighting.Load(Wakehouse.Engine.Resources.AssetLocator,System.String)",
    Justification = "The light index is read into the engine's own records, kept whole; JSON reflection is kept on.")]
[assembly: UnconditionalSuppressMessage("Trimming", "IL2026", Scope = "member", Target = "M:Wakehouse.Engine.Resources.DataFile.Deserialize``1(System.String,System.String,System.Text.Json.JsonSerializerOptions)",
    Justification = "Data files are read into the game's and the engine's own records, kept whole; JSON reflection is kept on.")]
[assembly: UnconditionalSuppressMessage("Trimming", "IL2075", Scope = "member", Target = "M:Wakehouse.Engine.Scenes.Binding.Resolve",
    Justification = "Scene bindings name public methods of the game's behaviours, whose assemblies are kept whole.")]
[assembly: UnconditionalSuppressMessage("Trimming", "IL2067", Scope = "member", Target = "M:Wakehouse.Engine.Scenes.Binding.TryConvert(System.Object,System.Type,System.Object@)",
    Justification = "Binding arguments are the engine's value types and the game's, kept whole.")]
[assembly: UnconditionalSuppressMessage("Trimming", "IL2026", Scope = "member", Target = "M:Wakehouse.Engine.Scenes.ComponentRegistry.AddAssembly(System.Reflection.Assembly)",
    Justification = "Registers the component types of the game's assemblies, which are kept whole.")]
[assembly: UnconditionalSuppressMessage("Trimming", "IL2077", Scope = "type", Target = "T:Wakehouse.Engine.Scenes.SceneObjectBuilder",
    Justification = "Scene files name component types of the game and the engine, in assemblies kept whole.")]
[assembly: UnconditionalSuppressMessage("Trimming", "IL2070", Scope = "member", Target = "M:Wakehouse.Engine.Scenes.SceneValues.FindMember(System.Type,System.String)",
    Justification = "Scene files set fields and properties of the game's behaviours, whose assemblies are kept whole.")]
[assembly: UnconditionalSuppressMessage("Trimming", "IL2072", Scope = "type", Target = "T:Wakehouse.Engine.Scenes.ValueConverters",
    Justification = "Values in scene files are made as the engine's and the game's types, kept whole.")]
[assembly: UnconditionalSuppressMessage("Trimming", "IL2070", Scope = "type", Target = "T:Wakehouse.Engine.Scenes.ValueConverters",
    Justification = "Values in scene files are made as the engine's and the game's types, kept whole.")]
