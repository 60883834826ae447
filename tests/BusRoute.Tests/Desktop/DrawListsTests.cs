/*
 * Checks how DrawLists sorts a scene's renderers and when it gathers them again. Street builds a
 * small headless scene with one renderer for each case and returns them by name, so a test can
 * change one and find it again in a list by reference. Refresh returns whether it gathered, and
 * the lists hold what the latest gathering found, so the tests call it after a change and before
 * they read them.
 */
using System.Numerics;
using BusRoute.Desktop.Rendering;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Rendering;
using Color = BusRoute.Platform.Rendering.Color;

namespace BusRoute.Tests.Desktop;

/// <summary>The renderer's lists of what a scene draws: sorted right, and gathered again only when the scene says they changed.</summary>
public sealed class DrawListsTests
{
    private static (HeadlessHost Host, Scene Scene, Dictionary<string, MeshRenderer> Renderers) Street()
    {
        var host = Fixtures.Host();
        var renderers = new Dictionary<string, MeshRenderer>();
        Scene scene = host.Load("street", s =>
        {
            MeshRenderer Add(string name, bool isStatic, Mesh? mesh, Color color)
            {
                MeshRenderer r = s.CreateObject(name).AddComponent<MeshRenderer>();
                (r.Mesh, r.IsStatic, r.Color) = (mesh, isStatic, color);
                renderers[name] = r;
                return r;
            }
            Add("house", true, MeshFactory.Box(2, 4, 2), Color.White);
            // Static like the house, but its alpha of 0.4 makes it see-through, which keeps it out
            // of the merged list.
            Add("glass", true, MeshFactory.Box(2, 2, 0.1f), new Color(1, 1, 1, 0.4f));
            // A static renderer without a mesh has nothing to merge, so it is listed one by one
            // until it is given one.
            Add("empty", true, null, Color.White);
            Add("car", false, MeshFactory.Box(4, 2, 2), Color.White).CastsBlobShadow = true;
            s.CreateObject("Light").AddComponent<SceneLighting>();
            s.CreateObject("Lamp").AddComponent<PointLight>();
        });
        host.Step();
        return (host, scene, renderers);
    }

    [Fact]
    public void Static_opaque_renderers_are_merged_and_the_rest_drawn_one_by_one_in_creation_order()
    {
        (_, Scene scene, Dictionary<string, MeshRenderer> r) = Street();
        var lists = new DrawLists();
        Assert.True(lists.Refresh(scene));
        Assert.Equal([r["house"]], lists.Statics);
        // The sequences are compared in order, so this also holds the list to the order in which
        // Street adds them.
        Assert.Equal([r["glass"], r["empty"], r["car"]], lists.OneByOne);
        Assert.Equal([r["car"]], lists.Shadowed);
        Assert.Single(lists.Lightings);
        Assert.Single(lists.Lamps);
    }

    [Fact]
    public void The_lists_are_gathered_again_only_when_what_is_drawn_changed()
    {
        (HeadlessHost host, Scene scene, Dictionary<string, MeshRenderer> r) = Street();
        var lists = new DrawLists();
        lists.Refresh(scene);
        // Frames of a moving car, recoloured and reshaped: read afresh each frame, nothing to gather.
        for (int frame = 0; frame < 5; frame++)
        {
            r["car"].Owner.LocalPosition += Vector3.UnitX;
            r["car"].Color = new Color(frame / 5f, 0, 0);
            host.Step();
            Assert.False(lists.Refresh(scene), $"frame {frame} gathered the lists again");
        }
        // The single gathering is the first Refresh above; the five calls in the loop added none.
        Assert.Equal(1, lists.Gathers);

        r["car"].Enabled = false;
        Assert.True(lists.Refresh(scene), "the car switched off");
        Assert.DoesNotContain(r["car"], lists.OneByOne);
        Assert.Empty(lists.Shadowed);

        // Recolouring the car gathered nothing, but here the alpha drops below 1 on a static
        // renderer, so the house has to change lists.
        r["house"].Color = new Color(1, 1, 1, 0.5f);
        Assert.True(lists.Refresh(scene), "the house turned see-through");
        Assert.Empty(lists.Statics);
        Assert.Contains(r["house"], lists.OneByOne);

        r["empty"].Mesh = MeshFactory.Box(1, 1, 1);
        Assert.True(lists.Refresh(scene), "the empty static renderer given a mesh");
        Assert.Equal([r["empty"]], lists.Statics);

        scene.FindComponents<PointLight>()[0].Enabled = false;
        Assert.True(lists.Refresh(scene), "the lamp switched off");
        Assert.Empty(lists.Lamps);
        // A change is reported once: the Refresh before this one took it in, and nothing has
        // happened since.
        Assert.False(lists.Refresh(scene));
    }

    [Fact]
    public void Another_scene_is_gathered_even_when_its_counts_match_the_last_one_s()
    {
        (_, Scene first, _) = Street();
        (_, Scene second, Dictionary<string, MeshRenderer> r) = Street();
        // Equal counts are the precondition. Without them the second gathering could be put down
        // to a differing count and not to the scene being another one.
        Assert.Equal(first.RenderChanges.Members, second.RenderChanges.Members);
        var lists = new DrawLists();
        lists.Refresh(first);
        Assert.True(lists.Refresh(second));
        Assert.Equal([r["house"]], lists.Statics);
    }
}
