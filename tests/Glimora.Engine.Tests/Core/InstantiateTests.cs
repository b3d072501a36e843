/*
 * Checks what World.Instantiate copies, shares or redirects. A detached template is wired up with
 * references to its own parts and to things outside it, then copied, and each field of the copy is
 * compared with the template. The other tests cover the copy's position under a parent and the
 * moment its behaviours get OnCreate.
 */
using System.Numerics;
using Glimora.Engine;

namespace Glimora.Engine.Tests.Core;

/// <summary>
/// Plain data held by a component. The copy gets its own instance, and the references inside
/// Members are redirected as well.
/// </summary>
[Serializable]
public class Group
{
    public Linker[] Members;
    public string Label;
}

/// <summary>
/// Holds one field for each kind of value the copy has to treat: object, component, array, list,
/// nested data, shared asset, number and a field kept out of the copy.
/// </summary>
public class Linker : Behaviour
{
    public SceneObject Target;
    public Linker Peer;
    public Linker[] Many;
    public List<SceneObject> Objects = new();
    public Group Nested;
    public Texture2D Shared;
    public int Number;
    [NonSerialized] public int RuntimeCount;
    /// <summary>
    /// Counts OnCreate calls. The template's count stays 0, so a 1 on the copy means exactly one
    /// call.
    /// </summary>
    public int Created;
    public override void OnCreate() => Created++;
}

public class InstantiateTests : EngineTest
{
    [Fact]
    public void Copy_remaps_inner_references_and_keeps_outer_ones()
    {
        var outside = new SceneObject("Outside");
        var outsideLinker = outside.AddComponent<Linker>();
        var texture = new Texture2D(2, 2);

        // Detached objects are not part of the running world, so adding components to them does
        // not trigger OnCreate.
        var t = SceneObject.CreateDetached("T");
        var child = SceneObject.CreateDetached("Child");
        child.SetParent(t, false);
        var a = t.AddComponent<Linker>();
        var b = child.AddComponent<Linker>();
        // Array and list each mix an inner with an outer reference, so that redirecting has to be
        // decided per element and not per collection.
        a.Target = child; a.Peer = b; a.Many = new[] { b, outsideLinker }; a.Objects.Add(child); a.Objects.Add(outside);
        a.Nested = new Group { Members = new[] { b }, Label = "g" };
        a.Shared = texture; a.Number = 42; a.RuntimeCount = 9;
        b.Peer = outsideLinker;

        var copy = World.Instantiate(t);
        var ca = copy.GetComponent<Linker>();
        var cchild = copy.Find("Child");
        var cb = cchild.GetComponent<Linker>();

        Assert.NotSame(a, ca);
        Assert.Same(cchild, ca.Target);
        Assert.Same(cb, ca.Peer);
        Assert.Same(cb, ca.Many[0]);
        Assert.Same(outsideLinker, ca.Many[1]);
        // Array, list and nested object must be new instances; if they were shared, a change to
        // the copy would alter the template.
        Assert.NotSame(a.Many, ca.Many);
        Assert.Equal(new[] { cchild, outside }, ca.Objects);
        Assert.NotSame(a.Objects, ca.Objects);
        Assert.NotSame(a.Nested, ca.Nested);
        Assert.Same(cb, ca.Nested.Members[0]);
        Assert.Equal("g", ca.Nested.Label);
        Assert.Same(outsideLinker, cb.Peer);
        // A texture is an asset and not part of the copied tree, so both sides point to the same
        // one.
        Assert.Same(texture, ca.Shared);
        Assert.Equal(42, ca.Number);
        // The template had 9; a NonSerialized field is skipped and keeps its default in the copy.
        Assert.Equal(0, ca.RuntimeCount);
        // the template stays as it was and was never brought to life
        Assert.Same(b, a.Peer);
        Assert.Equal(0, a.Created);
        Assert.Equal(1, ca.Created);
        Assert.Equal(1, cb.Created);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void Copy_under_a_parent_keeps_local_layout_or_world_position()
    {
        var parent = new SceneObject("P");
        parent.Rect.AnchoredPosition = new Vector2(100, 50);
        var t = SceneObject.CreateDetached("T");
        t.Rect.AnchoredPosition = new Vector2(10, 20);

        var local = World.Instantiate(t, parent, keepWorldPosition: false);
        Assert.Equal(new Vector2(10, 20), local.Rect.AnchoredPosition);

        var world = World.Instantiate(t, parent, keepWorldPosition: true);
        Assert.Equal(t.Rect.WorldPivot, world.Rect.WorldPivot);
        // The template's pivot is at (10, 20) in the world and the parent's at (100, 50), so
        // holding the world position needs a local offset of (10 - 100, 20 - 50) = (-90, -30).
        Assert.Equal(new Vector2(-90, -30), world.Rect.AnchoredPosition);
    }

    [Fact]
    public void Inactive_template_copy_is_created_only_when_activated()
    {
        var t = SceneObject.CreateDetached("T");
        var l = t.AddComponent<Linker>();
        // The copy inherits the inactive state, which holds back OnCreate until the copy itself is
        // activated.
        t.SetActive(false);
        var copy = World.Instantiate(t);
        var cl = copy.GetComponent<Linker>();
        Assert.Equal(0, cl.Created);
        copy.SetActive(true);
        Assert.Equal(1, cl.Created);
    }
}
