// The demo scene is Scene1 and its own Example object: object for object, component for component and setting for
// setting, so whatever Scene1 gains the demo has too.
using System.Collections;
using System.Globalization;
using System.Text;
using Orvik.Platform;
using Orvik.Platform.Scenes;

namespace Orvik.Game.Tests;

/// <summary>
/// Both scenes are loaded and each root object is turned into text by Describe, so a difference
/// shows up as a readable string mismatch. Describe walks the tree, Settings lists a component's
/// members, and Value writes each one, going back into Settings for nested records.
/// </summary>
public class DemoSceneTests
{
    [Fact]
    public void The_demo_scene_holds_all_of_Scene1_and_then_its_Example_object()
    {
        // One runtime loads both scenes, so the error count at the end covers both.
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene1 = SceneFiles.Load(runtime, "Scene1");
        var demo = SceneFiles.Load(runtime, "DemoScene");

        // Checked before the loop, so every index below exists in the demo and exactly one object
        // is left over.
        Assert.Equal(scene1.RootObjects.Count + 1, demo.RootObjects.Count);
        for (int i = 0; i < scene1.RootObjects.Count; i++)
            Assert.Equal(Describe(scene1.RootObjects[i]), Describe(demo.RootObjects[i]));
        var example = demo.RootObjects[^1];
        Assert.Equal("Example", example.Name);
        // Compared by reference, because the text form gives only a path and could not tell this
        // scene's Sun from Scene1's.
        Assert.Same(demo.Find("Sun"), example.GetComponent<ExampleScene>()!.DirectionalLight);
        Assert.Equal(0, runtime.Log.Count(LogLevel.Error));
    }

    /// <summary>An object tree as text: names, tags, layers, poses, and every component's settings.</summary>
    static string Describe(GameObject root)
    {
        // Parents are written before their children, and children in their own order, so a changed
        // order also makes the texts differ.
        var text = new StringBuilder();
        void Walk(GameObject go)
        {
            var t = go.Transform;
            text.Append($"{t.Path} tag={go.Tag} layer={go.Layer} active={go.ActiveSelf} at {t.LocalPosition} {t.LocalRotation} {t.LocalScale}\n");
            foreach (var c in go.Components)
            {
                // The pose is already in the object's own line.
                if (c is Transform) continue;
                text.Append("  ").Append(c.GetType().Name).Append(' ');
                Settings(text, c, 0);
                text.Append('\n');
            }
            foreach (var child in t.Children) Walk(child.GameObject);
        }
        Walk(root);
        return text.ToString();
    }

    static void Settings(StringBuilder text, object owner, int depth)
    {
        foreach (var member in SettingMembers.Of(owner.GetType()))
        {
            text.Append(member.Name).Append('=');
            Value(text, member.Get(owner), depth);
            text.Append(' ');
        }
    }

    /// <summary>
    /// The order of the cases matters: a string is also a sequence and must be caught before
    /// IEnumerable. Objects and components are written as paths and not followed, so references in
    /// a circle cannot loop and equal references in the two scenes read the same.
    /// </summary>
    static void Value(StringBuilder text, object? value, int depth)
    {
        switch (value)
        {
            case null: text.Append("null"); break;
            case GameObject go: text.Append('@').Append(go.Transform.Path); break;
            case Component c: text.Append('@').Append(c.Transform.Path).Append(':').Append(c.GetType().Name); break;
            case IAsset asset: text.Append(asset.GetType().Name); break;
            case string s: text.Append('"').Append(s).Append('"'); break;
            case IFormattable f: text.Append(f.ToString(null, CultureInfo.InvariantCulture)); break;
            case IEnumerable list:
                text.Append('[');
                foreach (var item in list) { Value(text, item, depth + 1); text.Append(','); }
                text.Append(']');
                break;
            default:
                // A settings record or struct: its own settings, a few levels down.
                if (depth > 4) { text.Append(value.GetType().Name); break; }
                text.Append('{');
                // Each level of record or list adds one to the depth. Records are opened at depths
                // 0 to 4; at 5 only the type name is written, which ends a value that contains
                // itself.
                Settings(text, value, depth + 1);
                text.Append('}');
                break;
        }
    }
}
