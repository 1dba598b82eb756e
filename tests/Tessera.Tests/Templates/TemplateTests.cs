/*
 * Drives the template system from JSON text to live objects. Template.FromJson or Template.Load
 * parses and checks the text, and Instantiate then builds SceneObjects carrying the FieldHolder
 * and Marker components declared in the same namespace. Several tests share the Full template, so
 * a change to it shifts the numbers they expect. Mistakes must surface while loading, as a
 * TemplateException, before any object is made. Log.Sink, Storage.ContentPath and the template
 * cache are process-wide, so the tests that change them restore or clear them in a finally block.
 */
using System.Numerics;
using Tessera;

namespace Tessera.Tests.TemplateTests;

public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case starts with its own
    /// host and Dispose ends it before the next case begins.
    /// </summary>
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives nearly all FieldHolder members a value other than their default, so a skipped one
    /// fails an assertion. Body has no rect and is still expected to become UI through its parent,
    /// while World opts out with "ui": false. Button holds two Markers, one named by short and one
    /// by full type name, which gives "#Marker[1]" a second component to pick. It is also inactive,
    /// which the wake-up test depends on.
    /// </summary>
    const string Full = """
    {
      // comments and trailing commas are allowed
      "name": "Panel",
      "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-20, -40], "pivot": [0.5, 1] },
      "components": [
        { "$type": "FieldHolder",
          "Count": 3, "Speed": 1.5, "Precise": 0.125, "Big": 9000000000, "Title": "héllo", "Flag": true, "Letter": "x",
          "Mode": "Fast", "Sides": "Left, Right", "V2": [1, 2], "V3": {"x": 1, "z": 3}, "Tint": "#FF000080",
          "MaybeCount": 7,
          "Numbers": [1, 2, 3], "Names": ["a", "b"], "Map": {"one": 1, "two": 2},
          "Target": {"$ref": "Body/Button"},
          "TargetTransform": {"$ref": "Body"},
          "TargetRect": {"$ref": "Body#RectTransform"},
          "Other": {"$ref": "Body/Button#FieldHolder"},
          "MarkerRef": {"$ref": "Body/Button"},
          "Marked": {"$ref": "Body/Button#Marker[1]"},
          "Objects": [{"$ref": ""}, {"$ref": "Body"}, null],
          "Markers": [{"$ref": "Body/Button#Marker"}, {"$ref": "Body/Button#Marker[1]"}],
          "Options": {"duration": 0.5, "fixedValue": [1, 1, 1], "useFixedValue": true},
          "Limits": {"min": -1, "max": 1},
          "Anything": "text",
          "hidden": 11,
          "power": 2.5,
          "enabled": false,
        }
      ],
      "children": [
        { "name": "Body", "scale": [2, 2], "rotation": 90,
          "children": [
            { "name": "Button", "active": false, "tag": "Tap", "layer": 5,
              "components": [ {"$type": "FieldHolder", "Count": 1}, {"$type": "Marker"}, {"$type": "Tessera.Tests.TemplateTests.Marker"} ] }
          ] },
        { "name": "World", "ui": false, "position": [1, 2, 3] }
      ]
    }
    """;

    [Fact]
    public void A_template_builds_its_objects_components_values_and_references()
    {
        var parent = SceneObject.CreateUI("Parent");
        parent.RectTransform!.SizeDelta = new Vector2(500, 800);
        var t = Template.FromJson(Full, "full");
        // Panel, Body, Button and World: the count covers nested objects and the root itself.
        Assert.Equal(4, t.ObjectCount);

        var root = t.Instantiate(parent.Transform);
        Assert.Same(parent, root.Parent);
        var body = root.Find("Body")!;
        var button = root.Find("Body/Button")!;
        var world = root.Find("World")!;
        var h = root.GetComponent<FieldHolder>()!;

        // The anchors stretch over the whole parent, so the size is the parent's plus sizeDelta:
        // 500 - 20 = 480 and 800 - 40 = 760. Without the size given to the parent above there
        // would be nothing to stretch over.
        Assert.Equal(new Vector2(480, 760), root.RectTransform!.Size);
        Assert.Equal(new Vector2(0.5f, 1), root.RectTransform.Pivot);
        Assert.NotNull(body.RectTransform);                        // children of UI are UI
        // Two numbers are enough for a scale; z then stays 1 rather than becoming 0.
        Assert.Equal(new Vector3(2, 2, 1), body.Transform.LocalScale);
        Assert.Equal(90, body.Transform.LocalRotation);
        Assert.Null(world.RectTransform);
        Assert.Equal(new Vector3(1, 2, 3), world.Transform.LocalPosition);
        Assert.False(button.ActiveSelf);
        Assert.Equal(("Tap", 5), (button.Tag, button.Layer));

        Assert.Equal((3, 1.5f, 0.125, 9000000000L, "héllo", true, 'x'), (h.Count, h.Speed, h.Precise, h.Big, h.Title, h.Flag, h.Letter));
        Assert.Equal((Mode.Fast, Sides.Left | Sides.Right), (h.Mode, h.Sides));
        // V3 is written as an object without "y", and the missing axis comes out as 0.
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 0, 3)), (h.V2, h.V3));
        // The hex digits run red, green, blue, alpha, so the last pair 80 is 128 of 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), h.Tint);
        Assert.Equal(7, h.MaybeCount);
        Assert.Equal(new[] { 1, 2, 3 }, h.Numbers);
        Assert.Equal(new[] { "a", "b" }, h.Names);
        Assert.Equal(2, h.Map["two"]);
        // One path form serves several field types. "Body/Button" yields the object for a
        // SceneObject field, "Body" yields the transform for a Transform field, and "#Type" picks
        // a component by name.
        Assert.Same(button, h.Target);
        Assert.Same(body.Transform, h.TargetTransform);
        Assert.Same(body.RectTransform, h.TargetRect);
        Assert.Same(button.GetComponent<FieldHolder>(), h.Other);
        var markers = button.GetComponents<Marker>();
        // The reference names no component, so the field's own type decides: the first Marker on
        // Button is taken. Marked asks for index 1 and gets the second.
        Assert.Same(markers[0], h.MarkerRef);
        Assert.Same(markers[1], h.Marked);
        // An empty path means the root of the template, and a null entry keeps its place in the
        // list.
        Assert.Equal(new[] { root, body, null }, h.Objects);
        Assert.Equal(markers, h.Markers);
        Assert.Equal((0.5f, Vector3.One, true), (h.Options.duration, h.Options.fixedValue, h.Options.useFixedValue));
        Assert.Equal((-1f, 1f), (h.Limits.min, h.Limits.max));
        Assert.Equal("text", h.Anything);
        // The field hidden is private and is filled because it carries SerializeField; the error
        // cases below show that the plain private field secret is refused.
        Assert.Equal(11, h.Hidden);
        // The JSON says "power" and the property is Power, so a lower-case first letter still
        // finds its member. The same goes for "enabled" on the next line.
        Assert.Equal(2.5f, h.Power);
        Assert.False(h.Enabled);
    }

    [Fact]
    public void Instances_are_independent_and_point_into_themselves()
    {
        var t = Template.FromJson(Full);
        var a = t.Instantiate();
        var b = t.Instantiate();
        var ha = a.GetComponent<FieldHolder>()!;
        var hb = b.GetComponent<FieldHolder>()!;
        // Lists, arrays and nested settings must be built anew for each instance. If the two
        // shared Numbers, the Add below would make hb's count 4 instead of 3.
        Assert.NotSame(ha.Numbers, hb.Numbers);
        Assert.NotSame(ha.Options, hb.Options);
        Assert.NotSame(ha.Markers, hb.Markers);
        // References resolve inside the tree being built, so b's holder points at b's own Button
        // and not at a's.
        Assert.Same(b.Find("Body/Button"), hb.Target);
        ha.Numbers.Add(4);
        Assert.Equal(3, hb.Numbers.Count);
    }

    [Fact]
    public void Fields_are_set_before_the_hooks_run_and_inactive_parts_stay_asleep()
    {
        var root = Template.FromJson(Full).Instantiate();
        var h = root.GetComponent<FieldHolder>()!;
        // Being disabled holds back OnEnable but not Awake, because the object itself is active.
        Assert.Equal(1, h.Awakes);
        // Awake records whether Count or Title had already left its default, so true means the
        // values were written before the hook ran.
        Assert.True(h.FieldsSetBeforeAwake);
        Assert.Equal(0, h.Enables);                          // disabled by the template
        var inner = root.Find("Body/Button")!.GetComponent<FieldHolder>()!;
        Assert.Equal(0, inner.Awakes);                       // its object is inactive
        root.Find("Body/Button")!.SetActive(true);
        // Activating the object runs the postponed Awake and then OnEnable, once each, with the
        // template's Count of 1 already in place.
        Assert.Equal((1, 1, true), (inner.Awakes, inner.Enables, inner.FieldsSetBeforeAwake));
    }

    [Fact]
    public void An_inactive_root_or_parent_keeps_the_whole_tree_asleep()
    {
        var t = Template.FromJson("""{"name": "R", "active": false, "components": [{"$type": "FieldHolder", "Count": 1}]}""");
        var r = t.Instantiate();
        Assert.Equal(0, r.GetComponent<FieldHolder>()!.Awakes);
        var sleeping = new SceneObject("P");
        sleeping.SetActive(false);
        var r2 = Template.FromJson("""{"name": "R", "components": [{"$type": "FieldHolder", "Count": 1}]}""").Instantiate(sleeping.Transform);
        // ActiveSelf reports the object's own flag only. The sleeping parent is what holds Awake
        // back, and waking the parent lets it run.
        Assert.True(r2.ActiveSelf);
        Assert.Equal(0, r2.GetComponent<FieldHolder>()!.Awakes);
        sleeping.SetActive(true);
        Assert.Equal(1, r2.GetComponent<FieldHolder>()!.Awakes);
    }

    /// <summary>
    /// Each case pairs one faulty template with a fragment of the message it must cause. They cover
    /// unknown or ambiguous types, values of the wrong kind, references that resolve to nothing or
    /// to the wrong kind of thing, misplaced keys, text that is not JSON, and bound calls whose
    /// target or method does not exist. "Twin", for instance, is declared in two namespaces, so its
    /// short name cannot be settled.
    /// </summary>
    [Theory]
    [InlineData("""{"components": [{"$type": "NoSuchThing"}]}""", "unknown component type 'NoSuchThing'")]
    [InlineData("""{"components": [{"$type": "Twin"}]}""", "component type 'Twin' is ambiguous")]
    [InlineData("""{"components": [{"Count": 1}]}""", "needs \"$type\"")]
    [InlineData("""{"components": [{"$type": "FieldHolder", "Nope": 1}]}""", "unknown field 'Nope' on FieldHolder")]
    [InlineData("""{"components": [{"$type": "FieldHolder", "secret": 1}]}""", "unknown field 'secret'")]
    [InlineData("""{"components": [{"$type": "FieldHolder", "Count": "3"}]}""", "expected a number")]
    [InlineData("""{"components": [{"$type": "FieldHolder", "Count": 1.5}]}""", "bad Int32 value")]
    [InlineData("""{"components": [{"$type": "FieldHolder", "Mode": "Medium"}]}""", "expected one of Off, Slow, Fast")]
    [InlineData("""{"components": [{"$type": "FieldHolder", "V2": [1]}]}""", "expected [x, y]")]
    [InlineData("""{"components": [{"$type": "FieldHolder", "Tint": "red"}]}""", "bad Color value")]
    [InlineData("""{"components": [{"$type": "FieldHolder", "Flag": null}]}""", "null cannot go into a Boolean")]
    [InlineData("""{"components": [{"$type": "FieldHolder", "Target": "Body"}]}""", "given as {\"$ref\"")]
    [InlineData("""{"components": [{"$type": "FieldHolder", "Count": {"$ref": ""}}]}""", "a reference cannot go into a Int32")]
    [InlineData("""{"components": [{"$type": "FieldHolder", "Target": {"$ref": "Missing"}}]}""", "broken reference 'Missing': no object 'Missing'")]
    [InlineData("""{"components": [{"$type": "FieldHolder", "MarkerRef": {"$ref": ""}}]}""", "has no component that is a Marker")]
    [InlineData("""{"components": [{"$type": "FieldHolder", "Other": {"$ref": "#Marker"}}]}""", "broken reference '#Marker'")]
    [InlineData("""{"components": [{"$type": "FieldHolder", "Other": {"$ref": "#FieldHolder[1]"}}]}""", "broken reference '#FieldHolder[1]'")]
    [InlineData("""{"components": [{"$type": "FieldHolder", "TargetRect": {"$ref": ""}}]}""", "is not a UI object")]
    [InlineData("""{"children": [{"name": "A"}, {"name": "A"}], "components": [{"$type": "FieldHolder", "Target": {"$ref": "A"}}]}""", "ambiguous reference 'A': 2 objects named 'A'")]
    [InlineData("""{"name": "R", "colour": "#fff"}""", "unknown object key 'colour'")]
    [InlineData("""{"rect": {"size": [1, 1]}}""", "unknown rect key 'size'")]
    [InlineData("""{"rect": {}, "position": [1, 1]}""", "placed by rect.anchoredPosition")]
    [InlineData("""{"name": "a/b"}""", "cannot hold '/'")]
    [InlineData("""[1]""", "must be an object")]
    [InlineData("""{"name": """, "not valid JSON")]
    [InlineData("""{"components": [{"$type": "FieldHolder", "onFire": [{"target": {"$ref": "#Marker"}, "method": "Ping"}]}]}""", "no component 'Marker'")]
    [InlineData("""{"components": [{"$type": "FieldHolder", "onFire": [{"target": {"$ref": "#FieldHolder"}, "method": "Nothing"}]}]}""", "no method 'Nothing' on FieldHolder")]
    [InlineData("""{"components": [{"$type": "FieldHolder"}, {"$type": "Marker"}], "children": [], "x": 1}""", "unknown object key 'x'")]
    public void Mistakes_are_reported_with_where_they_are(string json, string expected)
    {
        // No Instantiate is called, so the fault has to be found during loading. Only a fragment
        // is compared, which leaves the location text around it free to change.
        var e = Assert.Throws<TemplateException>(() => Template.FromJson(json, "bad"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Every_mistake_of_a_template_is_listed_at_once()
    {
        var e = Assert.Throws<TemplateException>(() => Template.FromJson("""
            {"name": "Root", "children": [{"name": "Kid", "components": [{"$type": "FieldHolder", "Nope": 1, "Target": {"$ref": "Gone"}}, {"$type": "Missing"}]}]}
            """));
        // Checking goes on after a fault: the unknown field, the broken reference and the unknown
        // type make three problems, although the first two sit on the same component.
        Assert.Equal(3, e.Problems.Count);
        Assert.Contains(e.Problems, p => p.StartsWith("Root/Kid > FieldHolder: unknown field 'Nope'"));
        Assert.Contains(e.Problems, p => p.StartsWith("Root/Kid > FieldHolder.Target: broken reference 'Gone'"));
        // With no known type to name it by, the component is located by its index in the list,
        // here 1 for the second entry.
        Assert.Contains(e.Problems, p => p.StartsWith("Root/Kid components[1]: unknown component type 'Missing'"));
    }

    [Fact]
    public void Types_are_found_by_short_or_full_name_across_loaded_assemblies()
    {
        Assert.Equal(typeof(FieldHolder), ComponentTypes.Find("FieldHolder"));
        Assert.Equal(typeof(FieldHolder), ComponentTypes.Find("Tessera.Tests.TemplateTests.FieldHolder"));
        Assert.Equal(typeof(BoxCollider2D), ComponentTypes.Find("BoxCollider2D"));
        // An ambiguous short name gives null, just as an unknown one does; the full name on the
        // next line still tells the two Twin classes apart.
        Assert.Null(ComponentTypes.Find("Twin"));
        Assert.Equal(typeof(Other.Twin), ComponentTypes.Find("Tessera.Tests.TemplateTests.Other.Twin"));
        Assert.Null(ComponentTypes.Find("Settings"));                      // not a component
    }

    [Fact]
    public void Registered_converters_make_asset_values_once_per_load()
    {
        int made = 0;
        // A converter signals a bad value by throwing, and its message ends up in the reported
        // problem: "a path" becomes "bad Asset value: a path".
        TemplateValues.Register(s => { made++; return s.ValueKind == System.Text.Json.JsonValueKind.String ? new Asset(s.GetString()!) : throw new FormatException("a path"); });
        var t = Template.FromJson("""{"components": [{"$type": "FieldHolder", "Picture": "art/tile.png"}]}""");
        var a = t.Instantiate().GetComponent<FieldHolder>()!;
        var b = t.Instantiate().GetComponent<FieldHolder>()!;
        Assert.Equal("art/tile.png", a.Picture!.Path);
        // The value is converted while the template loads, so both instances hold the same Asset.
        // Lists and settings differ here, as they are rebuilt for each instance.
        Assert.Same(a.Picture, b.Picture);
        // Has to stand before the failing load below, which calls the converter again and would
        // raise made to 2.
        Assert.Equal(1, made);
        var e = Assert.Throws<TemplateException>(() => Template.FromJson("""{"components": [{"$type": "FieldHolder", "Picture": 3}]}"""));
        Assert.Contains("bad Asset value: a path", e.Message);
    }

    [Fact]
    public void Bound_calls_reach_their_targets_in_each_instance_and_in_clones()
    {
        // The bindings sit on Button while "#Marker" finds the component on Row, because paths
        // start at the template's root and not at the object that holds them.
        var t = Template.FromJson("""
        { "name": "Row",
          "components": [{"$type": "Marker"}],
          "children": [
            { "name": "Button", "components": [{"$type": "FieldHolder",
                "onFire": [
                  {"target": {"$ref": "#Marker"}, "method": "Ping"},
                  {"target": {"$ref": "#Marker"}, "method": "Say", "arg": "hi"},
                  {"target": {"$ref": "#Marker"}, "method": "Boom"},
                  {"target": {"$ref": "#Marker"}, "method": "Touch"},
                  {"target": {"$ref": "Lamp"}, "method": "SetActive", "arg": false}
                ],
                "onCount": [{"target": {"$ref": "#Marker"}, "method": "Take"}]
            }]},
            { "name": "Lamp" }
          ] }
        """);
        var a = t.Instantiate();
        // The clone is copied from a live instance rather than built from the template, so the
        // copying must redirect bound targets to the clone's own Marker and Lamp.
        var clone = SceneObject.Instantiate(a);
        // The sink is static, so the old one is kept and put back in the finally block even when
        // an assertion or a call throws.
        var sink = Log.Sink;
        var logged = new List<string>();
        Log.Sink = (_, s) => logged.Add(s);
        try
        {
            clone.Find("Button")!.GetComponent<FieldHolder>()!.Fire();
            clone.Find("Button")!.GetComponent<FieldHolder>()!.FireCount(4);
        }
        finally { Log.Sink = sink; }
        // The original's Marker must stay untouched: a call recorded here would mean the clone
        // still pointed at the object it was copied from.
        Assert.Empty(a.GetComponent<Marker>()!.Calls);
        // Touch is bound after Boom and adds "quiet", so that entry shows the list went on past
        // the exception. The binding to Take has no "arg" and therefore receives the 4 given to
        // FireCount.
        Assert.Equal(new[] { "ping", "hi", "quiet", "take 4" }, clone.GetComponent<Marker>()!.Calls);
        Assert.Single(logged, l => l.Contains("boom"));                   // a failing call does not stop the others
        Assert.False(clone.Find("Lamp")!.ActiveSelf);
        Assert.True(a.Find("Lamp")!.ActiveSelf);
    }

    [Fact]
    public void Templates_load_by_content_path_are_cached_and_cannot_leave_the_content_folder()
    {
        var old = Storage.ContentPath;
        var dir = Directory.CreateTempSubdirectory("tpl").FullName;
        try
        {
            Storage.ContentPath = dir;
            // Templates are cached by Load, so entries read under the previous content folder are
            // dropped before the first load. The finally block clears again, so nothing from the
            // deleted folder lingers.
            Template.ClearCache();
            Directory.CreateDirectory(Path.Combine(dir, "ui"));
            File.WriteAllText(Path.Combine(dir, "ui", "popup.template.json"), """{"name": "Popup", "components": [{"$type": "FieldHolder", "Count": 2}]}""");
            var t = Template.Load("ui/popup");
            // The ending is optional, and both spellings must lead to the same cached object.
            Assert.Same(t, Template.Load("ui/popup.template.json"));
            Assert.Equal(2, t.Instantiate<FieldHolder>().Count);
            // Three ways to name a place by a path that is not allowed: climbing at once, climbing
            // after a subfolder ("ui" is cancelled by the first "..", and the second leaves the
            // folder), and an absolute path, which is refused even though it points inside.
            Assert.Throws<ArgumentException>(() => Template.Load("../outside"));
            Assert.Throws<ArgumentException>(() => Template.Load("ui/../../outside"));
            Assert.Throws<ArgumentException>(() => Template.Load(Path.Combine(dir, "ui", "popup")));
            // A well-formed path without a file behind it is a template problem, not an argument
            // error, so the exception type differs from the cases above.
            var missing = Assert.Throws<TemplateException>(() => Template.Load("ui/none"));
            Assert.Contains("cannot read", missing.Message);
        }
        finally
        {
            Storage.ContentPath = old;
            Template.ClearCache();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_check_reports_every_bad_template_of_a_folder()
    {
        var dir = Directory.CreateTempSubdirectory("tplcheck").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "a"));
            File.WriteAllText(Path.Combine(dir, "a", "good.template.json"), """{"components": [{"$type": "Marker"}]}""");
            File.WriteAllText(Path.Combine(dir, "a", "bad.template.json"), """{"components": [{"$type": "Ghost"}, {"$type": "FieldHolder", "Target": {"$ref": "x"}}]}""");
            File.WriteAllText(Path.Combine(dir, "table.json"), """{"not": "a template"}""");
            var r = TemplateCheck.Run(dir);
            // Files are looked for in subfolders and only those ending in .template.json count, so
            // table.json is passed over and the result is 2.
            Assert.Equal(2, r.Checked);
            // Both come from bad.template.json: the unknown type Ghost and the reference to a
            // missing "x".
            Assert.Equal(2, r.Problems.Count);
            // Problems name the file relative to the checked folder, with forward slashes.
            Assert.All(r.Problems, p => Assert.StartsWith("a/bad.template.json: ", p));
            Assert.Throws<TemplateException>(() => TemplateCheck.AssertAll(dir));
        }
        finally { Directory.Delete(dir, true); }
    }
}
