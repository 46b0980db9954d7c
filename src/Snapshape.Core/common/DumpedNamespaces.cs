using Snapshape.Scripting;

// The game's own components, whose fields the dump writes; the engine's are left out.
[assembly: DumpedNamespace("Snapshape.Shape")]
[assembly: DumpedNamespace("Snapshape.Tower")]
[assembly: DumpedNamespace("Snapshape.Common")]
