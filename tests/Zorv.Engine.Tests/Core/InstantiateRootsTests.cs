using Zorv.Engine.Core;

namespace Zorv.Engine.Tests.Core;

public sealed class InstantiateRootsTests
{
    [Fact]
    public void A_copied_tree_adds_only_its_root_to_the_screen_and_its_parts_are_found_by_name()
    {
        var scene = new Scene();
        var template = scene.CreateTemplate("Swatch");
        var picture = scene.CreateTemplate("Picture", template.Transform);
        scene.CreateTemplate("Dot", picture.Transform);
        var holder = scene.CreateObject("Holder");
        var before = scene.Roots.Count;

        var copies = Enumerable.Range(0, 3).Select(_ => scene.Instantiate(template)).ToList();
        var parented = scene.Instantiate(template, holder.Transform);

        Assert.Equal(before + 4, scene.Roots.Count);
        Assert.Equal(copies, scene.Roots.Skip(before).Take(3));
        // Depth first from the roots in order: the holder (made first) and the copy put under it this frame come first.
        Assert.Same(parented.Transform.Find("Picture/Dot")!.GameObject, scene.Find("Dot"));
        holder.SetActive(false);
        Assert.Same(copies[0].Transform.Find("Picture/Dot")!.GameObject, scene.Find("Dot"));
        Assert.Equal(4, scene.AllObjects().Count(o => o.Name == "Dot"));
    }
}
