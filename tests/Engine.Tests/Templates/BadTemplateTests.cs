/*
 * Checks that faulty templates are refused with an exact place and reason. Faults in the document
 * itself come out of ParseTemplate as a TemplateException, while faults that show only against
 * component types, assets or nodes appear when a copy is made. For those, the test builds a bundle
 * around one bad component and tries both TryInstantiate, which hands back the error, and
 * Instantiate, which logs it and returns null. In both cases the scene must look as it did before.
 */
using System.Text;
using Engine.Assets;
using Engine.Templates;
using Engine.Tests.Assets.Infrastructure;
using Engine.Tests.Templates.Infrastructure;

namespace Engine.Tests.Templates;

public class BadTemplateTests
{
    /// <summary>
    /// A row gives the document, the expected JSON path and a piece of the problem text. Text that
    /// cannot be parsed is reported at the root "$". A missing member is reported at the place
    /// where it belongs: with "nam" in place of "name" the path ends in ".name", so the required
    /// member is complained about before the unknown one.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": 1, \"root\": { \"name\": \"a\", } ", "$", "the JSON is invalid at line 1")]
    [InlineData("""{"format": 2, "root": {"name": "a"}}""", "$.format", "\"format\": 1")]
    [InlineData("""{"format": 1, "root": {"name": "a", "children": [{"nam": "b"}]}}""", "$.root.children[0].name", "needs a \"name\"")]
    [InlineData("""{"format": 1, "root": {"name": "a", "children": [{"name": "b", "colour": 1}]}}""", "$.root.children[0].colour", "no member \"colour\"")]
    [InlineData("""{"format": 1, "root": {"name": "a", "components": [{"type": "Card", "props": {}}]}}""", "$.root.components[0].props", "no member \"props\"")]
    [InlineData("""{"format": 1, "root": {"name": "a/b"}}""", "$.root.name", "contains '/'")]
    public void Unreadable_documents_name_the_json_path(string json, string path, string problem)
    {
        var e = Assert.Throws<TemplateException>(() => TemplateDocument.ParseTemplate(Encoding.UTF8.GetBytes(json), "t.template"));
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(problem, e.Problem);
        // The file name appears at the front of Message, while JsonPath holds the place.
        Assert.StartsWith("t.template: ", e.Message);
    }

    [Fact]
    public void Text_that_is_not_utf8_is_refused_as_a_whole()
    {
        byte[] json = Encoding.UTF8.GetBytes("""{"format": 1, "root": {"name": "a", "node": {"x": 1}}}""");
        // The first x in the text is the member name inside "node". The byte 0x86 can only
        // continue a UTF-8 sequence, not start one, so the text is invalid although its JSON
        // structure is intact. The error therefore points to "$" and not to the member.
        json[Array.IndexOf(json, (byte)'x')] = 0x86;

        var e = Assert.Throws<TemplateException>(() => TemplateDocument.ParseTemplate(json, "t.template"));
        Assert.Equal(("$", "the text is not valid UTF-8"), (e.JsonPath, e.Problem));
    }

    /// <summary>
    /// A row gives the component JSON, the path of the fault, the node path and a piece of the
    /// problem text. The component is always the second one on node B, hence "components[1]" and
    /// "A/B". The path goes as deep as the fault: a wrong element gives "tilt[1]", but a wrong
    /// number of elements gives "offset" as a whole. The "tone" row names an asset that exists in
    /// the bundle but is a sound, so the search for a Sprite must not find it.
    /// </summary>
    public static TheoryData<string, string, string, string> BadCopies => new()
    {
        { """{"type": "Nope"}""", "$.root.children[0].components[1].type", "A/B", "no component type is registered as 'Nope'" },
        { """{"type": "Chip"}""", "$.root.children[0].components[1].type", "A/B", "'Chip' is shared by Engine.Tests.Templates.Infrastructure.Chip and Engine.Tests.Templates.Infrastructure.Other.Chip" },
        { """{"type": "Card", "properties": {"rnk": 1}}""", "$.root.children[0].components[1].properties.rnk", "A/B", "no public settable property or field 'rnk'" },
        { """{"type": "Card", "properties": {"SeenWhenCreated": "x"}}""", "$.root.children[0].components[1].properties.SeenWhenCreated", "A/B", "no public settable" },
        { """{"type": "Card", "properties": {"rank": "high"}}""", "$.root.children[0].components[1].properties.rank", "A/B", "expected a number" },
        { """{"type": "Card", "properties": {"rank": 1.5}}""", "$.root.children[0].components[1].properties.rank", "A/B", "whole number" },
        { """{"type": "Card", "properties": {"weight": 1e999}}""", "$.root.children[0].components[1].properties.weight", "A/B", "out of the range of a float" },
        { """{"type": "Card", "properties": {"small": 256}}""", "$.root.children[0].components[1].properties.small", "A/B", "out of the range" },
        { """{"type": "Card", "properties": {"suit": "clubs"}}""", "$.root.children[0].components[1].properties.suit", "A/B", "'clubs' is not a name of Suit" },
        { """{"type": "Card", "properties": {"tint": "#12"}}""", "$.root.children[0].components[1].properties.tint", "A/B", "not a colour" },
        { """{"type": "Card", "properties": {"offset": [1]}}""", "$.root.children[0].components[1].properties.offset", "A/B", "expected 2 numbers" },
        { """{"type": "Card", "properties": {"tilt": [1, "x", 3]}}""", "$.root.children[0].components[1].properties.tilt[1]", "A/B", "expected a number" },
        { """{"type": "Card", "properties": {"tilt": {"x": 1, "q": 3}}}""", "$.root.children[0].components[1].properties.tilt.q", "A/B", "not one of x, y, z" },
        { """{"type": "Card", "properties": {"steps": [1, "x"]}}""", "$.root.children[0].components[1].properties.steps[1]", "A/B", "expected a number" },
        { """{"type": "Card", "properties": {"face": {"asset": "nope"}}}""", "$.root.children[0].components[1].properties.face.asset", "A/B", "holds no Sprite named 'nope'" },
        { """{"type": "Card", "properties": {"face": {"asset": "tone"}}}""", "$.root.children[0].components[1].properties.face.asset", "A/B", "holds no Sprite named 'tone'" },
        { """{"type": "Card", "properties": {"face": {"bundle": "gone", "asset": "x"}}}""", "$.root.children[0].components[1].properties.face.bundle", "A/B", "no loaded bundle is named 'gone'" },
        { """{"type": "Card", "properties": {"face": "bg"}}""", "$.root.children[0].components[1].properties.face", "A/B", "takes a reference" },
        { """{"type": "Card", "properties": {"title": {"asset": "bg"}}}""", "$.root.children[0].components[1].properties.title", "A/B", "cannot be stored in String" },
        { """{"type": "Card", "properties": {"partner": {"node": "A/C"}}}""", "$.root.children[0].components[1].properties.partner.node", "A/B", "no node 'A/C'" },
        { """{"type": "Card", "properties": {"mark": {"node": "A"}}}""", "$.root.children[0].components[1].properties.mark", "A/B", "no component of type Marker" },
        { """{"type": "Card", "properties": {"face": {"node": "A"}}}""", "$.root.children[0].components[1].properties.face", "A/B", "a node cannot be stored in Sprite" },
        { """{"type": "Fragile", "properties": {"value": 1}}""", "$.root.children[0].components[1].properties.value", "A/B", "fragile value refused" },
    };

    [Theory]
    [MemberData(nameof(BadCopies))]
    public void A_bad_copy_reports_what_and_where_and_leaves_nothing_behind(string component, string path, string node, string problem)
    {
        using var runner = TemplateEngine.Create(out List<LogEntry> log);
        // Three dollar signs make three braces the mark for an inserted value, so the single and
        // double braces of the JSON stay literal.
        string json = $$$"""
            {"format": 1, "root": {"name": "A", "components": [{"type": "Card"}],
              "children": [{"name": "B", "components": [{"type": "Marker"}, {{{component}}}]}]}}
            """;
        // The image and the sound are there so that the asset rows fail for the intended reason
        // and not because the bundle is empty.
        AssetBundle bundle = AssetBundle.FromBytes(Bundles.Build("hall",
            ("t.template", Encoding.UTF8.GetBytes(json)), ("bg.png", TestMedia.SolidPng(1, 1, 0, 0, 0)), ("tone.wav", TestMedia.Wav16(8000, 1, [0]))))!;
        Template template = bundle.Load<Template>("t")!;
        // The copy is requested under this node, so leftovers would show as its children or as
        // additional roots of the scene.
        var parent = new SceneObject("Canvas");

        Assert.False(template.TryInstantiate(parent.Node, out SceneObject? copy, out TemplateException? error));
        Assert.Null(copy);
        Assert.Equal((path, node), (error!.JsonPath, error.NodePath));
        Assert.Contains(problem, error.Problem);
        Assert.Equal(0, parent.Node.ChildCount);
        // Component A and the Marker come before the bad component in the document, so a failure
        // may strike a partly built copy; none of it may remain among the roots.
        Assert.Equal([parent], runner.Runtime.Scenes.ActiveScene.RootObjects);

        Assert.Null(template.Instantiate(parent.Node));
        // Assert.Single also proves that TryInstantiate logged nothing, since the only entry is
        // the one from Instantiate, with the same message.
        Assert.Equal(error.Message, Assert.Single(log).Message);
        // The full message joins the file name, the problem, the JSON path and the node path, in
        // that order.
        Assert.Equal($"t.template: {error.Problem} (at {path}, node '{node}')", error.Message);
        Assert.Equal(0, parent.Node.ChildCount);
    }

    [Fact]
    public void A_template_with_invalid_json_in_a_bundle_loads_as_nothing_and_says_where()
    {
        using var runner = TemplateEngine.Create(out List<LogEntry> log);
        // The writer refuses such a file, so the archive is made by hand.
        using var ms = new MemoryStream();
        // Disposing the archive writes its central directory, so this block must end before the
        // bytes are taken. The stream is left open for that reading.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            // An archive in Create mode allows one open entry at a time, so the manifest stream is
            // closed before the template entry is created.
            using (var s = zip.CreateEntry(BundleManifest.EntryName).Open())
                s.Write("""{"format":1,"name":"b","assets":[{"path":"t.template","kind":"template"}]}"""u8);
            // The line break puts the stray brace on the second line, which the logged message has
            // to name.
            using (var s = zip.CreateEntry("t.template").Open())
                s.Write("{\"format\": 1,\n \"root\": [}"u8);
        }
        // The bundle itself opens, because its manifest is valid; the broken template comes to
        // light only when it is loaded.
        AssetBundle bundle = AssetBundle.FromBytes(ms.ToArray())!;

        Assert.Null(bundle.Load<Template>("t"));
        string message = Assert.Single(log).Message;
        Assert.Contains("'t.template'", message);
        Assert.Contains("line 2", message);
    }
}
