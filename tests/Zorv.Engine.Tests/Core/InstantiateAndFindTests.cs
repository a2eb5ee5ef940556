/*
 * Checks how a scene copies a template tree and how it looks up objects, resources and components
 * by name. MakeTemplate builds a tree whose Slot components refer to each other, to parts of the
 * tree and to one object outside it; the tests copy it with Instantiate and compare references on
 * both sides. Slot also records when its Awake and OnCloned ran, which shows that copies are
 * complete before creation steps and that the template gets none. The lookup tests pin down which
 * objects a search passes over and what a failed lookup returns and logs.
 */
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Testing;

namespace Zorv.Engine.Tests.Core;

public class InstantiateAndFindTests
{
    private sealed class Handle : Component, IDisposable
    {
        public void Dispose()
        {
        }
    }

    private sealed class Slot : Component
    {
        public Slot? Partner;            // inside the template: must point at the copy's partner
        public GameObject? Screen;       // outside the template: must stay
        public Transform? Label;
        public Component? AnyPart;
        public IDisposable? Handler;     // declared as an interface, holds a part of the template
        public List<int> Values = [];
        public string Title = "";
        /// <summary>
        /// Stays at -1 until Awake runs; after that it holds the number of direct children that
        /// carry a Slot, so even a childless object would show 0.
        /// </summary>
        public int AwakeSawPartners = -1;
        public bool ClonedWithObject;

        protected override void Awake() => AwakeSawPartners = GameObject.Transform.Children.Count(c => c.GameObject.GetComponent<Slot>() is not null);

        protected override void OnCloned(CloneMap map)
        {
            // Turns true only if the copy already sits on a named object when OnCloned runs.
            ClonedWithObject = GameObject.Name.Length > 0;
            // Gives the copy a list of its own; with a shared list, adding to the copy's values
            // would change the template's as well.
            Values = [.. Values];
        }
    }

    /// <summary>
    /// The root's and the label's Slot point at each other, so copying has to cope with a cycle.
    /// Screen is a live object outside the tree, the one reference a copy must keep unchanged, and
    /// "Hidden" carries no Slot, so a full copy counts exactly one partner.
    /// </summary>
    private static (Scene Scene, GameObject Template, GameObject Screen) MakeTemplate()
    {
        var scene = new Scene();
        var screen = scene.CreateObject("ModelPanel");
        var template = scene.CreateTemplate("Prefab/Thumbnail");
        template.Layer = 5;
        var label = scene.CreateTemplate("Label", template.Transform);
        label.Transform.LocalPosition = new Vector3(1, 2, 3);
        var hidden = scene.CreateTemplate("Hidden", template.Transform);
        hidden.SetActive(false);
        var root = template.AddComponent<Slot>();
        var child = label.AddComponent<Slot>();
        root.Partner = child;
        child.Partner = root;
        root.Screen = screen;
        root.Label = label.Transform;
        root.AnyPart = child;
        root.Handler = label.AddComponent<Handle>();
        root.Values = [1, 2];
        root.Title = "title";
        return (scene, template, screen);
    }

    [Fact]
    public void A_copy_points_at_its_own_parts_and_keeps_references_outside_the_template()
    {
        var (scene, template, screen) = MakeTemplate();

        var copy = scene.Instantiate(template, screen.Transform);
        var root = copy.GetComponent<Slot>()!;
        var label = copy.Transform.Find("Label")!;
        var child = label.GameObject.GetComponent<Slot>()!;

        Assert.NotSame(template, copy);
        Assert.Same(child, root.Partner);
        Assert.Same(root, child.Partner);
        Assert.Same(label, root.Label);
        Assert.Same(child, root.AnyPart);
        Assert.Same(label.GameObject.GetComponent<Handle>(), root.Handler);
        Assert.Same(screen, root.Screen);
        Assert.Same(screen.Transform, copy.Transform.Parent);
        Assert.Equal("title", root.Title);
        Assert.Equal(new Vector3(1, 2, 3), label.LocalPosition);
        Assert.Equal(5, copy.Layer);
        Assert.False(copy.Transform.Find("Hidden")!.GameObject.ActiveSelf);
        Assert.False(copy.IsTemplate);
        Assert.True(root.ClonedWithObject);

        // Growing the copy's list to three values must leave the template's at [1, 2], which holds
        // because OnCloned made a new list.
        root.Values.Add(3);
        Assert.Equal([1, 2], template.GetComponent<Slot>()!.Values);
    }

    [Fact]
    public void Copies_on_a_running_screen_are_created_whole_and_the_template_is_never_stepped()
    {
        var (scene, template, _) = MakeTemplate();
        var host = new HeadlessHost(scene);
        // Stepping first makes the scene a running one, so the copy's Awake runs inside
        // Instantiate and its count can be read without another step.
        host.Step();

        var copy = scene.Instantiate(template);

        // Awake of the root already sees its child's component: all copies are in place before any creation step.
        Assert.Equal(1, copy.GetComponent<Slot>()!.AwakeSawPartners);
        // Still the initial -1, so Awake never ran on the template although the scene has been
        // stepped.
        Assert.Equal(-1, template.GetComponent<Slot>()!.AwakeSawPartners);
        host.Step();
        host.ThrowIfFaulted();
    }

    [Fact]
    public void Find_returns_the_first_active_object_of_the_name_and_skips_hidden_templates_and_dying_ones()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        var hiddenParent = scene.CreateObject("Menu");
        scene.CreateObject("Target", hiddenParent.Transform);
        hiddenParent.SetActive(false);
        var visible = scene.CreateObject("Target");
        scene.CreateTemplate("Template Only");

        // The "Target" under the inactive menu was made earlier, yet the search passes over it and
        // gives the visible one.
        Assert.Same(visible, scene.Find("Target"));
        Assert.Null(scene.Find("Template Only"));
        // Names are compared with regard to case.
        Assert.Null(scene.Find("target"));

        scene.Destroy(visible);
        // No step has run since Destroy: an object waiting for destruction drops out of searches
        // at once. The other "Target" is still hidden, so nothing is left to find.
        Assert.Null(scene.Find("Target"));
        hiddenParent.SetActive(true);
        Assert.Same(hiddenParent.Transform.GetChild(0).GameObject, scene.Find("Target"));
    }

    [Fact]
    public void A_resource_template_is_found_by_its_path_and_each_copy_of_it_is_a_new_live_object()
    {
        var (scene, template, screen) = MakeTemplate();
        var host = new HeadlessHost(scene);
        scene.RegisterResource("Prefab/BottomItem", template);
        host.Step();

        var loaded = scene.LoadResource("Prefab/BottomItem");
        Assert.Same(template, loaded);
        // LoadResource hands back the registered template itself, so each use has to be
        // instantiated before it can go on the screen.
        var first = scene.Instantiate(loaded!, screen.Transform);
        var second = scene.Instantiate(loaded!, screen.Transform);
        host.Step();

        Assert.NotSame(first, second);
        Assert.Equal(2, screen.Transform.Children.Count);
        Assert.All([first, second], c => Assert.Equal(1, c.GetComponent<Slot>()!.AwakeSawPartners));
        // The template stays off the screen and unstepped however often it is copied: a search finds a copy.
        Assert.Same(first, scene.Find("Prefab/Thumbnail"));
        Assert.Equal(-1, template.GetComponent<Slot>()!.AwakeSawPartners);

        Assert.Null(scene.LoadResource("Prefab/Missing"));
        // Resource paths are case-sensitive too: the path registered above, in lower case, finds
        // nothing.
        Assert.Null(scene.LoadResource("prefab/bottomitem"));
        Assert.True(scene.Log.Contains("Resource not found: Prefab/Missing"));
        host.ThrowIfFaulted();
    }

    [Fact]
    public void A_missing_partner_is_logged_loudly()
    {
        var scene = new Scene();

        // The lookup does not throw for a missing object; callers get null and the log names what
        // was sought.
        Assert.Null(scene.FindComponent<InstantiateAndFindTests.Slot>("ChangeTextile"));
        Assert.True(scene.Log.Contains("Missing screen object 'ChangeTextile'"));
    }
}
