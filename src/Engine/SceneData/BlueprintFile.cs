/*
 * Turns a parsed scene or template document into blueprints, refusing unknown keys and a missing
 * main list with a fault that names the place. Plain objects go straight to an ObjectReader; a
 * template entry that holds a registered family's key goes through ReadFamily, which reads its one
 * object again for each member. Every reader's CheckReferences runs only after its last object is
 * read. The instance keeps nothing between calls, so AssetLoad can share one among its parallel
 * reads.
 */
using System.Text.Json;

namespace Alphabet.Engine.SceneData;

/// <summary>Reads one scene file or one template file (families expanded) into blueprints.</summary>
internal sealed class BlueprintFile(ComponentRegistry registry, MaterialLookup materials, ClipLookup clips)
{
    /// <summary>
    /// The name comes from the caller (AssetLoad passes the file name without extension, or the
    /// generated piece's name), as the document holds none.
    /// </summary>
    public SceneBlueprint ReadScene(JsonDocument doc, string name, string display, TrialList trials)
    {
        var scene = new SceneBlueprint(name);
        // One reader serves the whole scene, so its reference check has to wait until the loop
        // over the keys is done.
        var reader = new ObjectReader(registry, materials, clips, display, trials);
        var top = new Where(display);
        bool any = false;
        foreach (var p in Json.Properties(doc.RootElement, top))
        {
            switch (p.Name)
            {
                case "objects":
                    int i = 0;
                    foreach (var o in Json.Array(p.Value, top.At("objects"))) scene.Objects.Add(reader.Read(o, null, i++));
                    any = true;
                    break;
                case "physics":
                    foreach (var q in Json.Properties(p.Value, top.At("physics")))
                    {
                        var qw = top.At("physics." + q.Name);
                        if (q.Name == "queriesHitTriggers") scene.QueriesHitTriggers = Json.Bool(q.Value, qw);
                        else throw qw.Fail("unknown key (physics holds \"queriesHitTriggers\")");
                    }
                    break;
                default:
                    throw top.At(p.Name).Fail("unknown key (a scene file holds \"objects\" and \"physics\")");
            }
        }
        // An empty "objects" list passes, since the flag records the key and not a count.
        if (!any) throw top.At("objects").Fail("is missing");
        reader.CheckReferences();
        return scene;
    }

    public List<(string Name, ObjectBlueprint Template)> ReadTemplates(JsonDocument doc, string display, TrialList trials)
    {
        var top = new Where(display);
        var result = new List<(string, ObjectBlueprint)>();
        bool any = false;
        foreach (var p in Json.Properties(doc.RootElement, top))
        {
            if (p.Name != "templates") throw top.At(p.Name).Fail("unknown key (a template file holds \"templates\")");
            any = true;
            int i = 0;
            foreach (var t in Json.Array(p.Value, top.At("templates")))
            {
                // The kind is tested first because TryGetProperty throws on anything but an
                // object. A second family's key in the same entry is refused by ReadFamily as
                // unknown.
                if (t.ValueKind == JsonValueKind.Object && registry.Families.FirstOrDefault(f => t.TryGetProperty(f.Name, out _)) is { } family)
                    result.AddRange(ReadFamily(family, t, new Where(display, $"templates[{i}]"), trials, display));
                else
                {
                    var reader = new ObjectReader(registry, materials, clips, display, trials);
                    var bp = reader.Read(t, null, i);
                    reader.CheckReferences();
                    result.Add((bp.Name, bp));
                }
                // A family entry counts once however many templates it makes, so the index matches
                // the place in the file.
                i++;
            }
        }
        if (!any) throw top.At("templates").Fail("is missing");
        return result;
    }

    // { FAMILY: { VARIANT: "{X}_Box", ... }, "object": OBJECT }: a name pattern per variant of the family
    private List<(string, ObjectBlueprint)> ReadFamily(Family family, JsonElement t, Where w, TrialList trials, string display)
    {
        var patterns = new Dictionary<string, string>(StringComparer.Ordinal);
        JsonElement? obj = null;
        foreach (var p in Json.Properties(t, w))
        {
            if (p.Name == family.Name)
            {
                foreach (var a in Json.Properties(p.Value, w.At(family.Name)))
                {
                    var aw = w.At(family.Name + "." + a.Name);
                    // Expand looks up only the family's own variants, so a misspelt one would
                    // otherwise be dropped silently.
                    if (family.Variant(a.Name) is null) throw aw.Fail($"unknown key (expected {family.VariantList()})");
                    patterns[a.Name] = Json.String(a.Value, aw);
                }
            }
            else if (p.Name == "object") obj = p.Value;
            else throw w.At(p.Name).Fail($"unknown key (a family holds \"{family.Name}\" and \"object\")");
        }
        if (obj is null) throw w.At("object").Fail("is missing");
        if (patterns.Count == 0) throw w.At(family.Name).Fail(family.NeedsAVariant);
        var list = new List<(string, ObjectBlueprint)>();
        // Results follow the family's variant order, not the file's. With the pattern "{X}_Box", a
        // member whose X is "A" makes "A_Box".
        foreach (var (member, name) in family.Expand(patterns))
        {
            var reader = new ObjectReader(registry, materials, clips, display, trials, member, name);
            var bp = reader.Read(obj.Value, null, 0);
            reader.CheckReferences();
            // Spawned copies are found by this tag.
            bp.Tag = name;
            list.Add((name, bp));
        }
        return list;
    }
}
