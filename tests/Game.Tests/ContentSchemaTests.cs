/*
 * Ties three things together: the schema files in the content folder, the component types that
 * ContentSchema generates them from, and the content loader. One test compares fresh output with
 * the disk, one runs each shipped file through the nested Validator, and the rest write small
 * scenes and templates to a temporary folder and read what the loader's FindFaults says. The case
 * table goes through the loader, the whole-file validator and the piecewise one, and all of them
 * must agree. Validator loads the schemas once and shares them, with a cache of component results,
 * among the tests and parallel workers.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Json.Schema;

namespace Dashway.Game.Tests;

/// <summary>
/// The schema in content/schema/ is what a designer's editor checks and completes files with: it must be the one the
/// component types make now, every shipped scene and template must name it and pass it, and it must refuse what the
/// loader refuses (and take what the loader takes) in the cases below.
/// </summary>
[Collection(nameof(ContentSchemaTests))] // builds no game world: runs beside the others
public sealed class ContentSchemaTests : IDisposable
{
    /// <summary>
    /// JsonNode.Parse throws on comments and trailing commas unless told otherwise. With these
    /// options such files reach the schema, which sees only the parsed tree and so has no say about
    /// either.
    /// </summary>
    private static readonly JsonDocumentOptions ContentJson = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static string ContentRoot => ContentLibrary.FindRoot(AppContext.BaseDirectory)!;

    private static string SchemaFolder => Path.Combine(ContentRoot, "schema");

    /// <summary>
    /// A new library for each call, so nothing one of them has read or found can colour the answer
    /// of the next. The game assembly has to be registered before use, or its component types would
    /// be unknown names.
    /// </summary>
    private static ContentLibrary NewLibrary(string root)
    {
        var library = new ContentLibrary(root);
        library.Types.Register(GameAssembly.Assembly);
        return library;
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so every case
    /// writes into an empty folder of its own and Dispose removes it afterwards.
    /// </summary>
    private readonly DirectoryInfo fixtures = Directory.CreateTempSubdirectory("dashway-schema-");

    public void Dispose() => fixtures.Delete(recursive: true);

    [Fact]
    public void TheSchemaOnDiskIsTheOneTheComponentTypesMake()
    {
        var schema = new ContentSchema(NewLibrary(ContentRoot));
        var fresh = schema.Generate();
        // The order in which a folder lists its files is not defined, so both sides are sorted
        // ordinally before they are compared. Comparing the full lists of names catches a leftover
        // file as well as a missing one.
        var onDisk = Directory.EnumerateFiles(SchemaFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(fresh.Keys.Order(StringComparer.Ordinal).ToArray(), onDisk);
        foreach (var (name, text) in fresh)
        {
            // An exact text comparison: a change in spacing or line endings counts as stale too,
            // not just a change of meaning.
            Assert.True(text == File.ReadAllText(Path.Combine(SchemaFolder, name)),
                $"content/schema/{name} is stale: run `dotnet run --project tools/SchemaGen` and commit the result");
        }
        // A value kind read by a reader the schema knows nothing of would pass anything in an editor.
        Assert.Empty(schema.Undescribed);
        // Stable text: a second run over the same types gives the same files.
        Assert.Equal(fresh, new ContentSchema(NewLibrary(ContentRoot)).Generate());
    }

    [Theory]
    [MemberData(nameof(ShippedContentTests.ContentFiles), MemberType = typeof(ShippedContentTests))]
    public void EveryShippedFileNamesTheSchemaAndPassesIt(string file)
    {
        var full = Path.Combine(ContentRoot, file);
        var document = JsonNode.Parse(File.ReadAllText(full), documentOptions: ContentJson)!.AsObject();
        // The top folder decides the schema: a path such as "scenes/S.json" is held to the scene
        // schema, while one such as "props/spinner.json" is held to the template schema. The test
        // expects forward slashes in the names it is given.
        var kind = file.StartsWith("scenes/", StringComparison.Ordinal) ? ContentSchema.SceneFile : ContentSchema.TemplateFile;
        Assert.True(document.TryGetPropertyValue("$schema", out var named), $"{file} has no \"$schema\"");
        // The reference is resolved from the folder of the file that holds it, as an editor does.
        // From props/spinner.json, "../schema/template.json" leads to schema/template.json under
        // the root; a file one folder deeper needs one more "../".
        var pointed = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(full)!, named!.GetValue<string>()));
        Assert.Equal(Path.Combine(SchemaFolder, kind), pointed);
        Assert.Equal("$schema", document.First().Key);

        var problems = Validator.ProblemsInParts(kind, document);
        Assert.True(problems.Count == 0, $"{file}:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// The valid object that the cases below spoil by replacing pieces of its text. The pieces must
    /// match to the letter: Replace leaves the text alone when it finds nothing, and the row would
    /// then test a valid scene.
    /// </summary>
    private const string Body = "{ \"name\": \"Box\", \"position\": [0, 1, 0], \"rotation\": [0, 90, 0], \"scale\": 1.5, " +
                                "\"components\": [ { \"type\": \"Rigidbody\", \"mass\": 70, \"collisionDetection\": \"Continuous\" }, { \"type\": \"BoxCollider\", \"size\": [1, 2, 3] } ] }";

    /// <summary>
    /// Has a Rigidbody on its root and a BoxCollider on the child Arm, which gives the overrides
    /// below one key of each form: "Rigidbody" for the root and "Arm:BoxCollider" for the child.
    /// </summary>
    private const string Spinner = "{ \"$schema\": \"../schema/template.json\", \"name\": \"Spinner\", \"components\": [ { \"type\": \"Rigidbody\", \"isKinematic\": true } ], " +
                                   "\"children\": [ { \"name\": \"Arm\", \"components\": [ { \"type\": \"BoxCollider\", \"enabled\": false } ] } ] }";

    private static string Scene(string objects) => "{ \"$schema\": \"../schema/scene.json\", \"objects\": [ " + objects + " ] }";

    /// <summary>
    /// Each refused row departs from a valid scene in one point, so a wrong verdict leads straight
    /// to one rule. A Replace inside the call to Scene alters the object; one applied to its result
    /// alters the top level of the file. A new row must get the same verdict from the loader and
    /// the schema, since one flag serves both.
    /// </summary>
    public static TheoryData<string, string, bool> Cases() => new()
    {
        // what, the scene (props/spinner is there to place), whether the loader and the schema take it
        { "a plain scene", Scene(Body), true },
        { "comments and a trailing comma", "// a scene\n" + Scene(Body + ",") , true },
        { "a placement with overrides", Scene("{ \"template\": \"props/spinner\", \"name\": \"S\", \"override\": { \"Rigidbody\": { \"mass\": 2 }, \"Arm:BoxCollider\": { \"size\": [1, 1, 1], \"enabled\": true } } }"), true },
        { "a field of the wrong type", Scene(Body.Replace("\"mass\": 70", "\"mass\": \"heavy\"")), false },
        { "an unknown component type", Scene(Body.Replace("\"Rigidbody\"", "\"Rigidbodee\"")), false },
        { "an unknown field", Scene(Body.Replace("\"mass\"", "\"masss\"")), false },
        { "an enum value that is not a member", Scene(Body.Replace("\"Continuous\"", "\"Sometimes\"")), false },
        { "a mass the body's check refuses", Scene(Body.Replace("\"mass\": 70", "\"mass\": 0")), false },
        { "a box of no size", Scene(Body.Replace("[1, 2, 3]", "[1, 0, 3]")), false },
        { "a scale of 0", Scene(Body.Replace("\"scale\": 1.5", "\"scale\": 0")), false },
        { "a layer past 31", Scene(Body.Replace("\"name\": \"Box\"", "\"name\": \"Box\", \"layer\": 32")), false },
        { "a position of two numbers", Scene(Body.Replace("[0, 1, 0]", "[0, 1]")), false },
        { "an unknown object key", Scene(Body.Replace("\"name\": \"Box\"", "\"name\": \"Box\", \"colour\": 1")), false },
        { "$schema on an object inside a scene", Scene(Body.Replace("\"name\": \"Box\"", "\"$schema\": \"../schema/template.json\", \"name\": \"Box\"")), false },
        { "$schema on a placement inside a scene", Scene("{ \"$schema\": \"../schema/template.json\", \"template\": \"props/spinner\" }"), false },
        { "$schema that is not text", Scene(Body).Replace("\"../schema/scene.json\"", "7"), false },
        { "an unknown top-level key", Scene(Body).Replace("\"objects\"", "\"things\": [], \"objects\""), false },
        { "an override of a type the template lacks the name of", Scene("{ \"template\": \"props/spinner\", \"override\": { \"Nope\": { } } }"), false },
        { "a \"type\" inside an override", Scene("{ \"template\": \"props/spinner\", \"override\": { \"Rigidbody\": { \"type\": \"Rigidbody\" } } }"), false },
        { "an override on a plain object", Scene(Body.Replace("\"name\": \"Box\"", "\"name\": \"Box\", \"override\": { }")), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheSchemaTakesWhatTheLoaderTakes(string what, string scene, bool valid)
    {
        var root = fixtures.FullName;
        // File.WriteAllText does not create folders, so both must exist first. The placements name
        // "props/spinner", so the template has to lie at that path below the root.
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "props"));
        File.WriteAllText(Path.Combine(root, "props", "spinner.json"), Spinner);
        File.WriteAllText(Path.Combine(root, "scenes", "S.json"), scene);

        var faults = NewLibrary(root).FindFaults("scenes/S.json");
        // Comparing the two booleans tests both directions. For a mass of 0, valid is false: one
        // fault gives false == false and passes, while no faults gives false == true and fails
        // with "took it".
        Assert.True(valid == (faults.Count == 0), $"{what}: the loader " + (valid ? "refused it: " + string.Join("\n", faults.Select(f => f.Message)) : "took it"));
        // The template alone must satisfy both loader and schema. Otherwise a placement could be
        // refused for a fault in the template, and the row would pass without testing its own
        // rule.
        Assert.Empty(NewLibrary(root).FindFaults("props/spinner.json"));
        Assert.Empty(Validator.Problems(ContentSchema.TemplateFile, JsonNode.Parse(Spinner)!));

        var document = JsonNode.Parse(scene, documentOptions: ContentJson)!;
        var problems = Validator.Problems(ContentSchema.SceneFile, document);
        Assert.True(valid == (problems.Count == 0), $"{what}: the schema " + (valid ? "refused it: " + string.Join("\n", problems) : "took it"));
        // The shipped files are checked in pieces; the pieces must come to the same verdict.
        var inParts = Validator.ProblemsInParts(ContentSchema.SceneFile, document.AsObject());
        Assert.True(valid == (inParts.Count == 0), $"{what}: the schema, in parts, " + (valid ? "refused it: " + string.Join("\n", inParts) : "took it"));
    }

    [Fact]
    public void ASchemaKeyBelowTheTopOfATemplateIsRefused()
    {
        var root = fixtures.FullName;
        Directory.CreateDirectory(Path.Combine(root, "props"));
        // The text "name": "Arm" occurs only in the child, so the root keeps its permitted $schema
        // and the child gains one of its own.
        File.WriteAllText(Path.Combine(root, "props", "spinner.json"),
            Spinner.Replace("\"name\": \"Arm\"", "\"$schema\": \"../schema/template.json\", \"name\": \"Arm\""));
        // Single demands exactly one fault, which also proves that the $schema on the template's
        // root is not reported.
        var fault = Assert.Single(NewLibrary(root).FindFaults("props/spinner.json"));
        Assert.Equal("props/spinner.json", fault.File);
        Assert.Equal("$schema", fault.Field);
        Assert.Contains("unknown key", fault.Message);
    }

    /// <summary>The shipped schema files, read as an editor reads them: the entry file refers into content.json beside it.</summary>
    private static class Validator
    {
        /// <summary>
        /// Lazy runs Load once even when several parallel workers ask first at the same moment; the
        /// others wait for its result.
        /// </summary>
        private static readonly Lazy<Loaded> Schemas = new(Load);

        // Components recur (the same collider on many posts): each distinct one is checked once.
        private static readonly ConcurrentDictionary<string, List<string>> ComponentProblems = new(StringComparer.Ordinal);

        /// <summary>
        /// Schemas is keyed by file name for whole files and by "#" plus a definition's name for
        /// pieces. Flag gives a bare yes or no, List gives the messages.
        /// </summary>
        private sealed record Loaded(Dictionary<string, JsonSchema> Schemas, EvaluationOptions Flag, EvaluationOptions List);

        private static Loaded Load()
        {
            var definitions = JsonSchema.FromFile(Path.Combine(SchemaFolder, ContentSchema.DefinitionsFile));
            var flag = new EvaluationOptions { OutputFormat = OutputFormat.Flag };
            var list = new EvaluationOptions { OutputFormat = OutputFormat.List };
            // A reference into the definitions is looked up through the registry of the options in
            // use, so both sets need them before the first evaluation.
            flag.SchemaRegistry.Register(definitions);
            list.SchemaRegistry.Register(definitions);
            var schemas = new Dictionary<string, JsonSchema>(StringComparer.Ordinal);
            foreach (var name in new[] { ContentSchema.SceneFile, ContentSchema.TemplateFile })
                schemas[name] = JsonSchema.FromFile(Path.Combine(SchemaFolder, name));
            foreach (var definition in new[] { "node", "templateRoot", "component" })
            {
                // A small schema that only points at one definition, so a lone object or component
                // can be checked without a file around it. The "#" in the key keeps it apart from
                // the file names.
                schemas["#" + definition] = JsonSchema.FromText(
                    $"{{ \"$schema\": \"http://json-schema.org/draft-07/schema#\", \"$ref\": \"{definitions.BaseUri}#/definitions/{definition}\" }}");
            }
            return new Loaded(schemas, flag, list);
        }

        /// <summary>
        /// The same verdict as <see cref="Problems"/> on the whole file, reached piece by piece: each object with its
        /// lists of components and children emptied (the schema checks each entry of those lists on its own), and each
        /// component. The validator evaluates every component's choice of type in full, which makes a whole large
        /// scene take minutes; in pieces, repeated components are checked once and the pieces run in parallel.
        /// </summary>
        public static List<string> ProblemsInParts(string schemaFile, JsonObject document)
        {
            // For a scene with one Box of two components, pieces gets the file with its objects
            // emptied and then "/objects/0"; components gets "/objects/0/components/0" and
            // "/objects/0/components/1". Where is the path that leads to the piece.
            var pieces = new List<(string Schema, JsonNode Node, string Where)>();
            var components = new List<(JsonNode Node, string Where)>();
            // Without a list under "objects" there is nothing to split, so a scene falls through
            // to being checked whole and the schema judges the odd value itself.
            if (schemaFile == ContentSchema.SceneFile && document["objects"] is JsonArray objects)
            {
                var top = Shallow(document, "objects");
                pieces.Add((schemaFile, top, ""));
                for (var i = 0; i < objects.Count; i++) Split(objects[i]!, "#node", $"/objects/{i}", pieces, components);
            }
            else if (schemaFile == ContentSchema.SceneFile) pieces.Add((schemaFile, document, ""));
            else Split(document, "#templateRoot", "", pieces, components);

            // Many workers add at once, which a plain List does not allow.
            var problems = new ConcurrentBag<string>();
            Parallel.ForEach(pieces, piece =>
            {
                // Problems reports places relative to the piece it was given; the prefix turns
                // "/scale" into "/objects/0/scale".
                foreach (var p in Problems(piece.Schema, piece.Node)) problems.Add(piece.Where + p);
            });
            Parallel.ForEach(components, c =>
            {
                // The key is the component's JSON text, so equal fields in another order count as
                // another component. The cached messages carry no path, because the same entry
                // serves many places; each place adds its own prefix afterwards.
                var found = ComponentProblems.GetOrAdd(c.Node.ToJsonString(), _ => Problems("#component", c.Node));
                foreach (var p in found) problems.Add(c.Where + p);
            });
            // The bag's order depends on how the workers were scheduled. Sorting gives the same
            // failure message on each run.
            return problems.Order(StringComparer.Ordinal).ToList();
        }

        /// <summary>
        /// The given schema applies to this node alone. Children are always held to "#node", so
        /// what only a template's root may carry is refused further down.
        /// </summary>
        private static void Split(JsonNode node, string schema, string where, List<(string, JsonNode, string)> pieces, List<(JsonNode, string)> components)
        {
            // Anything but an object has no lists to take out, so it goes to the schema as it
            // stands.
            if (node is not JsonObject o)
            {
                pieces.Add((schema, node, where));
                return;
            }
            pieces.Add((schema, Shallow(o, "components", "children"), where));
            // When "components" or "children" is not a list, nothing is collected here, but
            // Shallow leaves the value in the piece, so the schema still meets it.
            if (o["components"] is JsonArray cs)
                for (var i = 0; i < cs.Count; i++) components.Add((cs[i]!, $"{where}/components/{i}"));
            if (o["children"] is JsonArray ch)
                for (var i = 0; i < ch.Count; i++) Split(ch[i]!, "#node", $"{where}/children/{i}", pieces, components);
        }

        /// <summary>A copy of <paramref name="o"/> whose lists named <paramref name="emptied"/> are empty.</summary>
        private static JsonObject Shallow(JsonObject o, params string[] emptied)
        {
            var copy = new JsonObject();
            // The key stays, with an empty list, so rules about which keys are present still see
            // it. Other values are cloned because a JsonNode can have only one parent, and adding
            // one that already has a parent throws. A JSON null stays null.
            foreach (var (key, value) in o)
                copy[key] = emptied.Contains(key) && value is JsonArray ? new JsonArray() : value?.DeepClone();
            return copy;
        }

        /// <summary>
        /// Takes a key of Loaded.Schemas, either a file name or a form like "#node"; another name
        /// throws. An empty result means valid, and callers rely on nothing else.
        /// </summary>
        public static List<string> Problems(string schemaFile, JsonNode document)
        {
            var loaded = Schemas.Value;
            var schema = loaded.Schemas[schemaFile];
            var problems = new List<string>();
            // A yes or no first: the full list is slower still.
            if (schema.Evaluate(document, loaded.Flag).IsValid) return problems;
            var result = schema.Evaluate(document, loaded.List);
            foreach (var detail in result.Details)
            {
                // The list output also has entries that carry no errors; those are passed over.
                if (detail.Errors is not { } errors) continue;
                foreach (var (keyword, message) in errors) problems.Add($"{detail.InstanceLocation} ({keyword}): {message}");
            }
            // The schema has already said no, so an empty list here would be read as a pass.
            if (problems.Count == 0) problems.Add("not valid");
            return problems;
        }
    }
}
