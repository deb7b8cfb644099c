/*
 * Checks the JSON schema that ContentSchema generates for a library holding one registered
 * behaviour. OddHolder has fields that the rules treat differently, and OddReader lets the library
 * read Odd without saying what its JSON looks like. Definitions parses the generated definitions
 * file so that a test can look entries up by type name. Types and readers are registered before
 * the schema is created from the library.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dashway.Engine.Tests.Content;

/// <summary>What the schema generator makes of a host's own component and value types.</summary>
public class ContentSchemaTests
{
    public sealed class Odd
    {
    }

    public sealed class OddHolder : Behaviour
    {
        public Odd? odd;
        public byte level;
        public Stream? stream; // nothing in a content file can set it
        [Authored] private List<Odd>? odds = null;
        [NotAuthored] public int hidden;

        public int Count => odds?.Count ?? 0;
    }

    private sealed class OddReader : IContentValueReader
    {
        public bool CanRead(Type type) => type == typeof(Odd);

        public object? Read(JsonElement value, Type type, ContentReadContext context) => new Odd();
    }

    private static JsonNode Definitions(ContentSchema schema) =>
        JsonNode.Parse(schema.Generate()[ContentSchema.DefinitionsFile])!["definitions"]!;

    [Fact]
    public void AHostTypesFieldsFollowTheLoadersRulesAndItsReadersValuesMustBeDescribed()
    {
        var library = new ContentLibrary(Path.GetTempPath());
        library.Types.Register(typeof(OddHolder));
        library.AddReader(new OddReader());
        var schema = new ContentSchema(library);
        // A nested type's FullName joins the names with '+', while the definition keys use '.', so
        // the name is converted before each lookup.
        var odd = typeof(Odd).FullName!.Replace('+', '.');

        var defs = Definitions(schema);
        Assert.Equal([odd], schema.Undescribed);
        var fields = defs["component." + typeof(OddHolder).FullName!.Replace('+', '.')]!["properties"]!.AsObject();
        // "enabled" and "type" stand beside the declared fields. The private odds is in through
        // [Authored]; stream, hidden and the read-only Count are left out.
        Assert.Equal(["enabled", "level", "odd", "odds", "type"], fields.Select(f => f.Key).Order(StringComparer.Ordinal));
        Assert.Equal([typeof(OddHolder).FullName!.Replace('+', '.'), "OddHolder"], fields["type"]!["enum"]!.AsArray().Select(n => n!.GetValue<string>()).Order(StringComparer.Ordinal));
        Assert.Equal(255, fields["level"]!["maximum"]!.GetValue<int>());
        Assert.Equal("#/definitions/" + odd, fields["odd"]!["$ref"]!.GetValue<string>());
        Assert.Equal("#/definitions/" + odd, fields["odds"]!["items"]!["$ref"]!.GetValue<string>());

        // A description given after a first generation counts from the next one, so the
        // definitions are generated again before they are checked.
        schema.Describe(typeof(Odd), new JsonObject { ["type"] = "string" });
        defs = Definitions(schema);
        Assert.Empty(schema.Undescribed);
        Assert.Equal("string", defs[odd]!["type"]!.GetValue<string>());
    }

    [Fact]
    public void TheSameTypesGiveTheSameText()
    {
        static IReadOnlyDictionary<string, string> Make()
        {
            var library = new ContentLibrary(Path.GetTempPath());
            library.Types.Register(typeof(OddHolder));
            return new ContentSchema(library).Generate();
        }

        Assert.Equal(Make(), Make());
    }
}
