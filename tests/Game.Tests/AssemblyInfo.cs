// The game's components register in static fields, so only one game world can live at a time: every test class runs
// in the assembly's one collection, one after another, unless it builds no game world and says so with a collection
// of its own ([Collection(nameof(ItsClass))]), which runs beside that one. The window and console collections run
// alone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
