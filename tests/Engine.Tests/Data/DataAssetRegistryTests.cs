/*
 * Exercises the registry that turns JSON data files into shared asset objects: lookup by id and
 * type, references between entries, load hooks and the reporting of bad entries. Tests mostly pass
 * file names and texts straight to Registry.Load, building the texts with File and Controller,
 * then inspect what Find and All return and what errors the host has recorded. Note and Stamp are
 * small asset types that make references, hooks and nested objects visible. Note.LoadOrder is
 * static, so Dispose must empty it between tests.
 */
using Engine.Animation;
using Engine.Data;
using Engine.Logging;
using Engine.Objects;
using Engine.Tests.Support;

namespace Engine.Tests.Data;

public sealed class DataAssetRegistryTests : IDisposable
{
    /// <summary>
    /// A key is written as time, value and an optional interpolation, so the first key here falls
    /// back to linear. The entry names its own type, which lets it sit in a file whose default type
    /// is another.
    /// </summary>
    private const string PopClip = """{ "id": "pop", "type": "AnimationClip", "length": 0.5, "curves": [{ "property": "ScaleX", "curve": [[0, 1], [0.5, 2, "eased"]] }] }""";

    private readonly TestHost _host = new();

    /// <summary>
    /// The name must be registered before any load that uses it, since the JSON refers to the type
    /// as "Note".
    /// </summary>
    public DataAssetRegistryTests() => Registry.RegisterType<Note>("Note");

    private DataAssetRegistry Registry => _host.Host.DataAssets;

    [Fact]
    public void Entries_load_once_and_an_id_names_the_one_shared_instance_across_files_and_loads()
    {
        Registry.Load([
            ("clips.json", File("AnimationClip", PopClip)),
            ("controllers.json", File("AnimatorController", Controller("button", "pop"))),
        ]);
        // The clip comes from the earlier load, so this reference only resolves if ids outlive the
        // call that brought them in.
        Registry.Load([("later.json", File("AnimatorController", Controller("other", "pop")))]);

        var clip = Registry.Find<AnimationClip>("pop");
        Assert.NotNull(clip);
        Assert.Equal("pop", clip.Name);
        Assert.Equal(0.5f, clip.Length);
        Assert.Equal(KeyInterpolation.Linear, clip.Curves[0].Curve.Keys[0].Interpolation);
        Assert.Equal(KeyInterpolation.Eased, clip.Curves[0].Curve.Keys[1].Interpolation);
        // State 1 is "Pop" in the Controller text, the only state there with a clip.
        Assert.Same(clip, Registry.Find<AnimatorController>("button")!.Layers[0].States[1].Clip);
        Assert.Same(clip, Registry.Find<AnimatorController>("other")!.Layers[0].States[1].Clip);
        // The id exists, but for a clip; asking for it as an unrelated type gives null and no
        // error.
        Assert.Null(Registry.Find<AnimatorController>("pop"));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void All_gives_the_assets_of_a_type_and_of_types_derived_from_it_by_id_across_loads()
    {
        // The ids are deliberately out of order, and "bell" from the second load has to land
        // between "ash" and "crow".
        Registry.Load([("notes.json", File("Note", """{ "id": "moth" }, { "id": "ash" }, { "id": "crow" }"""))]);
        Registry.Load([("more.json", File("Note", """{ "id": "bell" }""")), ("clips.json", File("AnimationClip", PopClip))]);

        Assert.Equal(["ash", "bell", "crow", "moth"], Registry.All<Note>().Select(n => n.Name));
        Assert.Equal(["ash", "bell", "crow", "moth", "pop"], Registry.All<DataAsset>().Select(a => Registry.IdOf(a)));
    }

    [Fact]
    public void A_later_load_cannot_replace_an_asset_of_the_same_type_and_id_and_a_base_type_finds_it()
    {
        Registry.Load([("clips.json", File("AnimationClip", PopClip))]);
        var clip = Registry.Find<AnimationClip>("pop");

        // The second entry has length 2, so a length still at 0.5 shows that the first asset was
        // neither replaced nor overwritten.
        Registry.Load([("again.json", File("AnimationClip", """{ "id": "pop", "length": 2 }"""))]);

        var error = Assert.Single(_host.Errors);
        Assert.Equal("Data file 'again.json', entry 'pop', field 'id': another AnimationClip already has this id. The entry is left out.", error.Message);
        Assert.Same(clip, Registry.Find<AnimationClip>("pop"));
        Assert.Equal(0.5f, clip!.Length);
        Assert.Same(clip, Registry.Find<DataAsset>("pop"));
    }

    /// <summary>
    /// Each row gives a bad entry, the default type of its file and the path of the field to be
    /// blamed, counted from the entry's root with list indexes. The cases cover wrong value types,
    /// misspelled keys, unknown names, missing or repeated ids, and references that lead nowhere:
    /// the condition on "Go" fails because the entry declares no such parameter.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": "bad", "length": "long" }""", "AnimationClip", "length")]
    [InlineData("""{ "id": "bad", "lenght": 1 }""", "AnimationClip", "lenght")]
    [InlineData("""{ "id": "bad", "curves": [{ "property": "Wobble", "curve": [] }] }""", "AnimationClip", "curves[0].property")]
    [InlineData("""{ "id": "bad", "curves": [{ "property": "ScaleX", "curve": [[0]] }] }""", "AnimationClip", "curves[0].curve")]
    [InlineData("""{ "id": "bad", "type": "Shader" }""", "AnimationClip", "type")]
    [InlineData("""{ "length": 1 }""", "AnimationClip", "id")]
    [InlineData("""{ "id": "pop" }""", "AnimationClip", "id")]
    [InlineData("""{ "id": "bad", "layers": [{ "states": [{ "name": "A", "clip": "nothing" }] }] }""", "AnimatorController", "layers[0].states[0].clip")]
    [InlineData("""{ "id": "bad", "layers": [{ "states": [{ "name": "A", "transitions": [{ "to": "B", "hasExitTime": true }] }] }] }""", "AnimatorController", "layers[0].states[0].transitions[0].to")]
    [InlineData("""{ "id": "bad", "layers": [{ "states": [{ "name": "A", "transitions": [{ "to": "A", "conditions": [{ "parameter": "Go" }] }] }] }] }""", "AnimatorController", "layers[0].states[0].transitions[0].conditions[0].parameter")]
    [InlineData("""{ "id": "bad", "layers": [{ "states": [{ "name": "A" }, { "name": "A" }] }] }""", "AnimatorController", "layers[0].states[1].name")]
    [InlineData("""{ "id": "bad", "layers": [] }""", "AnimatorController", "layers")]
    [InlineData("""{ "id": "bad", "Value": 3 }""", "Note", "Value")]
    public void A_malformed_entry_is_left_out_with_one_line_naming_file_entry_and_field(string entry, string type, string field)
    {
        // The good clip stands beside the bad entry and must survive it, whatever the file's
        // default type, because it states its own.
        Registry.Load([("set.json", $$"""{ "type": "{{type}}", "assets": [{{PopClip}}, {{entry}}] }""")]);

        var error = Assert.Single(_host.Errors);
        Assert.StartsWith("Data file 'set.json', entry '", error.Message, StringComparison.Ordinal);
        // The closing quote and colon pin down the whole path, so an error that blames only a
        // parent or a child field does not match.
        Assert.Contains($"', field '{field}': ", error.Message, StringComparison.Ordinal);
        Assert.EndsWith("The entry is left out.", error.Message, StringComparison.Ordinal);
        Assert.Null(Registry.Find<DataAsset>("bad"));
        Assert.NotNull(Registry.Find<AnimationClip>("pop"));
    }

    [Fact]
    public void An_entry_that_refers_to_a_left_out_entry_is_left_out_too()
    {
        // The bare -x breaks the JSON, so the whole clips file is lost. The controller's file is
        // sound, but its clip "pop" then does not exist and it gets an error of its own.
        Registry.Load([
            ("clips.json", File("AnimationClip", """{ "id": "pop", "length": -x }""")),
            ("controllers.json", File("AnimatorController", Controller("button", "pop"))),
        ]);

        Assert.Null(Registry.Find<AnimatorController>("button"));
        Assert.Contains(_host.Errors, e => e.Message.StartsWith("Data file 'clips.json' is not valid JSON", StringComparison.Ordinal));
        Assert.Contains(_host.Errors, e => e.Message.Contains("entry 'button', field 'layers[0].states[1].clip'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_cascade_follows_references_inside_one_load()
    {
        // Only "c" is faulty in itself, with a number where text belongs. "b" falls with it and
        // "a" falls with "b", making three errors, while "d" refers to nothing and stays.
        Registry.Load([("notes.json", File("Note", """
            { "id": "a", "next": "b" },
            { "id": "b", "next": "c" },
            { "id": "c", "text": 7 },
            { "id": "d", "text": "kept" }
            """))]);

        Assert.Null(Registry.Find<Note>("a"));
        Assert.Null(Registry.Find<Note>("b"));
        Assert.Equal("kept", Registry.Find<Note>("d")!.Text);
        Assert.Equal(3, _host.Errors.Count());
    }

    [Fact]
    public void On_load_hooks_run_after_those_of_the_assets_they_refer_to_and_nested_objects_finish_themselves()
    {
        // "first" stands first in the file but refers to "second", so the expected hook order is
        // the reverse of the file's.
        Registry.Load([("notes.json", File("Note", """
            { "id": "first", "next": "second", "stamp": { "text": "  late" } },
            { "id": "second", "text": "end" }
            """))]);

        var first = Registry.Find<Note>("first")!;
        Assert.Equal(["second", "first"], Note.LoadOrder);
        Assert.Equal("late", first.Stamp!.Text);
        Assert.Same(Registry.Find<Note>("second"), first.Next);
    }

    [Fact]
    public void A_folder_loads_once_and_a_broken_file_leaves_the_others_loading()
    {
        var folder = Directory.CreateTempSubdirectory("data-assets-");
        try
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, "animation"));
            // The full name is needed because this class has a File method of its own. The
            // subfolder shows that loading goes below the top level.
            System.IO.File.WriteAllText(Path.Combine(folder.FullName, "animation", "clips.json"), File("AnimationClip", PopClip));
            // This is valid JSON whose "assets" is a number, so it fails on structure and not on
            // parsing.
            System.IO.File.WriteAllText(Path.Combine(folder.FullName, "broken.json"), "{ \"assets\": 3 }");

            Assert.Equal(1, Registry.LoadFolder(folder.FullName));
            // The second call adds nothing and, as the single error below shows, does not report
            // the broken file again.
            Assert.Equal(0, Registry.LoadFolder(folder.FullName));

            Assert.Equal("Data file 'broken.json' holds no \"assets\" list. The file is left out.", Assert.Single(_host.Errors).Message);
            Assert.Equal("pop", Registry.IdOf(Registry.All<AnimationClip>().Single()));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    public void Dispose()
    {
        // The list is static and outlives this instance; names left in it would break the exact
        // order expected by the hook test.
        Note.LoadOrder.Clear();
        _host.Dispose();
    }

    private static string File(string type, string entries) => $$"""{ "type": "{{type}}", "assets": [{{entries}}] }""";

    /// <summary>
    /// The double braces are the interpolation holes and single ones are literal JSON. Tests rely
    /// on "Pop" being the second state of the only layer.
    /// </summary>
    private static string Controller(string id, string clip) => $$"""
        {
          "id": "{{id}}",
          "parameters": [{ "name": "LetPop", "type": "Trigger" }],
          "layers": [{
            "defaultState": "Idle",
            "states": [
              { "name": "Idle", "transitions": [{ "to": "Pop", "conditions": [{ "parameter": "LetPop", "mode": "If" }] }] },
              { "name": "Pop", "clip": "{{clip}}", "transitions": [{ "to": "Idle", "hasExitTime": true }] }
            ]
          }]
        }
        """;

    /// <summary>
    /// Data keys match the fields without their underscore: "text" fills _text, and "next" holds an
    /// id that becomes a reference to that Note.
    /// </summary>
    private sealed class Note : DataAsset
    {
        internal string _text = string.Empty;

        // Set only by the loader, through reflection.
#pragma warning disable CS0649
        internal Note? _next;
        /// <summary>
        /// Stamp is not a DataAsset, so data writes it inline as an object and not as an id.
        /// </summary>
        internal Stamp? _stamp;
#pragma warning restore CS0649

        public static List<string> LoadOrder { get; } = [];

        public string Text => _text;

        public Note? Next => _next;

        public Stamp? Stamp => _stamp;

        // Read-only from data's side: a key "Value" must not reach it.
        public int Value { get; }

        public override void OnLoaded() => LoadOrder.Add(Name);
    }

    private sealed class Stamp : IAfterLoad
    {
        internal string _text = string.Empty;

        public string Text => _text;

        /// <summary>
        /// Trimming here proves that the hook runs once the text has been filled in: "  late"
        /// becomes "late".
        /// </summary>
        public void OnAfterLoad() => _text = _text.Trim();
    }
}
