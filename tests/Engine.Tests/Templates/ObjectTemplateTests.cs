/*
 * Tests ObjectTemplate in both directions: FromObject and ToJson turn a live object tree into
 * JSON, Parse checks JSON text, and Instantiate builds objects from it. BuildTank supplies a tree
 * with many field kinds and references for the round-trip, callback and writing tests, while the
 * others start from inline JSON. Faults in the text are expected from Parse, before objects exist;
 * a missing asset or a throwing component shows up only in Instantiate. The constructor resets the
 * engine for each test, which the checks for an empty scene rely on.
 */
using System.Numerics;
using GearHawks.Engine.Tests.TemplateFixtures;

namespace GearHawks.Engine.Tests;

public class ObjectTemplateTests
{
    private readonly AssetTable _assets = new();
    private readonly FakeTexture _icon = new("UI/Icons/tank.png");

    public ObjectTemplateTests()
    {
        EngineRuntime.Reset(new ManualClock());
        // Stored under its own path, so the same table serves both for writing the icon as an
        // asset and for finding it again.
        _assets.Assets[_icon.Path] = _icon;
    }

    /// <summary>
    /// Builds Tank with the children Body and Hidden, and Muzzle under Body. Values are chosen to
    /// differ from likely defaults, so a field lost on the way shows up in the round trip. The part
    /// is returned as well so that a test can spoil one reference before writing.
    /// </summary>
    private (GameObject Root, TankPart Part) BuildTank()
    {
        var root = new GameObject("Tank") { Tag = "Player", Layer = 8 };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalRotation = Quat.Euler(0, 30, 0);
        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform, false);
        body.Transform.LocalScale = new Vector3(2, 1, 1);
        var muzzle = new GameObject("Muzzle") { Layer = 3 };
        muzzle.Transform.SetParent(body.Transform, false);
        // 0.1f has no exact binary form, so the text must carry enough digits to give the same
        // float back.
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 0.1f);
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(root.Transform, false);
        hidden.SetActive(false);
        var marker = hidden.AddComponent<Marker>();
        marker.Value = 5;
        // Switched off separately from its inactive object, so the two flags have to be stored
        // independently.
        marker.Enabled = false;
        body.AddComponent<PlainPart>().Value = 9;

        var part = root.AddComponent<TankPart>();
        part.Speed = 0.1f;
        // Above 2^53, so reading or writing it through a double would change it.
        part.Big = long.MaxValue;
        part.Flag = true;
        part.Title = "坦克 \"one\"";
        part.Mood = Mood.Angry;
        part.Offset = new Vector3(-1.5f, 0, 2);
        part.Turn = Quat.Euler(10, 20, 30);
        part.Tint = new Color(0.25f, 0.5f, 0.75f, 0.5f);
        part.Levels = [1, 2, 3];
        part.Names = ["a", "b"];
        part.Stats = new Stats { Hp = 100, Armor = 0.5f };
        part.Payload = new Payload { Label = "p", Values = [7] };
        // The next four lines cover the kinds of reference: a game object, a transform, a
        // component (here the part itself, a cycle) and an asset from outside the tree.
        part.Target = hidden;
        part.Muzzle = muzzle.Transform;
        part.Partner = part;
        part.Icon = _icon;
        part.Secret = 4.5f;
        return (root, part);
    }

    [Fact]
    public void A_live_object_survives_the_round_trip_through_json()
    {
        var (original, _) = BuildTank();
        // Going through text means that only what the JSON holds can reach the copy.
        var json = ObjectTemplate.FromObject(original, _assets).ToJson();

        var copy = ObjectTemplate.Parse(json).Instantiate(null, _assets);

        Assert.NotSame(original, copy);
        Assert.Equal(("Tank", "Player", 8, true), (copy.Name, copy.Tag, copy.Layer, copy.ActiveSelf));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        // The transform's rotation is compared by angle with a small tolerance, while the Turn
        // field below must match exactly.
        Assert.True(Quat.Angle(Quat.Euler(0, 30, 0), copy.Transform.LocalRotation) < 0.01f);
        var body = copy.Transform.Find("Body")!;
        Assert.Equal(new Vector3(2, 1, 1), body.LocalScale);
        Assert.Equal(9, body.GameObject.GetComponent<PlainPart>()!.Value);
        var muzzle = copy.Transform.Find("Body/Muzzle")!;
        // The path starts below the root, so "Tank" is not part of it.
        Assert.Equal((3, new Vector3(0, 0, 0.1f)), (muzzle.GameObject.Layer, muzzle.LocalPosition));
        var hidden = copy.Transform.Find("Hidden")!.GameObject;
        Assert.False(hidden.ActiveSelf);
        var marker = hidden.GetComponent<Marker>()!;
        Assert.Equal((5, false), (marker.Value, marker.Enabled));

        var part = copy.GetComponent<TankPart>()!;
        Assert.Equal(0.1f, part.Speed);
        Assert.Equal(long.MaxValue, part.Big);
        Assert.True(part.Flag);
        Assert.Equal("坦克 \"one\"", part.Title);
        Assert.Equal(Mood.Angry, part.Mood);
        Assert.Equal(new Vector3(-1.5f, 0, 2), part.Offset);
        Assert.Equal(Quat.Euler(10, 20, 30), part.Turn);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 0.5f), part.Tint);
        Assert.Equal([1, 2, 3], part.Levels);
        Assert.Equal(["a", "b"], part.Names);
        Assert.Equal((100, 0.5f), (part.Stats.Hp, part.Stats.Armor));
        Assert.Equal("p", part.Payload!.Label);
        Assert.Equal([7], part.Payload.Values);
        Assert.Equal(4.5f, part.Secret);
        // References point into the copy, assets at the same asset.
        Assert.Same(hidden, part.Target);
        // Same and not Equal: the reference must lead to the muzzle found in the copy, not to the
        // one in the original tree.
        Assert.Same(muzzle, part.Muzzle);
        Assert.Same(part, part.Partner);
        Assert.Same(_icon, part.Icon);
        // The second write of the copy is the same text: nothing was lost or changed on the way.
        Assert.Equal(json, ObjectTemplate.FromObject(copy, _assets).ToJson());
    }

    [Fact]
    public void Creation_callbacks_run_once_and_see_the_loaded_state()
    {
        var (original, _) = BuildTank();
        var template = ObjectTemplate.FromObject(original, _assets);
        var part = template.Instantiate(null, _assets).GetComponent<TankPart>()!;
        // The values noted during the callback show the order: fields are filled and references
        // resolved before Awake. Target is the child "Hidden", so the children must exist by then
        // too.
        Assert.Equal(1, part.Awakes);
        Assert.Equal(0.1f, part.SpeedAtAwake);
        Assert.NotNull(part.TargetAtAwake);
        Assert.Equal("Hidden", part.TargetAtAwake!.Name);
    }

    [Fact]
    public void Instances_are_independent_of_each_other_and_of_the_template()
    {
        var template = ObjectTemplate.Parse("""
            { "template": 1, "root": { "name": "A", "components": [
              { "type": "TankPart", "fields": { "Levels": [1, 2], "Payload": { "Label": "x" } } } ] } }
            """);
        var one = template.Instantiate().GetComponent<TankPart>()!;
        var two = template.Instantiate().GetComponent<TankPart>()!;
        // Changes the array and the payload in place; if the instances shared either one, the
        // second would show 99 or "changed".
        one.Levels[0] = 99;
        one.Payload!.Label = "changed";
        Assert.Equal([1, 2], two.Levels);
        Assert.Equal("x", two.Payload!.Label);
    }

    [Fact]
    public void An_instance_takes_its_pose_relative_to_the_parent_and_stays_asleep_under_an_inactive_one()
    {
        // Gives the component type by its full name, where the other templates use the short
        // "TankPart"; both forms are accepted.
        var template = ObjectTemplate.Parse("""
            { "template": 1, "root": { "name": "Child", "position": [0, 1, 0], "euler": [0, 90, 0],
              "components": [ { "type": "GearHawks.Engine.Tests.TemplateFixtures.TankPart" } ] } }
            """);
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = template.Instantiate(parent.Transform);
        Assert.Same(parent.Transform, child.Transform.Parent);
        // The template's local (0, 1, 0) is added to the parent's (10, 0, 0). Had the position
        // been taken as a world position, X would be 0.
        Assert.Equal(new Vector3(10, 1, 0), child.Transform.Position);
        Assert.Equal(90f, child.Transform.EulerAngles.Y, 3);
        Assert.Equal(1, child.GetComponent<TankPart>()!.Awakes);

        parent.SetActive(false);
        var asleep = template.Instantiate(parent.Transform).GetComponent<TankPart>()!;
        // Under an inactive parent the callback is put off, not dropped: the count is 0 here and
        // becomes 1 once the parent is active.
        Assert.Equal(0, asleep.Awakes);
        parent.SetActive(true);
        Assert.Equal(1, asleep.Awakes);
    }

    [Fact]
    public void A_missing_asset_is_logged_and_leaves_only_its_field_empty()
    {
        // Opened before Instantiate, because that is when assets are looked up and the error is
        // logged.
        using var log = new ServiceLogCapture();
        var part = ObjectTemplate.Parse("""
            { "template": 1, "root": { "name": "A", "components": [
              { "type": "TankPart", "fields": { "Icon": { "$asset": "UI/missing.png" }, "Speed": 2 } } ] } }
            """).Instantiate(null, _assets).GetComponent<TankPart>()!;
        Assert.Null(part.Icon);
        // Speed comes after Icon in the template and is still set, so a missing asset does not
        // stop the remaining fields.
        Assert.Equal(2f, part.Speed);
        Assert.Contains(log.Errors, e => e.Contains("UI/missing.png", StringComparison.Ordinal));
        // The message says where the asset was to go: the object, the component and the field.
        Assert.Contains(log.Errors, e => e.Contains("for \"A\" TankPart.Icon", StringComparison.Ordinal));
    }

    /// <summary>
    /// Head and Tail wrap a component list, so that a case need only spell out its faulty
    /// component. The child "C" with its Marker gives the reference cases something to point at.
    /// Both must be constants to be used in attributes.
    /// </summary>
    private const string Head = """{ "template": 1, "root": { "name": "R", "children": [ { "name": "C", "components": [ { "type": "Marker" } ] } ], "components": [ """;
    private const string Tail = " ] } }";

    /// <summary>
    /// Each case gives the text, an argument the test ignores, and a piece of the expected message.
    /// The cases run from broken JSON and format version through object keys, component types and
    /// field values to references. For Partner, "C" alone fails because it has no TankPart, while
    /// naming its Marker finds a component that the field cannot hold.
    /// </summary>
    [Theory]
    [InlineData("{ \"template\": 1, \"root\": ", "invalid JSON is refused", "not valid JSON")]
    [InlineData("{ \"template\": 2, \"root\": { \"name\": \"R\" } }", "", "format version 1")]
    [InlineData("{ \"template\": 1 }", "", "no \"root\"")]
    [InlineData("{ \"template\": 1, \"root\": { \"name\": \"R\", \"colour\": 1 } }", "", "unknown key \"colour\"")]
    [InlineData("{ \"template\": 1, \"root\": { \"tag\": \"x\" } }", "", "needs a \"name\"")]
    [InlineData("{ \"template\": 1, \"root\": { \"name\": \"R\", \"layer\": 32 } }", "", "0 to 31")]
    [InlineData("{ \"template\": 1, \"root\": { \"name\": \"R\", \"position\": [1, 2] } }", "", "array of 3 numbers")]
    [InlineData("{ \"template\": 1, \"root\": { \"name\": \"R\", \"euler\": [0, 0, 0], \"rotation\": [0, 0, 0, 1] } }", "", "not both")]
    [InlineData("{ \"template\": 1, \"root\": { \"name\": \"R\", \"name\": \"S\" } }", "", "given twice")]
    [InlineData("{ \"template\": 1, \"root\": { \"name\": \"a/b\" } }", "", "must not contain '/'")]
    [InlineData(Head + "{ \"type\": \"NoSuchScript\" }" + Tail, "", "unknown component type \"NoSuchScript\"")]
    [InlineData(Head + "{ \"type\": \"System.String\" }" + Tail, "", "not a concrete component type")]
    [InlineData(Head + "{ \"type\": \"Transform\" }" + Tail, "", "position, rotation and scale")]
    [InlineData(Head + "{ \"type\": \"TankPart\", \"fields\": { \"Sped\": 1 } }" + Tail, "", "unknown field \"Sped\" of TankPart")]
    [InlineData(Head + "{ \"type\": \"TankPart\", \"fields\": { \"SpeedAtAwake\": 1 } }" + Tail, "", "unknown field \"SpeedAtAwake\"")]
    [InlineData(Head + "{ \"type\": \"TankPart\", \"fields\": { \"Speed\": \"fast\" } }" + Tail, "", "field \"Speed\": expected a number")]
    [InlineData(Head + "{ \"type\": \"TankPart\", \"fields\": { \"Big\": 1.5 } }" + Tail, "", "expected a whole number")]
    [InlineData(Head + "{ \"type\": \"TankPart\", \"fields\": { \"Mood\": \"Happy\" } }" + Tail, "", "expected one of Calm, Angry")]
    [InlineData(Head + "{ \"type\": \"TankPart\", \"fields\": { \"Levels\": [1, \"x\"] } }" + Tail, "", "Levels\"[1]: expected a whole number")]
    [InlineData(Head + "{ \"type\": \"TankPart\", \"fields\": { \"Stats\": { \"Mana\": 1 } } }" + Tail, "", "unknown field \"Mana\" of Stats")]
    [InlineData(Head + "{ \"type\": \"TankPart\", \"fields\": { \"Cache\": {} } }" + Tail, "", "cannot be set by a template")]
    [InlineData(Head + "{ \"type\": \"TankPart\", \"fields\": { \"Target\": { \"$ref\": \"Nope\" } } }" + Tail, "", "\"Nope\", which is not an object")]
    [InlineData(Head + "{ \"type\": \"TankPart\", \"fields\": { \"Partner\": { \"$ref\": \"C\" } } }" + Tail, "", "TankPart #0 on \"C\"")]
    [InlineData(Head + "{ \"type\": \"TankPart\", \"fields\": { \"Partner\": { \"$ref\": \"C\", \"$component\": \"Marker\" } } }" + Tail, "", "Marker does not fit")]
    [InlineData(Head + "{ \"type\": \"TankPart\", \"fields\": { \"Target\": \"C\" } }" + Tail, "", "expected null, {\"$ref\": path}")]
    [InlineData(Head + "{ \"type\": \"PlainPart\", \"enabled\": false }" + Tail, "", "only for behaviours")]
    public void A_bad_template_is_refused_with_a_clear_error(string json, string _, string expected)
    {
        var e = Assert.Throws<TemplateException>(() => ObjectTemplate.Parse(json));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        // Parse and TryParse must agree: the same text fails in both, with the same message, and
        // TryParse hands out null for the template.
        Assert.False(ObjectTemplate.TryParse(json, out var t, out var error));
        Assert.Null(t);
        Assert.Equal(e.Message, error);
    }

    [Fact]
    public void A_refused_template_creates_no_objects()
    {
        Assert.Throws<TemplateException>(() => ObjectTemplate.Parse(Head + "{ \"type\": \"TankPart\", \"fields\": { \"Sped\": 1 } }" + Tail));
        // Parsing alone must leave the scene untouched. The constructor's reset makes it empty to
        // begin with.
        Assert.Empty(SceneManager.ActiveScene.Roots);
    }

    [Fact]
    public void A_component_that_fails_to_construct_leaves_no_half_built_objects()
    {
        // Parse accepts this template, since "Exploding" is a valid component type; it fails only
        // when it is constructed. The faulty component sits on a child, so the clean-up has to
        // take away the root as well.
        var template = ObjectTemplate.Parse("""
            { "template": 1, "root": { "name": "R", "components": [ { "type": "TankPart" } ],
              "children": [ { "name": "C", "components": [ { "type": "Exploding" } ] } ] } }
            """);
        var e = Assert.Throws<TemplateException>(() => template.Instantiate());
        // The component's own exception is reported by type and message inside the
        // TemplateException, so the cause is not lost.
        Assert.Contains("InvalidOperationException: boom", e.Message, StringComparison.Ordinal);
        Assert.Empty(SceneManager.ActiveScene.Roots);
    }

    [Fact]
    public void References_by_component_index_and_to_the_root_resolve_in_the_instance()
    {
        // An empty path means the root, and "C/D" is followed from the root's children. Without
        // "$component" the field's type decides what is picked, so Partner finds the TankPart
        // although two Markers stand before it.
        var go = ObjectTemplate.Parse("""
            { "template": 1, "root": { "name": "R", "components": [
                { "type": "Marker", "fields": { "Value": 1 } },
                { "type": "Marker", "fields": { "Value": 2 } },
                { "type": "TankPart", "fields": {
                    "Target": { "$ref": "" },
                    "Muzzle": { "$ref": "C/D" },
                    "Partner": { "$ref": "" },
                    "Second": { "$ref": "", "$index": 1 } } } ],
              "children": [ { "name": "C", "children": [ { "name": "D" } ] } ] } }
            """).Instantiate();
        var part = go.GetComponent<TankPart>()!;
        Assert.Same(go, part.Target);
        Assert.Same(go.Transform.Find("C/D"), part.Muzzle);
        Assert.Same(part, part.Partner);

        // "$index" counts from 0, so 1 picks the second Marker, whose Value is 2; the first has 1.
        Assert.Equal(2, part.Second!.Value);
    }

    [Fact]
    public void Writing_refuses_a_reference_outside_the_object_that_is_not_an_asset()
    {
        var (root, part) = BuildTank();
        // This object is not under the root, so no path can describe it, and it is not in the
        // asset table either.
        part.Target = new GameObject("Elsewhere");
        var e = Assert.Throws<TemplateException>(() => ObjectTemplate.FromObject(root, _assets));
        Assert.Contains("\"Elsewhere\", which is outside the object", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A path is made of names, so two siblings called "Body" share one. A reference to the second
    /// would be written as "Body" and lead to the first when loaded, so writing it is refused.
    /// </summary>
    [Fact]
    public void Writing_refuses_a_reference_whose_path_names_an_earlier_object()
    {
        var (root, part) = BuildTank();
        var twin = new GameObject("Body");
        twin.Transform.SetParent(root.Transform, false);
        // The reference is what causes the refusal here: it points at the later twin, not at the
        // Body that BuildTank made first.
        part.Target = twin;
        var e = Assert.Throws<TemplateException>(() => ObjectTemplate.FromObject(root, _assets));
        Assert.Contains("same path", e.Message, StringComparison.Ordinal);
    }
}
