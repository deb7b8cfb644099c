// Writes the content schema (content/schema/) from the game's component types:
//   dotnet run --project tools/SchemaGen [-- CONTENT_FOLDER]
// Run it after adding or changing a component's authored fields; a test fails while the files on disk are stale.
var root = args.Length > 0 ? Path.GetFullPath(args[0]) : ContentLibrary.FindRoot(Directory.GetCurrentDirectory());
if (root is null || !Directory.Exists(root))
{
    Console.Error.WriteLine("No content folder: give its path, or run this from inside the source tree.");
    return 1;
}
var library = new ContentLibrary(root);
library.Types.Register(Dashway.Game.GameAssembly.Assembly);
var schema = new ContentSchema(library);
var folder = Path.Combine(root, "schema");
var changed = schema.Write(folder);
foreach (var name in schema.Undescribed) Console.Error.WriteLine($"warning: {name} is read by a content reader the schema does not describe; any value passes");
Console.WriteLine(changed.Count == 0 ? $"{folder}: up to date" : $"{folder}: wrote {string.Join(", ", changed)}");
return 0;
